using System.Diagnostics;

namespace Game.Tests;

/// <summary>
/// Runs the built executable in its own process, in a scratch folder, with its data directory and
/// XDG_DATA_HOME inside that folder so no flag can reach the player's real saved progress.
/// </summary>
public sealed class GameProcess : IDisposable
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("nightkeep-run-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }

    public (int ExitCode, string Output, string Errors) Run(bool withDisplay, params string[] args) => RunFor(TimeSpan.FromMinutes(3), withDisplay, args);

    /// <summary>As <see cref="Run"/>, for runs that take longer than a few minutes (the soak).</summary>
    public (int ExitCode, string Output, string Errors) RunFor(TimeSpan limit, bool withDisplay, params string[] args)
    {
        using var p = Start(withDisplay, args);
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The game did not exit after its frames.");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the game and leaves it running; the caller reads its output and ends it.</summary>
    public Process Start(bool withDisplay, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "nightkeep.dll");
        Assert.True(File.Exists(dll), $"nightkeep.dll not found next to the tests ({dll}).");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = Dir,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!args.Contains("--data-dir"))
        {
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(Path.Combine(Dir, "data"));
        }
        // Tests never reach the network, the game's start-up lookup included; the simulator never does.
        if (args.FirstOrDefault() != "simulate") psi.ArgumentList.Add("--offline");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Dir, "xdg");
        if (!withDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        return Process.Start(psi)!;
    }
}
