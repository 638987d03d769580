using Engine;
using Night;
using WinLose;

namespace Units;

/// <summary>
/// Passes the night's start and end (and a lost game), and the day's start, on to every unit that is
/// switched on. Units come and go by the hundred in a night; a class-wide event re-copies its whole
/// list on every add and remove, so the units join these allocation-free lists instead, and each list
/// holds its one subscription to the notifications only while anyone is listening.
/// </summary>
internal static class FightSignals
{
    private static readonly Relay Starters = new(h => NightController.NightStarted += h, h => NightController.NightStarted -= h);
    private static readonly Relay Stoppers = new(
        h => { NightController.NightEnded += h; WinLoseManager.GameLost += h; },
        h => { NightController.NightEnded -= h; WinLoseManager.GameLost -= h; });
    private static readonly Relay NightEnds = new(h => NightController.NightEnded += h, h => NightController.NightEnded -= h);
    private static readonly Relay DayStarts = new(h => NightController.DayStarted += h, h => NightController.DayStarted -= h);

    public static int Listeners => Starters.Count;

    /// <summary>Listeners to the night's end and the day's start (allies heal and go home).</summary>
    public static int DayListeners => DayStarts.Count;

    public static void Join(Action start, Action stop)
    {
        Starters.Join(start);
        Stoppers.Join(stop);
    }

    public static void Leave(Action start, Action stop)
    {
        Starters.Leave(start);
        Stoppers.Leave(stop);
    }

    public static void JoinDays(Action nightEnded, Action dayStarted)
    {
        NightEnds.Join(nightEnded);
        DayStarts.Join(dayStarted);
    }

    public static void LeaveDays(Action nightEnded, Action dayStarted)
    {
        NightEnds.Leave(nightEnded);
        DayStarts.Leave(dayStarted);
    }

    private sealed class Relay(Action<Action> hook, Action<Action> unhook)
    {
        private readonly CallbackList _list = new(64);
        private Action? _raise;
        private bool _hooked;

        public int Count => _list.Count;

        public void Join(Action handler)
        {
            _list.Add(handler);
            if (_hooked) return;
            _hooked = true;
            hook(_raise ??= _list.Invoke);
        }

        public void Leave(Action handler)
        {
            _list.Remove(handler);
            if (!_hooked || _list.Count > 0) return;
            _hooked = false;
            unhook(_raise!);
        }
    }
}
