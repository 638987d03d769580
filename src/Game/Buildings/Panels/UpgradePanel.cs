using System.Globalization;
using Buildings;
using Coins;
using DSystem.Attributes;
using DSystem.Interfaces;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Tutorial;
using UI;
using Utils;

namespace Upgrade.BuildingsUpgradeSystem;

/// <summary>
/// A panel that upgrades one building and shows a live model of what it gives: the stats with what
/// the next upgrade adds, the price and the upgrade buttons.
/// </summary>
[Inject]
public abstract class UpgradePanel : Behaviour, IDisableInitialize
{
    internal const int StepKeepOpenA = 13, StepKeepOpenB = 14, StepAfterClose = 16;
    public static readonly Color IncrementGreen = CardState.IncrementGreen;
    /// <summary>The stat's value: dark, since the panel is light (white would vanish on it).</summary>
    public static readonly Color ValueColor = Engine.UI.UiFactory.TextDark;

    public AnimPanelActivity? panel;
    public Button[] upgradeButtons = [];
    public Label[] statsTexts = [];
    public Label[] statsNamesTexts = [];
    public Label? upgradePrice;
    public ParticleEffect? levelUpFX;

    [DoNotCopy] protected IUpgradeable? Upgradeable;
    [DoNotCopy] protected SceneObject? DemoVisual;
    [DoNotCopy] private IUpgradeable? _watching;
    [DoNotCopy] private bool _subscribed;
    [DoNotCopy] private AnimPanelActivity? _closedWatch;
    [DoNotCopy] private readonly List<Button> _listening = new();

    /// <summary>The building shown last.</summary>
    public IUpgradeable? Shown => Upgradeable;

    /// <summary>The live model shown now, or null.</summary>
    public SceneObject? Demo => DemoVisual;

    public bool IsOpen => panel is not null && panel.IsOpen;

    public virtual void Initialize()
    {
        AnimPanelActivity.ComeAlive(SceneObject);
        if (!_subscribed)
        {
            _subscribed = true;
            // Refreshed open or not, so it is right the moment it opens.
            PriceWatch.Add(UpdateTexts);
        }
        if (_listening.Count == 0)
            foreach (var b in upgradeButtons)
                if (b is not null)
                {
                    b.Clicked.AddListener(UpgradeClicked);
                    _listening.Add(b);
                }
        if (panel is not null && _closedWatch is null)
        {
            _closedWatch = panel;
            panel.Closed += OnPanelClosed;
        }
    }

    protected override void OnEnabled()
    {
        if (Upgradeable is not null) ChangeUpdatable();
    }

    protected override void OnDestroyed()
    {
        foreach (var b in _listening) b.Clicked.RemoveListener(UpgradeClicked);
        _listening.Clear();
        if (_subscribed) PriceWatch.Remove(UpdateTexts);
        _subscribed = false;
        if (_closedWatch is not null) _closedWatch.Closed -= OnPanelClosed;
        _closedWatch = null;
        Watch(null);
    }

    public void OpenUpgrade(IUpgradeable upgradeable)
    {
        Upgradeable = upgradeable;
        Watch(upgradeable);
        SceneObject.SetActive(true);
        panel?.OpenWhenClosing();
        UpdateDemoVisual();
        UpdateTexts();
    }

    // The demo is rebuilt after each upgrade of the building shown, and only of that one.
    private void Watch(IUpgradeable? upgradeable)
    {
        if (ReferenceEquals(_watching, upgradeable)) return;
        if (_watching is not null) _watching.OnUpgrade -= UpdateDemoVisual;
        _watching = upgradeable;
        if (upgradeable is not null) upgradeable.OnUpgrade += UpdateDemoVisual;
    }

    public void UpdateTexts()
    {
        if (Upgradeable is not { } u) return;
        var (_, price, _, top, _) = u.Levels;
        var coins = CoinData.PlayerCoinsCount;
        foreach (var b in upgradeButtons)
            if (b is not null) b.Interactable = coins >= price && !top;
        if (upgradePrice is not null) upgradePrice.Text = top ? CardState.MaxText : price.ToString(CultureInfo.InvariantCulture).AddCoinSprite();

        var stats = u.StatsInfo;
        for (var i = 0; i < statsTexts.Length; i++)
        {
            var label = statsTexts[i];
            if (label is null) continue;
            var has = stats.StatsValues is { } values && i < values.Count;
            label.Transform.Parent?.SceneObject.SetActive(has);
            if (!has) continue;
            var v = stats.StatsValues![i].ToString(CultureInfo.InvariantCulture);
            var add = stats.NextStats is { } next && i < next.Count ? next[i] : 0;
            label.Text = i <= 1 && !top
                ? v.ChangeColor(ValueColor) + ("+" + add.ToString(CultureInfo.InvariantCulture)).ChangeColorAndSize(IncrementGreen, label.FontSize / 1.3f)
                : v;
            if (i < statsNamesTexts.Length && statsNamesTexts[i] is { } name)
                name.Text = (stats.StatsNames is { } names && i < names.Count ? names[i] : DefaultStatName(i)) + ":";
        }
        ChangeUpdatable();
    }

    // Stat 0 is always hit points and stat 1 damage, so a building that names none still reads right.
    private static string DefaultStatName(int i) => i switch { StatsInfo.HitPoints => "Health", StatsInfo.Damage => "Damage", _ => "" };

    public void ChangeUpdatable()
    {
        if (Upgradeable is not { } u || upgradePrice is null) return;
        var (_, price, _, top, _) = u.Levels;
        upgradePrice.Color = CoinData.PlayerCoinsCount < price && !top ? BuildingCard.PriceRed : Color.White;
    }

    /// <summary>The panel's close button (and Escape); held open while the tutorial explains the upgrade.</summary>
    public void Close()
    {
        if (!TutorialManager.TutorialIsCompleted && TutorialManager.StepIndex is StepKeepOpenA or StepKeepOpenB) return;
        TutorialManager.SetNewStep(StepAfterClose, true);
        panel?.Close();
    }

    /// <summary>The upgrade buttons' press.</summary>
    public abstract void UpgradeClicked();

    /// <summary>Rebuilds the live model of the building shown.</summary>
    public abstract void UpdateDemoVisual();

    // Closed, the panel neither keeps a model nor rebuilds one when the building is upgraded from elsewhere.
    private void OnPanelClosed()
    {
        Watch(null);
        ReleaseDemo();
    }

    /// <summary>The panel closed: its live model goes, so opening it many times keeps one model at most.</summary>
    protected virtual void ReleaseDemo()
    {
        if (DemoVisual is not null && !DemoVisual.IsDestroyed) SceneObject.Destroy(DemoVisual);
        DemoVisual = null;
    }
}
