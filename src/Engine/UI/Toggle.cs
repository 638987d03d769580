namespace Engine.UI;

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
        if (Checkmark is not { } c || !EngineObject.IsAlive(c)) return;
        c.Enabled = _isOn;
        // What rides on the mark (a switch's knob) goes with it, or an off switch would show two knobs.
        foreach (var child in c.Transform.Children)
            if (child.SceneObject.ActiveSelf != _isOn) child.SceneObject.SetActive(_isOn);
    }
}
