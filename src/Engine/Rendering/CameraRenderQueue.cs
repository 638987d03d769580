namespace Engine.Rendering;

/// <summary>
/// Renders of switched-off cameras into textures, asked for during a frame (UI previews). The
/// backend serves them in the render phase with <see cref="Drain"/>, each with the camera's state as
/// it was when asked (the caller may point the camera at another texture for the next request).
/// Requests not served by the end of the frame (no backend, headless) are dropped, so nothing piles up.
/// </summary>
public sealed class CameraRenderQueue : EngineModule
{
    private readonly List<(Camera camera, RenderTexture target)> _pending = new();

    public static CameraRenderQueue Current => World.Current.GetModule<CameraRenderQueue>();

    /// <summary>Renders asked for this frame and not yet served.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Renders asked for since the world began (tests and diagnostics).</summary>
    public long RequestedTotal { get; private set; }

    public void Request(Camera camera, RenderTexture target)
    {
        if (!EngineObject.IsAlive(camera) || !EngineObject.IsAlive(target)) return;
        _pending.Add((camera, target));
        RequestedTotal++;
    }

    /// <summary>
    /// Hands every pending render to <paramref name="draw"/> in request order and forgets them. The
    /// camera's target texture is set to the request's while it is drawn and restored afterwards.
    /// </summary>
    public void Drain(Action<Camera, RenderTexture> draw)
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var (camera, target) = _pending[i];
            if (!EngineObject.IsAlive(camera) || !EngineObject.IsAlive(target)) continue;
            var previous = camera.TargetTexture;
            camera.TargetTexture = target;
            try { draw(camera, target); }
            catch (Exception e) { Log.Exception(e, camera); }
            finally { camera.TargetTexture = previous; }
        }
        _pending.Clear();
    }

    protected internal override void OnPhase(FramePhase phase)
    {
        if (phase == FramePhase.FrameEnd) _pending.Clear();
    }
}

public static class CameraRenderExtensions
{
    /// <summary>Asks for one render of <paramref name="camera"/> into <paramref name="target"/> in this frame's render phase.</summary>
    public static void RenderInto(this Camera camera, RenderTexture target) => CameraRenderQueue.Current.Request(camera, target);
}
