using System.Globalization;
using Coins;
using DSystem.Attributes;
using Engine;
using Engine.UI;
using R3;
using UI;

namespace WinLose;

/// <summary>
/// The panel shown after a lost night: two seconds after the loss it shows half the night's coins and
/// announces that it opened (the coins are promised from then on). Its button pays them and closes it;
/// its closing reloads the scene so the same night is fought again.
/// </summary>
[Inject]
public class LosePanelUI : Behaviour, IResultPanel
{
    public const float OpenDelay = 2f;

    public static event Action? Opened;
    public static event Action? Closed;

    /// <summary>The panel's button was pressed: the plain reward is paid.</summary>
    public static event Action? CloseWithoutReward;

    public Label? coinText;
    /// <summary>Pays the plain reward and closes the panel.</summary>
    public Button? resetButton;
    /// <summary>Shows and hides the panel itself.</summary>
    public AnimPanelActivity? activity;

    [DoNotCopy] private Button? _listening;
    [DoNotCopy] private bool _open;

    public bool IsOpen => _open;

    protected override void OnCreated()
    {
        WinLoseManager.GameLost += OpenLater;
        if (resetButton is not null)
        {
            _listening = resetButton;
            resetButton.Clicked.AddListener(ResetGameButtonClick);
        }
    }

    protected override void OnDestroyed()
    {
        WinLoseManager.GameLost -= OpenLater;
        _listening?.Clicked.RemoveListener(ResetGameButtonClick);
        _listening = null;
    }

    private void OpenLater() => GameTime.After(OpenDelay).Subscribe(_ => Open()).AddTo(this);

    private void Open()
    {
        if (_open) return;
        if (coinText is not null) coinText.Text = GiveCoin.CountOnLose.ToString(CultureInfo.InvariantCulture);
        _open = true;
        if (IsAlive(activity)) activity!.OpenWhenClosing();
        RaiseOpened();
    }

    public void ResetGameButtonClick()
    {
        if (!_open) return;
        RaiseCloseWithoutReward();
        Close();
    }

    /// <summary>Closes the panel once: a second close (the ad's after the button's) would pay and reload again.</summary>
    public void Close()
    {
        if (!_open) return;
        _open = false;
        RaiseClosed();
        if (IsAlive(activity)) activity!.Close();
    }

    internal static void RaiseOpened() => Opened?.Invoke();

    internal static void RaiseClosed() => Closed?.Invoke();

    internal static void RaiseCloseWithoutReward() => CloseWithoutReward?.Invoke();
}
