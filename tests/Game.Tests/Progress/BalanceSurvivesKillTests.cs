using System.Diagnostics;
using Coins;
using Engine.Persistence;

namespace Game.Tests.Progress;

public sealed class BalanceSurvivesKillTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "nightkeep-coins-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Prefs.UseMemory();
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Coins_earned_before_the_game_is_killed_are_there_on_the_next_start()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "CoinWriter.dll");
        Assert.True(File.Exists(writer), $"{writer} was not built next to the tests");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { writer, "--data-dir", _dataDir }) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;

        var last = 0;
        try
        {
            while (last < 200)
            {
                var line = child.StandardOutput.ReadLine();
                if (line is null) Assert.Fail("the coin writer stopped early: " + child.StandardError.ReadToEnd());
                var balance = int.Parse(line);
                Assert.Equal(last + 1, balance);
                last = balance;
            }
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        // Balances already in the pipe were committed too.
        for (var line = child.StandardOutput.ReadLine(); line is not null; line = child.StandardOutput.ReadLine())
            if (int.TryParse(line, out var b)) last = b;

        Prefs.OpenFile(Path.Combine(_dataDir, Prefs.DefaultFileName));
        Assert.Null(Prefs.StartupNotice);
        // The coin being added when the kill came may have been committed without being printed.
        Assert.InRange(CoinData.PlayerCoinsCount, last, last + 1);
    }
}
