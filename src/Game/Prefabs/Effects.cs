using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Prefabs;

/// <summary>One-shot particle effects the game copies onto its objects and plays on demand, registered by name (the spawn poof plays as soon as it is shown).</summary>
public static class Effects
{
    public const string BuildingUpgrade = "BuildingUpgradeFX", BuildingDestroy = "BuildingDestroyFX";
    public const string Hit = "HitFX", SpawnPoof = "SpawnPoofFX", Bomb = "BombFX", LevelUp = "LevelUpFX";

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

    /// <summary>A short spray of sparks where a unit is hit.</summary>
    public static ParticleEffect HitFX() => ConfigureHit(Burst(Hit, Vector3.Zero, 7));

    /// <summary>The hit sparks as a part of <paramref name="parent"/> (a unit template), at <paramref name="localPosition"/>.</summary>
    public static ParticleEffect AddHitFX(SceneObject parent, Vector3 localPosition)
        => ConfigureHit(Burst(SceneObject.CreateChild(parent, Hit), localPosition, 7));

    private static ParticleEffect ConfigureHit(ParticleEffect fx)
    {
        fx.Duration = 0.1f;
        fx.Lifetime = 0.35f;
        fx.LifetimeVariation = 0.3f;
        fx.StartSpeed = 3.2f;
        fx.StartSize = 0.22f;
        fx.SpreadAngle = 70f;
        fx.Gravity = 0.6f;
        fx.StartColor = new Color(1f, 0.93f, 0.6f);
        fx.EndColor = new Color(1f, 0.45f, 0.15f, 0f);
        return fx;
    }

    /// <summary>
    /// The burst of a bomb or a thrown stone as a part of <paramref name="parent"/> (a unit template):
    /// a flash of fire and a ring of dust, played where the blow lands.
    /// </summary>
    public static ParticleEffect AddBombFX(SceneObject parent)
    {
        var fx = Burst(SceneObject.CreateChild(parent, Bomb), new Vector3(0, 0.3f, 0), 40);
        fx.Duration = 0.15f;
        fx.Lifetime = 0.7f;
        fx.LifetimeVariation = 0.35f;
        fx.StartSpeed = 5f;
        fx.StartSize = 0.6f;
        fx.SpreadAngle = 85f;
        fx.ShapeRadius = 0.5f;
        fx.Gravity = 0.4f;
        fx.StartColor = new Color(1f, 0.72f, 0.25f);
        fx.EndColor = new Color(0.35f, 0.3f, 0.28f, 0f);
        fx.SizeOverLife = AnimationCurve.Linear(0f, 0.7f, 1f, 1.5f);
        return fx;
    }

    /// <summary>A ring of golden sparks rising around the king when he reaches a new level, as a part of <paramref name="parent"/>.</summary>
    public static ParticleEffect AddLevelUpFX(SceneObject parent)
    {
        var fx = Burst(SceneObject.CreateChild(parent, LevelUp), new Vector3(0, 0.3f, 0), 60);
        fx.StartSpeed = 3.5f;
        fx.StartSize = 0.28f;
        fx.SpreadAngle = 25f;
        fx.ShapeRadius = 1.1f;
        fx.Gravity = -0.4f;
        fx.Lifetime = 1.2f;
        fx.LifetimeVariation = 0.3f;
        fx.StartColor = Palette.Crown;
        fx.EndColor = Palette.Gold.WithAlpha(0f);
        fx.SizeOverLife = AnimationCurve.Linear(0, 1, 1, 0.3f);
        return fx;
    }

    /// <summary>A puff of white smoke where a unit appears.</summary>
    public static ParticleEffect SpawnPoofFX()
    {
        var fx = Burst(SpawnPoof, new Vector3(0, 0.5f, 0), 16);
        fx.Lifetime = 0.7f;
        fx.LifetimeVariation = 0.25f;
        fx.StartSpeed = 1.6f;
        fx.StartSize = 0.7f;
        fx.SizeOverLife = AnimationCurve.Linear(0f, 0.6f, 1f, 1.6f);
        fx.SpreadAngle = 80f;
        fx.ShapeRadius = 0.4f;
        fx.Gravity = -0.05f;
        fx.StartColor = new Color(0.95f, 0.93f, 0.9f, 0.9f);
        fx.EndColor = new Color(0.8f, 0.78f, 0.75f, 0f);
        fx.PlayOnEnable = true;
        return fx;
    }

    private static ParticleEffect Burst(string name, Vector3 at, int count) => Burst(SceneObject.CreateTemplate(name), at, count);

    private static ParticleEffect Burst(SceneObject root, Vector3 at, int count)
    {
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
    public static ParticleEffect[] All => _all ??= [BuildingUpgradeFX(), BuildingDestroyFX(), HitFX(), SpawnPoofFX()];
}
