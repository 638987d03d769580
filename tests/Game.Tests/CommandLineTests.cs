/*
 * Tests the program from the outside, through its flags, exit codes, printed text and saved files.
 * Quick cases call the program's entry points inside the test process with the console redirected,
 * while the others start real child processes. Those that look at saved data share one folder
 * under the game helper's directory, where the lock file and the coin store live. Because
 * in-process runs can touch class-wide state, the data path, store and console are put back
 * afterwards.
 */
using System.Diagnostics;
using App;
using Coins;
using Engine;
using Engine.Persistence;
using Game.Scenes;
using Microsoft.Data.Sqlite;

namespace Game.Tests;

/// <summary>The executable's flags and its headless host, run as the player or a script would run them.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly GameProcess _game = new();

    /// <summary>
    /// Taken when the test object is built, which xUnit does anew for each test, so Dispose can
    /// restore the path from before the test ran.
    /// </summary>
    private readonly string _dataPath = Application.DataPath;

    private string Data => Path.Combine(_game.Dir, "data");

    /// <summary>
    /// The order matters: the store leaves its file and pooled SQLite connections are closed before
    /// the helper that owns the folder is disposed, as an open handle can keep a file from being
    /// deleted.
    /// </summary>
    public void Dispose()
    {
        Application.DataPath = _dataPath;
        Prefs.UseMemory();
        SqliteConnection.ClearAllPools();
        _game.Dispose();
    }

    /// <summary>
    /// Each row holds the arguments, the expected exit code and a piece of the reason that must
    /// appear on the error stream.
    /// </summary>
    public static TheoryData<string[], int, string> Refused => new()
    {
        { ["--frames", "-1"], 2, "--frames must be 0 or more" },
        { ["--headless", "--screenshot", "shot.png"], 2, "--screenshot needs the window" },
        { ["--demo", "--gallery", "king"], 2, "give one of them" },
        { ["--headless", "--script-input", "1,2,3"], 2, "--script-input wants" },
        { ["--headless", "--script-keys", "Escape@0"], 2, "--script-keys wants" },
        { ["--headless", "--script-keys", "LeftAlt@9-3"], 2, "--script-keys wants" },
        // A bare number is not a key name: "3" would have pressed the fourth key of the list.
        { ["--headless", "--script-keys", "3@10"], 2, "--script-keys wants" },
        { ["--frames", "many"], 2, "'many'" },
        { ["--no-such-flag"], 2, "--no-such-flag" },
        // An empty folder name must not mean the player's real folder.
        { ["--headless", "--data-dir", ""], 2, "--data-dir needs a folder name" },
        { ["--headless", "--data-dir", "  "], 2, "--data-dir needs a folder name" },
        { ["--screenshot", ""], 2, "--screenshot needs a file name" },
    };

    /// <summary>
    /// Main runs inside the test process here, so a flag that was wrongly accepted would show as a
    /// "Ran" line or as a changed data path.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void Contradictory_or_malformed_flags_are_refused_with_a_reason_before_anything_runs(string[] args, int code, string reason)
    {
        var errors = new StringWriter();
        var output = new StringWriter();
        // Both streams are swapped and then restored before the asserts, so later output reaches
        // the real console even if Main throws.
        var (oldError, oldOut) = (Console.Error, Console.Out);
        Console.SetError(errors);
        Console.SetOut(output);
        var dataPath = Application.DataPath;
        int exit;
        try { exit = Program.Main(args); }
        finally
        {
            Console.SetError(oldError);
            Console.SetOut(oldOut);
        }

        Assert.Equal(code, exit);
        Assert.Contains(reason, errors.ToString());
        Assert.DoesNotContain("Ran ", output.ToString());
        Assert.Equal(dataPath, Application.DataPath);
    }

    [Fact]
    public void A_headless_run_of_N_frames_on_a_fresh_save_waits_for_consent_then_goes_to_the_opening_cut_scene_and_exits_cleanly()
    {
        // Offline the country is unknown, so the consent dialog holds the loading scene.
        var (waitCode, waitOutput, waitErrors) = _game.Run(false, "--headless", "--frames", "90", "--data-dir", Path.Combine(_game.Dir, "unanswered"));
        Assert.True(waitCode == 0, waitErrors);
        Assert.Contains($"Ran 90 frames; scene Loading (#{GameScenes.Loading});", waitOutput);

        // The first run had a folder of its own, so this one still begins on a fresh save and
        // differs only in having consent answered.
        var (code, output, errors) = _game.Run(false, "--headless", "--frames", "90", "--progress", "consent:1");

        Assert.True(code == 0, errors);
        Assert.Contains($"Ran 90 frames; scene CutScene (#{GameScenes.CutScene});", output);
        Assert.DoesNotContain("ERROR", errors);
        // Stack trace lines in .NET begin this way, so this catches an exception that was printed
        // without the word ERROR.
        Assert.DoesNotContain("   at ", errors);
        Assert.True(File.Exists(Path.Combine(_game.Dir, "data", "nightkeep.log")));
    }

    [Fact]
    public void One_seed_and_one_input_script_give_the_same_headless_run_and_another_seed_does_not()
    {
        // Runs the game for 120 frames and returns the text printed after "state ", which stands
        // for the final state of the run. The 6 skips the length of that label.
        string Digest(int seed, string dataDir)
        {
            var (code, output, errors) = _game.Run(false, "--headless", "--frames", "120", "--seed", seed.ToString(),
                "--script-input", "10,60,80,-40", "--data-dir", Path.Combine(_game.Dir, dataDir));
            Assert.True(code == 0, errors);
            var at = output.IndexOf("state ", StringComparison.Ordinal);
            Assert.True(at >= 0, output);
            return output[(at + 6)..].Trim();
        }

        // Each run gets a new folder, so no saved progress carries over. Seed 8 is there to prove
        // that the digest depends on the run, since a constant text would pass the first
        // comparison.
        var first = Digest(7, "a");
        Assert.Equal(first, Digest(7, "b"));
        Assert.NotEqual(first, Digest(8, "c"));
    }

    /// <summary>
    /// Records which thread and which synchronization context the code after an await runs on, then
    /// ends the run.
    /// </summary>
    private sealed class AwaitsOffThread : Behaviour
    {
        public int? ResumedOn;
        public SynchronizationContext? ResumedIn;

        protected override async void OnCreated()
        {
            // The short sleep on a pool thread makes the await really suspend. An already finished
            // task would continue in place and prove nothing.
            await Task.Run(() => Thread.Sleep(1));
            ResumedOn = Environment.CurrentManagedThreadId;
            ResumedIn = SynchronizationContext.Current;
            // Comes last, because the run may end on it and both values must be recorded by then.
            Application.Quit();
        }
    }

    [Fact]
    public void In_the_executables_headless_host_an_await_resumes_on_the_main_thread_inside_a_frame()
    {
        var world = new World();
        var loop = new FrameLoop(world);
        AwaitsOffThread probe = null!;
        // The probe is created only when scene 0 is loaded, so the variable stays null until the
        // loop runs.
        world.Scenes.Register(0, "Probe", _ => probe = new SceneObject("Probe").AddComponent<AwaitsOffThread>());
        // Kept to show at the end that the run put the caller's context back and did not leave its
        // own installed.
        var outside = SynchronizationContext.Current;

        // The probe quits the run once it has resumed, wherever that was.
        try { Program.RunHeadless(loop, 0, 10_000_000); }
        finally { Application.ResetQuit(); }

        // The loop runs on the calling thread, so this test's thread is the main thread the await
        // must return to.
        Assert.Equal(Environment.CurrentManagedThreadId, probe.ResumedOn);
        Assert.Same(loop.SyncContext, probe.ResumedIn);
        Assert.Same(outside, SynchronizationContext.Current);
    }

    [Fact]
    public void Help_lists_the_exit_codes_and_a_flag_that_does_not_parse_is_a_usage_error()
    {
        var (help, output) = CaptureOut(() => Program.Main(["--help"]));
        Assert.Equal(ExitCodes.Ok, help);
        // Line breaks and double spaces are flattened first, so the comparison does not depend on
        // how the help text is wrapped.
        Assert.Contains(ExitCodes.Help, output.ReplaceLineEndings(" ").Replace("  ", " "));
        var (code, errors) = Capture(() => Program.Main(["--headless", "--frames", "many"]));
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("many", errors);
    }

    [Fact]
    public void A_second_copy_on_a_data_folder_in_use_says_so_and_exits_without_reading_or_writing()
    {
        // The test itself plays the first copy by holding the folder's lock until the method ends.
        using var first = DataFolderLock.TryAcquire(Data, out _);
        Assert.NotNull(first);

        var (code, errors) = Capture(() => Program.Run(new(true, 5, 0, Data, null, false)));

        Assert.Equal(ExitCodes.DataFolderInUse, code);
        Assert.Contains("already running", errors);
        Assert.Contains(Data, errors);
        // Only the lock file may be there: a store or a log would mean that the second copy had
        // gone on to write.
        Assert.Equal([DataFolderLock.FileName], Directory.GetFiles(Data).Select(Path.GetFileName));
    }

    /// <summary>
    /// Starts one writer, tries a second on the same folder, then kills the first and compares the
    /// last balance it printed with the one on disk.
    /// </summary>
    [Fact]
    public void Two_coin_writers_on_one_folder_never_both_run_so_no_coin_is_lost()
    {
        using var a = StartCoinWriter();
        var last = 0;
        try
        {
            // Waiting for 100 coins makes sure the first writer holds the folder and is busy
            // before the second starts. A null line means its output has closed.
            while (last < 100)
            {
                var line = a.StandardOutput.ReadLine();
                if (line is null) Assert.Fail("the first writer stopped early: " + a.StandardError.ReadToEnd());
                last = int.Parse(line);
            }
            using var b = StartCoinWriter("1000");
            // Reading to the end before waiting keeps the child from blocking on a full pipe.
            var bErrors = b.StandardError.ReadToEnd();
            b.WaitForExit();
            Assert.Equal(3, b.ExitCode);
            Assert.Contains("already running", bErrors);
            Assert.Equal("", b.StandardOutput.ReadToEnd());
        }
        finally
        {
            a.Kill(entireProcessTree: true);
            a.WaitForExit();
        }
        // Lines printed before the kill can still be in the pipe, so they are read to find the
        // true last balance. Text that is not a number is skipped.
        for (var line = a.StandardOutput.ReadLine(); line is not null; line = a.StandardOutput.ReadLine())
            if (int.TryParse(line, out var n)) last = n;

        Prefs.OpenFile(Path.Combine(Data, Prefs.DefaultFileName));
        // The kill can fall between saving a coin and printing it, so with 100 printed last the
        // file may hold 100 or 101.
        Assert.InRange(CoinData.PlayerCoinsCount, last, last + 1);
    }

    /// <summary>
    /// Runs the helper program through the dotnet host, using the host path from the environment if
    /// it is set and the one on the search path otherwise.
    /// </summary>
    private Process StartCoinWriter(params string[] more)
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "CoinWriter.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Passing arguments as a list leaves the quoting to the runtime, so a folder name with
        // spaces stays in one piece.
        foreach (var arg in new[] { writer, "--data-dir", Data }.Concat(more)) start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }

    /// <summary>
    /// Samples the input source for frames 1 to 15 and notes the frames on which each key and the
    /// pointer are down. One frame object is reused, so a press that is not cleared would show up
    /// in the frames after it.
    /// </summary>
    [Fact]
    public void Scripted_presses_and_the_scripted_pointer_are_released_as_the_window_releases_them()
    {
        Assert.True(ScriptedKeys.TryParse("C@5,C@6,C@10,LeftAlt@7-9", out var keys));
        Assert.True(ScriptedPointer.TryParse("2,3,10,0", out var pointer));
        var source = Program.HeadlessInput(pointer, keys);

        var frame = new InputFrame();
        var keyDown = new List<int>();
        var altDown = new List<int>();
        var pointerDown = new List<int>();
        for (var n = 1; n <= 15; n++)
        {
            source.Sample(frame);
            if (frame.Keys[(int)Key.C]) keyDown.Add(n);
            if (frame.Keys[(int)Key.LeftAlt]) altDown.Add(n);
            if (frame.PointerDown) pointerDown.Add(n);
        }
        Assert.Equal([5, 6, 10], keyDown);
        // A held key stays down over its whole span, both ends included.
        Assert.Equal([7, 8, 9], altDown);
        // The script's 2,3 means pressed at frame 2 for three frames, so it is up again at frame
        // 5.
        Assert.Equal([2, 3, 4], pointerDown);
    }

    [Fact]
    public void Headless_with_no_frame_count_runs_until_stopped_and_every_scripted_press_counts()
    {
        // C pays 50 coins per press with --debug; the last press lies past any fixed frame budget.
        using var game = _game.Start(false, "--headless", "--level", "0", "--debug", "--frames", "0", "--script-keys", "C@30,C@60,C@90,C@1500");
        try
        {
            var db = Path.Combine(Data, Prefs.DefaultFileName);
            var coins = 0;
            // Polls the save file for up to 1200 × 50 ms, at least a minute, and stops early when
            // all four presses are paid or the game has exited.
            for (var tries = 0; tries < 1200 && coins < 200 && !game.HasExited; tries++)
            {
                Thread.Sleep(50);
                coins = ReadCoins(db);
            }
            if (game.HasExited) Assert.Fail("the run ended by itself: " + game.StandardError.ReadToEnd());
            Assert.Equal(4 * DebugCoinKey.Amount, coins);
            // The game has to be stopped first, since reading its output to the end waits until
            // the process closes it.
            Stop(game, db);
            // Four digits or more, because the last press came at frame 1500.
            Assert.Matches(@"Ran (\d{4,}) frames", game.StandardOutput.ReadToEnd());
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    /// <summary>A polite kill, as a desktop session sends at logout: the run ends after its frame and closes the store.</summary>
    private static void Stop(Process game, string db)
    {
        // Relies on the Unix kill program. Process.Kill would end the game at once and skip the
        // orderly shutdown being tested.
        using (var kill = Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        var errors = game.StandardError.ReadToEnd();
        game.WaitForExit();
        Assert.True(game.ExitCode == ExitCodes.Ok, errors);
        Assert.DoesNotContain("   at ", errors);
        // Read again after the exit, to show that closing the store neither lost nor added coins.
        Assert.Equal(4 * DebugCoinKey.Amount, ReadCoins(db));
    }

    /// <summary>The balance as the file holds it now, read beside the running game.</summary>
    private static int ReadCoins(string db)
    {
        // The game may not have created its store yet, so a missing file counts as no coins and
        // the caller polls again.
        if (!File.Exists(db)) return 0;
        // A database that is locked or has no table yet raises an SQLite error, which is also read
        // as 0. While polling this only costs another try, but after the game has ended it fails
        // the check.
        try
        {
            // Read-only mode cannot create or change the store, and without pooling the file
            // handle is released as soon as the connection is disposed.
            using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT value FROM prefs WHERE key = 'PlayerCoins';";
            // SQLite integers arrive as long. A missing row gives null, which fails the pattern
            // and yields 0.
            return cmd.ExecuteScalar() is long v ? (int)v : 0;
        }
        catch (SqliteException) { return 0; }
    }

    /// <summary>
    /// Runs the function with the error stream redirected and returns its exit code with the text.
    /// The console is shared by the whole process, so the old writer is restored even when the
    /// function throws.
    /// </summary>
    private static (int Code, string Errors) Capture(Func<int> run)
    {
        var previous = Console.Error;
        using var errors = new StringWriter();
        Console.SetError(errors);
        // Tuple parts are evaluated from left to right, so the text is read only after the run has
        // finished writing. Swapping them would return an empty string.
        try { return (run(), errors.ToString()); }
        finally { Console.SetError(previous); }
    }

    /// <summary>
    /// Same approach as Capture, but for standard output; errors still go to the real console.
    /// </summary>
    private static (int Code, string Output) CaptureOut(Func<int> run)
    {
        var previous = Console.Out;
        using var output = new StringWriter();
        Console.SetOut(output);
        try { return (run(), output.ToString()); }
        finally { Console.SetOut(previous); }
    }
}
