using System.Numerics;
using Buildings;
using Engine;
using Engine.Resources;
using Player;
using Pools;
using Units;
using Units.Enemies;
using Weapons;

namespace Game.Tests.Fight;

/// <summary>The king as enemies see him: a registered target that writes down its hits.</summary>
public sealed class StandInKing : PlayerHealthManager, IEnemyTarget, IDamagable
{
    private readonly List<Action> _onDead = new();
    public readonly List<float> Hits = new();
    public bool Dead;

    event Action IDamagable.OnDead { add => _onDead.Add(value); remove => _onDead.Remove(value); }
    Vector3 IDamagable.HitPos => Transform.Position + Vector3.UnitY;
    bool IDamagable.IsDead => Dead;
    void IDamagable.TakeDamage(float damage) => Hits.Add(damage);
    void ITarget.AddToContainer() => UnitContainer.Instance?.AddEnemyTarget(this);
}

/// <summary>A building as enemies see it (a wall part when its object is named "Wall").</summary>
public sealed class StandInBuilding : DestroyController, IEnemyTarget, IDamagable
{
    private readonly List<Action> _onDead = new();
    public readonly List<float> Hits = new();
    public bool Dead;

    event Action IDamagable.OnDead { add => _onDead.Add(value); remove => _onDead.Remove(value); }
    Vector3 IDamagable.HitPos => Transform.Position + Vector3.UnitY;
    bool IDamagable.IsDead => Dead;
    void IDamagable.TakeDamage(float damage) => Hits.Add(damage);
    void ITarget.AddToContainer() => UnitContainer.Instance?.AddEnemyTarget(this);

    public void Fall()
    {
        Dead = true;
        UnitContainer.Instance?.RemoveEnemyTarget(this);
        foreach (var a in _onDead.ToArray()) a();
    }
}

public sealed class EnemyTests : IDisposable
{
    private readonly FightFixture _f = new();
    private readonly Func<ITarget, bool> _fenceRule = UnitContainer.IsFencePart;

    public EnemyTests()
    {
        UnitContainer.IsFencePart = t => t.Transform.SceneObject.Name == "Wall";
        PlayerShooting.CurrentTarget = null;
    }

    public void Dispose()
    {
        UnitContainer.IsFencePart = _fenceRule;
        PlayerShooting.CurrentTarget = null;
        _f.Dispose();
    }

    private StandInKing King(float x, float z)
    {
        var king = new SceneObject("King").AddComponent<StandInKing>();
        king.Transform.Position = new Vector3(x, 0f, z);
        ((ITarget)king).AddToContainer();
        return king;
    }

    private StandInBuilding Building(string name, float x, float z)
    {
        var b = new SceneObject(name).AddComponent<StandInBuilding>();
        b.Transform.Position = new Vector3(x, 0f, z);
        ((ITarget)b).AddToContainer();
        return b;
    }

    /// <summary>A raider at the origin that attacks from 4 and takes on the king within half of it, seeing 12 far.</summary>
    private Raider Raider()
    {
        var raider = _f.Spawn(_f.RaiderTemplate, 0f, 0f);
        raider.attackRange = 4f;
        raider.smallRangePercent = 0.5f;
        raider.detectRange = 12f;
        raider.speed = 0f;
        return raider;
    }

    private T Kind<T>(float x, float z) where T : Enemy
    {
        var template = Assets.Load<SceneObject>(typeof(T).Name)!.GetComponent<T>()!;
        var unit = _f.Spawn(template, x, z);
        unit.speed = 0f;
        return unit;
    }

    private IDamagable? ChosenAfterOneTick(Unit unit)
    {
        _f.StartNight();
        _f.Seconds(Unit.TargetPeriod + 0.05f);
        return unit.TargetOpponent;
    }

