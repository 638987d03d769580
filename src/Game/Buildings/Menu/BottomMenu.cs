using System.Globalization;
using Buildings;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Night;
using R3;
using Tutorial;
using WinLose;

namespace UI;

/// <summary>One tab of the bottom menu: its button, caption, panel and count bubble.</summary>
public struct BottomMenuElement
{
    public Button? button;
    /// <summary>The caption; bright while the tab is pressed.</summary>
    public Label? nameText;
    public AnimPanelActivity? activity;
    public SceneObject? bubbleParent;
    public Label? babl;
}

/// <summary>
/// The row of tabs at the bottom of the screen: each tab opens its panel, the units and build tabs
/// count what can be bought now. It hides when a night starts and comes back when the night's
/// result panel closes.
/// </summary>
public class BottomMenu : Behaviour
{
    public const int UnitsTab = 1, BuildTab = 2;
    /// <summary>How far a pressed tab sinks, in canvas units.</summary>
    public const float Move = 20f;
    public const float PressSeconds = 0.3f, ReleaseSeconds = 0.2f;
    public const int HideCheckFrames = 3;
    public const float BubbleDelay = 0.2f;
    /// <summary>A caption at rest stays readable, only dimmer than the pressed tab's.</summary>
    public static readonly Color CaptionPressed = Color.White, CaptionResting = new(1f, 1f, 1f, 0.7f);

    /// <summary>Tutorial steps at which no tab may be pressed.</summary>
    internal static readonly int[] BlockedSteps = [0, 3, 5, 8, 9, 10, 17, 18];
    internal const int StepBuildTab = 4, StepAfterBuildTab = 5, StepUnitsTab = 11, StepAfterUnitsTab = 12, StepAfterClose = 17;

    public static event Action? Opened;
    public static event Action? Closed;

    internal static void RaiseOpened() => Opened?.Invoke();

    internal static void RaiseClosed() => Closed?.Invoke();

    public UnitCardsPanel? unitCardPanel;
    public BuildPanel? buildCardPanel;
    public BottomMenuElement[] elements = [];

    [DoNotCopy] private BottomMenuElement _pressedElement;
    [DoNotCopy] private readonly List<BuildingCard> _buildCards = new();
    [DoNotCopy] private readonly List<UnitCardElement> _unitCards = new();
    [DoNotCopy] private readonly List<(Button button, Action handler)> _clicks = new();
    [DoNotCopy] private AnimPanelActivity? _pressedActivity;

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>The tab pressed now (no button when none).</summary>
    public BottomMenuElement PressedElement => _pressedElement;

    protected override void OnCreated()
    {
        NightController.NightStarted += CloseMenu;
        WinPanel.Closed += OpenMenu;
        LosePanelUI.Closed += OpenMenu;
        if (unitCardPanel is not null) unitCardPanel.NewElementAdded += OnUnitCard;
        if (buildCardPanel is not null) buildCardPanel.NewElementAdded += OnBuildCard;
    }

    protected override void OnDestroyed()
    {
        NightController.NightStarted -= CloseMenu;
        WinPanel.Closed -= OpenMenu;
        LosePanelUI.Closed -= OpenMenu;
        if (unitCardPanel is not null) unitCardPanel.NewElementAdded -= OnUnitCard;
        if (buildCardPanel is not null) buildCardPanel.NewElementAdded -= OnBuildCard;
        foreach (var c in _unitCards) c.Updated -= UpdateUnitBabls;
        foreach (var c in _buildCards) c.Updated -= UpdateBuildBabls;
        _unitCards.Clear();
        _buildCards.Clear();
        foreach (var (button, handler) in _clicks) button.Clicked.RemoveListener(handler);
        _clicks.Clear();
        if (_pressedActivity is not null) _pressedActivity.Closed -= ClosePressedElement;
        _pressedActivity = null;
    }

    protected override void OnFirstFrame()
    {
        GameTime.AfterFrames(HideCheckFrames).Subscribe(_ =>
        {
            if (!TutorialManager.TutorialIsCompleted && TutorialManager.StepIndex == 0) CloseMenu();
        }).AddTo(this);
        if (_clicks.Count == 0)
            for (var i = 0; i < elements.Length; i++)
            {
                if (elements[i].button is not { } button) continue;
                var index = i;
                Action handler = () => OnClickElement(elements[index]);
                button.Clicked.AddListener(handler);
                _clicks.Add((button, handler));
            }
        GameTime.After(BubbleDelay).Subscribe(_ =>
        {
            UpdateUnitBabls();
            UpdateBuildBabls();
        }).AddTo(this);
    }

    private void OnUnitCard(UnitCardElement card)
    {
        _unitCards.Add(card);
        card.Updated += UpdateUnitBabls;
        UpdateUnitBabls();
    }

