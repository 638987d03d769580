/*
 * Runs StoreWriter.dll as a separate process on a fresh database, kills it once it has printed 300
 * numbers, and checks that every number printed can be read back. A separate process is needed
 * because only a kill skips the orderly closing of the store.
 */
using System.Diagnostics;
using Engine.Persistence;

namespace Engine.Tests.Persistence;

[Collection(Independent.Collection)]
public sealed class StoreKillTests
{
    [Fact]
    public void AKilledWriterLosesNoWriteItReportedCommitted()
    {
        using var dir = new TempFolder();
        var db = dir.File("prefs.db");
        var writer = Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll");
        Assert.True(File.Exists(writer), $"{writer} was not built next to the tests");

        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(db);
        using var child = Process.Start(start)!;

        var printed = new List<int>();
        try
        {
            while (printed.Count < 300)
            {
                var line = child.StandardOutput.ReadLine();
                if (line is null) Assert.Fail("the writer stopped early: " + child.StandardError.ReadToEnd());
                printed.Add(int.Parse(line));
            }
        }
        finally
        {
            // In finally, so that a failed read does not leave the writer running. The exit is
            // awaited before the database is opened.
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        // Lines already in the pipe were committed too.
        for (var line = child.StandardOutput.ReadLine(); line is not null; line = child.StandardOutput.ReadLine())
            if (int.TryParse(line, out var n)) printed.Add(n);

        // The numbers must run 0, 1, 2 without a gap, so none was lost on the way to this list.
        Assert.Equal(Enumerable.Range(0, printed.Count), printed);
        using var store = new SqlitePreferenceStore(db);
        Assert.Null(store.StartupNotice);
        // Key k5 must hold 5; the default -1 can match no printed number, so an absent key counts
        // as missing.
        var missing = printed.Where(i => store.GetInt("k" + i, -1) != i).ToList();
        Assert.Empty(missing);
    }
}
