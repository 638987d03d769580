namespace Engine.UI;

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
