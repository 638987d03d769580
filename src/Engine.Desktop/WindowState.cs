using System.Diagnostics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Follows the window's windowed size and its full-screen state, and reports a change once it has
/// settled (a drag of the window's edge makes many sizes in a row; only the last is worth keeping),
/// and once more as the window closes if anything is still unreported.
/// </summary>
internal sealed class WindowState
{
    private const double SettleSeconds = 0.5;

    private readonly Action<int, int, bool>? _changed;
    private (int W, int H, bool Full) _reported;
    private (int W, int H, bool Full) _seen;
    private readonly Stopwatch _since = new();

    /// <summary><paramref name="asked"/>: the state the window was asked to open in, so a window the monitor made smaller counts as a change.</summary>
    public WindowState(Action<int, int, bool>? changed, (int W, int H, bool Full) asked)
    {
        _changed = changed;
        _reported = asked;
        _seen = Read((asked.W, asked.H, false));
        _since.Start();
    }

    public static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    /// <summary>
    /// Opens at no more than the monitor's size: a size kept from a larger monitor would leave the
    /// window's edges and its title bar out of reach.
    /// </summary>
    public static void ClampToMonitor()
    {
        var m = Raylib.GetCurrentMonitor();
        var (mw, mh) = (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        if (mw <= 0 || mh <= 0) return;
        var (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (w <= mw && h <= mh) return;
        Raylib.SetWindowSize(Math.Min(w, mw), Math.Min(h, mh));
        Raylib.SetWindowPosition(Math.Max(0, (mw - Math.Min(w, mw)) / 2), Math.Max(0, (mh - Math.Min(h, mh)) / 2));
    }

    /// <summary>Called once per frame.</summary>
    public void Poll()
    {
        if (_changed is null) return;
        var now = Read(_seen);
        if (now != _seen) { _seen = now; _since.Restart(); }
        if (_seen != _reported && _since.Elapsed.TotalSeconds >= SettleSeconds) Report();
    }

    /// <summary>As the window closes: what has not been reported yet is reported now.</summary>
    public void Close()
    {
        if (_changed is null) return;
        _seen = Read(_seen);
        if (_seen != _reported) Report();
    }

    private void Report()
    {
        _reported = _seen;
        _changed?.Invoke(_seen.W, _seen.H, _seen.Full);
    }

    // In full screen the window has the monitor's size; the windowed size is the one from before.
    private static (int, int, bool) Read((int W, int H, bool Full) last) =>
        IsFullScreen ? (last.W, last.H, true) : (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
}