    private void OnBuildCard(BuildingCard card)
    {
        _buildCards.Add(card);
        card.Updated += UpdateBuildBabls;
        UpdateBuildBabls();
    }

    public void UpdateUnitBabls()
    {
        var n = 0;
        foreach (var c in _unitCards)
            if (IsAlive(c) && c.Updatable) n++;
        SetBubble(UnitsTab, n);
    }

    public void UpdateBuildBabls()
    {
        var n = 0;
        foreach (var c in _buildCards)
            if (IsAlive(c) && c.Updatable) n++;
        SetBubble(BuildTab, n);
    }

    /// <summary>The number in a tab's bubble as shown now; 0 when the bubble is hidden.</summary>
    public int BubbleCount(int tab)
    {
        if (tab < 0 || tab >= elements.Length) return 0;
        var e = elements[tab];
        if (e.bubbleParent is null || !e.bubbleParent.ActiveSelf || e.babl is null) return 0;
        return int.TryParse(e.babl.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    private void SetBubble(int tab, int count)
    {
        if (tab < 0 || tab >= elements.Length) return;
        var e = elements[tab];
        if (e.babl is not null && IsAlive(e.babl)) e.babl.Text = count > 0 ? count.ToString(CultureInfo.InvariantCulture) : "";
        if (e.bubbleParent is not null && IsAlive(e.bubbleParent)) e.bubbleParent.SetActive(count > 0);
    }

    public void OnClickElement(BottomMenuElement element)
    {
        if (element.activity is null || element.button is null) return;
        if (ReferenceEquals(element.button, _pressedElement.button)) return;
        var index = Array.FindIndex(elements, e => ReferenceEquals(e.button, element.button));
        if (!TutorialAllows(index)) return;

        Press(element);
        if (_pressedActivity is not null)
        {
            // Closing the other tab's panel releases that tab at once (its Closed handler).
            _pressedActivity.Close();
        }
        RaiseOpened();
        element.activity.OpenWhenClosing();
        element.activity.Closed += ClosePressedElement;
        _pressedActivity = element.activity;
        _pressedElement = element;
    }

    private static bool TutorialAllows(int index)
    {
        if (TutorialManager.TutorialIsCompleted) return true;
        var step = TutorialManager.StepIndex;
        if (Array.IndexOf(BlockedSteps, step) >= 0) return false;
        switch (step)
        {
            case StepBuildTab:
                if (index != BuildTab) return false;
                TutorialManager.SetNewStep(StepAfterBuildTab, true);
                return true;
            case StepUnitsTab:
                if (index != UnitsTab) return false;
                TutorialManager.SetNewStep(StepAfterUnitsTab, true);
                return true;
            case 6 or 7: return index == BuildTab;
            case StepAfterUnitsTab: return index == UnitsTab;
            default: return true;
        }
    }

    private static void Press(BottomMenuElement element)
    {
        var t = element.button!.Transform;
        t.CompleteTweens();
        t.TweenLocalMoveY(t.LocalPosition.Y - Move, PressSeconds);
        // The children rise as much as the button sinks, so the icon stays put while the tab goes down.
        foreach (var child in t.Children)
        {
            child.CompleteTweens();
            child.TweenLocalMoveY(child.LocalPosition.Y + Move, PressSeconds);
        }
        if (element.nameText is { } caption)
        {
            caption.CompleteTweens();
            caption.TweenColor(CaptionPressed, PressSeconds);
        }
    }

    /// <summary>The pressed tab's panel closed: the tab comes back up.</summary>
    public void ClosePressedElement()
    {
        if (_pressedActivity is not null) _pressedActivity.Closed -= ClosePressedElement;
        _pressedActivity = null;
        var element = _pressedElement;
        if (element.button is { } button && IsAlive(button))
        {
            var t = button.Transform;
            t.CompleteTweens();
            t.TweenLocalMoveY(t.LocalPosition.Y + Move, ReleaseSeconds);
            foreach (var child in t.Children)
            {
                child.CompleteTweens();
                child.TweenLocalMoveY(child.LocalPosition.Y - Move, ReleaseSeconds);
            }
        }
        if (element.nameText is { } caption && IsAlive(caption))
        {
            caption.CompleteTweens();
            caption.TweenColor(CaptionResting, ReleaseSeconds);
        }
        _pressedElement = default;
        TutorialManager.SetNewStep(StepAfterClose, true);
        RaiseClosed();
    }

    /// <summary>Hides the menu; its panels and pop-ups still open go with it, so nothing is bought at night.</summary>
    public void CloseMenu()
    {
        _pressedActivity?.Close();
        OpenPanels.ShutAnimated();
        SceneObject.SetActive(false);
    }

    public void OpenMenu() => SceneObject.SetActive(true);
}
