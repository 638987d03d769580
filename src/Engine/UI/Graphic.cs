using Engine.Rendering;

namespace Engine.UI;

/// <summary>Something a canvas draws: a colour with alpha, and whether it takes pointer presses.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;
    /// <summary>Takes pointer presses (and so blocks what lies under it).</summary>
    public bool RaycastTarget = true;

    /// <summary>Press/hover tint set by the selectable that uses this graphic; multiplies <see cref="Color"/>.</summary>
    [DoNotCopy] internal Color Tint = Color.White;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    protected internal override void OnCreated() => RectTransform.Of(SceneObject);
}

public enum ImageKind
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine patches: the sprite's border stays at its pixel size (scaled to canvas units), the middle stretches.</summary>
    Sliced,
    /// <summary>Only <see cref="Image.FillAmount"/> of the sprite, cut by <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>Where a fill starts: horizontal Left/Right, vertical Bottom/Top, radial Bottom/Right/Top/Left.</summary>
public enum FillOrigin { Left = 0, Bottom = 0, Right = 1, Top = 2, LeftRadial = 3 }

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
