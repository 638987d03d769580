/*
 * Selects how a light shines; a new Light starts as Directional.
 */
namespace Engine.Rendering;

public enum LightType { Directional, Point }
