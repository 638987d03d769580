using System.Numerics;
using Buildings;
using Buildings.Types;
using DefenceTowers;
using Engine;
using Engine.Persistence;
using Game.Tests.Fight;
using Night;
using Units;
using Units.Enemies;
using WinLose;

namespace Game.Tests.Siege;

/// <summary>An enemy that stands still where it is put and writes down every hit; it can fly.</summary>
public sealed class Dummy : Behaviour, IAllyTarget, IDamagable
{
    public readonly List<float> Hits = new();
    public bool Dead;
    private Action? _onDead;

    public event Action OnDead { add => _onDead += value; remove => _onDead -= value; }

    public bool TargetIsPlayer => false;
    public Vector3 HitPos => Transform.Position;
    public bool IsDead => Dead;
    public void AddToContainer() => UnitContainer.Instance?.AddEnemy(this);

    public void TakeDamage(float damage) => Hits.Add(damage);

    public void Die()
    {
        Dead = true;
        UnitContainer.Instance?.RemoveEnemy(this, canWin: false);
        _onDead?.Invoke();
    }
}

/// <summary>A tower that writes down the moment of each shot before loosing it.</summary>
public sealed class CountingTower : DefenceTower
{
    public readonly List<(float time, IDamagable target)> Shots = new();

    protected override void Shoot(IDamagable target)
    {
        Shots.Add((Time.TimeSinceStart, target));
        base.Shoot(target);
    }
}

/// <summary>
/// The fight field with one bought wall segment at the origin (level 2, 100 hit points and 5 damage a
/// level), its health, and a tower shooting from it with range 10 and two shots a second.
/// </summary>
public sealed class SiegeFixture : IDisposable
{
    public FightFixture Field { get; } = new();
    public Fence Wall { get; }
    public DestroyController Health { get; }
    public CountingTower Tower { get; }
    public CapturingSink Logs { get; } = new();
    private readonly Engine.Resources.JsonAssetProvider _content = Engine.Resources.JsonAssetProvider.Install(Path.Combine(AppContext.BaseDirectory, "content"));

    public SiegeFixture()
    {
        Prefs.UseMemory();
        Log.AddSink(Logs);
        var root = new SceneObject("Wall");
        var data = root.AddComponent<BuildingData>();
        data._id = "siege-wall";
        data.Level = 2;
        data.Bought = true;
        Wall = root.AddComponent<Fence>();
        Wall.minLevel = 2;
        Wall.maxLevel = 10;
        Wall.hpMulitiplier = 100;
        Wall.damageMulitiplier = 5;
        Health = root.AddComponent<DestroyController>();
        Health.data = data;
        Health.visual = SceneObject.CreateChild(root, "Visual");
        Health.destroyed = SceneObject.CreateChild(root, "Ruins");
        Health.destroyed.SetActive(false);
        var post = SceneObject.CreateChild(Health.visual, "Shooter");
        Tower = post.AddComponent<CountingTower>();
        Tower.hp = Health;
        Tower.shootDistance = 10f;
        Tower.attackSpeed = 2f;
        Field.Host.Step();
    }

    public Dummy Enemy(float x, float z, float y = 0f)
    {
        var o = new SceneObject("Dummy");
        o.Transform.Position = new Vector3(x, y, z);
        var d = o.AddComponent<Dummy>();
        d.AddToContainer();
        return d;
    }

    public void StartNight() => Field.StartNight();

    public void Dispose()
    {
        Log.RemoveSink(Logs);
        Engine.Resources.Assets.RemoveProvider(_content);
        Field.Dispose();
        Prefs.UseMemory();
    }
}
