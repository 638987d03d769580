using System.Numerics;
using Engine.Rendering;
using EColor = Engine.Color;

namespace Engine.Desktop.Passes;

/// <summary>
/// The frame's sun, ambient and fog in the form the programs take them, worked out once for every
/// pass that lights or fogs what it draws.
/// </summary>
internal readonly struct SceneLight
{
    public readonly Vector3 ToSun;
    public readonly EColor SunColor;
    /// <summary>The hemisphere's colour at the horizon, and half its change up to the sky.</summary>
    public readonly Vector3 AmbientMid, AmbientHalf;
    public readonly Vector3 FogDistance;
    public readonly Vector4 FogHeight;
    public readonly EColor FogColor;

    public SceneLight(Light? sun)
    {
        ToSun = sun is not null ? -Mathx.SafeNormalize(sun.Transform.Forward) : Vector3.UnitY;
        SunColor = sun is not null ? sun.Color * sun.Intensity : EColor.Black;
        var sky = RenderSettings.AmbientSky;
        var ground = RenderSettings.AmbientGround;
        AmbientMid = new Vector3(sky.R + ground.R, sky.G + ground.G, sky.B + ground.B) * 0.5f;
        AmbientHalf = new Vector3(sky.R - ground.R, sky.G - ground.G, sky.B - ground.B) * 0.5f;
        var fogOffset = ShaderGlobals.TryGet(ShaderParameters.FogOffset.Id, out var fo) ? fo : Vector4.Zero;
        var fogAxis = ShaderGlobals.TryGet(ShaderParameters.FogAxis.Id, out var fa) ? fa : new Vector4(0, 1, 0, 0);
        var fogScale = ShaderGlobals.TryGet(ShaderParameters.FogScale.Id, out var fs) ? fs.X : 0f;
        FogDistance = Fog(RenderSettings.FogStart, RenderSettings.FogEnd, RenderSettings.FogEnabled);
        FogHeight = HeightFog(fogOffset, fogAxis, fogScale);
        FogColor = RenderSettings.FogColor;
    }

    /// <summary>A face looking straight up in open sun, as the lit program shades it.</summary>
    public Vector3 OnGround(EColor albedo)
    {
        var light = AmbientMid + AmbientHalf + new Vector3(SunColor.R, SunColor.G, SunColor.B) * MathF.Max(ToSun.Y, 0f);
        return new Vector3(albedo.R, albedo.G, albedo.B) * light;
    }

    /// <summary>How much of the fog's colour a point seen from <paramref name="eye"/> takes, as the lit program works it out.</summary>
    public float FogAt(Vector3 point, Vector3 eye)
    {
        var d = Vector3.Distance(point, eye);
        var fog = Math.Clamp(d * FogDistance.X + FogDistance.Y, 0f, 1f);
        var height = Math.Clamp(FogHeight.W - Vector3.Dot(point, new Vector3(FogHeight.X, FogHeight.Y, FogHeight.Z)), 0f, 1f)
            * Math.Clamp(d * FogDistance.Z, 0f, 1f);
        return 1f - (1f - fog) * (1f - height);
    }

    /// <summary>
    /// The distance fog as a multiply-add of the distance: x and y give the fog at a distance (zero when
    /// fog is off), z is one over the end distance, over which the height fog fades in.
    /// </summary>
    internal static Vector3 Fog(float start, float end, bool enabled)
    {
        var on = enabled ? 1f : 0f;
        var perUnit = on / MathF.Max(end - start, 0.001f);
        return new Vector3(perUnit, -start * perUnit, 1f / MathF.Max(end, 0.001f));
    }

    /// <summary>
    /// The height fog as one dot product: fog = w - dot(p, xyz), rising below <paramref name="offset"/>
    /// along the axis (straight up when the axis is zero) at <paramref name="scale"/> per unit; all zero when off.
    /// </summary>
    internal static Vector4 HeightFog(Vector4 offset, Vector4 axis, float scale)
    {
        if (!(scale > 0f)) return Vector4.Zero;
        var a = new Vector3(axis.X, axis.Y, axis.Z);
        a = a.LengthSquared() > 0f ? Vector3.Normalize(a) : Vector3.UnitY;
        return new Vector4(a * scale, 1f + Vector3.Dot(new Vector3(offset.X, offset.Y, offset.Z), a) * scale);
    }
}
