using DSystem.Tests.Fixtures;
using Engine;
using Engine.Resources;

namespace DSystem.Tests;

/// <summary>Captures the log, and leaves no registered asset or journal entry behind for the next test.</summary>
public abstract class InjectorTestBase : IDisposable
{
    protected const int First = 0;
    protected const int Second = 1;

    protected readonly CapturingSink Logs = new();
    protected readonly HeadlessHost Host = new();

    protected InjectorTestBase()
    {
        Journal.Entries.Clear();
        Assets.ClearRegistered();
        Log.AddSink(Logs);
    }

    public void Dispose()
    {
        Log.RemoveSink(Logs);
        Assets.ClearRegistered();
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>An injector that scans only the fixture namespace of <typeparamref name="TScenario"/>.</summary>
    protected static MainInjector CreateInjectorFor<TScenario>()
    {
        var ns = typeof(TScenario).Namespace;
        return MainInjector.Create(typeof(TScenario).Assembly.GetName().Name!, t => t.Namespace == ns);
    }

    /// <summary>Registers a first scene holding an injector for the scenario plus whatever <paramref name="build"/> adds, and loads it.</summary>
    protected MainInjector LoadFirstScene<TScenario>(Action? build = null)
    {
        MainInjector? injector = null;
        Host.WithScene(First, "First", _ =>
        {
            injector = CreateInjectorFor<TScenario>();
            build?.Invoke();
        });
        Host.LoadScene(First);
        return injector!;
    }

    protected IEnumerable<string> Infos => Logs.Messages(LogLevel.Info);
    protected IEnumerable<string> Warnings => Logs.Messages(LogLevel.Warning);
    protected IEnumerable<string> Errors => Logs.Messages(LogLevel.Error);

    protected int ScenePasses => Infos.Count(m => m.StartsWith("DSystem inject to ", StringComparison.Ordinal));
}
