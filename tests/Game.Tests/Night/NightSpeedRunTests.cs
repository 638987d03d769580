using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Game.Tests.Night;

/// <summary>
/// A whole night fought by the executable's headless host, once at each speed in its own process
/// (one seed, the whole base of level 0 bought, the battle button tapped by script), compared step for step.
/// </summary>
[Collection(ChildProcesses.Collection)]
public sealed class NightSpeedRunTests : IDisposable
{
    private readonly GameProcess _game = new();

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        _game.Dispose();
    }

    private sealed record Run(string Frames, string Steps, string State, string Result, int Night, int Coins, int PendingCoins);

    private Run Fight(int night, int speed, int steps)
    {
        var data = Path.Combine(_game.Dir, "x" + speed);
        var (code, output, errors) = _game.Run(false, "--headless", "--seed", "7", "--data-dir", data, "--level", "0",
            "--progress", $"night:{night},tutorial:1000,consent:1,cutscene:1", "--prebuy", "all",
            // The battle button's middle, bottom right of the window.
            "--script-taps", "0.926:0.708@10", "--speed", speed.ToString(CultureInfo.InvariantCulture), "--steps", steps.ToString(CultureInfo.InvariantCulture));
        Assert.True(code == 0, errors);
        var line = Regex.Match(output, @"Ran (\d+) frames; scene Game \(#2\); (\d+) steps; state ([0-9a-f]{16})");
        Assert.True(line.Success, output);
        // The night's end as the analytics stand-in reports it: "Level End 8 True" for a win.
        var result = Regex.Match(errors, @"Level End (\d+) (True|False)");
        Assert.True(result.Success, $"night {night} at x{speed} did not end within {steps} steps\n{errors}");

        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        using (var db = new SqliteConnection($"Data Source={Path.Combine(data, "prefs.db")};Mode=ReadOnly"))
        {
            db.Open();
            using var read = db.CreateCommand();
            read.CommandText = "SELECT key, value FROM prefs WHERE key IN ('NightCount', 'PlayerCoins', 'GonnaGiveCoinCount');";
            using var rows = read.ExecuteReader();
            while (rows.Read()) values[rows.GetString(0)] = Convert.ToInt32(rows.GetValue(1), CultureInfo.InvariantCulture);
        }
        return new Run(line.Groups[1].Value, line.Groups[2].Value, line.Groups[3].Value, result.Value,
            values.GetValueOrDefault("NightCount"), values.GetValueOrDefault("PlayerCoins"), values.GetValueOrDefault("GonnaGiveCoinCount"));
    }

    [Fact]
    public void A_night_fought_at_three_times_the_speed_ends_as_it_does_at_one()
    {
        // Night 9 brings spearmen, brutes and bats against towers, wall archers and six squads; it is over
        // well before the count, and the day after it runs at one step a frame in both runs. The
        // count is one past a multiple of three: the fast run's night starts on its thirteenth frame.
        const int night = 9, steps = 6001;
        var runs = new[] { 1, 3 }.AsParallel().AsOrdered().Select(speed => Fight(night, speed, steps)).ToArray();
        var (slow, fast) = (runs[0], runs[1]);

        Assert.Equal(slow.Result, fast.Result);
        Assert.Equal((slow.Night, slow.Coins, slow.PendingCoins), (fast.Night, fast.Coins, fast.PendingCoins));
        Assert.True(slow.Night == night + 1 || slow.Result.EndsWith("False", StringComparison.Ordinal), $"{slow}");
        // Every object's place and activity, who is standing and who fell, and where the random numbers are.
        Assert.Equal(slow.State, fast.State);
        Assert.Equal((steps.ToString(CultureInfo.InvariantCulture), steps.ToString(CultureInfo.InvariantCulture)), (slow.Steps, fast.Steps));
        // The fast night took a third of the frames.
        Assert.True(int.Parse(fast.Frames, CultureInfo.InvariantCulture) < int.Parse(slow.Frames, CultureInfo.InvariantCulture) - 1000, $"{slow.Frames} vs {fast.Frames}");
    }

    [Fact]
    public void The_simulator_prints_the_same_table_at_every_speed_for_a_player_who_does_not_ride()
    {
        // A rider steers once a frame, so at x3 he decides once every three steps; a player who stands
        // (greedy builds farms and barns and leaves the fighting to the king) plays the same nights.
        string Table(int speed)
        {
            // The simulator keeps its own scratch save and stays off the network; only the player's folder is moved aside.
            var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _game.Dir };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "nightkeep.dll"), "simulate", "--nights", "3", "--seed", "3", "--strategy", "greedy",
                "--speed", speed.ToString(CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
            start.Environment["XDG_DATA_HOME"] = Path.Combine(_game.Dir, "xdg");
            using var p = System.Diagnostics.Process.Start(start)!;
            var errors = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(180_000), "the simulation did not end");
            Assert.True(p.ExitCode == 0, errors.Result);
            Assert.StartsWith("played,", output);
            return output;
        }

        var tables = new[] { 1, 3 }.AsParallel().AsOrdered().Select(Table).ToArray();
        Assert.Equal(4, tables[0].Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(tables[0], tables[1]);
    }
}
