using DSystem.Attributes;
using Engine;
using LevelManagment;
using Night;
using R3;

namespace Units.Enemies.EnemySpawn;

/// <summary>Brings the night's wave out of a portal.</summary>
[Inject]
public class EnemySpawner : Behaviour
{
    /// <summary>Where the wave comes out.</summary>
    public Transform? portal;

    /// <summary>
    /// Seconds an empty wave holds the night before it counts as beaten: about as long as a portal
    /// takes to rise, so the banner is read before the night ends.
    /// </summary>
    public float emptyWaveSeconds = 3f;

    /// <summary>A wave starts to come out: whether it holds a boss, and the portal it comes from.</summary>
    public static event Action<bool, Transform>? SpawnStarted;

    protected override void OnEnabled() => NightController.NightStarted += SpawnWave;

    protected override void OnDisabled() => NightController.NightStarted -= SpawnWave;

    private void SpawnWave()
    {
        if (!IsAlive(portal)) portal = FindPortal();
        RaiseSpawnStarted(false, portal ?? Transform);
        // No enemies are authored yet, so every wave is empty; a wave with nobody left in it is won.
        // The spawner of real waves replaces this with its enemies, whose last death wins instead.
        GameTime.After(emptyWaveSeconds).Subscribe(_ =>
        {
            // Enemies brought in by other means (a debug fight, a benchmark) are fought to the last.
            if (NightController.IsNight && UnitContainer.Instance is not { EnemyUnitsCollection.Count: > 0 }) UnitContainer.RaiseBattleWon();
        }).AddTo(this);
    }

    // The level builds its portals after the scene's objects are made; the first one serves until waves pick their own.
    private static Transform? FindPortal()
    {
        var markers = new List<LevelMarker>();
        World.Current.FindAll(markers);
        foreach (var m in markers)
            if (m.kind == LevelBuilder.Portal) return m.Transform;
        return null;
    }

    internal static void RaiseSpawnStarted(bool hasBoss, Transform portal) => SpawnStarted?.Invoke(hasBoss, portal);
}
