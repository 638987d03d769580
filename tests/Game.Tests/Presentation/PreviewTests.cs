/*
 * Follows a preview from a ScreenUI to the renderer. Enabling the ScreenUI subscribes it to the
 * shared UICamera with its image size; the camera gives it a render texture and requests one
 * render per subscriber each frame. Those requests wait in CameraRenderQueue until the render
 * phase, when a backend drains them. A recording module plays that backend here, and the last
 * fixture runs without one.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using UI;

namespace Game.Tests.Presentation;

public sealed class PreviewTests : IDisposable
{
    /// <summary>Stands in for the desktop renderer: records every preview render it is handed.</summary>
    private sealed class RecordingBackend : EngineModule
    {
        public readonly List<(Camera camera, RenderTexture target)> Drawn = new();

        protected override void OnPhase(FramePhase phase)
        {
            // The target is read inside the drain callback because the camera holds it just for
            // that render; after the frame its TargetTexture is null again.
            if (phase == FramePhase.Render) CameraRenderQueue.Current.Drain((c, t) => Drawn.Add((c, c.TargetTexture!)));
        }
    }

    private readonly HeadlessHost _host = new();
    private readonly CapturingSink _logs = new();
    private readonly RecordingBackend _backend = new();
    private readonly UICamera _uiCamera;
    private readonly Camera _camera;
    private readonly SceneObject _canvas;

    public PreviewTests()
    {
        Log.AddSink(_logs);
        _host.World.AddModule(_backend);
        var cam = new SceneObject("PreviewCamera");
        _camera = cam.AddComponent<Camera>();
        _uiCamera = cam.AddComponent<UICamera>();
        _canvas = UiFactory.CreateScreenCanvas().SceneObject;
    }

    public void Dispose()
    {
        Log.RemoveSink(_logs);
        _host.Dispose();
    }

    /// <summary>
    /// The image is inactive while the component is added, so that cameraUI is in place before
    /// enabling makes the ScreenUI subscribe.
    /// </summary>
    private ScreenUI Screen(string name, Vector2 size)
    {
        var image = UiFactory.CreateImage(_canvas, name, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        image.SceneObject.SetActive(false);
        var screen = image.SceneObject.AddComponent<ScreenUI>();
        screen.cameraUI = _uiCamera;
        image.SceneObject.SetActive(true);
        return screen;
    }

    [Fact]
    public void The_preview_camera_never_draws_on_its_own()
        => Assert.False(_camera.Enabled);

    [Fact]
    public void An_enabled_preview_gets_a_texture_of_its_size_and_is_drawn_once_a_frame()
    {
        // The fractional width shows that sizes are cut down to whole pixels: 300.7 becomes 300.
        var screen = Screen("UnitPreview", new Vector2(300.7f, 200f));
        var texture = (RenderTexture)screen.GetComponent<Image>()!.Material!.MainTexture!;
        Assert.Equal((300, 200), (texture.Width, texture.Height));
        Assert.Equal(24, texture.DepthBits);
        Assert.True(texture.RandomWrite);
        Assert.Equal(ScreenUI.UiShader, screen.GetComponent<Image>()!.Material!.Shader);

        _host.Step(3);
        Assert.Equal(3, _backend.Drawn.Count);
        Assert.All(_backend.Drawn, d => Assert.Same(texture, d.target));
        Assert.Null(_camera.TargetTexture);
    }

    [Fact]
    public void Two_previews_each_get_their_own_texture()
    {
        var a = Screen("A", new Vector2(64, 64));
        var b = Screen("B", new Vector2(128, 32));
        // One camera serves both previews, so a single frame must give two renders, each into its
        // own texture.
        _host.Step();
        Assert.Equal(2, _backend.Drawn.Count);
        Assert.NotSame(_backend.Drawn[0].target, _backend.Drawn[1].target);
        Assert.NotNull(a);
        Assert.NotNull(b);
    }

    [Fact]
    public void Subscribing_twice_warns_and_keeps_the_first_texture()
    {
        var screen = Screen("UnitPreview", new Vector2(100, 100));
        var image = screen.GetComponent<Image>()!;
        var first = image.Material!.MainTexture;

        // Enabling the screen has already subscribed it, so this second call is refused and its 50
        // × 50 size has no effect.
        _uiCamera.Subscribe(screen, 50, 50);

        Assert.Equal(["Double subscribe from one subscriber!"], _logs.Messages(LogLevel.Warning));
        Assert.Same(first, image.Material.MainTexture);
        Assert.Equal(1, _uiCamera.SubscriberCount);
    }

    [Fact]
    public void The_preview_camera_draws_only_the_preview_models_and_a_main_view_leaves_them_out()
    {
        var ground = Cube("Ground", null);
        var model = Cube("Model", null);
        Cube("Part", model);
        // Called on the parent alone, yet Part has to follow: the preview camera is expected to
        // draw two cubes, Model and Part.
        UICamera.ShowInPreviewOnly(model);
        var main = new SceneObject("Main").AddComponent<Camera>();
        // All layers except the preview one, which leaves Ground as the single cube this camera
        // draws.
        main.CullingMask = ~Camera.LayerBit(UICamera.PreviewLayer);
        _host.Step();

        // Everything stands in front of both cameras, so only the layers can leave anything out.
        Assert.Equal(2, DrawnBy(_camera));
        Assert.Equal(1, DrawnBy(main));
        Assert.Equal(0, ground.Layer);
    }

    private static SceneObject Cube(string name, SceneObject? parent)
    {
        var o = parent is null ? new SceneObject(name) : SceneObject.CreateChild(parent, name);
        // Five units along +Z, in front of cameras that stand at the origin, so that no cube is
        // lost to frustum culling.
        o.Transform.Position = new Vector3(0, 0, 5);
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Get(PrimitiveType.Cube);
        o.AddComponent<MeshRenderer>();
        return o;
    }

    /// <summary>
    /// Runs the renderer's collecting step for one camera, without drawing, at an aspect of 1.
    /// Batch counts are summed because cubes that share a mesh may fall into one batch, so the
    /// number of batches would be too low.
    /// </summary>
    private static int DrawnBy(Camera camera)
    {
        var list = new Engine.Desktop.Passes.DrawList();
        var viewProj = Engine.Desktop.Passes.RenderMath.View(camera) * Engine.Desktop.Passes.RenderMath.Perspective(camera.FieldOfView, 1f, camera.NearClip, camera.FarClip);
        list.Collect(RenderRegistry.Current, camera, viewProj, shadow: null);
        return list.Batches.Sum(b => b.Count);
    }

    [Fact]
    public void Disabling_a_preview_destroys_its_texture_and_stops_its_renders()
    {
        var screen = Screen("UnitPreview", new Vector2(100, 100));
        var texture = (RenderTexture)screen.GetComponent<Image>()!.Material!.MainTexture!;
        // Disabling destroys the texture at once. No frame has run yet, so the empty list after
        // two steps shows that the subscription is gone too.
        screen.SceneObject.SetActive(false);
        Assert.True(texture.IsDestroyed);

        _host.Step(2);
        Assert.Empty(_backend.Drawn);

        // Enabling again subscribes afresh and must get a new texture, since the old one is
        // destroyed.
        screen.SceneObject.SetActive(true);
        _host.Step();
        Assert.Single(_backend.Drawn);
        Assert.NotSame(texture, _backend.Drawn[0].target);
    }
}

/// <summary>
/// Uses the plain host with no recording module, so nothing in the test drains the render queue.
/// </summary>
public sealed class HeadlessPreviewTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Without_a_renderer_requests_are_dropped_each_frame_instead_of_piling_up()
    {
        var camera = new SceneObject("PreviewCamera").AddComponent<Camera>();
        var queue = CameraRenderQueue.Current;
        for (var i = 0; i < 3; i++)
        {
            camera.RenderInto(new RenderTexture(8, 8));
            _host.Step();
        }
        // Three requests were made, one per frame, and none is left waiting. The total still
        // counts them, which shows they reached the queue and were dropped there.
        Assert.Equal(0, queue.PendingCount);
        Assert.Equal(3, queue.RequestedTotal);
    }
}
