using System.Globalization;

namespace Game.Tests.Simulation;

/// <summary>
/// Two hundred nights in one run of the game, each lost and so each followed by a reload of the game
/// scene: whatever a scene leaves behind when it goes shows up as a count that climbs night by night.
/// </summary>
[Collection(ChildProcesses.Collection)]
public sealed class SoakTests : IDisposable
{
    private const int Nights = 200, WarmUp = 5;

    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    private static List<Dictionary<string, string>> Read(string path)
    {
        var lines = File.ReadAllLines(path);
        var header = lines[0].Split(',');
        return lines.Skip(1).Select(l => header.Zip(l.Split(','), (h, v) => (h, v)).ToDictionary(p => p.h, p => p.v)).ToList();
    }

    private (List<Dictionary<string, string>> Rows, List<Dictionary<string, string>> Soak) Soak()
    {
        var (csv, soak) = (Path.Combine(_game.Dir, "rows.csv"), Path.Combine(_game.Dir, "soak.csv"));
        var (code, _, errors) = _game.RunFor(TimeSpan.FromMinutes(20), false,
            "simulate", "--nights", Nights.ToString(CultureInfo.InvariantCulture), "--strategy", "idle", "--csv", csv, "--soak-report", soak);
        Assert.True(code == 0, $"exit {code}\n{errors}");
        Assert.DoesNotContain("ERROR", errors);
        return (Read(csv), Read(soak));
    }

    [Fact]
    public void Two_hundred_nights_and_reloads_log_no_error_grow_no_handler_list_or_scene_and_keep_the_store_as_the_table_says()
    {
        var (rows, soak) = Soak();

        Assert.Equal(Nights, rows.Count);
        Assert.Equal(Nights, soak.Count);
        Assert.All(soak, s => Assert.Equal("0", s["errors"]));
        var settled = soak.Skip(WarmUp).ToList();
        Assert.Single(settled.Select(s => s["handlers"]).Distinct());
        Assert.Single(settled.Select(s => s["objects"]).Distinct());
        for (var i = 0; i < Nights; i++)
        {
            var (row, saved) = (rows[i], soak[i]);
            Assert.Equal(row["coins"], saved["store coins"]);
            // A won night moves the saved night on; a lost one is fought again.
            var next = int.Parse(row["night"], CultureInfo.InvariantCulture) + (row["result"] == "won" ? 1 : 0);
            Assert.Equal(next.ToString(CultureInfo.InvariantCulture), saved["store night"]);
        }
    }

    [Fact]
    public void Two_hundred_reloads_leave_the_managed_heap_where_it_stood_after_the_warm_up()
    {
        var (_, soak) = Soak();

        var heap = soak.Select(s => long.Parse(s["heap"], CultureInfo.InvariantCulture)).ToList();
        // A reload may leave a little in caches; a scene's worth of memory each time is a leak.
        Assert.True(heap.Max() - heap[WarmUp] < 32L << 20, $"the heap grew from {heap[WarmUp] >> 20} MB to {heap.Max() >> 20} MB");
    }
}
