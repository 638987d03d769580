using System.Numerics;
using Buildings;
using Engine;
using Engine.Rendering;

namespace Game.Prefabs;

/// <summary>What a building under attack shows: its health bar, its smoke, and the rubble it falls into.</summary>
public static class BuildingHealth
{
    public const string Bar = "BuildingHealthBar", Smoke = "BuildingSmokeFX", Ruins = "Ruins";

    /// <summary>A wide bar over the building, red over yellow so it reads apart from the units' green bars.</summary>
    public static BuildingsSlider HealthBar()
    {
        var root = SceneObject.CreateTemplate(Bar);
        var gauge = root.AddComponent<WorldBar>();
        gauge.Size = new Vector2(92f, 11f);
        gauge.Border = 2f;
        gauge.FillColor = UI.TeamPalette.Standard.BuildingBar;
        gauge.LagColor = UI.TeamPalette.Standard.BuildingLag;
        var slider = root.AddComponent<BuildingsSlider>();
        slider.bar = gauge;
        return slider;
    }

    /// <summary>Grey smoke (pale enough to read at night) rising from a hit building; the building sets how thick it is.</summary>
    public static ParticleEffect SmokeFX()
    {
        var root = SceneObject.CreateTemplate(Smoke);
        var fx = root.AddComponent<ParticleEffect>();
        fx.PlayOnEnable = false;
        fx.Loop = true;
        fx.Duration = 1f;
        fx.EmissionRate = 5f;
        fx.Lifetime = 2.4f;
        fx.LifetimeVariation = 0.3f;
        fx.StartSpeed = 1.6f;
        fx.StartSize = 0.9f;
        fx.SizeOverLife = AnimationCurve.Linear(0f, 0.7f, 1f, 2.2f);
        fx.SpreadAngle = 18f;
        fx.ShapeRadius = 0.9f;
        fx.Gravity = -0.12f;
        fx.StartColor = new Color(0.62f, 0.6f, 0.58f, 0.85f);
        fx.EndColor = new Color(0.4f, 0.38f, 0.37f, 0f);
        fx.MaxParticles = 160;
        return fx;
    }

    /// <summary>Rubble over a footprint of <paramref name="width"/> × <paramref name="depth"/>: broken stone, planks and a stump of wall.</summary>
    public static ModelMesh RuinsMesh(float width, float depth, float height)
    {
        var m = new ModelMesh()
            .Box(new Vector3(width * 0.95f, 0.25f, depth * 0.9f), new Vector3(0, 0.12f, 0), Palette.StoneDark)
            .Box(new Vector3(width * 0.3f, height * 0.3f, MathF.Min(depth, 0.8f)), new Vector3(-width * 0.3f, height * 0.15f, 0), Palette.Stone, new Vector3(0, 0, 7))
            .Box(new Vector3(width * 0.2f, height * 0.18f, MathF.Min(depth, 0.7f)), new Vector3(width * 0.28f, height * 0.09f, 0.05f), Palette.Stone, new Vector3(0, 0, -11))
            .Box(new Vector3(width * 0.5f, 0.12f, 0.18f), new Vector3(0.1f, 0.35f, depth * 0.1f), Palette.WoodDark, new Vector3(8, 30, 14))
            .Box(new Vector3(width * 0.4f, 0.12f, 0.18f), new Vector3(-0.2f, 0.4f, -depth * 0.15f), Palette.Wood, new Vector3(-6, -40, 9));
        var stones = Math.Max(4, (int)(width * 1.5f));
        for (var i = 0; i < stones; i++)
        {
            var x = -width * 0.45f + i * (width * 0.9f / Math.Max(1, stones - 1));
            var z = ((i * 37) % 5 - 2) * depth * 0.12f;
            m.Ball(new Vector3(0.45f, 0.3f, 0.4f), new Vector3(x, 0.32f, z), i % 2 == 0 ? Palette.Stone : Palette.StoneDark);
        }
        return m;
    }

    /// <summary>Adds inactive ruins beside a model's "Visual" (not under it: the standing model is hidden when it falls).</summary>
    public static SceneObject AddRuins(SceneObject root, float width, float depth, float height)
    {
        var ruins = ModelKit.Part(root, Ruins, Vector3.Zero, RuinsMesh(width, depth, height));
        ruins.SetActive(false);
        return ruins;
    }
}
