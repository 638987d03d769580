using Engine.Rendering;

namespace Engine.UI;

/// <summary>A sprite or a plain colour over the element's rectangle, optionally partly filled.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageKind Kind = ImageKind.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>0 starts at the left (horizontal), bottom (vertical, radial); see <see cref="FillOrigin"/>.</summary>
    public int FillOrigin;
    public bool FillClockwise = true;
    private float _fillAmount = 1f;
    /// <summary>Keep the sprite's aspect ratio inside the rectangle (icons).</summary>
    public bool PreserveAspect;
    /// <summary>Corner radius in canvas units for plain-colour images.</summary>
    public float CornerRadius;
    /// <summary>Outline width in canvas units for plain-colour images (0: none).</summary>
    public float OutlineWidth;
    public Color OutlineColor = Color.Black;
    /// <summary>A material whose main texture (a render texture) replaces the sprite: camera previews.</summary>
    public Material? Material;
    /// <summary>Size of a sliced sprite's border in canvas units per sprite pixel.</summary>
    public float PixelsPerUnit = 1f;

    /// <summary>Share of the image shown when <see cref="Kind"/> is <see cref="ImageKind.Filled"/>, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Sets the size delta to the sprite's pixel size (canvas units).</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } s) RectTransform.SizeDelta = new System.Numerics.Vector2(s.Width, s.Height);
    }
}
