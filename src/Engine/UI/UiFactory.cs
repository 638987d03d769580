using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Builds the common widgets from code, styled with the sprites named below (found through
/// <see cref="Engine.Resources.Assets"/>), so scene builders do not repeat the wiring (target
/// graphics, fills, handles, viewports).
/// </summary>
public static class UiFactory
{
    /// <summary>The sprites the widgets are drawn with: sliced panels and bars, and a round knob.</summary>
    public static string PanelSprite = "panel", TrackSprite = "bar_bg", FillSprite = "bar_fill", KnobSprite = "knob";

    public static readonly Color PanelColor = new(0.99f, 0.96f, 0.9f);
    public static readonly Color ButtonColor = new(0.32f, 0.72f, 0.36f);
    public static readonly Color TextDark = new(0.2f, 0.16f, 0.22f);

    /// <summary>A root screen canvas (1920 × 1080 reference, width and height matched equally).</summary>
    public static Canvas CreateScreenCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A world canvas of <paramref name="size"/> canvas units; one unit is <paramref name="worldPerUnit"/> world units.</summary>
    public static Canvas CreateWorldCanvas(string name, Vector2 size, float worldPerUnit = 0.01f, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, worldPositionStays: false);
        var c = o.AddComponent<Canvas>();
        c.Mode = CanvasMode.WorldSpace;
        c.TakesPointer = false;
        c.RectTransform.SizeDelta = size;
        o.Transform.LocalScale = new Vector3(worldPerUnit);
        return c;
    }

    /// <summary>An empty element at a point of its parent (anchor and pivot both at <paramref name="anchor"/>).</summary>
    public static RectTransform CreateElement(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = SceneObject.CreateChild(parent, name);
        var rt = RectTransform.Of(o);
        rt.Place(anchor, position, size);
        return rt;
    }

    public static Image CreateImage(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string? sprite = null, Color? color = null)
    {
        var rt = CreateElement(parent, name, anchor, position, size);
        var img = rt.SceneObject.AddComponent<Image>();
        if (sprite is not null) img.Sprite = Engine.Resources.Assets.Load<Sprite>(sprite);
        img.Color = color ?? Color.White;
        img.PreserveAspect = sprite is not null && img.Sprite is { } s && s.Border == default;
        if (img.Sprite is { Border: var b } && b != default) img.Kind = ImageKind.Sliced;
        return img;
    }

    public static Label CreateLabel(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 36f, Color? color = null, TextAlign align = TextAlign.MiddleCenter)
    {
        var rt = CreateElement(parent, name, anchor, position, size);
        var label = rt.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? TextDark;
        label.Alignment = align;
        return label;
    }

    /// <summary>A rounded panel; set <paramref name="backdrop"/> to dim and block everything under it.</summary>
    public static Image CreatePanel(SceneObject parent, string name, Vector2 size, bool backdrop = false)
    {
        var host = parent;
        if (backdrop)
        {
            var dim = SceneObject.CreateChild(parent, name + "Backdrop");
            var drt = RectTransform.Of(dim);
            drt.Stretch();
            dim.AddComponent<Image>().Color = new Color(0.05f, 0.04f, 0.08f, 0.55f);
            host = dim;
        }
        return CreateImage(host, name, new Vector2(0.5f), Vector2.Zero, size, PanelSprite, PanelColor);
    }

    /// <summary>A rounded button with a centred bold caption.</summary>
    public static Button CreateButton(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var img = CreateImage(parent, name, anchor, position, size, PanelSprite, color ?? ButtonColor);
        var button = img.SceneObject.AddComponent<Button>();
        button.TargetGraphic = img;
        var label = CreateLabel(img.SceneObject, "Caption", caption, new Vector2(0.5f), Vector2.Zero, size, size.Y * 0.42f, Color.White);
        label.RectTransform.Stretch(12, 6, 12, 6);
        label.Bold = true;
        label.Overflow = TextOverflow.Shrink;
        label.Wrap = false;
        return button;
    }

    /// <summary>A horizontal slider: a dark track, a coloured fill and a round handle.</summary>
    public static Slider CreateSlider(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float min = 0f, float max = 1f, float value = 0f, Color? fill = null)
    {
        var track = CreateImage(parent, name, anchor, position, size, TrackSprite);
        var fillImg = CreateImage(track.SceneObject, "Fill", new Vector2(0.5f), Vector2.Zero, Vector2.Zero, FillSprite, fill ?? new Color(1f, 0.78f, 0.24f));
        fillImg.RaycastTarget = false;
        fillImg.RectTransform.Stretch();
        var handleArea = RectTransform.Of(SceneObject.CreateChild(track.SceneObject, "HandleArea"));
        handleArea.Stretch();
        var handle = CreateImage(handleArea.SceneObject, "Handle", new Vector2(0.5f), Vector2.Zero, new Vector2(size.Y * 1.6f, size.Y * 1.6f), KnobSprite);
        handle.RaycastTarget = false;
        handle.RectTransform.Pivot = new Vector2(0.5f);
        handle.RectTransform.SizeDelta = new Vector2(size.Y * 1.6f, size.Y * 0.6f);
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fillImg.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A switch: a pill background and a check mark shown while on.</summary>
    public static Toggle CreateToggle(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool isOn = false)
    {
        var bg = CreateImage(parent, name, anchor, position, size, TrackSprite);
        var offKnob = CreateImage(bg.SceneObject, "OffKnob", new Vector2(0f, 0.5f), new Vector2(6, 0), new Vector2(size.Y - 12, size.Y - 12), KnobSprite, new Color(0.75f, 0.75f, 0.78f));
        offKnob.RaycastTarget = false;
        var mark = CreateImage(bg.SceneObject, "Checkmark", new Vector2(0.5f), Vector2.Zero, Vector2.Zero, FillSprite, new Color(0.32f, 0.78f, 0.4f));
        mark.RectTransform.Stretch(4, 4, 4, 4);
        mark.RaycastTarget = false;
        var knob = CreateImage(mark.SceneObject, "Knob", new Vector2(1f, 0.5f), new Vector2(-2, 0), new Vector2(size.Y - 12, size.Y - 12), KnobSprite);
        knob.RaycastTarget = false;
        var toggle = bg.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = bg;
        toggle.Checkmark = mark;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A clipped, scrolling viewport whose content lays its children out; add cards under the returned content.</summary>
    public static ScrollView CreateScrollView(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, LayoutKind kind = LayoutKind.Vertical)
    {
        var view = CreateImage(parent, name, anchor, position, size, null, new Color(0, 0, 0, 0.08f));
        var sv = view.SceneObject.AddComponent<ScrollView>();
        sv.Vertical = kind != LayoutKind.Horizontal;
        sv.Horizontal = kind == LayoutKind.Horizontal;
        var content = RectTransform.Of(SceneObject.CreateChild(view.SceneObject, "Content"));
        content.Place(new Vector2(0, 1), Vector2.Zero, size, new Vector2(0, 1));
        var group = content.SceneObject.AddComponent<LayoutGroup>();
        group.Kind = kind;
        group.Padding = UiPadding.All(12);
        sv.Content = content;
        return sv;
    }
}
