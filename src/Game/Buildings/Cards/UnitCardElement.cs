/*
 * Shows one barrack's unit and the price of the barrack's next level. Init hooks the price
 * notices, the spawner's announcement and the click, then draws both halves of the card. After
 * that the halves refresh apart: ShowUnit redraws pictures and name when the squad's spawner is
 * announced, while UpdateTexts redraws level, price and arrow on each price notice and raises
 * Updated for the sorter. A click opens the unit upgrade panel for the barrack. The notices are
 * static events, so Release must withdraw them or they keep the card alive.
 */
using System.Globalization;
using Buildings.Types;
using Coins;
using Engine;
using Engine.UI;
using Tutorial;
using Units.Allies;
using Upgrade.BuildingsUpgradeSystem;
using Utils;

namespace UI;

/// <summary>One bought barrack's card: its unit's picture and name, the barrack's shown level and the price of its next upgrade.</summary>
public class UnitCardElement : Behaviour, ISorteringCard
{
    internal const int StepOpenPanel = 13;
    public const string MaxText = "MAX";

    public Image? icon, back, typeIcon;
    public Label? nameText, priceText, levelText;
    public Button? button;
    public SceneObject? upIcon;

    [DoNotCopy] private Barrack? _barrack;
    [DoNotCopy] private bool _isInited;
    [DoNotCopy] private bool _subscribed;
    [DoNotCopy] private Button? _listening;

    public event Action? Updated;

    public Barrack? Barrack => _barrack;

    /// <summary>The upgrade is affordable and possible now.</summary>
    public bool Updatable { get; private set; }

    Transform ISorteringCard.Transform => Transform;
    public int MinLevel => _barrack?.MinLevel ?? 0;
    /// <summary>
    /// With this and MaxLevel fixed at false, KeyOf yields minus the minimum level for a bought
    /// barrack (at least 2): minimum 6 gives -6 and sorts ahead of minimum 4 with -4. A fully
    /// upgraded barrack therefore keeps its place instead of moving to the end.
    /// </summary>
    public bool LevelRequired => false;
    public bool MaxLevel => false;
    public bool IsExpensive => false;
    public bool Bought => _barrack?.Bought ?? false;

    public bool IsInited
    {
        get => _isInited;
        set => _isInited = value;
    }

    public void Init(Barrack barrack)
    {
        if (!_subscribed)
        {
            _subscribed = true;
            PriceWatch.Add(UpdateTexts);
            AlliesSpawnerController.Spawned += OnSpawned;
        }
        if (button is not null && _listening is null)
        {
            _listening = button;
            button.Clicked.AddListener(OpenUpgradePanel);
        }
        _barrack = barrack;
        // The pictures come from the squad's unit; shown at once, and again when its spawner announces it.
        ShowUnit();
        UpdateTexts();
        _isInited = true;
    }

    protected override void OnEnabled()
    {
        if (_barrack is not null) UpdateTexts();
    }

    protected override void OnDestroyed() => Release();

    /// <summary>Withdraws the card's subscriptions and click listener.</summary>
    public void Release()
    {
        if (_subscribed)
        {
            PriceWatch.Remove(UpdateTexts);
            AlliesSpawnerController.Spawned -= OnSpawned;
        }
        // Cleared so that a second call, from the panel or from the card's own destruction,
        // withdraws nothing twice.
        _subscribed = false;
        _listening?.Clicked.RemoveListener(OpenUpgradePanel);
        _listening = null;
    }

    private void OnSpawned(Barrack barrack)
    {
        // The announcement goes out for any barrack, so the card picks out its own by reference.
        if (ReferenceEquals(barrack, _barrack)) ShowUnit();
    }

    private void ShowUnit()
    {
        if (_barrack is null) return;
        var (picture, backSprite, backColor, type) = BarrackSquad.Pictures(_barrack);
        if (icon is not null) icon.Sprite = picture;
        if (back is not null)
        {
            if (backSprite is not null) back.Sprite = backSprite;
            // The colour stands in only when the unit has no background picture; a picture gets
            // white so that it is not tinted.
            back.Color = backSprite is null ? backColor : Color.White;
        }
        if (typeIcon is not null) typeIcon.Sprite = type;
        if (nameText is not null) nameText.Text = BarrackSquad.UnitName(_barrack);
    }

    public void UpdateTexts()
    {
        if (!IsAlive(priceText))
        {
            // Once the label is gone the card lets go of both notices here, and the cleared flag
            // makes a later Release skip them.
            if (_subscribed) PriceWatch.Remove(UpdateTexts);
            _subscribed = false;
            AlliesSpawnerController.Spawned -= OnSpawned;
            return;
        }
        if (_barrack is null) return;
        var (level, price, _, top, _) = _barrack.Levels;
        var coins = CoinData.PlayerCoinsCount;
        // Having exactly the price is enough: 50 coins pay for a price of 50.
        var affordable = coins >= price;
        upIcon?.SetActive(affordable && !top);
        // The first level a barrack can have reads as 1: level 5 with minimum 5 gives 5 - 5 + 1.
        if (levelText is not null) levelText.Text = (level - _barrack.MinLevel + 1).ToString(CultureInfo.InvariantCulture);
        // At the top nothing is left to pay, so the text stays white however few coins there are.
        priceText!.Color = affordable || top ? Color.White : Buildings.BuildingCard.PriceRed;
        priceText.Text = top ? MaxText : price.ToString(CultureInfo.InvariantCulture).AddCoinSprite();
        Updatable = affordable && !top;
        Updated?.Invoke();
    }

    public void OpenUpgradePanel()
    {
        if (_barrack is null) return;
        TutorialManager.SetNewStep(StepOpenPanel, true);
        UnitUpgradePanel.Instance?.OpenUpgrade(_barrack);
    }
}
