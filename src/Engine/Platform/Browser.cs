using System.ComponentModel;
using System.Diagnostics;

namespace Engine;

/// <summary>
/// Opens web pages in the player's browser. Only absolute http and https addresses are passed on, and
/// always as one argument of an argument list, never through a shell, so an address cannot smuggle in
/// options or commands.
/// </summary>
public static class Browser
{
    /// <summary>
    /// Starts the process; true when it started. Until the host calls <see cref="UseSystemBrowser"/>
    /// nothing is launched (the address is only logged), so a test pressing a link button opens no browser.
    /// </summary>
    public static Func<ProcessStartInfo, bool> Launcher { get; set; } = LogOnly;

    public static void UseSystemBrowser() => Launcher = SystemLaunch;

    /// <summary>Opens <paramref name="url"/>; false (with a warning) when it is refused or no browser could be started.</summary>
    public static bool Open(string? url)
    {
        var uri = Web.HttpAddress(url);
        if (uri is null)
        {
            Log.Warning($"Browser: refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        var start = StartInfo(uri.AbsoluteUri);
        try
        {
            if (Launcher(start)) return true;
            Log.Warning($"Browser: {start.FileName} did not start for {uri.AbsoluteUri}.");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            Log.Warning($"Browser: {start.FileName} could not be started for {uri.AbsoluteUri}: {e.Message}");
        }
        return false;
    }

    /// <summary>The command that opens an address on this system.</summary>
    public static ProcessStartInfo StartInfo(string address)
    {
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo("rundll32.exe");
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS())
        {
            start = new ProcessStartInfo("open");
        }
        else
        {
            start = new ProcessStartInfo("xdg-open");
        }
        start.ArgumentList.Add(address);
        start.UseShellExecute = false;
        start.CreateNoWindow = true;
        return start;
    }

    private static bool LogOnly(ProcessStartInfo start)
    {
        Log.Info($"Browser: not opening {start.ArgumentList[^1]} (no system browser in this run).");
        return true;
    }

    private static bool SystemLaunch(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
        return process is not null;
    }
}
