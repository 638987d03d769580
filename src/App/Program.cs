using System.CommandLine;
using System.Runtime.InteropServices;
using Engine;
using App.Demo;
using Engine.Desktop;
using Game.Prefabs;
using Game.Scenes;
using Navigation;

namespace App;

/// <summary>What the process tells its caller; the same list is in --help and the README.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The run failed: an error stopped it, or the screenshot could not be written.</summary>
    public const int Failure = 1;
    /// <summary>The command line is wrong; nothing was started.</summary>
    public const int Usage = 2;
    /// <summary>Another copy of the game is running with the same data folder; nothing was read or written.</summary>
    public const int DataFolderInUse = 3;

    public const string Help = "Exit codes: 0 done; 1 the run failed (an error, a window or font that could not be opened, "
        + "a screenshot that could not be written); 2 wrong command line (or no display for the window); "
        + "3 another copy of the game is running with the same data folder.";
}

public static class Program
{
    // Set by Ctrl+C or a polite kill: a headless run ends after its frame and closes the store as at a normal exit.
    private static volatile bool _interrupted;

    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (tests, simulations)." };
        var frames = new Option<int>("--frames") { Description = "Run this many frames, then exit (0: until the window is closed; headless, until Ctrl+C or the game quits).", DefaultValueFactory = _ => 0 };
        var seed = new Option<int>("--seed") { Description = "Seed of the random numbers, for a repeatable run.", DefaultValueFactory = _ => 0 };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saved progress and the log (default: $XDG_DATA_HOME/nightkeep or ~/.local/share/nightkeep)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame to this file and exit (after --frames frames, 3 when not given)." };
        var debug = new Option<bool>("--debug") { Description = "Show debugging aids (the hidden navigation world)." };
        var demo = new Option<bool>("--demo") { Description = "Show the rendering demonstration scene instead of the game." };
        var gallery = new Option<string?>("--gallery") { Description = "Show one group of models (king, allies, enemies, buildings, scenery) instead of the game." };
        // For screenshots on a machine without a mouse: "START,FRAMES,DX,DY" holds the pointer from frame
        // START for FRAMES frames, dragging DX, DY pixels from a point low on the left of the window.
        var scriptInput = new Option<string?>("--script-input") { Hidden = true };
        var scriptKeys = new Option<string?>("--script-keys") { Hidden = true };
        // For screenshots: "INDEX@SECONDS" shows that cut-scene from that moment; a level index shows that layout.
        var cutScene = new Option<string?>("--cutscene") { Hidden = true };
        var level = new Option<int?>("--level") { Hidden = true };
        // For screenshots: the game scene opens in the night's light.
        var night = new Option<bool>("--night") { Hidden = true };
        var renderScale = new Option<float?>("--render-scale") { Description = "Resolution of the 3D view as a share of the window's, 0.25 to 1, kept fixed (by default 0.75, lowered towards 0.45 while frames run long; the UI is always sharp)." };
        // "X:Y@FRAME[,...]": a short tap at a point given as fractions of the window from its top-left corner.
        var scriptTaps = new Option<string?>("--script-taps") { Hidden = true };
        // For screenshots of a built base: "Farm:2,Barn,Wall,Gate" or "all" (with "stages" for the wall looks),
        // written into the saved progress of --data-dir before the game starts; and where the king starts.
        var prebuy = new Option<string?>("--prebuy") { Hidden = true };
        var kingAt = new Option<string?>("--king-at") { Hidden = true };
        // For screenshots of the menus, quests, the tutorial and later nights: "coins:N,level:N,night:N,quest:N,questcount:N,tutorial:N,cards:N,consent:N,cutscene:N" written into the saved progress of --data-dir
        // before the game starts; and the window's size as WIDTHxHEIGHT.
        var progress = new Option<string?>("--progress") { Hidden = true };
        var window = new Option<string?>("--window") { Hidden = true };
        // For screenshots of a fight: "ENEMIES,ALLIES" stages that many stand-ins in front of the king and starts the night.
        var fight = new Option<string?>("--fight") { Hidden = true };
        // For screenshots of a wave: the town hall stands in as the enemies' target, so the wave marches on it.
        var march = new Option<bool>("--march") { Hidden = true };
        // For screenshots of buildings under attack: "ENEMIES" on the walls, "ENEMIES,hall" on the town hall.
        var siege = new Option<string?>("--siege") { Hidden = true };

