using System.Numerics;

namespace Engine.Rendering;

/// <summary>Global shader parameters of the current world, set by name (fog, sky, night shine).</summary>
public static class ShaderGlobals
{
    private static MaterialPropertyBlock Values => World.Current.ShaderGlobals;

    public static void SetFloat(string name, float v) => Values.SetFloat(name, v);
    public static void SetColor(string name, Color c) => Values.SetColor(name, c);
    public static void SetVector(string name, Vector4 v) => Values.SetVector(name, v);
    public static float GetFloat(string name) => Values.GetFloat(name);
    public static bool TryGet(int id, out Vector4 v) => Values.TryGet(id, out v);
    public static void Clear() => Values.Clear();

    /// <summary>Forgets one global, so shaders use their own default again.</summary>
    public static bool Remove(string name) => Values.Remove(name);
}
