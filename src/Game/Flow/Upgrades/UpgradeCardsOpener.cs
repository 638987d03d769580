using Coins;
using Engine;
using Night;
using Progress;
using R3;
using WinLose;

namespace Upgrade;

/// <summary>
/// Offers the upgrade cards once per player level gained from a won night: the levels risen during
/// the night, and those the night's reward brings as its stars land after the win panel closed.
/// Levels from anything else (a quest's prize by day) offer nothing.
/// </summary>
public class UpgradeCardsOpener : Behaviour
{
    public PlayerUpgrade? panel;

    [DoNotCopy] private int _levelAtNightStart;
    [DoNotCopy] private bool _inNight;
    [DoNotCopy] private bool _afterWin;

    /// <summary>A developer aid: picks owed when the scene opens, so the panel can be looked at without a night.</summary>
    public static int PreviewPending { get; set; }

    /// <summary>Picks still owed to the player.</summary>
    public int Pending { get; private set; }

    protected override void OnCreated()
    {
        NightController.NightStarted += NightStarted;
        WinPanel.Closed += WinClosed;
        LosePanelUI.Closed += LoseClosed;
        ExpManager.LevelUpped += LevelUpped;
        if (panel is not null) panel.Picked += OpenNextLater;
    }

    protected override void OnDestroyed()
    {
        NightController.NightStarted -= NightStarted;
        WinPanel.Closed -= WinClosed;
        LosePanelUI.Closed -= LoseClosed;
        ExpManager.LevelUpped -= LevelUpped;
        if (panel is not null) panel.Picked -= OpenNextLater;
    }

    protected override void OnFirstFrame()
    {
        if (PreviewPending <= 0) return;
        Pending = PreviewPending;
        PreviewPending = 0;
        TryOpen();
    }

    private void NightStarted()
    {
        _levelAtNightStart = ExpManager.PlayerLevel;
        _inNight = true;
        _afterWin = false;
    }

    private void WinClosed()
    {
        if (!_inNight) return;
        _inNight = false;
        _afterWin = true;
        Pending += Math.Max(0, ExpManager.PlayerLevel - _levelAtNightStart);
        TryOpen();
    }

    private void LoseClosed()
    {
        _inNight = false;
        _afterWin = false;
    }

    private void LevelUpped()
    {
        // During the night the win panel's close counts the rise; after it, only the night's own
        // reward, which is still promised while its stars are in the air.
        if (!_afterWin || PrefsKeys.GonnaGiveExpCount.Read() <= 0) return;
        Pending++;
        TryOpen();
    }

    // A frame later: the pick's own handlers finish before the next offer pauses the game again.
    private void OpenNextLater() => GameTime.AfterFrames(1).Subscribe(_ => TryOpen()).AddTo(this);

    private void TryOpen()
    {
        if (Pending <= 0 || !IsAlive(panel) || panel!.IsOpen || NightController.IsNight) return;
        if (panel.EnableUpgradeCards()) Pending--;
        else Pending = 0;
    }
}
