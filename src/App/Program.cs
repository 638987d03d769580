using System.CommandLine;
using Engine;
using App.Demo;
using Engine.Audio;
using Engine.Desktop;
using Game.Scenes;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (tests, simulations)." };
        var frames = new Option<int>("--frames") { Description = "Run this many frames, then exit (0: until closed).", DefaultValueFactory = _ => 0 };
        var seed = new Option<int>("--seed") { Description = "Seed of the random numbers, for a repeatable run.", DefaultValueFactory = _ => 0 };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saved progress and the log (default: $XDG_DATA_HOME/nightkeep or ~/.local/share/nightkeep)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame to this file and exit (with --frames)." };
        var debug = new Option<bool>("--debug") { Description = "Show debugging aids (the hidden navigation world)." };
        var demo = new Option<bool>("--demo") { Description = "Show the rendering demonstration scene instead of the game." };
        var gallery = new Option<string?>("--gallery") { Description = "Show one group of models (king, allies, enemies, buildings, scenery) instead of the game." };

        var root = new RootCommand("Nightkeep: build by day, defend by night.")
        {
            headless, frames, seed, dataDir, screenshot, debug, demo, gallery,
        };
        root.SetAction(result => Run(new RunOptions(
            result.GetValue(headless),
            result.GetValue(frames),
            result.GetValue(seed),
            result.GetValue(dataDir),
            result.GetValue(screenshot),
            result.GetValue(debug),
            result.GetValue(demo),
            result.GetValue(gallery))));
        return root.Parse(args).Invoke();
    }

    public sealed record RunOptions(bool Headless, int Frames, int Seed, string? DataDir, string? Screenshot, bool Debug, bool Demo = false, string? Gallery = null);

    public static int Run(RunOptions o)
    {
        if (o.Frames < 0)
        {
            Console.Error.WriteLine("--frames must be 0 or more.");
            return 2;
        }
        if (o.Screenshot is not null && o.Headless)
        {
            Console.Error.WriteLine("--screenshot needs the window; drop --headless (run under xvfb-run -a on a machine without a screen).");
            return 2;
        }
        if (!string.IsNullOrWhiteSpace(o.DataDir)) Application.DataPath = Path.GetFullPath(o.DataDir);

        var stderr = new StandardErrorSink();
        Log.AddSink(stderr);
        FileSink? logFile = null;
        try
        {
            logFile = new FileSink(Path.Combine(Application.DataPath, "nightkeep.log"));
            Log.AddSink(logFile);
            // Opens the saved progress (a damaged file is set aside, never overwritten) and the content folder.
            PlatformServices.InstallForPlay();

            var world = new World();
            world.Random.Reseed(o.Seed);
            var loop = new FrameLoop(world);
            GameScenes.Register(world.Scenes);
            Synth.RegisterAll();
            var first = GameScenes.Loading;
            if (o.Demo)
            {
                DemoScene.Register(world.Scenes);
                first = DemoScene.BuildIndex;
            }
            if (o.Gallery is not null)
            {
                if (!GalleryScene.Register(world.Scenes, o.Gallery)) return 2;
                first = GalleryScene.BuildIndex;
            }

            if (o.Headless)
            {
                world.Scenes.LoadNow(first);
                var count = o.Frames > 0 ? o.Frames : 600;
                for (var i = 0; i < count && !Application.QuitRequested; i++) loop.RunFrame(1f / 60f);
                return 0;
            }

            // The first scene loads once the window and the sound device are up, so what it starts is heard.
            return DesktopHost.Run(loop, new DesktopOptions
            {
                OnOpened = _ => world.Scenes.LoadNow(first),
                Frames = o.Screenshot is not null && o.Frames == 0 ? 3 : o.Frames,
                ScreenshotPath = o.Screenshot,
            });
        }
        finally
        {
            PlatformServices.Shutdown();
            if (logFile is not null)
            {
                Log.RemoveSink(logFile);
                logFile.Dispose();
            }
            Log.RemoveSink(stderr);
        }
    }
}
