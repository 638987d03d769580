using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Bench;

/// <summary>
/// Launch to the first frame a returning player can play in: the built game is started a few times
/// in a row on a data folder that has seen the opening and answered the consent dialog, and the
/// game's own log says when the loading screen and then the game scene were first shown. Needs a
/// display (xvfb-run -a). STARTUP_EXE names another executable (a published one), STARTUP_RUNS the
/// number of runs.
/// </summary>
public sealed partial class StartupBench : IBenchmark
{
    public string Name => "startup";
    public string Description => "launch to the first frame of the loading screen and of the game scene, over several runs of the built game (needs a display)";

    [GeneratedRegex(@"Scene (\S+) first shown (\d+) ms")]
    private static partial Regex Shown();

    public void Run()
    {
        var exe = Environment.GetEnvironmentVariable("STARTUP_EXE") ?? FindExecutable();
        if (exe is null || !File.Exists(exe))
        {
            Console.WriteLine("startup: no built game found; build it (dotnet build -c Release src/App) or set STARTUP_EXE.");
            return;
        }
        var runs = int.TryParse(Environment.GetEnvironmentVariable("STARTUP_RUNS"), out var r) ? Math.Max(1, r) : 7;
        var data = Path.Combine(Path.GetTempPath(), $"nightkeep-startup-{Environment.ProcessId}");
        Directory.CreateDirectory(data);
        try
        {
            // The first run writes a returning player's progress and warms the disk cache; it is not counted.
            Launch(exe, data, "--progress", "consent:1,cutscene:1", "--frames", "240");
            var byScene = new Dictionary<string, List<double>>();
            for (var i = 0; i < runs; i++)
            {
                foreach (var (scene, ms) in Launch(exe, data, "--frames", "240"))
                {
                    if (!byScene.TryGetValue(scene, out var list)) byScene[scene] = list = new List<double>();
                    list.Add(ms);
                }
            }
            var loadAvg = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
            Console.WriteLine($"startup: {exe}, {runs} runs, {Environment.ProcessorCount} cores, load average {loadAvg}");
            foreach (var (scene, list) in byScene)
            {
                list.Sort();
                Console.WriteLine($"startup: scene {scene} first shown: median {list[list.Count / 2]:F0} ms (from {list[0]:F0} to {list[^1]:F0})");
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    private static List<(string scene, double ms)> Launch(string exe, string data, params string[] extra)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--offline", "--data-dir", data }.Concat(extra)) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = new List<(string, double)>();
        void Read(string? line)
        {
            if (line is null || Shown().Match(line) is not { Success: true } m) return;
            lock (output) output.Add((m.Groups[1].Value, double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)));
        }
        p.OutputDataReceived += (_, e) => Read(e.Data);
        p.ErrorDataReceived += (_, e) => Read(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(60_000)) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return output;
    }

    private static string? FindExecutable()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "App", "bin", "Release", "net10.0", "nightkeep");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
