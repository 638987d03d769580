using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Resources;
using Night;
using Player;
using Pools;
using Units;
using Units.Allies;
using Units.Enemies;

namespace Game.Scenes;

/// <summary>
/// A developer aid for looking at a fight: on its first frame it brings a band of enemies and a band
/// of allies out of the pool in front of the king and starts the night. Only the stand-ins are
/// fought: the buildings are taken off the enemies' list and the king kept off it while he shoots,
/// so the night is not lost at once.
/// </summary>
public class FightPreview : Behaviour
{
    public int enemies = 24;
    public int allies = 16;

    private static readonly string[] EnemyKinds = ["GruntEnemy", "AxeThrower", "Spearman", "PoorEnemy", "HeavyAxe"];
    private static readonly string[] AllyKinds = ["SwordMan", "Archer", "Peasant", "Archer", "Mage"];

    protected override void OnFirstFrame()
    {
        var kingObject = SceneObject.FindWithTag("Player");
        var king = kingObject?.Transform.Position ?? Vector3.Zero;
        if (kingObject?.GetComponent<PlayerHealthManager>() is { } health) health.keptOffList = true;
        // Below the banner that opens the night and above the tab bar, so the whole fight is in view.
        Band(EnemyKinds, enemies, king + new Vector3(0f, 0f, 1.5f), 1.5f);
        Band(AllyKinds, allies, king + new Vector3(0f, 0f, -6.5f), 1.7f);
        if (UnitContainer.Instance is { } registry)
            foreach (var target in registry.EnemyTargetUnitsCollection.ToArray())
                if (target is IEnemyTarget t and not Ally) registry.RemoveEnemyTarget(t);
        NightController.StartNight();
    }

    private static void Band(string[] kinds, int count, Vector3 centre, float spacing)
    {
        var perRow = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count * 2f)));
        for (var i = 0; i < count; i++)
        {
            var kind = Assets.Load<SceneObject>(kinds[i % kinds.Length])?.GetComponent<Unit>();
            if (kind is null) continue;
            var at = centre + new Vector3((i % perRow - (perRow - 1) * 0.5f) * spacing, 0f, i / perRow * spacing);
            if (NavQuery.FindNearest(at, out var hit, 10f, NavigationWorld.AllAreas)) at = hit.Position;
            var unit = UnitPool.GetUnit(kind, at);
            unit.Initialization();
        }
    }
}
