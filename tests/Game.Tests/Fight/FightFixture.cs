using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.Resources;
using Game.Prefabs;
using Navigation;
using Pools;
using Units;
using Units.Allies;
using Units.Enemies;
using Units.Upgrades;
using Weapons;

namespace Game.Tests.Fight;

/// <summary>An allied stand-in that writes down when and how hard it was hit.</summary>
public sealed class Footman : Ally
{
    public readonly List<(float time, float damage)> Hits = new();

    public override void TakeDamage(float count)
    {
        if (!IsDead && float.IsFinite(count) && count >= 0f) Hits.Add((Time.TimeSinceStart, count));
        base.TakeDamage(count);
    }
}

/// <summary>An enemy stand-in.</summary>
public sealed class Raider : Enemy;

/// <summary>A flying enemy stand-in: ground troops do not hunt it.</summary>
public sealed class Bat : Enemy
{
    public override bool Flies => true;
}

/// <summary>
/// A small open field with the registry, the projectile pools and a unit pool of two stand-in kinds
/// (a footman on the allied side, a raider on the enemy side), each with a real animator whose swing
/// calls the hit frame.
/// </summary>
public sealed class FightFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public UnitContainer Container { get; private set; } = null!;
    public Footman FootmanTemplate { get; private set; } = null!;
    public Raider RaiderTemplate { get; private set; } = null!;
    public Bat BatTemplate { get; private set; } = null!;

    /// <summary><paramref name="scene"/> adds to the field as it is built (the king, the night's controllers).</summary>
    public FightFixture(Action? scene = null)
    {
        ClassWideState.Reset();
        Host = new HeadlessHost();
        PrefabLibrary.RegisterAll();
        FootmanTemplate = Template<Footman>("Footman");
        RaiderTemplate = Template<Raider>("Raider");
        BatTemplate = Template<Bat>("Bat");
        Host.WithScene(0, "Field", _ =>
        {
            var ground = new SceneObject("Ground");
            ground.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(80f, 80f);
            ground.AddComponent<CustomNavMeshSurface>();
            global::Game.Scenes.GameScenes.BuildFightServices();
            scene?.Invoke();
        });
        // Unloading the field destroys its units and spawners, so none of them is left listening to the class-wide night events.
        Host.WithScene(1, "Empty", _ => { });
        Host.LoadScene(0);
        Container = UnitContainer.Instance!;
        Host.Step();
    }

    public void Dispose()
    {
        global::Night.NightController.IsNight = false;
        Host.LoadScene(1);
        Assets.ClearRegistered();
        Host.Dispose();
        ClassWideState.Reset();
    }

    /// <summary>A stand-in kind of <typeparamref name="T"/>, registered under <paramref name="name"/>.</summary>
    public static T Template<T>(string name) where T : Unit, new()
    {
        var root = SceneObject.CreateTemplate(name);
        var agent = root.AddComponent<CustomNavMeshAgent>();
        agent.m_BaseOffset = 0f;
        agent.m_Radius = 0.4f;
        agent.m_Acceleration = 40f;
        var visual = SceneObject.CreateChild(root, "Visual");
        var body = SceneObject.CreateChild(visual, "Body");
        body.AddComponent<MeshFilter>().SharedMesh = Primitives.Box(new Vector3(0.8f));
        body.AddComponent<MeshRenderer>().Materials = [new Material(), new Material()];
        var anim = visual.AddComponent<Animator>();
        anim.Controller = GameAnimators.Melee;
        var hit = SceneObject.CreateChild(root, "HitPos");
        hit.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var bar = SceneObject.CreateChild(root, "Bar").AddComponent<WorldBar>();
        bar.Enabled = false;

        var unit = root.AddComponent<T>();
        unit.speed = 4f;
        unit.detectRange = 12f;
        unit.attackRange = 1.6f;
        unit.attackSpeed = 1f;
        unit.visual = visual.Transform;
        unit.characterAnim = anim;
        unit.hitPos = hit.Transform;
        unit.weaponsParent = hit.Transform;
        unit.hpBar = bar;
        switch (unit)
        {
            case Ally a:
                var health = root.AddComponent<UnitUpgrade>();
                health.startValue = 100;
                var damage = root.AddComponent<UnitUpgrade>();
                damage.startValue = 5;
                a.upgrades = [health, damage];
                break;
            case Enemy e: e.startHp = 100; e.startDamage = 5; break;
        }
        Assets.Register(name, root);
        return unit;
    }

    /// <summary>A unit of the template's kind from the pool, brought to life at <paramref name="x"/>, <paramref name="z"/>.</summary>
    public T Spawn<T>(T template, float x, float z) where T : Unit
    {
        var unit = (T)UnitPool.GetUnit(template, new Vector3(x, 0f, z));
        unit.Initialization();
        return unit;
    }

    public void StartNight()
    {
        global::Night.NightController.IsNight = true;
        global::Night.NightController.RaiseNightStarted();
    }

    public void Seconds(float s) => Host.StepSeconds(s);
}
