using System.Diagnostics;
using Engine.Persistence;

namespace Game.Tests;

/// <summary>
/// A game process that a test kills mid-run, writing to a data folder of its own: the writer programs
/// built next to the tests play some of the game and say on their output what they have saved.
/// </summary>
public sealed class KilledGame : IDisposable
{
    public string DataDir { get; }

    public string StoreFile => Path.Combine(DataDir, Prefs.DefaultFileName);

    public KilledGame(string name) => DataDir = Path.Combine(Path.GetTempPath(), $"nightkeep-{name}-" + Guid.NewGuid().ToString("N"));

    /// <summary>Starts <paramref name="writerDll"/> with <c>--data-dir</c> and this folder, its output and errors readable.</summary>
    public Process Start(string writerDll)
    {
        var writer = Path.Combine(AppContext.BaseDirectory, writerDll);
        Assert.True(File.Exists(writer), $"{writer} was not built next to the tests");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { writer, "--data-dir", DataDir }) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    public void Dispose()
    {
        Prefs.UseMemory();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}
