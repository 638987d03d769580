using System.Numerics;
using Buildings;
using Buildings.Types;
using Engine;
using Engine.Navigation;
using Engine.Resources;
using Night;
using Pools;
using Units;
using Units.Enemies;

namespace Game.Scenes;

/// <summary>
/// A developer aid for looking at buildings under attack: on its first frame it starts the night and
/// brings a band of enemies to the buildings. Against the walls, half of them stand outside the wall
/// segment nearest the king and half at the standing building farthest from him (off screen, so its
/// marker shows); against the town hall, all of them stand round it, so the night is lost.
/// </summary>
public class SiegePreview : Behaviour
{
    public int enemies = 12;
    public bool townHall;

    private const int ToughHp = 900;

    private static readonly string[] EnemyKinds = ["GruntEnemy", "Spearman", "PoorEnemy", "HeavyAxe"];

    protected override void OnFirstFrame()
    {
        NightController.StartNight();
        var king = SceneObject.FindWithTag("Player")?.Transform.Position ?? Vector3.Zero;
        var standing = new List<DestroyController>();
        if (UnitContainer.Instance is { } registry)
            foreach (var t in registry.Buildings)
                if (t is DestroyController d) standing.Add(d);
        Log.Info($"Siege: {standing.Count} buildings stand, {enemies} enemies come.");
        if (standing.Count == 0) return;
        if (townHall)
        {
            var hall = standing.Find(d => d.GetComponent<Tower>() is not null) ?? standing[0];
            Band(enemies, hall.Transform.Position + new Vector3(0f, 0f, -4.5f));
            return;
        }
        standing.Sort((a, b) => Vector3.DistanceSquared(a.Transform.Position, king).CompareTo(Vector3.DistanceSquared(b.Transform.Position, king)));
        var near = standing.Find(d => d.IsFence) ?? standing[0];
        // Outside the wall: on its side away from the middle of the map.
        var outward = new Vector3(0f, 0f, near.Transform.Position.Z < 0f ? -1f : 1f);
        Band((enemies + 1) / 2, near.Transform.Position + outward * 2.5f);
        var far = standing[^1];
        if (!ReferenceEquals(far, near)) Band(enemies / 2, far.Transform.Position + new Vector3(0f, 0f, -3f));
    }

    private static void Band(int count, Vector3 centre)
    {
        for (var i = 0; i < count; i++)
        {
            var kind = Assets.Load<SceneObject>(EnemyKinds[i % EnemyKinds.Length])?.GetComponent<Unit>();
            if (kind is null) continue;
            var at = centre + new Vector3((i % 4 - 1.5f) * 1.3f, 0f, i / 4 * 1.3f * MathF.Sign(centre.Z == 0 ? 1 : centre.Z));
            if (NavQuery.FindNearest(at, out var hit, 10f, NavigationWorld.AllAreas)) at = hit.Position;
            var unit = UnitPool.GetUnit(kind, at);
            // Tough enough to last under the walls' arrows while there is something to look at.
            if (unit is Enemy enemy) enemy.startHp = Math.Max(enemy.startHp, ToughHp);
            unit.Initialization();
        }
    }
}
