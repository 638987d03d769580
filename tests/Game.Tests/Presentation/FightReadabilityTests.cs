/*
 * Plays short pieces of the game to check what helps a player read a fight: the damage number and
 * palette switches, the side colours of bars and ground marks, and the range rings. A scene
 * fixture starts the game, in some tests with purchases or preferences set beforehand, and the
 * tests then find live objects in its world and step frames. Preferences and the palette's
 * materials are static, so the classes that switch the palette put both back in Dispose.
 */
using System.Numerics;
using Buildings;
using DefenceTowers;
using Engine;
using Engine.Persistence;
using Engine.Rendering;
using Game.Prefabs;
using Game.Scenes;
using Game.Tests.Player;
using Game.Tests.Scenes;
using Dummy = Game.Tests.Siege.Dummy;
using LevelManagment;
using Night;
using Player;
using Pools;
using Progress;
using Settings;
using UI;
using Units;
using Units.Allies;
using Weapons;

namespace Game.Tests.Presentation;

public class ReadingSettingsTests : IDisposable
{
    /// <summary>
    /// Starts from an in-memory store, so the first run reads defaults as a fresh install would.
    /// </summary>
    public ReadingSettingsTests() => Prefs.UseMemory();

    public void Dispose()
    {
        // The store is swapped first, so the palette is applied from default preferences and later
        // tests do not inherit the colour-blind materials.
        Prefs.UseMemory();
        TeamPalette.Apply();
    }

