/*
 * Shows one buyable building and keeps that view in step with coins, experience and player level.
 * Init binds the building, hooks the click and the shared price notices, and draws once; after
 * that each notice runs UpdatePrices, which takes a fresh CardState and copies it into the
 * widgets. Updated then tells the sorter that the order may have changed, and a click hands the
 * building to the upgrade panel. Release has to run at the end, because the price notices are
 * static events that would otherwise keep the card alive.
 */
using Buildings.Types;
using Coins;
using Engine;
using Engine.UI;
using Tutorial;
using UI;
using Upgrade.BuildingsUpgradeSystem;

namespace Buildings;

/// <summary>One building's card in the build panel: name, picture, price or state, level badge and stickers.</summary>
public class BuildingCard : Behaviour, ISorteringCard
{
    internal const int StepBarrackCard = 6;

    public static readonly Color PriceWhite = Color.White, PriceRed = new(0.95f, 0.22f, 0.2f);

    public Label? nameText;
    public Label? priceText;
    /// <summary>The level badge is this label's parent.</summary>
    public Label? levelText;
    public Image? icon;
    public Image? iconType;
    public Button? buyButton;
    public SceneObject? upIcon;
    public SceneObject? lockIcon;
    public SceneObject? newSticker;

    [DoNotCopy] private IBuyable? _buyable;
    [DoNotCopy] private bool _isInited;
    [DoNotCopy] private bool _subscribed;
    /// <summary>
    /// The button that actually got the listener: a repeated Init adds no second one, and Release
    /// removes it from that same button even if buyButton has changed.
    /// </summary>
    [DoNotCopy] private Button? _listening;

    public event Action? Updated;

    public IBuyable? Building => _buyable;

    /// <summary>The card can be acted on now.</summary>
    public bool Updatable { get; private set; }

    /// <summary>What the card showed at its last refresh.</summary>
    public CardState State { get; private set; }

    Transform ISorteringCard.Transform => Transform;
    public int MinLevel => _buyable?.MinLevel ?? 0;
    /// <summary>
    /// Reaching the level is enough: with MinLevel 5, a player at level 5 gets false and one at
    /// level 4 gets true.
    /// </summary>
    public bool LevelRequired => ExpManager.PlayerLevel < MinLevel;

    public bool MaxLevel
    {
        get
        {
            if (_buyable is null) return false;
            var u = _buyable.Upgradeable;
            // A barrack counts as finished once bought, whatever its level, so KeyOf gives it
            // 10000 and it sorts behind the cards still on offer; another building with levels
            // finishes only when they are maxed.
            return u is not null && _buyable is not Barrack ? u.Levels.maxed : _buyable.Bought;
        }
    }

    public bool IsExpensive
    {
        get
        {
            if (_buyable is null) return false;
            var u = _buyable.Upgradeable;
            var price = u is not null && _buyable is not Barrack ? u.Levels.price : _buyable.BuyPrice;
            return CoinData.PlayerCoinsCount < price;
        }
    }

    public bool Bought => _buyable?.Bought ?? false;

    public bool IsInited
    {
        get => _isInited;
        set => _isInited = value;
    }

    public void Init(IBuyable buyable)
    {
        Subscribe();
        if (buyButton is not null && _listening is null)
        {
            _listening = buyButton;
            buyButton.Clicked.AddListener(OnClick);
        }
        _buyable = buyable;
        if (iconType is not null) iconType.Sprite = buyable.IconType;
        if (nameText is not null) nameText.Text = buyable.BuildingName;
        _isInited = true;
        UpdatePrices();
    }

    protected override void OnEnabled()
    {
        if (_buyable is not null) UpdatePrices();
    }

    protected override void OnDestroyed() => Release();

    /// <summary>Withdraws the card's subscriptions and click listener.</summary>
    public void Release()
    {
        // Both halves check what is still attached, so the panel and the card's own destruction
        // may each call this.
        Unsubscribe();
        _listening?.Clicked.RemoveListener(OnClick);
        _listening = null;
    }

    public void UpdatePrices()
    {
        // A card whose labels went with the scene has nothing left to show.
        if (!IsAlive(priceText))
        {
            Unsubscribe();
            return;
        }
        if (_buyable is null) return;

        var s = CardState.Of(_buyable, CoinData.PlayerCoinsCount, ExpManager.PlayerLevel);
        State = s;
        // Levels are shown counted from the building's minimum: level 7 with minimum 5 reads 7 - 5
        // + 1 = 3.
        if (s.HasLevels && levelText is not null) levelText.Text = s.ShownLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        priceText!.Text = s.PriceText;
        priceText.Color = s.PriceIsRed ? PriceRed : PriceWhite;

        levelText?.Transform.Parent?.SceneObject.SetActive(s.ShowLevelBadge);
        upIcon?.SetActive(s.ShowUpArrow);
        newSticker?.SetActive(s.ShowNewSticker);
        lockIcon?.SetActive(s.ShowLock);
        if (buyButton is not null) buyButton.Interactable = s.Interactable;
        // A building with no greyed picture falls back to its colour one.
        if (icon is not null) icon.Sprite = s.Greyed ? _buyable.BwIcon ?? _buyable.Icon : _buyable.Icon;

        // Set before the event is raised, so listeners read the new value.
        Updatable = s.Updatable;
        Updated?.Invoke();
    }

    public void OnClick()
    {
        if (_buyable is null) return;
        if (_buyable is Barrack) TutorialManager.SetNewStep(StepBarrackCard, true);
        BuildingUpgradePanel.Instance?.OpenUpgrade(_buyable);
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        PriceWatch.Add(UpdatePrices);
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        PriceWatch.Remove(UpdatePrices);
    }
}
