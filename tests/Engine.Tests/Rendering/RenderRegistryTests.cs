/*
 * Checks what the renderer is offered for drawing: enabled mesh renderers, offscreen cameras and
 * the sun, all read from RenderRegistry.Current, and then the behaviour of trails and billboards.
 * Components enter and leave the registry as they are enabled, activated or destroyed, so those
 * tests need no frame step. Trails and billboards do their work during a frame, and their tests
 * step the host after each change. Every test makes its own host before it touches the registry.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class RenderRegistryTests
{
    [Fact]
    public void Renderers_are_listed_only_while_enabled_on_active_objects()
    {
        using var host = new HeadlessHost();
        var reg = RenderRegistry.Current;
        var objects = Enumerable.Range(0, 5).Select(i =>
        {
            var o = new SceneObject("r" + i);
            o.AddComponent<MeshFilter>().SharedMesh = Primitives.Get(PrimitiveType.Cube);
            return o.AddComponent<MeshRenderer>();
        }).ToArray();
        Assert.Equal(5, reg.Renderers.Count);
        // Three different ways out of the list: the component disabled, its object deactivated,
        // its object destroyed. Only r0 and r2 are left, sorted by name so that the test does not
        // depend on registry order.
        objects[1].Enabled = false;
        objects[3].SceneObject.SetActive(false);
        SceneObject.DestroyImmediate(objects[4].SceneObject);
        Assert.Equal([objects[0], objects[2]], reg.Renderers.OrderBy(r => r.Name).ToArray());
        objects[3].SceneObject.SetActive(true);
        Assert.Contains(objects[3], reg.Renderers);
        Assert.Same(Primitives.Get(PrimitiveType.Cube), objects[3].Mesh);
    }

    [Fact]
    public void Offscreen_cameras_are_drawn_when_enabled_or_when_asked_once()
    {
        using var host = new HeadlessHost();
        var reg = RenderRegistry.Current;
        var live = new SceneObject("live").AddComponent<Camera>();
        live.TargetTexture = new RenderTexture(64, 64);
        var preview = new SceneObject("preview").AddComponent<Camera>();
        preview.TargetTexture = new RenderTexture(32, 32);
        // A disabled camera with a target is drawn only on request. The third camera has no target
        // texture, so it never counts as offscreen.
        preview.Enabled = false;
        new SceneObject("screen").AddComponent<Camera>();
        Assert.Equal([live], reg.OffscreenRequests);

        preview.Render();
        // Asking twice before the requests are cleared still lists the camera once, so the count
        // is 2 with the live one. Clearing drops just the single requests; the enabled camera
        // stays.
        preview.Render();
        Assert.Equal(2, reg.OffscreenRequests.Count);
        reg.ClearOffscreenRequests();
        Assert.Equal([live], reg.OffscreenRequests);
    }

    [Fact]
    public void Sun_prefers_the_shadow_casting_directional_light()
    {
        using var host = new HeadlessHost();
        // The point light is created first and must still be passed over. The other two keep the
        // default type, and the fill light without shadows becomes the sun once the better one is
        // disabled.
        var point = new SceneObject("p").AddComponent<Light>();
        point.Type = LightType.Point;
        var fill = new SceneObject("fill").AddComponent<Light>();
        fill.CastShadows = false;
        var sun = new SceneObject("sun").AddComponent<Light>();
        Assert.Same(sun, RenderRegistry.Current.Sun);
        sun.Enabled = false;
        Assert.Same(fill, RenderRegistry.Current.Sun);
    }

    [Fact]
    public void Trail_lays_points_as_it_moves_forgets_old_ones_and_clears()
    {
        using var host = new HeadlessHost();
        var trail = new SceneObject("t").AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.1f;
        // Each frame moves the object by 1, well over the minimum distance of 0.1, so each lays
        // one point. Ten frames take about 0.17 seconds, less than the 0.5 second memory, so none
        // has been forgotten yet.
        for (var i = 0; i < 10; i++)
        {
            trail.Transform.Position = new Vector3(i, 0, 0);
            host.Step();
        }
        Assert.Equal(10, trail.PointCount);
        host.Step(60);
        // Standing still, only the head at the object remains.
        Assert.Equal(1, trail.PointCount);
        Assert.Equal(new Vector3(9, 0, 0), trail.GetPoint(0).Position);
        trail.Transform.Position = new Vector3(50, 0, 0);
        host.Step();
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Billboard_turns_parallel_to_the_camera()
    {
        using var host = new HeadlessHost();
        // The billboard is not handed a camera; the main camera tag is the only thing that marks
        // this one out.
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Rotation = Mathx.Euler(45, 30, 0);
        var bb = new SceneObject("label").AddComponent<Billboard>();
        host.Step();
        // A dot product above 0.999 allows an angle of about 2.5 degrees. Both forward vectors
        // point the same way, so the billboard copies the camera's direction and does not face
        // back at it.
        Assert.True(Vector3.Dot(bb.Transform.Forward, cam.Transform.Forward) > 0.999f);
        bb.KeepUpright = true;
        host.Step();
        // The camera is pitched by 45 degrees, so a level forward vector shows that the pitch was
        // dropped.
        Assert.Equal(0f, bb.Transform.Forward.Y, 4);
    }
}
