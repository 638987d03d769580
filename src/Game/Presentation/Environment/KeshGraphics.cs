using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Scenes;

namespace KeshGraphics;

/// <summary>Height fog: publishes its plane and falloff as global shader parameters after every frame.</summary>
public class FogController : Behaviour
{
    public Vector3 FogOffset;
    public Vector3 FogAxis = Vector3.UnitY;
    public float FogScale;

    protected override void OnAfterUpdate() => Publish();

    /// <summary>Writes the three globals now (also after a value is changed by hand, outside play).</summary>
    public void Publish()
    {
        ShaderGlobals.SetVector(GameAssets.FogOffset, new Vector4(FogOffset, 0f));
        ShaderGlobals.SetVector(GameAssets.FogAxis, new Vector4(FogAxis, 0f));
        ShaderGlobals.SetFloat(GameAssets.FogScale, FogScale);
    }

    // The next scene starts without this scene's fog unless it has its own.
    protected override void OnDestroyed()
    {
        ShaderGlobals.Remove(GameAssets.FogOffset);
        ShaderGlobals.Remove(GameAssets.FogAxis);
        ShaderGlobals.Remove(GameAssets.FogScale);
    }
}

/// <summary>The gradient sky: its two colours, its exponent and its own up direction, published while enabled.</summary>
public class SkyboxSettings : Behaviour
{
    public Color TopCollor = new(0.36f, 0.58f, 0.9f);
    public Color BottomCollor = new(0.82f, 0.88f, 0.95f);
    public float Exponent = 1f;

    protected override void OnEnabled() => Publish();

    protected override void OnAfterUpdate() => Publish();

    public void Publish()
    {
        // Colours are not high-dynamic-range: a value above 1 would only blow the sky out.
        ShaderGlobals.SetColor(GameAssets.SkyTop, Clamp(TopCollor));
        ShaderGlobals.SetColor(GameAssets.SkyBottom, Clamp(BottomCollor));
        ShaderGlobals.SetVector(GameAssets.SkyUp, new Vector4(Transform.Up, 0f));
        ShaderGlobals.SetFloat(GameAssets.SkyExponent, Exponent);
    }

    protected override void OnDisabled()
    {
        ShaderGlobals.Remove(GameAssets.SkyTop);
        ShaderGlobals.Remove(GameAssets.SkyBottom);
        ShaderGlobals.Remove(GameAssets.SkyUp);
        ShaderGlobals.Remove(GameAssets.SkyExponent);
    }

    private static Color Clamp(Color c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));
}

/// <summary>One look of the sky.</summary>
public struct FogSet
{
    public Color TopCollor;
    public Color BottomCollor;
    public Vector3 UpVector;
    public float Exponent;
}

/// <summary>Sky looks kept for whoever blends between them (the day and the night); it does nothing by itself.</summary>
public class BlendFogSettings : Behaviour
{
    public FogSet[] _skyboxes = [];
}
