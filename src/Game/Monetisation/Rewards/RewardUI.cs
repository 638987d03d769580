using Engine;
using Engine.UI;
using UI;

namespace Rewards;

/// <summary>The claim button of a panel offer.</summary>
public class RewardUI : Behaviour, IClaimPanel
{
    public SceneObject? panel;
    /// <summary>The panel's open and close animation; without one the panel is simply switched on and off.</summary>
    public AnimPanelActivity? _activity;
    public Button? button;

    public event Action? ClaimButtonClicked;

    /// <summary>The last offer panel shown or hidden.</summary>
    public static bool UIEnabled { get; private set; }

    [DoNotCopy] private Button? _listening;

    protected override void OnCreated() => Listen();

    /// <summary>Hooks the button assigned after creation.</summary>
    public void Listen()
    {
        if (_listening is not null || button is null) return;
        _listening = button;
        button.Clicked.AddListener(Claim);
    }

    protected override void OnDestroyed()
    {
        _listening?.Clicked.RemoveListener(Claim);
        _listening = null;
    }

    public void Claim() => ClaimButtonClicked?.Invoke();

    public void EnableUI()
    {
        if (_activity is not null) _activity.OpenWhenClosing();
        else panel?.SetActive(true);
        UIEnabled = true;
    }

    public void DisableUI()
    {
        if (_activity is not null) { if (_activity.IsOpen) _activity.Close(); }
        else panel?.SetActive(false);
        UIEnabled = false;
    }
}
