/*
 * Checks canvases placed in the 3D world: where they project, how large they come out, in what
 * order they draw and whether they catch touches, along with billboards that take on the camera's
 * rotation. MainCamera supplies a tagged camera looking along +Z, and Bar a world canvas with one
 * stretched image whose screen rectangle stands for the whole canvas. Tests step the host before
 * they read rectangles, draw items or rotations, which the frame brings up to date.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class WorldCanvasTests
{
    /// <summary>A main camera destroyed at the end of the test, so no later test finds it through the camera cache.</summary>
    private sealed class TestCamera : IDisposable
    {
        public readonly Camera Camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        public Transform Transform => Camera.Transform;
        public Vector3 WorldToScreenPoint(Vector3 p) => Camera.WorldToScreenPoint(p);
        /// <summary>
        /// Tests declare the camera after the host, so it is disposed first, while the host still
        /// stands.
        /// </summary>
        public void Dispose() => SceneObject.DestroyImmediate(Camera.SceneObject);
    }

    private static TestCamera MainCamera() => new();

    private static Canvas Bar(Vector3 at, string name = "Bar")
    {
        // At 0.01 world units per canvas unit the 100 × 10 canvas measures 1 × 0.1 in the world.
        var c = UiFactory.CreateWorldCanvas(name, new Vector2(100, 10), worldPerUnit: 0.01f);
        c.Transform.Position = at;
        var fill = RectTransform.Of(SceneObject.CreateChild(c.SceneObject, "Fill"));
        fill.Stretch();
        fill.SceneObject.AddComponent<Image>();
        return c;
    }

    [Fact]
    public void World_canvas_sits_at_its_projected_point_and_shrinks_with_distance()
    {
        using var host = Ui.Host(1280, 720);
        using var cam = MainCamera();
        var near = Bar(new Vector3(0, 0, 5), "Near");
        var far = Bar(new Vector3(2, 0, 10), "Far");
        host.Step();

        var nearRect = near.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        var farRect = far.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(640f, nearRect.Center.X, 1);
        Assert.Equal(360f, nearRect.Center.Y, 1);
        // One world unit wide at depth 5 with a 60° vertical view on a 720-pixel screen.
        var expected = 720f / (2f * 5f * MathF.Tan(30f * Mathx.Deg2Rad));
        // That is 720 / 5.77, about 124.7 pixels; the bar at depth 10 comes to half of it, about
        // 62.4.
        Assert.Equal(expected, nearRect.Width, 1);
        Assert.Equal(nearRect.Width / 2f, farRect.Width, 1);
        Assert.True(farRect.Center.X > 640f);
        var sp = cam.WorldToScreenPoint(far.Transform.Position);
        Assert.Equal(sp.X, farRect.Center.X, 1);

        // Farther canvases draw first so nearer bars cover them.
        var ui = World.Current.GetModule<UiSystem>();
        // The parent of each graphic is its canvas, whose name tells the bars apart. Near was
        // built first, so building order alone would give the opposite list.
        var order = ui.DrawItems.ToArray().Select(i => i.Graphic.Transform.Parent!.Name).ToList();
        Assert.Equal(["Far", "Near"], order);
    }

    [Fact]
    public void Canvas_behind_the_camera_is_not_drawn()
    {
        using var host = Ui.Host(1280, 720);
        using var cam = MainCamera();
        Bar(new Vector3(0, 0, -5));
        host.Step();
        Assert.Equal(0, World.Current.GetModule<UiSystem>().DrawItems.Length);
    }

    [Fact]
    public void World_bars_do_not_take_touches_meant_for_the_world()
    {
        using var host = Ui.Host(1280, 720);
        using var cam = MainCamera();
        Bar(new Vector3(0, 0, 5));
        host.Step();
        // This is the screen centre, right on the bar, and the check is made while the press is
        // held.
        host.Press(new Vector2(640, 360));
        Assert.False(Input.TouchOverUi);
    }

    [Fact]
    public void Billboard_turns_to_face_the_camera()
    {
        using var host = Ui.Host();
        using var cam = MainCamera();
        cam.Transform.Rotation = Mathx.Euler(30, 45, 0);
        var label = new SceneObject("Label").AddComponent<Billboard>();
        host.Step();
        Assert.True(Mathx.Angle(cam.Transform.Rotation, label.Transform.Rotation) < 0.01f);

        label.KeepUpright = true;
        host.Step();
        Assert.Equal(45f, label.Transform.EulerAngles.Y, 1);
        // Measured as a difference from 0, because a tilt just under 360° counts as none.
        Assert.Equal(0f, Mathx.DeltaAngle(0, label.Transform.EulerAngles.X), 1);
    }
}
