using System.Numerics;
using Engine;
using Engine.Resources;
using Units;

namespace Pools;

/// <summary>
/// The scene's pool of every allied and enemy unit. Spawners ask it by template; the pool is filled
/// when the component is created, before any spawner's first request.
/// </summary>
public class UnitPool : Behaviour
{
    private const int CopiesPerTemplate = 2;

    private static Unit[] _unitPrefabs = Array.Empty<Unit>();
    private static PoolUnitMono<Unit>? _units;

    protected override void OnCreated()
    {
        _unitPrefabs = LoadedUnitTemplates().ToArray();
        _units = new PoolUnitMono<Unit>(_unitPrefabs, CopiesPerTemplate, Transform) { AutoExpand = true };
    }

    public static Unit GetUnit(Unit type, Vector3 position)
    {
        if (_units is null) throw new InvalidOperationException("The unit pool is asked for a unit before the scene's UnitPool was created.");
        return _units.GetFreeEnemy(type, position);
    }

    /// <summary>
    /// Every unit the engine knows of: registered templates first (in their registry order), then the
    /// units of the loaded scenes, inactive ones included. Only the first template of a class is ever
    /// copied, so templates must come ahead of live units that happen to be in a scene.
    /// </summary>
    internal static List<Unit> LoadedUnitTemplates()
    {
        var found = new List<Unit>();
        var seen = new HashSet<Unit>(ReferenceEqualityComparer.Instance);
        foreach (var u in Assets.All<Unit>())
            if (seen.Add(u)) found.Add(u);
        var onObject = new List<Unit>();
        foreach (var o in Assets.All<SceneObject>())
        {
            if (o.IsDestroyed) continue;
            onObject.Clear();
            o.GetComponents(onObject);
            foreach (var u in onObject)
                if (seen.Add(u)) found.Add(u);
        }
        var inScenes = new List<Unit>();
        World.Current.FindAll(inScenes, includeInactive: true);
        foreach (var u in inScenes)
            if (seen.Add(u)) found.Add(u);
        return found;
    }
}
