using App;
using Engine;
using Game.Scenes;

namespace Game.Tests;

/// <summary>The executable's flags and its headless host, run as the player or a script would run them.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    public static TheoryData<string[], int, string> Refused => new()
    {
        { ["--frames", "-1"], 2, "--frames must be 0 or more" },
        { ["--headless", "--screenshot", "shot.png"], 2, "--screenshot needs the window" },
        { ["--demo", "--gallery", "king"], 2, "give one of them" },
        { ["--headless", "--script-input", "1,2,3"], 2, "--script-input wants" },
        { ["--headless", "--script-keys", "Escape@0"], 2, "--script-keys wants" },
        { ["--frames", "many"], 1, "'many'" },
        { ["--no-such-flag"], 1, "--no-such-flag" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Contradictory_or_malformed_flags_are_refused_with_a_reason_before_anything_runs(string[] args, int code, string reason)
    {
        var errors = new StringWriter();
        var output = new StringWriter();
        var (oldError, oldOut) = (Console.Error, Console.Out);
        Console.SetError(errors);
        Console.SetOut(output);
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
    }

    [Fact]
    public void A_headless_run_of_N_frames_on_a_fresh_save_goes_from_the_loading_scene_to_the_opening_cut_scene_and_exits_cleanly()
    {
        var (code, output, errors) = _game.Run(false, "--headless", "--frames", "90");

        Assert.True(code == 0, errors);
        Assert.Contains($"Ran 90 frames; scene CutScene (#{GameScenes.CutScene});", output);
        Assert.DoesNotContain("ERROR", errors);
        Assert.DoesNotContain("   at ", errors);
        Assert.True(File.Exists(Path.Combine(_game.Dir, "data", "nightkeep.log")));
    }

    [Fact]
    public void One_seed_and_one_input_script_give_the_same_headless_run_and_another_seed_does_not()
    {
        string Digest(int seed, string dataDir)
        {
            var (code, output, errors) = _game.Run(false, "--headless", "--frames", "120", "--seed", seed.ToString(),
                "--script-input", "10,60,80,-40", "--data-dir", Path.Combine(_game.Dir, dataDir));
            Assert.True(code == 0, errors);
            var at = output.IndexOf("state ", StringComparison.Ordinal);
            Assert.True(at >= 0, output);
            return output[(at + 6)..].Trim();
        }

        var first = Digest(7, "a");
        Assert.Equal(first, Digest(7, "b"));
        Assert.NotEqual(first, Digest(8, "c"));
    }

    private sealed class AwaitsOffThread : Behaviour
    {
        public int? ResumedOn;
        public SynchronizationContext? ResumedIn;

        protected override async void OnCreated()
        {
            await Task.Run(() => Thread.Sleep(1));
            ResumedOn = Environment.CurrentManagedThreadId;
            ResumedIn = SynchronizationContext.Current;
            Application.Quit();
        }
    }

    [Fact]
    public void In_the_executables_headless_host_an_await_resumes_on_the_main_thread_inside_a_frame()
    {
        var world = new World();
        var loop = new FrameLoop(world);
        AwaitsOffThread probe = null!;
        world.Scenes.Register(0, "Probe", _ => probe = new SceneObject("Probe").AddComponent<AwaitsOffThread>());
        var outside = SynchronizationContext.Current;

        // The probe quits the run once it has resumed, wherever that was.
        try { Program.RunHeadless(loop, 0, 10_000_000); }
        finally { Application.ResetQuit(); }

        Assert.Equal(Environment.CurrentManagedThreadId, probe.ResumedOn);
        Assert.Same(loop.SyncContext, probe.ResumedIn);
        Assert.Same(outside, SynchronizationContext.Current);
    }
}
