namespace Game.Tests.Simulation;

/// <summary>
/// The simulator run as a player would run it: the executable in its own process, its rows read from
/// the CSV it writes. A scripted player that stalls must say so and stop, which these runs would show
/// as a failure rather than a hang.
/// </summary>
[Collection(ChildProcesses.Collection)]
public sealed class SimulatorTests : IDisposable
{
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>Rows of the CSV as column name to cell, and what was printed.</summary>
    private (List<Dictionary<string, string>> Rows, string Output) Simulate(string name, params string[] args)
    {
        var csv = Path.Combine(_game.Dir, name + ".csv");
        var (code, output, errors) = _game.Run(false, ["simulate", .. args, "--csv", csv, "--data-dir", Path.Combine(_game.Dir, name)]);
        Assert.True(code == 0, $"exit {code}\n{errors}");
        Assert.DoesNotContain("ERROR", errors);
        var lines = File.ReadAllLines(csv);
        var header = lines[0].Split(',');
        return (lines.Skip(1).Select(l => header.Zip(l.Split(','), (h, v) => (h, v)).ToDictionary(p => p.h, p => p.v)).ToList(), output);
    }

    [Fact]
    public void One_seed_gives_one_table_and_another_seed_another()
    {
        var first = Simulate("a", "--nights", "2", "--seed", "11");
        var again = Simulate("b", "--nights", "2", "--seed", "11");
        var other = Simulate("c", "--nights", "2", "--seed", "12");

        Assert.Equal(2, first.Rows.Count);
        Assert.Equal(first.Rows, again.Rows);
        // Piped, the table is the same rows as the file.
        Assert.Equal(first.Output, again.Output);
        Assert.NotEqual(first.Rows, other.Rows);
    }

    [Fact]
    public void A_sensible_player_wins_the_first_three_nights_and_builds_with_what_they_pay()
    {
        var (rows, _) = Simulate("sensible", "--nights", "3", "--strategy", "sensible");

        Assert.Equal(["1", "2", "3"], rows.Select(r => r["night"]));
        Assert.All(rows, r => Assert.Equal("won", r["result"]));
        Assert.All(rows, r => Assert.True(int.Parse(r["king health"]) > 0, $"night {r["night"]} won with a fallen king"));
        Assert.True(rows.Skip(1).Sum(r => int.Parse(r["coins spent"])) > 0, "nothing was bought in three days");
        // Every row's balance is the last one's plus what came in, less what went out.
        var balance = 0;
        foreach (var r in rows)
        {
            balance += int.Parse(r["coins earned"]) - int.Parse(r["coins spent"]);
            Assert.Equal(balance, int.Parse(r["coins"]));
        }
    }

    public static TheoryData<string[], string> Refused => new()
    {
        { ["--nights", "0"], "--nights must be 1 or more" },
        { ["--strategy", "lazy"], "lazy" },
        { ["--csv", " "], "--csv needs a file name" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Wrong_simulator_options_are_refused_before_a_night_is_played(string[] args, string reason)
    {
        var (code, output, errors) = _game.Run(false, ["simulate", .. args]);

        Assert.Equal(2, code);
        Assert.Contains(reason, errors);
        Assert.DoesNotContain("won", output + errors);
    }
}
