namespace Engine.UI;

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
