using System.Numerics;
using Engine;
using Game.Scenes;
using Game.Tests.Fight;
using LevelManagment;
using Night;
using Player;
using Units;
using Units.Enemies;
using WinLose;

namespace Game.Tests.Player;

/// <summary>An enemy stand-in that writes down every blow it takes; the fixture's kind of it stands still and never strikes.</summary>
public sealed class Dummy : Enemy
{
    public readonly List<(float time, float damage)> Hits = new();

    public override void TakeDamage(float count)
    {
        if (!IsDead) Hits.Add((Time.TimeSinceStart, count));
        base.TakeDamage(count);
    }

    /// <summary>Sets it on the king, as a real enemy is once he has shot at it.</summary>
    public void ChaseKing() => _targetIsPlayer = true;
}

/// <summary>
/// The king as the game scene builds him (his weapon from a layout), on the fight field with the
/// night's controller and the result keeper, the damage number, and two stand-in enemy kinds: the
/// fighting raider and a dummy that only stands and takes blows.
/// </summary>
public sealed class KingFightFixture : IDisposable
{
    public FightFixture Field { get; }
    public PlayerController King { get; private set; } = null!;
    public PlayerShooting Shooting { get; private set; } = null!;
    public PlayerHealthManager Health { get; private set; } = null!;
    public DamageText Number { get; private set; } = null!;
    public Dummy DummyTemplate { get; private set; } = null!;
    public int Losses, Deaths;

    public KingFightFixture(KingWeapon weapon = KingWeapon.Bow, int level = 1)
    {
        WinLoseManager.GameLost += Lost;
        PlayerHealthManager.PlayerDead += Died;
        Field = new FightFixture(() =>
        {
            // The field starts from a fresh state, so the saved level is set as its scene is built.
            global::Coins.ExpManager.PlayerLevel = level;
            // Registered before the scene's unit pool is made, which copies every template it finds then.
            DummyTemplate = FightFixture.Template<Dummy>("Dummy");
            DummyTemplate.detectRange = 0f;
            // It stands where a test puts it and never strikes back, even once the king has shot at it.
            DummyTemplate.speed = 0f;
            DummyTemplate.attackRange = 0f;
            DummyTemplate.startDamage = 0;
            new SceneObject("NightController").AddComponent<NightController>();
            new SceneObject("WinLoseManager").AddComponent<WinLoseManager>();
            Number = DamageText.Build();
            King = GameScenes.BuildKing(new LevelLayout { kingWeapon = weapon });
            Shooting = King.GetComponent<PlayerShooting>()!;
            Health = King.GetComponent<PlayerHealthManager>()!;
        });
        Field.Host.WithScene(1, "Empty", _ => { });
        Field.Host.Step();
    }

    private void Lost() => Losses++;

    private void Died() => Deaths++;

    public HeadlessHost Host => Field.Host;

    public UnitContainer Container => Field.Container;

    public Dummy Dummy(float x, float z) => Field.Spawn(DummyTemplate, x, z);

    public void StartNight() => NightController.StartNight();

    public void Seconds(float s) => Field.Seconds(s);

    public Vector3 KingPos => King.Transform.Position;

    public void Dispose()
    {
        WinLoseManager.GameLost -= Lost;
        PlayerHealthManager.PlayerDead -= Died;
        // Destroying the scene's objects takes their class-wide handlers off.
        Host.LoadScene(1);
        Field.Dispose();
        ClassWideState.Reset();
    }
}
