using System.Numerics;

namespace Engine.UI;

public enum SelectableState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A widget that reacts to the pointer. It tints its target graphic by state; presses reach it from
/// any raycast-target graphic on its object or below it (the topmost one under the pointer).
/// </summary>
public abstract class Selectable : Behaviour
{
    public bool Interactable = true;
    /// <summary>The graphic tinted by state; the first graphic on this object when null.</summary>
    public Graphic? TargetGraphic;
    public Color NormalTint = Color.White;
    public Color HighlightedTint = new(0.94f, 0.94f, 0.94f);
    public Color PressedTint = new(0.76f, 0.76f, 0.76f);
    public Color DisabledTint = new(0.7f, 0.7f, 0.7f, 0.6f);

    /// <summary>Whether every canvas group above lets it be used, as of the last layout pass.</summary>
    [DoNotCopy] internal bool GroupsAllow = true;
    [DoNotCopy] private SelectableState _state;

    public SelectableState State => _state;

    /// <summary>Interactable itself and not switched off by a canvas group above it.</summary>
    public bool IsInteractable => Interactable && GroupsAllow && IsActiveAndEnabled;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    protected internal override void OnCreated()
    {
        RectTransform.Of(SceneObject);
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnDisabled() => SetState(SelectableState.Normal);

    internal void SetState(SelectableState state)
    {
        if (!IsInteractable) state = SelectableState.Disabled;
        _state = state;
        TargetGraphic ??= GetComponent<Graphic>();
        if (TargetGraphic is { } g)
            g.Tint = state switch
            {
                SelectableState.Highlighted => HighlightedTint,
                SelectableState.Pressed => PressedTint,
                SelectableState.Disabled => DisabledTint,
                _ => NormalTint,
            };
    }

    /// <summary>The pointer went down on this widget (it is interactable).</summary>
    internal virtual void PointerDown(Vector2 screen) { }
    /// <summary>The pointer moved while this widget holds the press.</summary>
    internal virtual void PointerDrag(Vector2 screen) { }
    /// <summary>The press ended over this widget, which is still interactable.</summary>
    internal virtual void PointerClick() { }
}

/// <summary>Runs its click listeners when a press that began on it is released over it while it is interactable.</summary>
public sealed class Button : Selectable
{
    [DoNotCopy] public readonly UiEvent Clicked = new();

    /// <summary>Clicks from code, as the pointer would (ignored while not interactable).</summary>
    public void Click()
    {
        if (IsInteractable) Clicked.Invoke();
    }

    internal override void PointerClick() => Clicked.Invoke();
}

/// <summary>An on/off switch: a click flips it; listeners hear every change, in the order they were added.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    /// <summary>Shown while on (its object is activated and deactivated).</summary>
    public Graphic? Checkmark;
    [DoNotCopy] public readonly UiEvent<bool> ValueChanged = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            UpdateVisual();
            ValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        UpdateVisual();
    }

    protected internal override void OnEnabled() => UpdateVisual();

    internal override void PointerClick() => IsOn = !IsOn;

    private void UpdateVisual()
    {
        if (Checkmark is { } c && EngineObject.IsAlive(c)) c.Enabled = _isOn;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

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

/// <summary>Fades and switches off a whole subtree: alpha multiplies, interactable and blocks-raycasts combine with the groups above.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _alpha;
    }
}
