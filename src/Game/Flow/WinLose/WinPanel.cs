using System.Globalization;
using Coins;
using Engine;
using Engine.UI;
using R3;
using Tutorial;
using UI;

namespace WinLose;

/// <summary>
/// The panel shown after a won night: a second after the win it shows the night's coins and
/// experience and announces that it opened (the rewards are promised from then on); its continue
/// button pays the plain reward and closes it.
/// </summary>
public class WinPanel : Behaviour, IResultPanel
{
    public const float OpenDelay = 1f;
    internal const int StepResumedA = 3, StepResumedB = 10, StepAfterPanel = 19;

    public static event Action? Opened;

    /// <summary>Closed by its button or by its ad offer.</summary>
    public static event Action? Closed;

    /// <summary>The continue button was pressed: the plain reward is paid.</summary>
    public static event Action? ClosedWithoutReward;

    public Button? continueButton;
    public Label? coinText;
    public Label? expText;
    /// <summary>Shows and hides the panel itself.</summary>
    public AnimPanelActivity? activity;

    [DoNotCopy] private Button? _listening;
    [DoNotCopy] private bool _open;

    public bool IsOpen => _open;

    protected override void OnCreated()
    {
        WinLoseManager.GameWon += OpenLater;
        if (continueButton is not null)
        {
            _listening = continueButton;
            continueButton.Clicked.AddListener(Continue);
        }
    }

    protected override void OnDestroyed()
    {
        WinLoseManager.GameWon -= OpenLater;
        _listening?.Clicked.RemoveListener(Continue);
        _listening = null;
    }

    private void OpenLater() => GameTime.After(OpenDelay).Subscribe(_ => Open()).AddTo(this);

    private void Open()
    {
        if (_open) return;
        // Both amounts are read now, after the won night raised the count they depend on.
        if (coinText is not null) coinText.Text = GiveCoin.Count.ToString(CultureInfo.InvariantCulture);
        if (expText is not null) expText.Text = GiveXp.Count.ToString(CultureInfo.InvariantCulture);
        _open = true;
        if (IsAlive(activity)) activity!.OpenWhenClosing();
        RaiseOpened();
    }

    public void Continue()
    {
        if (!_open) return;
        RaiseClosedWithoutReward();
        Close();
    }

    /// <summary>Closes the panel once; a second close (the ad's after the button's) would pay the night again.</summary>
    public void Close()
    {
        if (!_open) return;
        _open = false;
        TutorialManager.Resume(StepResumedA);
        TutorialManager.Resume(StepResumedB);
        TutorialManager.SetNewStep(StepAfterPanel, true);
        if (IsAlive(activity)) activity!.Close();
        RaiseClosed();
    }

    internal static void RaiseOpened() => Opened?.Invoke();

    internal static void RaiseClosed() => Closed?.Invoke();

    internal static void RaiseClosedWithoutReward() => ClosedWithoutReward?.Invoke();
}