        // For tests and screenshots: no web requests at all (the consent lookup finds no country).
        var offline = new Option<bool>("--offline") { Hidden = true };
        // For screenshots of the result panels: the first night is won at once.
        var winNow = new Option<bool>("--win-now") { Hidden = true };
        // For screenshots of the adverts: "interstitial" shows one at once, "banner" shows the banner strip.
        var advert = new Option<string?>("--advert") { Hidden = true };

        var speed = new Option<int?>("--speed") { Description = "How fast nights run, 1 to 3 (saved as the night speed setting of --data-dir first)." };
        var steps = new Option<long?>("--steps") { Description = "Headless: run until this many game steps have run (a night at speed 3 runs three a frame), then exit." };

        var root = new RootCommand("Nightkeep: build by day, defend by night.\n\n" + ExitCodes.Help)
        {
            headless, frames, seed, dataDir, screenshot, debug, demo, gallery, scriptInput, scriptKeys, cutScene, level, scriptTaps, prebuy, kingAt, night, progress, window, fight, renderScale, march, siege, offline, winNow, advert, speed, steps,
        };
        root.Subcommands.Add(Simulation.SimulateCommand.Build());
        root.SetAction(result => Run(new RunOptions(
            result.GetValue(headless),
            result.GetValue(frames),
            result.GetValue(seed),
            result.GetValue(dataDir),
            result.GetValue(screenshot),
            result.GetValue(debug),
            result.GetValue(demo),
            result.GetValue(gallery),
            result.GetValue(scriptInput),
            result.GetValue(scriptKeys),
            result.GetValue(cutScene),
            result.GetValue(level),
            result.GetValue(scriptTaps),
            result.GetValue(prebuy),
            result.GetValue(kingAt),
            result.GetValue(night),
            result.GetValue(progress),
            result.GetValue(window),
            result.GetValue(fight),
            result.GetValue(renderScale),
            result.GetValue(march),
            result.GetValue(siege),
            result.GetValue(offline),
            result.GetValue(winNow),
            result.GetValue(advert),
            Speed: result.GetValue(speed),
            Steps: result.GetValue(steps))));
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors) Console.Error.WriteLine(error.Message);
            Console.Error.WriteLine("See --help for the flags.");
            return ExitCodes.Usage;
        }
        return parsed.Invoke();
    }

    public sealed record RunOptions(bool Headless, int Frames, int Seed, string? DataDir, string? Screenshot, bool Debug, bool Demo = false,
        string? Gallery = null, string? ScriptInput = null, string? ScriptKeys = null, string? CutScene = null, int? Level = null,
        string? ScriptTaps = null, string? Prebuy = null, string? KingAt = null, bool Night = false, string? Progress = null, string? Window = null,
        string? Fight = null, float? RenderScale = null, bool March = false, string? Siege = null, bool Offline = false, bool WinNow = false, string? Advert = null,
        IHeadlessDriver? Driver = null, int? Speed = null, long? Steps = null);

    /// <summary>
    /// Plays a headless run in place of the plain frame count (the simulator): the start-up is the
    /// executable's own, so what it drives is the game as a player starts it.
    /// </summary>
    public interface IHeadlessDriver
    {
        /// <summary>Before the first scene loads: the world is made, its clocks may still be replaced.</summary>
        void Prepare(FrameLoop loop);

        /// <summary>Runs the frames; the first scene is loaded. Returns the exit code.</summary>
        int Drive(FrameLoop loop);

        /// <summary>Log lines at this level and above reach standard error (the driver may draw there).</summary>
        LogLevel ConsoleLevel { get; }
    }

    /// <summary>
    /// Loads the first scene. A run that starts past the loading scene (a preview of a level or a
    /// cut-scene) makes the injector that scene would have made, so the scene is wired as in play.
    /// </summary>
    private static void LoadFirst(World world, int first)
    {
        if (first is GameScenes.Main or GameScenes.CutScene && DSystem.MainInjector.Instance is null)
            DSystem.MainInjector.Create(DSystem.MainInjector.GameModuleName);
        world.Scenes.LoadNow(first);
    }

    /// <summary>
    /// The executable's host without a window: loads <paramref name="first"/>, runs fixed sixtieths and
    /// prints one line with the frames run, the active scene and a digest of its state, so two runs
    /// with one seed and one input script can be compared.
    /// </summary>
    public static int RunHeadless(FrameLoop loop, int first, int frames, TextWriter? report = null, long steps = 0)
    {
        using var mainThread = loop.InstallMainThreadContext();
        Application.ResetQuit();
        _interrupted = false;
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        LoadFirst(loop.World, first);
        long ran = 0;
        // No frame count: there is no window to close, so the run lasts until stopped or the game quits.
        var time = loop.World.Time;
        // A fast night runs several game steps a frame, so a run compared across speeds counts steps, not frames.
        for (; (frames == 0 || ran < frames) && (steps == 0 || time.FrameCount < steps) && !Application.QuitRequested && !_interrupted; ran++)
            loop.RunFrame(1f / 60f);
        var scene = loop.World.Scenes.ActiveScene;
        report?.WriteLine($"Ran {ran} frames; scene {scene.Name} (#{scene.BuildIndex}); {time.FrameCount} steps; state {StateDigest(loop.World):x16}");
        return 0;
    }

    /// <summary>A hash of every loaded object's name, activity and place, and of the random numbers' position.</summary>
    internal static ulong StateDigest(World world)
    {
        var hash = 14695981039346656037UL;
        void Mix(ulong v) => hash = (hash ^ v) * 1099511628211UL;
        void Walk(SceneObject o)
        {
            foreach (var ch in o.Name) Mix(ch);
            Mix(o.ActiveInHierarchy ? 1UL : 0UL);
            var p = o.Transform.Position;
            Mix(BitConverter.SingleToUInt32Bits(p.X));
            Mix(BitConverter.SingleToUInt32Bits(p.Y));
            Mix(BitConverter.SingleToUInt32Bits(p.Z));
            foreach (var child in o.Transform.Children) Walk(child.SceneObject);
        }
        foreach (var scene in world.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects) Walk(root);
        Mix((ulong)world.Random.Range(0, int.MaxValue));
        return hash;
    }

    public static int Run(RunOptions o)
    {
        if (o.Frames < 0)
        {
            Console.Error.WriteLine("--frames must be 0 or more.");
            return 2;
        }
        if (o.Screenshot is not null && string.IsNullOrWhiteSpace(o.Screenshot))
        {
            Console.Error.WriteLine("--screenshot needs a file name.");
            return ExitCodes.Usage;
        }
        // An empty name must not quietly fall back to the player's real folder: whoever passed one meant another.
        if (o.DataDir is not null && string.IsNullOrWhiteSpace(o.DataDir))
        {
            Console.Error.WriteLine("--data-dir needs a folder name; leave the flag out to use the usual data folder.");
            return ExitCodes.Usage;
        }
        if (o.Screenshot is not null && o.Headless)
        {
            Console.Error.WriteLine("--screenshot needs the window; drop --headless (run under xvfb-run -a on a machine without a screen).");
            return 2;
        }
        if (o.Speed is { } chosen && chosen is < Night.NightSpeed.Slowest or > Night.NightSpeed.Fastest)
        {
            Console.Error.WriteLine("--speed wants 1, 2 or 3.");
            return ExitCodes.Usage;
        }
        if (o.Steps is { } stepCount && (stepCount < 1 || !o.Headless))
        {
            Console.Error.WriteLine(o.Headless ? "--steps must be 1 or more." : "--steps counts game steps of a headless run; add --headless (or use --frames).");
            return ExitCodes.Usage;
        }
        if (o.Demo && o.Gallery is not null)
        {
            Console.Error.WriteLine("--demo and --gallery each choose the first scene; give one of them.");
            return 2;
        }
        ScriptedPointer? script = null;
        if (o.ScriptInput is not null && !ScriptedPointer.TryParse(o.ScriptInput, out script))
        {
            Console.Error.WriteLine("--script-input wants START,FRAMES,DX,DY (whole frames, pixels).");
            return 2;
        }

        ScriptedKeys? keys = null;
        if (o.ScriptKeys is not null && !ScriptedKeys.TryParse(o.ScriptKeys, out keys))
        {
            Console.Error.WriteLine("--script-keys wants KEY@FRAME or KEY@FROM-TO, comma-separated (a key name such as C, Escape or LeftAlt; whole frames, the second no earlier than the first).");
            return 2;
        }

        ScriptedTaps? taps = null;
        if (o.ScriptTaps is not null && !ScriptedTaps.TryParse(o.ScriptTaps, out taps))
        {
            Console.Error.WriteLine("--script-taps wants X:Y@FRAME[,X:Y@FRAME...] (X, Y from 0 to 1 across and down the window, a whole frame).");
            return 2;
        }

        System.Numerics.Vector2? kingStart = null;
        if (o.KingAt is not null)
        {
            var xz = o.KingAt.Split(',');
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            if (xz.Length != 2 || !float.TryParse(xz[0], System.Globalization.NumberStyles.Float, inv, out var kx)
                || !float.TryParse(xz[1], System.Globalization.NumberStyles.Float, inv, out var kz) || !float.IsFinite(kx) || !float.IsFinite(kz))
            {
                Console.Error.WriteLine("--king-at wants X,Z (ground units).");
                return 2;
            }
            kingStart = new System.Numerics.Vector2(kx, kz);
        }

        if (o.DataDir is not null) Application.DataPath = Path.GetFullPath(o.DataDir);
        // Taken before the log or the store is touched, so a second copy changes nothing of the first's.
        using var folderLock = DataFolderLock.TryAcquire(Application.DataPath, out var heldBy);
        if (folderLock is null)
        {
            Console.Error.WriteLine($"Nightkeep is already running with the data folder {Application.DataPath} ({heldBy} is held). "
                + "Close that copy first, or give this one another --data-dir.");
            return ExitCodes.DataFolderInUse;
        }
        var (windowWidth, windowHeight) = (1280, 720);
        if (o.Window is not null)
        {
            var wh = o.Window.Split('x');
            if (wh.Length != 2 || !int.TryParse(wh[0], out windowWidth) || !int.TryParse(wh[1], out windowHeight) || windowWidth < 64 || windowHeight < 64)
            {
                Console.Error.WriteLine("--window wants WIDTHxHEIGHT (64 or more each).");
                return ExitCodes.Usage;
            }
        }
        var progressValues = new List<(string key, int value)>();
        if (o.Progress is not null)
            foreach (var part in o.Progress.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var kv = part.Split(':');
                if (kv.Length != 2 || kv[0] is not ("coins" or "level" or "night" or "quest" or "questcount" or "tutorial" or "cards" or "consent" or "cutscene" or "uiscale" or "colourblind") || !int.TryParse(kv[1], out var v) || v < 0)
                {
                    Console.Error.WriteLine("--progress wants coins:N,level:N,night:N,quest:N,questcount:N,tutorial:N,cards:N,consent:N,cutscene:N,uiscale:N,colourblind:N (whole numbers, 0 or more).");
                    return ExitCodes.Usage;
                }
                progressValues.Add((kv[0], v));
            }

        var stderr = new StandardErrorSink(o.Driver?.ConsoleLevel ?? LogLevel.Info);
        Log.AddSink(stderr);
        FileSink? logFile = null;
        try
        {
            logFile = new FileSink(Path.Combine(Application.DataPath, "nightkeep.log"));
            Log.AddSink(logFile);
            // A window's start-up is the player's wait: its code compiles ahead on other cores from the second start on.
            if (!o.Headless) StartupProfile.Start(Path.Combine(Application.DataPath, "cache"));
            // The saved progress and the network are the world's, so it comes first.
            var world = new World();
            // Opens the saved progress (a damaged file is set aside, never overwritten) and the content folder.
            GameScenes.StartupNotice = PlatformServices.InstallForPlay();
            if (o.Offline) Web.Client = new OfflineWebClient();
            SDK.AnalyticsSdk.LogPath = Path.Combine(Application.DataPath, SDK.AnalyticsSdk.FileName);
            CustomNavMesh.DefaultRenderHidden = o.Debug;
            Coins.DebugCoinKey.Allowed = o.Debug;
            GameScenes.KingStartOverride = kingStart;
            Coins.ExpManager.DevKeyAllowed = o.Debug;

            // The unit kinds' values are read while the rest starts and the window opens.
            new Thread(PrefabLibrary.Prepare) { IsBackground = true, Name = "Models ahead" }.Start();
            world.Random.Reseed(o.Seed);
            var loop = new FrameLoop(world);
            GameScenes.Register(world.Scenes);
            if (!o.Headless)
            {
                // The fonts' glyphs are drawn while the models are built and the window opens.
                Engine.Desktop.Ui.UiPainter.PrepareFonts(Path.Combine(Application.ContentPath, "fonts"));
            }
            UI.SpriteLibrary.CacheFolder = Path.Combine(Application.DataPath, "cache");
            // The game scene asks for all its music as it is built; it is made while everything else loads.
            if (!o.Headless)
            {
                Utils.GameSounds.MakeInBackground(Utils.GameSounds.DayMusic.Concat(Utils.GameSounds.BattleMusic));
                Utils.Synth.MakeMusicInBackground();
            }
            GameAssets.Register();
            if (o.Prebuy is not null) DebugPrebuy.Apply(o.Prebuy, LevelManagment.LevelLoader.PathOf(o.Level ?? 0));
            foreach (var (key, value) in progressValues)
            {
                switch (key)
                {
                    // The current quest's counter: its id is read from the quest list.
                    case "questcount":
                        if (Engine.Resources.Assets.Load<QuestSystem.QuestsList>(QuestSystem.QuestsList.AssetName) is { Quests.Length: > 0 } quests)
                            Progress.PrefsKeys.Quest(quests.Quests[Math.Clamp(QuestSystem.QuestController.CurrentQuestNumber, 0, quests.Quests.Length - 1)].id).Write(value);
                        break;
                    // Upgrade picks owed when the scene opens, for looking at the card panel.
                    case "cards":
                        Upgrade.UpgradeCardsOpener.PreviewPending = value;
                        break;
                    // The settings panel's colour-blind palette switch, for looking at it.
                    case "colourblind":
                        Progress.PrefsKeys.ColourBlindPalette.Write(value != 0);
                        break;
                    default:
                        (key switch
                        {
                            "coins" => Progress.PrefsKeys.PlayerCoins, "night" => Progress.PrefsKeys.NightCount, "quest" => Progress.PrefsKeys.CurrentQuestNumber,
                            "tutorial" => Progress.PrefsKeys.TutorialStepIndex, "consent" => Progress.PrefsKeys.Consent,
                            "cutscene" => Progress.PrefsKeys.CutSceneIndex, "uiscale" => Settings.DisplaySettings.UiScaleKey, _ => Progress.PrefsKeys.PlayerLevel,
                        }).Write(value);
                        break;
                }
            }
            if (o.Speed is { } nightSpeed) Progress.PrefsKeys.NightSpeed.Write(nightSpeed);
            GameScenes.MarchOnHall = o.March;
            GameScenes.WinNow = o.WinNow;
            var first = GameScenes.Loading;
            if (o.CutScene is not null)
            {
                var parts = o.CutScene.Split('@');
                if (parts.Length != 2 || !int.TryParse(parts[0], out var index) || !float.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var at))
                {
                    Console.Error.WriteLine("--cutscene wants INDEX@SECONDS.");
                    return 2;
                }
                global::CutScene.CutScenePlayer.Preview = (index, at);
                first = GameScenes.CutScene;
            }
            Night.DayNightLook.PreviewNight = o.Night;
            if (o.Level is { } lv)
            {
                LevelManagment.LevelManager.PreviewLevel = lv;
                first = GameScenes.Main;
            }
            if (o.Fight is not null)
            {
                var counts = o.Fight.Split(',');
                if (counts.Length != 2 || !int.TryParse(counts[0], out var foes) || !int.TryParse(counts[1], out var friends)
                    || foes is < 0 or > 2000 || friends is < 0 or > 2000)
                {
                    Console.Error.WriteLine("--fight wants ENEMIES,ALLIES (whole numbers from 0 to 2000).");
                    return 2;
                }
                GameScenes.FightPreview = (foes, friends);
                first = GameScenes.Main;
            }
            if (o.Siege is not null)
            {
                var parts = o.Siege.Split(',');
                if (parts.Length is < 1 or > 2 || !int.TryParse(parts[0], out var raiders) || raiders is < 0 or > 500
                    || (parts.Length == 2 && parts[1] != "hall"))
                {
                    Console.Error.WriteLine("--siege wants ENEMIES or ENEMIES,hall (a whole number from 0 to 500).");
                    return 2;
                }
                GameScenes.SiegePreview = (raiders, parts.Length == 2);
                first = GameScenes.Main;
            }
            if (o.WinNow) first = GameScenes.Main;
            if (o.Advert is not null)
            {
                if (o.Advert is not (AdvertPreview.Interstitial or AdvertPreview.Banner))
                {
                    Console.Error.WriteLine($"--advert wants {AdvertPreview.Interstitial} or {AdvertPreview.Banner}.");
                    return 2;
                }
                GameScenes.AdvertPreview = o.Advert;
                first = GameScenes.Main;
            }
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

            // Scenes instantiate the models by name, so they must exist before the first load. A window
            // builds them once it is open, so that their code has compiled meanwhile.
            if (o.Headless) PrefabLibrary.RegisterAll();
            if (o.Headless && o.Driver is { } driver)
            {
                using var mainThread = loop.InstallMainThreadContext();
                Application.ResetQuit();
                driver.Prepare(loop);
                LoadFirst(world, first);
                return driver.Drive(loop);
            }
            if (o.Headless)
            {
                loop.InputSource = HeadlessInput(script, keys, taps);
                return RunHeadless(loop, first, o.Frames, Console.Out, o.Steps ?? 0);
            }

            // The window opens as the last run left it, unless the command line sizes it or a screenshot
            // wants the same frame every time; such a window is a developer's look, not kept for the player.
            var saved = Settings.DisplaySettings.Window;
            var restored = o.Window is null && o.Screenshot is null;
            if (restored) (windowWidth, windowHeight) = (saved.Width, saved.Height);

            // The first scene loads once the window and the sound device are up, so what it starts is heard.
            return DesktopHost.Run(loop, new DesktopOptions
            {
                Title = "Nightkeep",
                OnWindowOpen = PrefabLibrary.RegisterAll,
                OnOpened = renderer =>
                {
                    if (o.RenderScale is { } scale)
                    {
                        // A resolution asked for is kept, however long the frames run.
                        renderer.Quality.RenderScale = scale;
                        renderer.Quality.AdaptiveScale = false;
                    }
                    if (script is not null) loop.InputSource = script.Over(loop.InputSource);
                    if (keys is not null) loop.InputSource = keys.Over(loop.InputSource);
                    if (taps is not null) loop.InputSource = taps.Over(loop.InputSource);
                    LoadFirst(world, first);
                },
                Frames = o.Screenshot is not null && o.Frames == 0 ? 3 : o.Frames,
                Width = windowWidth,
                Height = windowHeight,
                FullScreen = restored && saved.FullScreen,
                ClampToMonitor = restored,
                WindowChanged = restored ? Settings.DisplaySettings.SaveWindow : null,
                ScreenshotPath = o.Screenshot,
                // Scripted input is given by frame number, so its frames must be the same length on a slow machine too.
                FixedFrameTime = script is not null || keys is not null || taps is not null ? 1f / 60f : null,
            });
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return ExitCodes.Failure;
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

    private static void Stop(PosixSignalContext context)
    {
        context.Cancel = true;
        _interrupted = true;
    }

    /// <summary>
    /// Scripted input without a window under it. The window reports every key and the pointer afresh
    /// each frame; an idle source stands in for it, so a scripted press is released the frame after.
    /// </summary>
    internal static IInputSource HeadlessInput(ScriptedPointer? pointer, ScriptedKeys? keys, ScriptedTaps? taps = null)
    {
        IInputSource source = new ScriptedInput();
        if (pointer is not null) source = pointer.Over(source);
        if (keys is not null) source = keys.Over(source);
        if (taps is not null) source = taps.Over(source);
        return source;
    }
}

