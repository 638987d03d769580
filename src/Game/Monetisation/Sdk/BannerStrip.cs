using System.Numerics;
using Engine;
using Engine.UI;

namespace SDK;

public enum BannerPosition
{
    BottomCenter,
    TopCenter,
}

/// <summary>
/// The desktop's banner: a strip along one edge of the window with the game's own advert. It lives
/// for the whole run like the bridge that makes it, and is hidden until it is shown.
/// </summary>
public sealed class BannerStrip : Behaviour
{
    /// <summary>Height of the strip in canvas units.</summary>
    public const float Height = 90f;

    /// <summary>Width of a strip that is not adaptive; an adaptive one spans the window.</summary>
    public const float FixedWidth = 1000f;

    public const int SortOrder = 80;

    public string UnitId { get; private set; } = "";

    public bool Shown => _strip?.SceneObject.ActiveSelf == true;

    public bool Adaptive { get; private set; }

    public Image? _strip;
    public Label? _text;

    private readonly Dictionary<string, string> _extra = new();

    public IReadOnlyDictionary<string, string> ExtraParameters => _extra;

    internal void SetExtraParameter(string key, string value)
    {
        _extra[key] = value;
        if (key == "adaptive_banner") SetAdaptive(value == "true");
    }

    internal void SetBackground(Color color)
    {
        if (_strip is not null) _strip.Color = color;
    }

    /// <summary>A banner appeared or went; the argument is whether one is shown now.</summary>
    public static event Action<bool>? ShownChanged;

    /// <summary>The banner on show, if any: widgets along its edge keep clear of it.</summary>
    public static BannerStrip? ShownNow
    {
        get => _shownNow is { IsDestroyed: false } ? _shownNow : null;
        private set => _shownNow = value;
    }

    private static BannerStrip? _shownNow;

    /// <summary>A new world starts with no banner on show; one left in a disposed world must not lift its widgets.</summary>
    internal static void Reset() => _shownNow = null;

    internal void SetShown(bool shown)
    {
        if (_strip is null || Shown == shown) return;
        _strip.SceneObject.SetActive(shown);
        ShownNow = shown ? this : ShownNow == this ? null : ShownNow;
        ShownChanged?.Invoke(ShownNow is not null);
    }

    public bool AtBottom => _strip?.RectTransform.AnchorMin.Y == 0f;

    protected override void OnDestroyed()
    {
        if (ShownNow != this) return;
        ShownNow = null;
        ShownChanged?.Invoke(false);
    }

    private void SetAdaptive(bool adaptive)
    {
        Adaptive = adaptive;
        if (_strip is null) return;
        var rt = _strip.RectTransform;
        var bottom = rt.AnchorMin.Y == 0f;
        rt.AnchorMin = new Vector2(adaptive ? 0f : 0.5f, bottom ? 0f : 1f);
        rt.AnchorMax = new Vector2(adaptive ? 1f : 0.5f, bottom ? 0f : 1f);
        rt.SizeDelta = new Vector2(adaptive ? 0f : FixedWidth, Height);
    }

    internal static BannerStrip Build(string unitId, BannerPosition position)
    {
        var canvas = UiFactory.CreateScreenCanvas("Banner", SortOrder);
        SceneObject.KeepAcrossLoads(canvas.SceneObject);
        var bottom = position == BannerPosition.BottomCenter;
        var edge = new Vector2(0.5f, bottom ? 0f : 1f);
        var strip = UiFactory.CreateElement(canvas.SceneObject, "Strip", edge, Vector2.Zero, new Vector2(FixedWidth, Height));
        var image = strip.SceneObject.AddComponent<Image>();
        image.Color = Color.Clear;
        var text = UiFactory.CreateLabel(strip.SceneObject, "Advert", AdBreak.AdvertText, new Vector2(0.5f), Vector2.Zero, new Vector2(FixedWidth, Height), 38f, new Color(0.85f, 0.82f, 0.9f));
        text.RaycastTarget = false;
        text.Wrap = false;
        text.Overflow = TextOverflow.Shrink;

        var banner = canvas.SceneObject.AddComponent<BannerStrip>();
        (banner.UnitId, banner._strip, banner._text) = (unitId, image, text);
        strip.SceneObject.SetActive(false);
        return banner;
    }
}
