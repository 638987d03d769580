using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using Game.Scenes;

namespace App.Simulation;

/// <summary>What a simulated run is asked for; the command line fills it in.</summary>
public sealed record SimulationOptions(int Nights, int Seed, string Strategy, string? Csv = null, string? Chart = null, string? SoakReport = null,
    string? DataDir = null, int Speed = 1);

/// <summary>
/// Plays nights of the real game scene headless, faster than real time, through the executable's own
/// start-up: a fresh saved progress in a scratch folder (consent given, the tutorial behind the
/// player, the opening seen), no network, a wall clock that runs with the game's own time so the same
/// seed gives the same table, and a scripted player at the input.
/// </summary>
public sealed class Simulator : Program.IHeadlessDriver
{
    /// <summary>Where the simulated wall clock starts; a fixed day, so barns and advert pacing see the same times every run.</summary>
    public static readonly DateTimeOffset ClockStart = new(2026, 1, 5, 9, 0, 0, TimeSpan.Zero);

    private readonly SimulationOptions _options;
    private readonly Strategy _strategy;
    private readonly Action<NightRow> _onRow;
    private readonly ErrorCounter _errors = new();
    private readonly List<NightRow> _rows = new();
    private TextWriter? _soak;

    public IReadOnlyList<NightRow> Rows => _rows;
    public LogLevel ConsoleLevel => LogLevel.Warning;

    private Simulator(SimulationOptions options, Strategy strategy, Action<NightRow> onRow)
    {
        _options = options;
        _strategy = strategy;
        _onRow = onRow;
    }

    /// <summary>Runs the simulation; the rows come out one by one as nights end. Returns the exit code and the rows played.</summary>
    public static (int ExitCode, IReadOnlyList<NightRow> Rows) Run(SimulationOptions options, Action<NightRow> onRow)
    {
        var strategy = Strategy.Named(options.Strategy) ?? throw new ArgumentException($"unknown strategy {options.Strategy}");
        var sim = new Simulator(options, strategy, onRow);
        var scratch = options.DataDir is null;
        var data = options.DataDir ?? Directory.CreateTempSubdirectory("nightkeep-sim-").FullName;
        try
        {
            var code = Program.Run(new Program.RunOptions(Headless: true, Frames: 0, Seed: options.Seed, DataDir: data, Screenshot: null, Debug: false,
                Progress: "consent:1,tutorial:1000", Offline: true, Driver: sim, Speed: options.Speed));
            return (code, sim._rows);
        }
        finally
        {
            if (scratch)
                try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public void Prepare(FrameLoop loop)
    {
        loop.World.WallClock = new GameTimeClock(loop.World);
        // The opening has been seen: the run starts in the game scene, as every later start does.
        if (Progress.PrefsKeys.CutSceneIndex.Read() < 1) Progress.PrefsKeys.CutSceneIndex.Write(1);
        Log.AddSink(_errors);
    }

    public int Drive(FrameLoop loop)
    {
        try
        {
            if (_options.SoakReport is { } soakPath)
            {
                _soak = new StreamWriter(soakPath);
                _soak.WriteLine("played,handlers,objects,heap,errors,store coins,store night,store map");
            }
            var player = new ScriptedPlayer(loop, _strategy);
            player.Start();
            for (var i = 1; i <= _options.Nights; i++)
            {
                var row = player.PlayNight(i);
                _rows.Add(row);
                _onRow(row);
                WriteSoak(loop.World, i);
            }
            return ExitCodes.Ok;
        }
        catch (SimulationStuckException stuck)
        {
            Console.Error.WriteLine(stuck.Message);
            return ExitCodes.Failure;
        }
        finally
        {
            _soak?.Dispose();
            Log.RemoveSink(_errors);
            // The injector outlives scene loads; its systems let go of their class-wide handlers as it goes.
            if (DSystem.MainInjector.Instance is { IsDestroyed: false } injector) SceneObject.DestroyImmediate(injector.SceneObject);
        }
    }

    public int ErrorsLogged => _errors.Count;

    /// <summary>
    /// Counts the errors logged and keeps nothing else: an entry names the scene object it came from, so a
    /// sink that kept the entries of a run of many nights would hold every scene the run ever loaded.
    /// </summary>
    internal sealed class ErrorCounter : ILogSink
    {
        private int _count;

        public int Count => Volatile.Read(ref _count);

        public void Write(in LogEntry entry)
        {
            if (entry.Level == LogLevel.Error) Interlocked.Increment(ref _count);
        }
    }

    private void WriteSoak(World world, int played)
    {
        if (_soak is null) return;
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        _soak.WriteLine(string.Join(',', played, CountStaticHandlers(), CountObjects(world), heap, ErrorsLogged,
            Coins.CoinData.PlayerCoinsCount, Night.NightData.NightCount, LevelManagment.LevelManager.CurrentLevel));
        _soak.Flush();
    }

    private static readonly Assembly[] Watched = [typeof(GameScenes).Assembly, typeof(DSystem.MainInjector).Assembly];

    /// <summary>Handlers on every class-wide delegate of the game and the injector: a subscriber that forgets to leave makes it grow.</summary>
    public static int CountStaticHandlers()
    {
        var total = 0;
        foreach (var assembly in Watched)
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false) || type.ContainsGenericParameters) continue;
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (typeof(Delegate).IsAssignableFrom(field.FieldType) && field.GetValue(null) is Delegate d)
                    total += d.GetInvocationList().Length;
        }
        return total;
    }

    private static int CountObjects(World world)
    {
        var n = 0;
        void Walk(SceneObject o)
        {
            n++;
            foreach (var child in o.Transform.Children) Walk(child.SceneObject);
        }
        foreach (var scene in world.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects) Walk(root);
        return n;
    }

    /// <summary>The wall clock of a simulated run: a fixed start plus the real time the game has run, whatever the machine's speed.</summary>
    private sealed class GameTimeClock(World world) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => ClockStart + TimeSpan.FromTicks(world.Time.UnscaledTicks);
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
