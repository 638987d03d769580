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
