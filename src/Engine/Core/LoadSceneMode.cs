/*
 * Tells a load whether to replace the loaded scenes or join them.
 */
namespace Engine;

public enum LoadSceneMode { Single, Additive }