/// <summary>A pointer held and dragged by frame number over whatever the window samples (screenshots of play).</summary>
internal sealed class ScriptedPointer : IInputSource
{
    private IInputSource? _under;
    private long _frame;

    public int Start { get; private init; }
    public int Frames { get; private init; }
    public System.Numerics.Vector2 Drag { get; private init; }

    public static bool TryParse(string text, out ScriptedPointer? script)
    {
        script = null;
        var parts = text.Split(',');
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (parts.Length != 4
            || !int.TryParse(parts[0], inv, out var start) || start < 0
            || !int.TryParse(parts[1], inv, out var frames) || frames <= 0
            || !float.TryParse(parts[2], System.Globalization.NumberStyles.Float, inv, out var dx) || !float.IsFinite(dx)
            || !float.TryParse(parts[3], System.Globalization.NumberStyles.Float, inv, out var dy) || !float.IsFinite(dy))
            return false;
        script = new ScriptedPointer { Start = start, Frames = frames, Drag = new System.Numerics.Vector2(dx, dy) };
        return true;
    }

    public ScriptedPointer Over(IInputSource? under)
    {
        _under = under;
        return this;
    }

    public void Sample(InputFrame frame)
    {
        _under?.Sample(frame);
        _frame++;
        var into = _frame - Start;
        if (into < 0 || into >= Frames) return;
        // Below and left of the king, where a right thumb would rest, so the stick does not hide him.
        var centre = new System.Numerics.Vector2(frame.ScreenWidth * 0.35f, frame.ScreenHeight * 0.3f);
        // Press first, then ease the drag out over a few frames, as a thumb would.
        var t = Math.Clamp(into / 8f, 0f, 1f);
        frame.PointerDown = true;
        frame.PointerPosition = centre + Drag * t;
    }
}

