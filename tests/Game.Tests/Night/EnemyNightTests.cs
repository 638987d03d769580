/*
 * Plays a whole night of level 0 through simulated input: the king rides, the battle button is
 * tapped, the first wave spawns, and its fall ends the night. That test is one chain, each stage
 * relying on the state left by the one before, from shut portals to enemies put away. The other
 * test checks that the spawner's points are the level's portal markers in the same order, which
 * matters because the first wave is expected at index 0. Prefs go to memory before the fixture
 * builds the scene.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Persistence;
using Engine.UI;
using Game.Tests.Scenes;
using LevelManagment;
using Night;
using Units;
using Units.Enemies;
using Units.Enemies.EnemySpawn;

namespace Game.Tests.Night;

/// <summary>A night of the real level-0 scene, its wave from the shipped table, the king steered by script.</summary>
public sealed class EnemyNightTests : IDisposable
{
    private readonly GameSceneFixture _f;

    public EnemyNightTests()
    {
        Prefs.UseMemory();
        _f = new GameSceneFixture();
    }

    public void Dispose()
    {
        _f.Dispose();
        Prefs.UseMemory();
    }

    private T One<T>() where T : class => _f.Host.World.FindFirst<T>(includeInactive: true)!;

    /// <summary>Holds the stick pushed <paramref name="drag"/> pixels from where the press starts, for <paramref name="frames"/> frames.</summary>
    private void Ride(Vector2 drag, int frames)
    {
        // The press gets a frame of its own at the centre, since the stick measures its drag from
        // there; moving in the same frame would leave no drag. A drag of (0, -80) takes the
        // pointer from (640, 420) to (640, 340) and lowers the king's Z. The last step lets the
        // release be noticed.
        var centre = new Vector2(640f, 420f);
        _f.Host.Input.PointerPosition = centre;
        _f.Host.Input.PointerDown = true;
        _f.Host.Step();
        _f.Host.Input.PointerPosition = centre + drag;
        _f.Host.Step(frames);
        _f.Host.Input.PointerDown = false;
        _f.Host.Step();
    }

    [Fact]
    public void The_first_wave_comes_out_of_the_first_portal_onto_the_ground_and_its_fall_wins_the_night_with_every_enemy_back_in_the_pool()
    {
        _f.Host.Step(5);
        var spawner = One<EnemySpawner>();
        var portals = spawner.spawnPos;
        Assert.Equal(2, portals.Length);
        // By day the portals are shut: not shown, and not in the king's way.
        Assert.All(portals, p => Assert.False(p.Children[0].SceneObject.ActiveSelf));
        Assert.All(portals, p => Assert.False(p.SceneObject.GetComponent<global::Navigation.CustomNavMeshObstacle>()!.Enabled));

        // The king rides down towards the south gate, then the player starts the night.
        var from = _f.KingPos;
        Ride(new Vector2(0f, -80f), 60);
        Assert.True(_f.KingPos.Z < from.Z - 2f, $"the king did not ride: {from} → {_f.KingPos}");
        _f.Tap(One<UiBattleController>().startButton!);
        Assert.True(NightController.IsNight);
        Assert.True(portals[0].Children[0].SceneObject.ActiveSelf);
        Assert.True(portals[0].SceneObject.GetComponent<global::Navigation.CustomNavMeshObstacle>()!.Enabled);
        // The first night opens only the first portal; the second stays shut.
        Assert.False(portals[1].Children[0].SceneObject.ActiveSelf);

        Assert.True(_f.Host.StepUntil(() => spawner.Spawned.Count > 0, 120), "the wave never came out");
        // The copy keeps hold of these enemies for the checks after their fall, whatever the
        // spawner's own collection does by then.
        var wave = spawner.Spawned.ToList();
        Assert.Equal(2, wave.Count);
        Assert.All(wave, e => Assert.IsType<PoorEnemy>(e));
        // Sequences are compared in order, so the container must list the wave just as the spawner
        // does.
        Assert.Equal(wave, UnitContainer.Instance!.EnemyUnitsCollection.Cast<Enemy>());
        foreach (var e in wave)
        {
            Assert.Equal(1, e.Level);
            Assert.True(Vector3.Distance(e.Transform.Position, portals[0].Position) < 4f);
            // The search reaches 0.5 but the enemy must stand within 0.2 of the point found: one
            // 0.3 off the ground is found, then fails with its position in the message.
            Assert.True(NavQuery.FindNearest(e.Transform.Position, out var hit, 0.5f, NavigationWorld.AllAreas));
            Assert.True(Vector3.Distance(hit.Position, e.Transform.Position) < 0.2f, $"{e.Transform.Position} is off the walkable ground");
        }

        // The king cannot fight yet: the wave falls to blows through the enemies' own damage.
        _f.Host.StepSeconds(1f);
        // One more than full health, so a single blow is enough.
        foreach (var e in wave) e.TakeDamage(e.MaxHealth + 1f);
        Assert.True(_f.Host.StepUntil(() => !NightController.IsNight, 60), "the last enemy's fall did not end the night");
        // A lost night keeps its number, so the 2 also shows that this one was won.
        Assert.Equal(2, NightData.NightCount);
        Assert.Empty(UnitContainer.Instance!.EnemyUnitsCollection);

        // The fallen enemies have already left the container, but their objects get the death time
        // plus a margin before they must be inactive.
        _f.Host.StepSeconds(Unit.DeathSeconds + 0.2f);
        var enemies = new List<Enemy>();
        _f.Host.World.FindAll(enemies, includeInactive: true);
        // Assert.All passes on an empty list, so this makes sure the next check has enemies to
        // look at.
        Assert.NotEmpty(enemies);
        Assert.All(enemies, e => Assert.False(e.SceneObject.ActiveSelf, $"{e.SceneObject.Name} is still out"));
        // The wave's own objects are still in the world, so they were put away and not destroyed.
        Assert.All(wave, e => Assert.Contains(e, enemies));
        Assert.All(portals, p => Assert.False(p.Children[0].SceneObject.ActiveSelf));
        Assert.Empty(_f.Logs.Messages(LogLevel.Error));
        Assert.Contains("Enemy level is 1, Enemy count is 2, All Ally count is 0", _f.Logs.Messages(LogLevel.Info));
    }

    [Fact]
    public void The_level_builds_its_portals_in_layout_order_as_the_spawn_points()
    {
        _f.Host.Step(2);
        var markers = new List<LevelMarker>();
        _f.Host.World.FindAll(markers, includeInactive: true);
        // Keeps the order in which the world returns the markers, and the comparison below depends
        // on it.
        var portals = markers.Where(m => m.kind == LevelBuilder.Portal).Select(m => m.Transform).ToArray();
        Assert.Equal(portals, One<EnemySpawner>().spawnPos);
        Assert.Equal(new Vector3(0f, 0f, -56f), portals[0].Position);
    }
}
