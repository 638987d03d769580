/*
 * Subscribes its rectangle's pixel size to a camera while enabled, and paints the texture handed
 * back to SetRenderTexture onto the Image beside it.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace UI;

/// <summary>A UI image that shows what a preview camera sees, for as long as it is enabled.</summary>
public class ScreenUI : Behaviour, IRenderSubscriber
{
    internal const string UiShader = "UI";

    public UICamera? cameraUI;

    private RectTransform? _screenRect;
    private Material? _material;

    public int Width => (int)(_screenRect?.Size.X ?? 0f);
    public int Height => (int)(_screenRect?.Size.Y ?? 0f);

    protected override void OnEnabled()
    {
        // Width and Height read this rectangle and give 0 without it, so it must be fetched before
        // subscribing.
        _screenRect = RectTransform.Of(SceneObject);
        cameraUI?.Subscribe(this, Width, Height);
    }

    protected override void OnDisabled() => cameraUI?.Unsubscribe(this);

    public void SetRenderTexture(RenderTexture renderTexture)
    {
        // One material is kept and reused; later textures only replace its main texture.
        _material ??= new Material(UiShader);
        _material.MainTexture = renderTexture;
        var image = GetComponent<Image>();
        if (image is not null) image.Material = _material;
    }
}