    // Each case places the king (or not), allies, buildings and walls around a raider at the origin;
    // the expected target is named by what it is and where it stands.
    public static TheoryData<string, string> Choices => new()
    {
        // The king within attackRange × smallRangePercent (2) is attacked though an ally is nearer.
        { "king 2,0 | ally 0,1", "king" },
        // Just outside it he is not: the ally in reach comes first.
        { "king 2.5,0 | ally 0,1", "ally 0,1" },
        // Provoked, with no ally in reach: the king, wherever he is.
        { "king 20,0 provoked | building 0,3", "king" },
        // Provoked with a wall nearer than the king: the wall first.
        { "king 8,0 provoked | wall 4,0", "wall 4,0" },
        // A wall farther than the king is passed by.
        { "king 8,0 provoked | wall 10,0", "king" },
        // Allies only: the nearest; of two at one distance the one registered first.
        { "ally 0,5 | ally 3,0 | ally -3,0", "ally 3,0" },
        // Buildings in reach: the nearest, even with the town hall standing.
        { "building 0,6 | building 0,-5 | Tower 0,40", "building 0,-5" },
        // Nothing in reach: the town hall wherever it is, not the nearer building out of reach.
        { "ally 0,30 | building 30,0 | Tower 0,40", "Tower 0,40" },
        // Nothing in reach and no town hall: nothing.
        { "building 30,0", "none" },
        { "", "none" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void An_enemy_chooses_the_king_close_or_provoking_then_allies_then_buildings_then_the_town_hall(string scene, string expected)
    {
        var raider = Raider();
        var placed = new Dictionary<string, IDamagable>();
        foreach (var part in scene.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var words = part.Split(' ');
            var xz = words[1].Split(',');
            var (x, z) = (float.Parse(xz[0]), float.Parse(xz[1]));
            IDamagable made = words[0] switch
            {
                "king" => King(x, z),
                "ally" => _f.Spawn(_f.FootmanTemplate, x, z),
                "wall" => Building("Wall", x, z),
                "building" => Building("Barn", x, z),
                _ => Building(words[0], x, z),
            };
            if (made is Unit u) u.speed = 0f;
            if (words.Length > 2) PlayerShooting.CurrentTarget = raider;
            placed[words[0] == "king" ? "king" : $"{words[0]} {words[1]}"] = made;
        }

        var chosen = ChosenAfterOneTick(raider);

        if (expected == "none") Assert.Null(chosen);
        else Assert.Same(placed[expected], chosen);
    }

    [Fact]
    public void Choices_see_where_targets_stand_now_and_who_joined_or_left_earlier_in_the_same_pass_of_timers()
    {
        var raider = Raider();
        var near = _f.Spawn(_f.FootmanTemplate, 0f, 3f);
        var far = _f.Spawn(_f.FootmanTemplate, 0f, 8f);
        near.speed = far.speed = 0f;
        _f.StartNight();
        _f.Seconds(Unit.TargetPeriod + 0.05f);
        Assert.Same(near, raider.TargetOpponent);

        // Out of a pass of timers, in the same frame: a target moved since is seen where it is now.
        far.Transform.Position = new Vector3(1f, 0f, 0f);
        raider.GetAndGoToTarget();
        Assert.Same(far, raider.TargetOpponent);

        // In one pass the registry may change between two choices (a timer brings an ally, another
        // takes one away): a choice after the change sees the list as it is then, though positions were
        // already read for an earlier choice of the same pass.
        var clock = _f.Host.World.ScaledClock;
        Footman? brought = null;
        IDamagable? afterBringing = null;
        var soon = TimeSpan.FromSeconds(0.01);
        var later = TimeSpan.FromSeconds(0.04);
        var once = Timeout.InfiniteTimeSpan;
        using var t1 = clock.CreateTimer(_ => raider.GetAndGoToTarget(), null, soon, once);
        using var t2 = clock.CreateTimer(_ =>
        {
            brought = _f.Spawn(_f.FootmanTemplate, 0f, 6f);
            brought.speed = 0f;
        }, null, soon, once);
        using var t3 = clock.CreateTimer(_ => { raider.GetAndGoToTarget(); afterBringing = raider.TargetOpponent; }, null, soon, once);
        using var t4 = clock.CreateTimer(_ => raider.GetAndGoToTarget(), null, later, once);
        using var t5 = clock.CreateTimer(_ => far.Die(false, false), null, later, once);
        using var t6 = clock.CreateTimer(_ => raider.GetAndGoToTarget(), null, later, once);
        _f.Host.Step();
        Assert.NotNull(brought);
        Assert.Same(far, afterBringing);
        _f.Host.Step(3);
        Assert.Same(near, raider.TargetOpponent);
    }

    [Fact]
    public void A_provoked_enemy_keeps_chasing_the_king_past_allies_until_he_relaxes()
    {
        var raider = Raider();
        var king = King(9f, 0f);
        PlayerShooting.CurrentTarget = raider;
        Assert.Same(king, ChosenAfterOneTick(raider));
        Assert.True(raider.TargetIsPlayer);

        // The king has turned to another enemy; an ally comes close: the raider stays on the king.
        PlayerShooting.CurrentTarget = null;
        var ally = _f.Spawn(_f.FootmanTemplate, 0f, 1f);
        ally.speed = 0f;
        _f.Seconds(0.4f);
        Assert.Same(king, raider.TargetOpponent);

        raider.PlayerRelaxed();
        Assert.False(raider.TargetIsPlayer);
        _f.Seconds(0.4f);
        Assert.Same(ally, raider.TargetOpponent);
    }

    public static TheoryData<string> BuildingHunters => new() { nameof(CatapultEnemy), nameof(Dragon), nameof(Golem), nameof(RushEnemy), nameof(RusherEnemy) };

    [Theory]
    [MemberData(nameof(BuildingHunters))]
    public void Siege_kinds_ignore_the_king_and_allies_and_go_for_the_nearest_building_wherever_it_is(string kind)
    {
        var template = Assets.Load<SceneObject>(kind)!.GetComponent<Enemy>()!;
        var hunter = _f.Spawn(template, 0f, 0f);
        hunter.speed = 0f;
        King(1f, 0f);
        PlayerShooting.CurrentTarget = hunter;
        _f.Spawn(_f.FootmanTemplate, 0f, 1f).speed = 0f;
        var far = Building("Barn", 0f, 35f);
        var farther = Building("Farm", 36f, 0f);
        Assert.Same(far, ChosenAfterOneTick(hunter));

        // With every building fallen there is nothing left for it.
        far.Fall();
        farther.Fall();
        _f.Seconds(0.3f);
        Assert.Null(hunter.TargetOpponent);
        Assert.False(hunter.TargetIsPlayer);
    }

    [Fact]
    public void Health_and_damage_grow_with_the_level_and_the_last_enemy_killed_wins_the_battle_once()
    {
        var raider = _f.Spawn(_f.RaiderTemplate, 0f, 0f);
        raider.startHp = 40;
        raider.startDamage = 5;
        raider.SetLevel(3);
        raider.Initialization();
        Assert.Equal(120, raider.MaxHealth);
        Assert.Equal(120f, raider.CurrentHealth);
        Assert.Equal(3, raider.Level);
        var footman = _f.Spawn(_f.FootmanTemplate, 0f, 1f);
        footman.speed = 0f;
        _f.StartNight();
        Assert.True(_f.Host.StepUntil(() => footman.Hits.Count > 0, 600));
        Assert.Equal(15f, footman.Hits[0].damage);

        var other = _f.Spawn(_f.RaiderTemplate, 5f, 5f);
        var wins = 0;
        void Won() => wins++;
        UnitContainer.BattleWon += Won;
        try
        {
            other.TakeDamage(1e4f);
            Assert.Equal(0, wins);
            raider.TakeDamage(raider.CurrentHealth - 1f);
            Assert.False(raider.IsDead);
            raider.TakeDamage(1f);
            raider.TakeDamage(1f);
            Assert.Equal(1, wins);
            Assert.Empty(_f.Container.EnemyUnitsCollection);
        }
        finally { UnitContainer.BattleWon -= Won; }
    }

    [Fact]
    public void An_enemy_brought_out_without_a_level_fights_at_level_one_and_not_with_its_last_life()
    {
        var raider = _f.Spawn(_f.RaiderTemplate, 0f, 0f);
        raider.SetLevel(7);
        raider.Initialization();
        raider.Die(false, false);
        var again = _f.Spawn(_f.RaiderTemplate, 0f, 0f);
        Assert.Same(raider, again);
        Assert.Equal(700, again.MaxHealth);

        var fresh = _f.Spawn(_f.RaiderTemplate, 3f, 0f);
        Assert.Equal(1, fresh.Level);
        Assert.Equal(100, fresh.MaxHealth);
    }

    [Fact]
    public void At_the_end_of_the_night_the_surviving_enemies_stand_still()
    {
        var raider = _f.Spawn(_f.RaiderTemplate, 0f, 0f);
        var far = _f.Spawn(_f.FootmanTemplate, 0f, 10f);
        far.speed = 0f;
        _f.StartNight();
        Assert.True(_f.Host.StepUntil(() => raider.characterAnim!.GetBool("Run"), 120));
        global::Night.NightController.IsNight = false;
        global::Night.NightController.RaiseNightEnded();
        var at = raider.Transform.Position;
        _f.Seconds(1f);
        Assert.Equal(0f, raider.NavAgent!.Speed);
        Assert.False(raider.characterAnim!.GetBool("Run"));
        Assert.False(raider.characterAnim.GetBool("Walk"));
        Assert.True(Vector3.Distance(at, raider.Transform.Position) < 0.3f);
    }

    [Fact]
    public void An_axe_thrower_lets_go_of_its_axe_and_holds_it_again_when_the_thrown_one_lands()
    {
        var thrower = Kind<AxeThrower>(0f, 0f);
        Assert.NotNull(thrower.weapon);
        // Inside the thrower's reach, whatever the content makes it, and beyond a footman's.
        var footman = _f.Spawn(_f.FootmanTemplate, 0f, thrower.attackRange * 0.8f);
        footman.speed = 0f;
        _f.StartNight();
        Assert.True(_f.Host.StepUntil(() => WeaponPool.Elements(WeaponKind.Axe).Any(w => w.InFlight), 600), "no axe was thrown");
        Assert.False(thrower.weapon!.ActiveSelf);
        Assert.Empty(footman.Hits);
        Assert.True(_f.Host.StepUntil(() => footman.Hits.Count > 0, 300));
        Assert.True(thrower.weapon.ActiveSelf);
        Assert.Equal(thrower.Damage, footman.Hits[0].damage);
    }

    [Fact]
    public void A_catapult_throws_its_own_stone_and_a_dragon_a_pooled_bomb_and_each_bursts_at_the_building_it_hits()
    {
        var catapult = Kind<CatapultEnemy>(0f, 0f);
        var dragon = Kind<Dragon>(-4f, 2f);
        var wall = Building("Barn", 0f, 8f);
        var stone = catapult.catapultProjectile!;
        Assert.NotNull(stone);
        Assert.Null(stone.Transform.Parent);
        _f.StartNight();

        Assert.True(_f.Host.StepUntil(() => stone.InFlight, 600), "the catapult never threw");
        Assert.DoesNotContain(WeaponPool.Elements(WeaponKind.Boulder), w => w.InFlight);
        Assert.True(_f.Host.StepUntil(() => wall.Hits.Count >= 2, 900));
        Assert.Contains(catapult.Damage, wall.Hits);
        Assert.Contains(dragon.Damage, wall.Hits);
        // The stone bursts at the building's hit point, the bomb where the building stands.
        Assert.True(Vector3.Distance(catapult.bombFx!.Transform.Position, ((IDamagable)wall).HitPos) < 0.01f);
        Assert.True(Vector3.Distance(dragon.bombFx!.Transform.Position, wall.Transform.Position) < 0.01f);
    }
}
