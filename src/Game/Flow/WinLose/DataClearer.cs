using DSystem.Attributes;
using DSystem.Interfaces;
using Engine;
using R3;

namespace WinLose;

/// <summary>
/// After a lost night, reloads the game scene so the same night is fought again from a fresh map.
/// Nothing saved is touched: the night number, the coins paid and the buildings bought all stay.
/// </summary>
[AutoRegistry]
public class DataClearer : IInitializable, IDisposable
{
    public const int ReloadFrames = 5;

    private static IDisposable? _pending;
    // A reload still waiting in a world that has gone (a test, a restarted game) must not block the next one.
    private static World? _pendingWorld;
    private bool _subscribed;
    private World? _world;
    private Action? _reset;

    public void Initialize()
    {
        // Once per run: a second subscription would reload twice.
        if (_subscribed) return;
        _subscribed = true;
        _world = World.Current;
        _reset = ResetOwnWorld;
        LosePanelUI.Closed += _reset;
    }

    // A system left behind by a world that ended without its injector being taken down must not
    // reload the scene of the world that came after it.
    private void ResetOwnWorld()
    {
        if (ReferenceEquals(World.Current, _world)) ResetScene();
    }

    // The notification is class-wide and outlives the injector that owns this system.
    public void Dispose()
    {
        if (!_subscribed) return;
        _subscribed = false;
        LosePanelUI.Closed -= _reset;
        _pending?.Dispose();
        _pending = null;
    }

    /// <summary>Reloads the active scene five frames from now; a reload already waiting is not doubled.</summary>
    public static void ResetScene()
    {
        if (_pending is not null && ReferenceEquals(_pendingWorld, World.Current)) return;
        _pendingWorld = World.Current;
        _pending = GameTime.AfterFrames(ReloadFrames).Subscribe(_ =>
        {
            var pending = _pending;
            _pending = null;
            pending?.Dispose();
            SceneManager.LoadScene(SceneManager.ActiveScene.BuildIndex);
        });
    }
}
