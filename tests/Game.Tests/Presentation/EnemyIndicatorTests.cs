/*
 * Checks, on a headless host with a fixed frame time of 0.25 s, the markers that appear when a
 * wave starts at a portal. The constructor builds a camera, a marker template and the indicator;
 * the tests then raise the static spawn event and step frames, so three seconds are twelve steps.
 * Markers are counted as children of the indicator's transform.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using UI;
using Units.Enemies.EnemySpawn;

namespace Game.Tests.Presentation;

public sealed class EnemyIndicatorTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.25f);
    private readonly EnemyIndicator _indicator;

    public EnemyIndicatorTests()
    {
        _host.Input.ScreenWidth = 1000;
        _host.Input.ScreenHeight = 500;
        new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var template = SceneObject.CreateTemplate("Marker");
        var visual = SceneObject.CreateChild(template, "Visual");
        var prefab = template.AddComponent<Indicator>();
        prefab.visual = visual;
        _indicator = new SceneObject("Markers").AddComponent<EnemyIndicator>();
        _indicator.markerPrefab = prefab;
    }

    public void Dispose()
    {
        // The indicator goes before the host, since it listens to a static event that outlives the
        // test.
        SceneObject.DestroyImmediate(_indicator.SceneObject);
        _host.Dispose();
    }

    private static Transform Portal(Vector3 at)
    {
        var p = new SceneObject("Portal").Transform;
        p.Position = at;
        return p;
    }

    [Fact]
    public void A_wave_start_shows_a_marker_over_the_portal_for_three_seconds()
    {
        var portal = Portal(new Vector3(0, 0, 30));
        EnemySpawner.RaiseSpawnStarted(false, portal);
        var marker = _indicator.Transform.GetChild(0).SceneObject.GetComponent<Indicator>()!;
        Assert.Same(portal.SceneObject, marker.TargetObject);

        _host.Step();
        // The camera keeps its default pose and the portal lies straight ahead, so the marker
        // lands at half of 1000 by 500.
        Assert.Equal(new Vector3(500, 250, 0), marker.Transform.Position);

        // Eleven frames make 2.75 s, still short of three; two more make 3.25 s.
        _host.Step(10);
        Assert.False(marker.IsDestroyed);
        _host.Step(2);
        Assert.True(marker.IsDestroyed);
        Assert.Equal(0, _indicator.Transform.ChildCount);
    }

    [Fact]
    public void Markers_of_portals_opening_together_each_go_after_their_own_three_seconds()
    {
        EnemySpawner.RaiseSpawnStarted(false, Portal(new Vector3(0, 0, 30)));
        _host.Step(4);
        EnemySpawner.RaiseSpawnStarted(true, Portal(new Vector3(5, 0, 30)));
        Assert.Equal(2, _indicator.Transform.ChildCount);

        // The first marker is now 13 frames old (3.25 s), the second 9 (2.25 s); four more bring
        // the second to 3.25 s.
        _host.Step(9);
        Assert.Equal(1, _indicator.Transform.ChildCount);
        _host.Step(4);
        Assert.Equal(0, _indicator.Transform.ChildCount);
    }

    [Fact]
    public void Destroyed_indicator_no_longer_listens()
    {
        SceneObject.DestroyImmediate(_indicator.SceneObject);
        EnemySpawner.RaiseSpawnStarted(false, Portal(Vector3.Zero));
        Assert.Equal(0, _indicator.Transform.ChildCount);
    }
}
