using DSystem.Attributes;
using Engine;

namespace Units.Enemies.EnemySpawn;

/// <summary>Brings the night's wave out of a portal.</summary>
[Inject]
public class EnemySpawner : Behaviour
{
    /// <summary>A wave starts to come out: whether it holds a boss, and the portal it comes from.</summary>
    public static event Action<bool, Transform>? SpawnStarted;

    internal static void RaiseSpawnStarted(bool hasBoss, Transform portal) => SpawnStarted?.Invoke(hasBoss, portal);
}
