using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, set by dragging over the slider's rectangle. Setting it
/// clamps it; listeners hear it only when the stored value really changes, and only the listeners
/// present at that moment.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min;
    private float _max = 1f;
    private float _value;
    public bool WholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    /// <summary>Stretched from the start to the value (its anchors are set).</summary>
    public RectTransform? FillRect;
    /// <summary>Placed at the value (its anchors are set).</summary>
    public RectTransform? HandleRect;
    [DoNotCopy] public readonly UiEvent<float> ValueChanged = new();

    public float MinValue
    {
        get => _min;
        set { _min = Finite(value, _min); Set(_value, notify: true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = Finite(value, _max); Set(_value, notify: true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a share of the range (0 at the minimum); 0 for an empty range.</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(_max - _min) < 1e-12f ? 0f : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Mathx.Clamp01(value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    private void Set(float value, bool notify)
    {
        if (!float.IsFinite(value)) value = _value;
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        var v = Math.Clamp(value, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value)
        {
            UpdateVisual();
            return;
        }
        _value = v;
        UpdateVisual();
        if (notify) ValueChanged.Invoke(v);
    }

    protected internal override void OnEnabled() => UpdateVisual();

    internal override void PointerDown(Vector2 screen) => PointerDrag(screen);

    internal override void PointerDrag(Vector2 screen)
    {
        var rt = RectTransform;
        if (!rt.ScreenToLocal(screen, out var local)) return;
        var r = rt.LaidOutRect;
        float t = Direction switch
        {
            SliderDirection.LeftToRight => r.Width <= 0 ? 0 : (local.X - r.XMin) / r.Width,
            SliderDirection.RightToLeft => r.Width <= 0 ? 0 : (r.XMax - local.X) / r.Width,
            SliderDirection.BottomToTop => r.Height <= 0 ? 0 : (local.Y - r.YMin) / r.Height,
            _ => r.Height <= 0 ? 0 : (r.YMax - local.Y) / r.Height,
        };
        NormalizedValue = Mathx.Clamp01(t);
    }

    internal void UpdateVisual()
    {
        var t = Mathx.Clamp01(NormalizedValue);
        var horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect is { } f && EngineObject.IsAlive(f))
        {
            Vector2 min, max;
            if (horizontal) { min = reverse ? new(1 - t, 0) : Vector2.Zero; max = reverse ? Vector2.One : new(t, 1); }
            else { min = reverse ? new(0, 1 - t) : Vector2.Zero; max = reverse ? Vector2.One : new(1, t); }
            if (f.AnchorMin != min || f.AnchorMax != max) f.SetAnchors(min, max);
        }
        if (HandleRect is { } h && EngineObject.IsAlive(h))
        {
            var a = reverse ? 1 - t : t;
            Vector2 min = horizontal ? new(a, 0) : new(0, a);
            Vector2 max = horizontal ? new(a, 1) : new(1, a);
            if (h.AnchorMin != min || h.AnchorMax != max) h.SetAnchors(min, max);
        }
    }
}
