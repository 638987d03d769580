/*
 * Selects how a WorldShape's fields are read and which overlap test runs.
 */
namespace Engine.Physics;

public enum ShapeKind { Sphere, Capsule, Box }
