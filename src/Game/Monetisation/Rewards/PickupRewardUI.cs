using DSystem.Attributes;
using DSystem.Interfaces;
using Engine;
using Engine.UI;
using R3;
using UI;

namespace Rewards;

/// <summary>The claim panel of a map pick-up: open while the king stands on the pick-up.</summary>
[Inject]
public class PickupRewardUI : Behaviour, IDisableInitialize, IClaimPanel
{
    public RewardPickupPhysics? pickupPhysics;
    // Set by the builder: an injected field would be searched on active objects only, and the panel starts hidden.
    public AnimPanelActivity? _activity;
    public Button? claimButton;

    public event Action? ClaimButtonClicked;

    /// <summary>The last pick-up panel shown or hidden.</summary>
    public static bool UIEnabled { get; private set; }

    internal static void Reset()
    {
        UIEnabled = false;
        _shown = null;
    }

    // Two pick-ups may lie close enough for the king to stand on both; their cards share one place.
    private static PickupRewardUI? _shown;

    [DoNotCopy] private RewardPickupPhysics? _listening;
    [DoNotCopy] private Button? _button;
    [DoNotCopy] private IDisposable? _afterBreak;

    public bool IsOpen => _activity is { IsOpen: true };

    public void Initialize()
    {
        if (_listening is null && pickupPhysics is not null)
        {
            _listening = pickupPhysics;
            pickupPhysics.OnTriggerEntered += EnableUI;
            pickupPhysics.OnTriggerExitEvent += DisableUI;
        }
        if (_button is null && claimButton is not null)
        {
            _button = claimButton;
            claimButton.Clicked.AddListener(Claim);
        }
        // Brought to life while hidden, so the scene's end destroys it and these handlers go with it.
        if (!SceneObject.ActiveSelf) AnimPanelActivity.ComeAlive(SceneObject);
    }

    protected override void OnDestroyed()
    {
        if (_shown == this) _shown = null;
        if (_listening is not null)
        {
            _listening.OnTriggerEntered -= EnableUI;
            _listening.OnTriggerExitEvent -= DisableUI;
            _listening = null;
        }
        _button?.Clicked.RemoveListener(Claim);
        _button = null;
    }

    public void Claim()
    {
        // A claim from a panel already on its way out (the king just rode off) is not a claim.
        if (!IsOpen) return;
        ClaimButtonClicked?.Invoke();
        // No break could start (none is loaded yet): the card stays, so the button can be pressed again.
        if (!SDK.AdBreak.IsRunning) return;
        DisableUI();
        // A break closed before it paid, with the king still on the pick-up: offer it again.
        _afterBreak?.Dispose();
        _afterBreak = GameTime.EveryFrame().Where(_ => !SDK.AdBreak.IsRunning).Take(1).Subscribe(_ =>
        {
            _afterBreak = null;
            if (pickupPhysics is { KingInside: true, IsActiveAndEnabled: true }) EnableUI();
        }).AddTo(this);
    }

    public void EnableUI()
    {
        if (_shown != this && IsAlive(_shown)) _shown!.DisableUI();
        _shown = this;
        _activity?.OpenWhenClosing();
        UIEnabled = true;
    }

    public void DisableUI()
    {
        if (_shown == this) _shown = null;
        if (_activity is { IsOpen: true }) _activity.Close();
        UIEnabled = false;
    }
}
