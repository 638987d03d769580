using Engine;
using Engine.Rendering;

namespace UI;

/// <summary>Receives the texture a preview camera renders into.</summary>
public interface IRenderSubscriber
{
    void SetRenderTexture(RenderTexture renderTexture);
}

/// <summary>
/// A camera that renders only for UI previews: one texture per subscriber, each drawn once a frame
/// after every update, so the preview shows the frame's final state.
/// </summary>
public class UICamera : Behaviour
{
    internal const string DoubleSubscribeWarning = "Double subscribe from one subscriber!";

    /// <summary>The layer of the objects previews show; the main camera leaves it out.</summary>
    public const int PreviewLayer = 8;

    /// <summary>Puts a model where only preview cameras see it.</summary>
    public static void ShowInPreviewOnly(SceneObject model) => model.SetLayerRecursively(PreviewLayer);

    private Camera? _camera;
    private readonly Dictionary<IRenderSubscriber, RenderTexture> _renderTextures = new(ReferenceEqualityComparer.Instance);

    internal int SubscriberCount => _renderTextures.Count;

    protected override void OnCreated()
    {
        _camera = GetComponent<Camera>();
        // Switched off so it never draws to the screen; it renders only when asked, into the previews,
        // and then only the preview's own models, not the map around them.
        if (_camera is null) return;
        _camera.Enabled = false;
        _camera.CullingMask = Camera.LayerBit(PreviewLayer);
    }

    public void Subscribe(IRenderSubscriber subscriber, int width, int height)
    {
        if (_renderTextures.ContainsKey(subscriber))
        {
            Log.Warning(DoubleSubscribeWarning, this);
            return;
        }
        // A rectangle not laid out yet has no size; a one-pixel texture keeps the preview valid until it has.
        var texture = new RenderTexture(Math.Max(width, 1), Math.Max(height, 1), depthBits: 24) { RandomWrite = true };
        subscriber.SetRenderTexture(texture);
        _renderTextures.Add(subscriber, texture);
    }

    public void Unsubscribe(IRenderSubscriber subscriber)
    {
        if (!_renderTextures.Remove(subscriber, out var texture)) return;
        texture.Release();
    }

    protected override void OnAfterUpdate()
    {
        if (_camera is null || _renderTextures.Count == 0) return;
        foreach (var texture in _renderTextures.Values) _camera.RenderInto(texture);
    }

    protected override void OnDestroyed()
    {
        foreach (var texture in _renderTextures.Values) texture.Release();
        _renderTextures.Clear();
    }
}
