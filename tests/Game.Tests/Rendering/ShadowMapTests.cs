/*
 * Checks what decides whether a shadow map can be kept: where ShadowBox.Fit puts its box, and the
 * caster signature DrawList.Collect leaves for that box. Tests pose the shared camera with Place,
 * and SeenGround works out independently which ground the box has to cover.
 * RenderSettings.ShadowDistance is static, so each test sets it before fitting and Dispose puts it
 * back.
 */
using System.Numerics;
using Engine;
using Engine.Desktop.Passes;
using Engine.Rendering;

namespace Game.Tests.Rendering;

/// <summary>The shadow map's box and its reuse, which need no GL: both are worked out from the scene alone.</summary>
public sealed class ShadowMapTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Camera _cam;
    private readonly Light _sun;
    /// <summary>
    /// Field initialisers run before the constructor body and the test, so this holds the value
    /// from before the test changed it.
    /// </summary>
    private readonly float _distance = RenderSettings.ShadowDistance;

    public ShadowMapTests()
    {
        _cam = new SceneObject("Camera").AddComponent<Camera>();
        _cam.FieldOfView = 40f;
        _sun = new SceneObject("Sun").AddComponent<Light>();
        _sun.Transform.Rotation = Mathx.Euler(50f, -35f, 0f);
    }

    public void Dispose()
    {
        RenderSettings.ShadowDistance = _distance;
        _host.Dispose();
    }

    private void Place(Vector3 offset, Vector3 lookAt)
    {
        _cam.Transform.Position = lookAt + offset;
        _cam.Transform.LookAt(lookAt);
    }

    // Ground points the camera sees (its screen corners, edges and middle) within the shadow distance.
    private IEnumerable<Vector3> SeenGround()
    {
        var t = _cam.Transform;
        var tanV = MathF.Tan(_cam.FieldOfView * 0.5f * Mathx.Deg2Rad);
        for (var x = -1f; x <= 1f; x += 0.25f)
            for (var y = -1f; y <= 1f; y += 0.25f)
            {
                var ray = Vector3.Normalize(t.Forward + t.Right * (x * tanV * 16f / 9f) + t.Up * (y * tanV));
                // Level and rising rays do not meet the ground ahead, and a slope near zero would
                // blow up the division below.
                if (ray.Y >= -1e-3f) continue;
                // Follows the ray down to y = 0: from height 16.5 with ray.Y at -0.5 that is 33
                // units, inside a shadow distance of 35.
                var p = t.Position + ray * (-t.Position.Y / ray.Y);
                if (Vector3.Distance(p, t.Position) <= RenderSettings.ShadowDistance) yield return p;
            }
    }

    public static TheoryData<string, Vector3, float> Views() => new()
    {
        { "playing: behind and above the king", new Vector3(0f, 16.5f, -13f), 35f },
        { "building: zoomed out", new Vector3(0f, 40f, -30f), 95f },
        { "low, towards the horizon", new Vector3(0f, 3f, -12f), 35f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_box_covers_all_the_ground_the_camera_sees_within_the_shadow_distance(string view, Vector3 offset, float distance)
    {
        RenderSettings.ShadowDistance = distance;
        Place(offset, new Vector3(5f, 0f, 8f));
        var box = new ShadowBox();
        box.Fit(_cam, _sun, 16f / 9f, 1024);
        var seen = SeenGround().ToList();
        // Assert.All passes on an empty list, so this keeps the coverage check from succeeding
        // with nothing to look at.
        Assert.NotEmpty(seen);
        Assert.All(seen, p => Assert.True(box.Contains(p, 0f), $"{view}: {p} is seen but outside the box"));
        // Fitted, not a blanket: no wider than the shadow distance across.
        Assert.InRange(box.HalfSize, 1f, distance * 1.3f);
    }

    [Fact]
    public void The_box_stays_while_the_view_moves_a_little_and_moves_when_it_leaves_or_the_sun_turns()
    {
        RenderSettings.ShadowDistance = 35f;
        var offset = new Vector3(0f, 16.5f, -13f);
        var box = new ShadowBox();
        Place(offset, Vector3.Zero);
        box.Fit(_cam, _sun, 16f / 9f, 1024);
        var version = box.Version;

        Place(offset, new Vector3(0.5f, 0f, 0.3f));
        box.Fit(_cam, _sun, 16f / 9f, 1024);
        // The same box was fitted again after a shift of about 0.58 units; an unchanged version
        // means it was kept.
        Assert.Equal(version, box.Version);

        Place(offset, new Vector3(20f, 0f, 0f));
        box.Fit(_cam, _sun, 16f / 9f, 1024);
        Assert.NotEqual(version, box.Version);
        Assert.All(SeenGround(), p => Assert.True(box.Contains(p, 0f)));

        // Taken afresh so that the sun's turn alone, from 50 to 40 degrees, accounts for the next
        // change; the camera stays put.
        version = box.Version;
        _sun.Transform.Rotation = Mathx.Euler(40f, -35f, 0f);
        box.Fit(_cam, _sun, 16f / 9f, 1024);
        Assert.NotEqual(version, box.Version);
    }

    [Fact]
    public void Still_casters_keep_their_digest_and_a_moving_one_leaves_it_until_it_settles()
    {
        RenderSettings.ShadowDistance = 35f;
        Place(new Vector3(0f, 16.5f, -13f), Vector3.Zero);
        MeshRenderer Cube(string name, Vector3 at, bool casts)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            o.AddComponent<MeshFilter>().SharedMesh = Primitives.Get(PrimitiveType.Cube);
            var r = o.AddComponent<MeshRenderer>();
            r.CastShadows = casts;
            return r;
        }
        var tower = Cube("Tower", new Vector3(2f, 0.5f, 1f), casts: true);
        Cube("Rock", new Vector3(-3f, 0.5f, 4f), casts: true);
        var unit = Cube("Unit", new Vector3(0f, 0.5f, 0f), casts: false);
        _host.Step();

        var box = new ShadowBox();
        // Fitted once and then left alone, so later signature changes come from the casters and
        // not from a new fit.
        box.Fit(_cam, _sun, 16f / 9f, 1024);
        var list = new DrawList();
        var registry = RenderRegistry.Current;
        // Collects n times over an unchanged scene, each call standing for one frame, and returns
        // the signature the last one left.
        ulong Frames(int n)
        {
            for (var i = 0; i < n; i++) list.Collect(registry, _cam, Matrix4x4.Identity, box);
            return list.CasterSignature;
        }
        var settled = Frames(DrawList.StillFrames + 1);
        Assert.Equal(0, list.MovingCasters);
        Assert.Equal(settled, Frames(5));

        // Something that casts no shadow moves: the map stays.
        unit.Transform.Position += Vector3.UnitX;
        Assert.Equal(settled, Frames(1));

        // A caster moves: it leaves the still map and is drawn over it while it moves...
        tower.Transform.Position += Vector3.UnitX * 0.01f;
        var moving = Frames(1);
        Assert.NotEqual(settled, moving);
        Assert.Equal(1, list.MovingCasters);
        // ...and joins the still map again once it has stood for a while.
        var again = Frames(DrawList.StillFrames + 1);
        Assert.Equal(0, list.MovingCasters);
        Assert.NotEqual(moving, again);
        // The tower settled 0.01 away from where it began, so the signature must reflect position
        // and not just which casters are present.
        Assert.NotEqual(settled, again);

        tower.Enabled = false;
        // Switching a caster off must show in the very next collection, with no settling time.
        Assert.NotEqual(again, Frames(1));
    }
}
