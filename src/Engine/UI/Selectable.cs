using System.Numerics;

namespace Engine.UI;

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
