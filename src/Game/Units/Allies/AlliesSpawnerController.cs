using Buildings.Types;
using Engine;

namespace Units.Allies;

/// <summary>Creates one squad spawner per bought barrack.</summary>
public class AlliesSpawnerController : Behaviour
{
    public static AlliesSpawnerController? Instance { get; private set; }

    /// <summary>A barrack's squad spawner was created.</summary>
    public static event Action<Barrack>? Spawned;

    protected override void OnCreated() => Instance = this;

    // Left set, the class-wide reference would keep the unloaded scene alive and hand out a dead object.
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    internal static void RaiseSpawned(Barrack barrack) => Spawned?.Invoke(barrack);
}