/// <summary>Keys pressed for one frame at given frame numbers, over whatever the window samples (screenshots of play).</summary>
internal sealed class ScriptedKeys : IInputSource
{
    private readonly List<(Key key, long from, long to)> _presses = new();
    private IInputSource? _under;
    private long _frame;

    /// <summary>"KEY@FRAME" presses for that one frame; "KEY@FROM-TO" holds from FROM to TO, both included (Alt held for the range rings).</summary>
    public static bool TryParse(string text, out ScriptedKeys? keys)
    {
        keys = new ScriptedKeys();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var at = part.Split('@');
            var span = at.Length == 2 ? at[1].Split('-') : [];
            long from = 0, to = 0;
            var frames = span.Length is 1 or 2 && long.TryParse(span[0], inv, out from) && from >= 1
                && (span.Length == 1 ? (to = from) > 0 : long.TryParse(span[1], inv, out to) && to >= from);
            // A bare number would parse as the key at that place in the list ("3" is not the 3 key): names only.
            if (at.Length != 2 || !frames || at[0].Length == 0 || !char.IsLetter(at[0][0]) || !Enum.TryParse<Key>(at[0], ignoreCase: true, out var key) || key is Key.None or Key.Count)
            {
                keys = null;
                return false;
            }
            keys._presses.Add((key, from, to));
        }
        return keys._presses.Count > 0;
    }

    public ScriptedKeys Over(IInputSource? under)
    {
        _under = under;
        return this;
    }

    public void Sample(InputFrame frame)
    {
        _under?.Sample(frame);
        _frame++;
        foreach (var (key, from, to) in _presses)
            if (_frame >= from && _frame <= to) frame.Keys[(int)key] = true;
    }
}
/// <summary>Short taps at points of the window by frame number, over whatever the window samples (screenshots of play).</summary>
internal sealed class ScriptedTaps : IInputSource
{
    /// <summary>Frames the pointer stays down: a press, a hold, then the release on the next frame clicks.</summary>
    public const int HoldFrames = 3;

