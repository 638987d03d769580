using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Prefabs;

/// <summary>One-shot particle effects the game copies onto its objects and plays on demand, registered by name.</summary>
public static class Effects
{
    public const string BuildingUpgrade = "BuildingUpgradeFX", BuildingDestroy = "BuildingDestroyFX";

    /// <summary>Golden sparks bursting up out of a building that has just been built or changed its look.</summary>
    public static ParticleEffect BuildingUpgradeFX()
    {
        var fx = Burst(BuildingUpgrade, new Vector3(0, 0.6f, 0), 70);
        fx.StartSpeed = 6f;
        fx.StartSize = 0.35f;
        fx.SpreadAngle = 40f;
        fx.ShapeRadius = 1.6f;
        fx.Gravity = 0.6f;
        fx.Lifetime = 1.1f;
        fx.StartColor = Palette.Gold;
        fx.EndColor = Palette.GoldDark.WithAlpha(0f);
        fx.SizeOverLife = AnimationCurve.Linear(0, 1, 1, 0.2f);
        return fx;
    }

    /// <summary>A grey cloud of dust rolling out of a building that falls.</summary>
    public static ParticleEffect BuildingDestroyFX()
    {
        var fx = Burst(BuildingDestroy, new Vector3(0, 0.8f, 0), 60);
        fx.StartSpeed = 2.5f;
        fx.StartSize = 0.9f;
        fx.SpreadAngle = 80f;
        fx.ShapeRadius = 2f;
        fx.Gravity = -0.05f;
        fx.Lifetime = 1.6f;
        fx.StartColor = Palette.Stone;
        fx.EndColor = Palette.StoneDark.WithAlpha(0f);
        fx.SizeOverLife = AnimationCurve.Linear(0, 0.6f, 1, 1.4f);
        return fx;
    }

    private static ParticleEffect Burst(string name, Vector3 at, int count)
    {
        var root = SceneObject.CreateTemplate(name);
        root.Transform.LocalPosition = at;
        var fx = root.AddComponent<ParticleEffect>();
        // Still until played: copies sit on every building from the start.
        fx.PlayOnEnable = false;
        fx.Loop = false;
        fx.EmissionRate = 0f;
        fx.Duration = 0.2f;
        fx.Bursts = [new ParticleBurst(0f, count)];
        fx.MaxParticles = count;
        return fx;
    }

    private static ParticleEffect[]? _all;

    /// <summary>Every effect template, made once.</summary>
    public static ParticleEffect[] All => _all ??= [BuildingUpgradeFX(), BuildingDestroyFX()];
}
