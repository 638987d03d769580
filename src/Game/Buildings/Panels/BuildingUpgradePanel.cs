using System.Globalization;
using Buildings;
using Buildings.Types;
using Coins;
using DSystem.Interfaces;
using Engine;
using Engine.UI;
using Tutorial;
using UI;
using Utils;

namespace Upgrade.BuildingsUpgradeSystem;

/// <summary>The pop-up panel of one building: its description, price and the BUY or UPGRADE button; walls show their stats.</summary>
public class BuildingUpgradePanel : Behaviour, IDisableInitialize
{
    internal const int StepBarrackBuy = 7, StepKeepOpen = 6;
    public const string BuyText = "BUY", UpgradeText = "UPGRADE";
    /// <summary>Seconds of real time in which a second press of the button counts as the same press.</summary>
    public const float RepeatGuardSeconds = 0.35f;
    public static readonly Color IncrementGreen = CardState.IncrementGreen;

    public static BuildingUpgradePanel? Instance { get; private set; }

    /// <summary>The king walked onto a bought building: its buy or upgrade panel is wanted.</summary>
    public static event Action<IBuyable>? OpenRequested;

    /// <summary>The king walked off a bought building: its panel may close.</summary>
    public static event Action<IBuyable>? CloseRequested;

    public Image? cardIcon, cardTypeIcon;
    /// <summary>The level badge is the parent of <see cref="cardLevel"/>, the "gives" line the parent of <see cref="infoText"/>.</summary>
    public Label? cardLevel, descriptionText, nameText, priceText, buttonText, infoText;
    public AnimPanelActivity? activity;
    public Button? button;
    public SceneObject? info, stats;
    public Label[] statsTexts = [];

    [DoNotCopy] private IBuyable? _buyable;
    [DoNotCopy] private Button? _listening;
    [DoNotCopy] private bool _subscribed;
    [DoNotCopy] private double _lastPressAt = double.NegativeInfinity;

    public IBuyable? Building => _buyable;

    public bool IsOpen => activity is not null && activity.IsOpen;

    /// <summary>Asks for the panel of <paramref name="buyable"/>: announced to whoever shows it, and opened on the scene's panel if there is one.</summary>
    public static void RequestOpen(IBuyable buyable)
    {
        OpenRequested?.Invoke(buyable);
        // Riding over a farm in the fight must not offer upgrades: coins are spent by day.
        if (Night.NightController.IsNight) return;
        Instance?.OpenUpgrade(buyable);
    }

    /// <summary>Asks the panel to close; the panel may refuse (during a tutorial step).</summary>
    public static void RequestClose(IBuyable buyable)
    {
        CloseRequested?.Invoke(buyable);
        // Only the building that asked may close it: riding off a farm must not shut another building's panel.
        if (Instance is { } panel && ReferenceEquals(panel._buyable, buyable)) panel.Close();
    }

    // The panel starts inactive, so it becomes reachable at the injector's scene pass rather than when created.
    public void Initialize()
    {
        Instance = this;
        AnimPanelActivity.ComeAlive(SceneObject);
        if (button is not null && _listening is null)
        {
            _listening = button;
            button.Clicked.AddListener(OnButtonClick);
        }
        if (!_subscribed)
        {
            _subscribed = true;
            // Refreshed open or not, so it is right the moment it opens.
            PriceWatch.Add(UpdatePrices);
        }
    }

    // Left set, the class-wide reference would keep the unloaded scene alive and hand out a dead object.
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (_subscribed) PriceWatch.Remove(UpdatePrices);
        _subscribed = false;
        _listening?.Clicked.RemoveListener(OnButtonClick);
        _listening = null;
    }

    public void OpenUpgrade(IBuyable buyable)
    {
        _buyable = buyable;
        if (nameText is not null) nameText.Text = buyable.BuildingName;
        if (descriptionText is not null) descriptionText.Text = buyable.BuildingDescription;
        var wall = buyable is Fence;
        stats?.SetActive(wall);
        info?.SetActive(!wall);
        var gives = buyable.BuildingInfoGive ?? "";
        if (infoText is not null)
        {
            infoText.Text = gives;
            infoText.Transform.Parent?.SceneObject.SetActive(gives.Length > 0);
        }
        UpdatePrices();
        if (activity is null) return;
        // Another building's panel, or this one still shrinking away, gives way to the new one at once.
        activity.OpenWhenClosing();
    }

    public void UpdatePrices()
    {
        if (_buyable is not { } b) return;
        if (!IsAlive(priceText) && !IsAlive(button)) return;
        var s = CardState.Of(b, CoinData.PlayerCoinsCount, ExpManager.PlayerLevel);
        var affordable = !s.Top && s.Affordable;
        if (priceText is not null)
        {
            priceText.Text = s.Top ? CardState.MaxText : s.Price.ToString(CultureInfo.InvariantCulture).AddCoinSprite();
            priceText.Color = s.Top || affordable ? Color.White : BuildingCard.PriceRed;
        }
        if (buttonText is not null) buttonText.Text = s.Bought ? UpgradeText : BuyText;
        if (button is not null) button.Interactable = affordable;
        if (cardIcon is not null) cardIcon.Sprite = b.Icon;
        if (cardTypeIcon is not null) cardTypeIcon.Sprite = b.IconType;
        if (cardLevel is not null)
        {
            cardLevel.Text = s.HasLevels ? s.ShownLevel.ToString(CultureInfo.InvariantCulture) : "";
            cardLevel.Transform.Parent?.SceneObject.SetActive(s.HasLevels && s.Bought);
        }
        if (b is Fence fence) ShowStats(fence, s.Top);
        if (s.Top) Close();
    }

    private void ShowStats(Fence fence, bool top)
    {
        var info = fence.StatsInfo;
        var values = info.StatsValues;
        var next = info.NextStats;
        for (var i = 0; i < statsTexts.Length; i++)
        {
            var label = statsTexts[i];
            if (label is null) continue;
            if (values is null || i >= values.Count) { label.Text = ""; continue; }
            var v = values[i].ToString(CultureInfo.InvariantCulture);
            var add = next is not null && i < next.Count ? next[i] : 0;
            label.Text = !top && add >= 1
                ? v + (" +" + add.ToString(CultureInfo.InvariantCulture)).ChangeColorAndSize(IncrementGreen, label.FontSize * 0.8f)
                : v;
        }
    }

    public void OnButtonClick()
    {
        if (_buyable is not { } b) return;
        // A double click must not buy and then upgrade at once: the second press of a pair is the same press.
        var now = Time.UnscaledTime;
        if (now - _lastPressAt < RepeatGuardSeconds) return;
        _lastPressAt = now;
        if (b is Barrack) TutorialManager.SetNewStep(StepBarrackBuy, true);
        if (b.Upgradeable is { } u && b.Bought) u.Upgrade();
        else b.Buy();
    }

    public void Close()
    {
        if (!TutorialManager.TutorialIsCompleted && TutorialManager.StepIndex == StepKeepOpen) return;
        if (activity is null || !activity.IsOpen) return;
        activity.Close();
    }
}
