using Engine;
using Night;
using WinLose;

namespace Units;

/// <summary>
/// Passes the night's start and end (and a lost game) on to every unit that is switched on. Units
/// come and go by the hundred in a night; a class-wide event re-copies its whole list on every add and
/// remove, so the units join these allocation-free lists instead, and the lists hold the one
/// subscription to each notification only while any unit is listening.
/// </summary>
internal static class FightSignals
{
    private static readonly CallbackList Starters = new(), Stoppers = new();
    private static readonly Action RaiseStart = Starters.Invoke, RaiseStop = Stoppers.Invoke;
    private static bool _hooked;

    public static int Listeners => Starters.Count;

    public static void Join(Action start, Action stop)
    {
        Starters.Add(start);
        Stoppers.Add(stop);
        if (_hooked) return;
        _hooked = true;
        NightController.NightStarted += RaiseStart;
        NightController.NightEnded += RaiseStop;
        WinLoseManager.GameLost += RaiseStop;
    }

    public static void Leave(Action start, Action stop)
    {
        Starters.Remove(start);
        Stoppers.Remove(stop);
        if (!_hooked || Starters.Count > 0) return;
        _hooked = false;
        NightController.NightStarted -= RaiseStart;
        NightController.NightEnded -= RaiseStop;
        WinLoseManager.GameLost -= RaiseStop;
    }
}