    private readonly List<(System.Numerics.Vector2 at, long frame)> _taps = new();
    private IInputSource? _under;
    private long _frame;

    public static bool TryParse(string text, out ScriptedTaps? taps)
    {
        taps = new ScriptedTaps();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var at = part.Split('@');
            var xy = at[0].Split(':');
            if (at.Length != 2 || xy.Length != 2
                || !float.TryParse(xy[0], System.Globalization.NumberStyles.Float, inv, out var x) || !(x is >= 0f and <= 1f)
                || !float.TryParse(xy[1], System.Globalization.NumberStyles.Float, inv, out var y) || !(y is >= 0f and <= 1f)
                || !long.TryParse(at[1], inv, out var frame) || frame < 1)
            {
                taps = null;
                return false;
            }
            taps._taps.Add((new System.Numerics.Vector2(x, y), frame));
        }
        return taps._taps.Count > 0;
    }

    public ScriptedTaps Over(IInputSource? under)
    {
        _under = under;
        return this;
    }

    public void Sample(InputFrame frame)
    {
        _under?.Sample(frame);
        _frame++;
        foreach (var (at, start) in _taps)
        {
            // The release frame keeps the point too: a click counts only if it ends over the button.
            if (_frame < start || _frame > start + HoldFrames) continue;
            frame.PointerDown = _frame < start + HoldFrames;
            // Pointer positions count from the bottom-left corner.
            frame.PointerPosition = new System.Numerics.Vector2(at.X * frame.ScreenWidth, (1f - at.Y) * frame.ScreenHeight);
        }
    }
}