    /// <summary>
    /// Runs the game up to its main scene and returns the settings switches, found even while they
    /// are inactive. With keep given, that store is put in use before the game starts, which is how
    /// a second run sees the first run's choices.
    /// </summary>
    private static (GameSceneFixture f, ReadingSettings reading) Start(IPreferenceStore? keep = null)
    {
        // Through the loading scene, so the injector's scene pass binds the switches as in play.
        var f = new GameSceneFixture(throughLoading: true, setUp: keep is null ? null : () => Prefs.Use(keep));
        Assert.True(f.Host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == GameScenes.Main, maxFrames: 30));
        f.Host.Step(3);
        return (f, f.Host.World.FindFirst<ReadingSettings>(includeInactive: true)!);
    }

    [Fact]
    public void A_fresh_install_shows_damage_numbers_in_the_usual_colours_and_both_choices_come_back_after_a_restart()
    {
        var (f, reading) = Start();
        // Held on to before the fixture is disposed, so the second run can be given the very same
        // store.
        var store = Prefs.Store;
        using (f)
        {
            Assert.True(reading.damageNumbersToggle!.Toggle!.IsOn);
            Assert.False(reading.colourBlindToggle!.Toggle!.IsOn);
            Assert.Equal(TeamPalette.Standard.AllyMarker, TeamPalette.AllyMarkerMaterial.Color);

            reading.damageNumbersToggle.Toggle.IsOn = false;
            reading.colourBlindToggle.Toggle.IsOn = true;
            Assert.False(PrefsKeys.DamageNumbers.Read());
            Assert.True(PrefsKeys.ColourBlindPalette.Read());
            Assert.Equal(TeamPalette.ColourBlind.EnemyMarker, TeamPalette.EnemyMarkerMaterial.Color);
        }
        // A new process starts with the materials as they are built.
        TeamPalette.AllyMarkerMaterial.Color = TeamPalette.Standard.AllyMarker;
        TeamPalette.EnemyMarkerMaterial.Color = TeamPalette.Standard.EnemyMarker;
        var (g, again) = Start(store);
        using (g)
        {
            Assert.False(again.damageNumbersToggle!.Toggle!.IsOn);
            Assert.True(again.colourBlindToggle!.Toggle!.IsOn);
            // These materials were set back to the standard colours above, so a match shows that
            // the second run repainted them from the stored choice.
            Assert.Equal(TeamPalette.ColourBlind.AllyMarker, TeamPalette.AllyMarkerMaterial.Color);
            Assert.Equal(TeamPalette.ColourBlind.EnemyMarker, TeamPalette.EnemyMarkerMaterial.Color);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_number_over_the_kings_target_follows_the_switch(bool on)
    {
        using var f = new KingFightFixture(KingWeapon.Sword);
        PrefsKeys.DamageNumbers.Write(on);
        var dummy = f.Dummy(0f, 2f);
        f.StartNight();
        // The number is judged once a blow has landed, within 300 frames; before any hit the
        // switched-off case would pass for no reason.
        Assert.True(f.Host.StepUntil(() => dummy.Hits.Count > 0, 300));
        Assert.Equal(on, f.Number.Showing);
    }
}

public sealed class TeamColourTests : IDisposable
{
    /// <summary>
    /// Stays null in the test that uses a bare host, hence the null check in Dispose.
    /// </summary>
    private GameSceneFixture? _f;

    public void Dispose()
    {
        _f?.Dispose();
        Prefs.UseMemory();
        TeamPalette.Apply();
    }

    /// <summary>
    /// Takes a unit from the pool by its prefab's name and initialises it; the cast throws if the
    /// model is not a T.
    /// </summary>
    private T Spawn<T>(string model) where T : Unit
    {
        var unit = (T)UnitPool.GetUnit(PrefabLibrary.Get(model)!.GetComponent<Unit>()!, new Vector3(2f, 0f, 2f));
        unit.Initialization();
        return unit;
    }

    /// <summary>
    /// Looks the marker up by name below the unit, then gives the material its ground mark draws
    /// with.
    /// </summary>
    private static Material MarkerMaterial(Unit unit)
        => ModelKit.FindDeep(unit.Transform, TeamMarkers.Name)!.SceneObject.GetComponent<GroundMark>()!.Material!;

    // Every bar that says whose side it is on, and the markers, in the colours chosen before the
    // game started; switching in the settings repaints what is showing at once.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_chosen_palette_reaches_the_bars_of_allies_enemies_the_king_and_buildings_and_the_markers(bool colourBlind)
    {
        // Both go in before the game starts: the wall purchase so that there is a fence to hit,
        // the palette so that the first colours come from the saved choice.
        _f = new GameSceneFixture(setUp: () =>
        {
            DebugPrebuy.Apply("Wall:1", LevelLoader.PathOf(0));
            PrefsKeys.ColourBlindPalette.Write(colourBlind);
        });
        _f.Host.Step(2);
        var ally = Spawn<Ally>("SwordMan");
        var enemy = Spawn<Unit>("GruntEnemy");
        var king = _f.Host.World.FindFirst<PlayerHealthManager>()!;
        var walls = new List<DestroyController>();
        _f.Host.World.FindAll(walls);
        // Fence pieces that are not initialised are passed over; First throws if none qualifies.
        var wall = walls.First(w => w.IsFence && w.IsInited);
        NightController.IsNight = true;
        // One point of damage each brings up the four bars, which the Enabled check below relies
        // on.
        ally.TakeDamage(1f);
        enemy.TakeDamage(1f);
        king.TakeDamage(1f);
        wall.TakeDamage(1f);
        _f.Host.Step();

        // Reads the colours from the live objects at each call, so the same checks serve before
        // and after the switch.
        void Check(TeamColours c)
        {
            Assert.Equal(c.AllyBar, ally.hpBar!.FillColor);
            Assert.Equal(c.EnemyBar, enemy.hpBar!.FillColor);
            Assert.Equal(c.UnitLag, enemy.hpBar.LagColor);
            Assert.Equal(c.AllyBar, king.hpBar!.FillColor);
            Assert.Equal(c.BuildingBar, wall.Slider!.bar!.FillColor);
            Assert.Equal(c.BuildingLag, wall.Slider.bar.LagColor);
            Assert.Equal(c.AllyMarker, MarkerMaterial(ally).Color);
            Assert.Equal(c.EnemyMarker, MarkerMaterial(enemy).Color);
        }
        Assert.True(ally.hpBar!.Enabled && enemy.hpBar!.Enabled && king.hpBar!.Enabled && wall.Slider!.bar!.Enabled);
        Check(colourBlind ? TeamPalette.ColourBlind : TeamPalette.Standard);

        // No frame is stepped between the switch and the check: the repaint has to happen within
        // the toggle's change.
        _f.Host.World.FindFirst<ReadingSettings>(includeInactive: true)!.colourBlindToggle!.Toggle!.IsOn = !colourBlind;
        Check(colourBlind ? TeamPalette.Standard : TeamPalette.ColourBlind);
        // A unit taken from the pool later, made from a template painted before any choice, shows the new colours too.
        var late = Spawn<Unit>("GruntEnemy");
        late.TakeDamage(1f);
        Assert.Equal((colourBlind ? TeamPalette.Standard : TeamPalette.ColourBlind).EnemyBar, late.hpBar!.FillColor);

        // A fallen unit lies without its mark; back from the pool, it stands on it again.
        late.Die(true, false);
        Assert.False(late.teamMarker!.ActiveSelf);
        // Initialization, which Spawn also calls, is the step that brings the mark back.
        late.Initialization();
        Assert.True(late.teamMarker.ActiveSelf);
    }

    /// <summary>
    /// One case per model key, so a newly added kind is tested without changing this class.
    /// </summary>
    public static TheoryData<string> Fighters => new(UnitKinds.ByModel.Keys);

    [Theory]
    [MemberData(nameof(Fighters))]
    public void Every_fighter_stands_on_the_shape_of_its_side(string model)
    {
        using var host = new HeadlessHost();
        var unit = SceneObject.Instantiate(PrefabLibrary.Get(model)!);
        var marker = ModelKit.FindDeep(unit.Transform, TeamMarkers.Name)!;
        // The component's type decides the side; the expected shape and material follow from it.
        var ally = unit.GetComponent<Unit>() is Ally;
        var mark = marker.SceneObject.GetComponent<GroundMark>()!;
        Assert.Equal(ally ? GroundMarkShape.Ring : GroundMarkShape.Diamond, mark.Shape);
        // The same instance, not merely an equal colour: the palette repaints by changing these
        // shared materials.
        Assert.Same(ally ? TeamPalette.AllyMarkerMaterial : TeamPalette.EnemyMarkerMaterial, mark.Material);
        Assert.InRange(mark.Radius, 0.5f, 5f);
        // Drawn in one quad with the unit's shadow.
        Assert.Same(unit.GetComponent<BlobShadow>(), mark.Shadow);
        // On the ground under the unit, outside the part that turns, squashes and flashes.
        Assert.Null(marker.GetComponentInParent<Engine.Animation.Animator>());
        Assert.InRange(marker.Position.Y, 0f, 0.1f);
    }
}

public sealed class RangeRingTests : IDisposable
{
    /// <summary>
    /// The tests look for a tower and a fence archer in the scene, so the purchases are made before
    /// it starts.
    /// </summary>
    private readonly GameSceneFixture _f = new(setUp: () => DebugPrebuy.Apply("Wall:3,DefenceTower:1", LevelLoader.PathOf(0)));

    public RangeRingTests() => _f.Host.Step(2);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Finds the scene's shooter for a case name; whatever is not king or tower gives the fence
    /// archer.
    /// </summary>
    private Behaviour Shooter(string kind) => kind switch
    {
        "king" => _f.Host.World.FindFirst<PlayerShooting>()!,
        "tower" => _f.Host.World.FindFirst<DefenceTower>()!,
        _ => _f.Host.World.FindFirst<FenceArcher>()!,
    };

    /// <summary>
    /// Counts flying arrows in the shared pool, whoever shot them, so callers compare two counts
    /// rather than trust one.
    /// </summary>
    private static int ArrowsInFlight => WeaponPool.Elements(WeaponKind.Arrow).Count(a => a.InFlight);

    /// <summary>Whether the shooter takes <paramref name="enemy"/> as its target now, by its own target choice.</summary>
    private static bool Takes(Behaviour shooter, Dummy enemy)
    {
        // Each shooter shows its choice differently. The king's target is static and is released
        // with TargetDead, so it does not carry over to the next dummy; the archer keeps a Target;
        // a wall shooter is judged by whether its call put another arrow into the air.
        switch (shooter)
        {
            case PlayerShooting king:
                king.Shoot();
                var taken = ReferenceEquals(PlayerShooting.CurrentTarget, enemy);
                king.TargetDead();
                return taken;
            case FenceArcher archer:
                archer.GetShootTarget();
                return ReferenceEquals(archer.Target, enemy);
            default:
                var before = ArrowsInFlight;
                ((WallShooter)shooter).GetShootTarget();
                return ArrowsInFlight > before;
        }
    }

    // The ring is where a walking enemy is first shot at: just inside it he is, just outside he is
    // not. A raised shooter measures from where it stands, so its ring lies inside its range.
    [Theory]
    [InlineData("king")]
    [InlineData("tower")]
    [InlineData("archer")]
    public void The_ring_lies_where_the_shooter_s_own_target_choice_starts_to_shoot(string kind)
    {
        var shooter = Shooter(kind);
        var ring = shooter.GetComponent<RangeRing>()!;
        var range = ((IAttackReach)shooter).AttackRange;
        var radius = ring.GroundRadius;
        var at = shooter.Transform.Position;
        // The king's ring equals his range to three decimals. For a raised shooter, height uses up
        // part of the range: at height 3 with range 5 the ground radius is 4, the root of 25 minus
        // 9.
        if (kind == "king") Assert.Equal(range, radius, 3);
        else Assert.InRange(radius, 1f, range - 0.05f);

        // Normalised, so the distances given to TakesAt are real lengths along the ground.
        var dir = Vector3.Normalize(new Vector3(1f, 0f, 0.4f));
        // Takes the shooter's x and z but ground height, so the distance from a raised shooter to
        // the dummy includes the drop.
        var ground = new Vector3(at.X, RangeRing.GroundY, at.Z);
        // Puts a fresh dummy at the given ground distance, enters it in the container and asks the
        // shooter about it once.
        bool TakesAt(float distance)
        {
            var enemy = new SceneObject("Dummy").AddComponent<Dummy>();
            enemy.Transform.Position = ground + dir * distance;
            enemy.AddToContainer();
            var taken = Takes(shooter, enemy);
            // Gone before the next one comes, and whoever aimed at it lets go.
            enemy.Die();
            return taken;
        }
        // Two probes 0.05 either side pin the edge to a band 0.1 wide: for a radius of 8, a dummy
        // at 7.95 is taken and one at 8.05 is not.
        Assert.True(TakesAt(radius - 0.05f), $"{kind}: not shot at just inside its ring of {radius}");
        Assert.False(TakesAt(radius + 0.05f), $"{kind}: shot at just outside its ring of {radius}");

        // And the drawn ring has that radius, round the shooter's foot.
        ring.Pinned = true;
        _f.Host.Step();
        Assert.True(ring.Showing);
        var drawn = ring.Ring.Transform.Position;
        Assert.Equal(at.X, drawn.X, 3);
        Assert.Equal(at.Z, drawn.Z, 3);
        Assert.InRange(drawn.Y, RangeRing.GroundY, RangeRing.GroundY + 0.1f);
        var mesh = ring.Ring.GetComponent<MeshFilter>()!.SharedMesh!;
        // Height is left out, so the length is each vertex's flat distance from the mesh's own
        // centre; 0.1 either way leaves room for the ring's thickness.
        Assert.All(mesh.Vertices, v => Assert.InRange(new Vector2(v.X, v.Z).Length(), radius - 0.1f, radius + 0.1f));
    }

    [Fact]
    public void Alt_shows_every_ring_the_pointer_shows_the_one_it_is_over_and_a_press_shows_none()
    {
        var input = _f.Host.Input;
        // Far off the screen, so that no ring shows for hovering while the key is tested.
        input.PointerPosition = new Vector2(-500f, -500f);
        var rings = RangeRing.All.ToList();
        // King, tower and archer each carry a ring; with fewer the checks below would cover too
        // little.
        Assert.True(rings.Count >= 3, $"{rings.Count} rings");
        _f.Host.Step(RangeRings.SettleFrames);
        Assert.DoesNotContain(rings, r => r.Showing);

        input.Press(Key.LeftAlt);
        _f.Host.Step();
        Assert.All(rings, r => Assert.True(r.Showing, r.SceneObject.Name));
        // Released before the pointer's turn, since a held key shows all rings and would spoil the
        // single-ring check.
        input.Release(Key.LeftAlt);
        _f.Host.Step();
        Assert.DoesNotContain(rings, r => r.Showing);

        var king = _f.Host.World.FindFirst<PlayerShooting>()!.GetComponent<RangeRing>()!;
        // Aims one unit above the king's foot, at his body rather than the ground; the depth of
        // the screen point is dropped.
        var over = Camera.Main!.WorldToScreenPoint(king.Transform.Position + new Vector3(0f, 1f, 0f));
        input.PointerPosition = new Vector2(over.X, over.Y);
        _f.Host.Step();
        Assert.True(king.Showing);
        Assert.Single(rings, r => r.Showing);

        // A press steers the king; it does not point at anything.
        input.PointerDown = true;
        // The pointer is still over the king here, so it is the press alone that hides his ring.
        _f.Host.Step();
        Assert.False(king.Showing);
        input.PointerDown = false;
    }
}
