using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace CutScene;

/// <summary>
/// The round transition between scenes: a black cover with a round hole whose size follows the
/// mask's scale (0 closes the view, 6 opens the whole screen).
/// </summary>
public static class Iris
{
    public const float OpenScale = 6f;
    public const float RevealSeconds = 0.5f;
    public const float CloseSeconds = 1f;
    /// <summary>The hole's radius at scale 1, in canvas units: at 6 it clears the corners of a 1920 × 1080 canvas.</summary>
    public const float HoleRadius = 200f;

    /// <summary>Shows the cover, shuts the hole and opens it over half a second; the cover hides once open.</summary>
    public static Tween<Vector3> Reveal(SceneObject reverseMask, Transform mask)
    {
        reverseMask.SetActive(true);
        mask.LocalScale = Vector3.Zero;
        return mask.TweenScale(new Vector3(OpenScale), RevealSeconds)
            .OnComplete(() => { if (!reverseMask.IsDestroyed) reverseMask.SetActive(false); });
    }

    /// <summary>Shows the cover and shuts the hole over a second.</summary>
    public static Tween<Vector3> Close(SceneObject reverseMask, Transform mask)
    {
        reverseMask.SetActive(true);
        return mask.TweenScale(Vector3.Zero, CloseSeconds);
    }

    /// <summary>The cover on its own top canvas, hidden, with the hole open.</summary>
    public static (SceneObject reverseMask, Transform mask) Build(string name = "Iris")
    {
        var canvas = UiFactory.CreateScreenCanvas(name, sortOrder: 100);
        var cover = UiFactory.CreateElement(canvas.SceneObject, "ReverseMask", new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        cover.Stretch();
        var hole = UiFactory.CreateImage(cover.SceneObject, "Mask", new Vector2(0.5f), Vector2.Zero, new Vector2(2f * HoleRadius), null, Color.Black);
        hole.Sprite = HoleSprite();
        hole.RaycastTarget = false;
        hole.Transform.LocalScale = new Vector3(OpenScale);
        var frame = cover.SceneObject.AddComponent<IrisCover>();
        frame.mask = hole.Transform;
        for (var i = 0; i < 4; i++)
        {
            var side = UiFactory.CreateImage(cover.SceneObject, "Side" + i, new Vector2(0.5f), Vector2.Zero, Vector2.One, null, Color.Black);
            side.RaycastTarget = true;
            frame.sides[i] = side.RectTransform;
        }
        frame.Layout();
        cover.SceneObject.SetActive(false);
        return (cover.SceneObject, hole.Transform);
    }

    private static Sprite? _hole;

    // White outside a soft-edged circle, clear inside; the image's colour makes it black.
    private static Sprite HoleSprite()
    {
        if (_hole is not null) return _hole;
        const int size = 256;
        var px = new byte[size * size * 4];
        var c = (size - 1) * 0.5f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - (c - 1.5f);
            var a = Math.Clamp(d / 1.5f + 0.5f, 0f, 1f);
            var i = (y * size + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(a * 255f);
        }
        return _hole = new Sprite("iris_hole", size, size, px);
    }
}

/// <summary>Keeps four black bands round the hole, so the cover stays whole at any hole size (the bands do not scale with it).</summary>
public sealed class IrisCover : Behaviour
{
    private const float Far = 6000f;

    public Transform? mask;
    public readonly RectTransform?[] sides = new RectTransform?[4];

    protected override void OnAfterUpdate() => Layout();

    public void Layout()
    {
        if (mask is null) return;
        var r = MathF.Max(0f, mask.LocalScale.X) * Iris.HoleRadius;
        // Top and bottom span the width; left and right fill between them beside the hole.
        Place(sides[0], new Vector2(0.5f, 0f), new Vector2(0f, r), new Vector2(2f * Far, Far));
        Place(sides[1], new Vector2(0.5f, 1f), new Vector2(0f, -r), new Vector2(2f * Far, Far));
        Place(sides[2], new Vector2(1f, 0.5f), new Vector2(-r, 0f), new Vector2(Far, 2f * r + 2f));
        Place(sides[3], new Vector2(0f, 0.5f), new Vector2(r, 0f), new Vector2(Far, 2f * r + 2f));
    }

    private static void Place(RectTransform? rect, Vector2 pivot, Vector2 position, Vector2 size)
    {
        if (rect is null) return;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }
}
