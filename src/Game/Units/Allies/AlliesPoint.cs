using System.Numerics;
using Engine;

namespace Units.Allies;

/// <summary>
/// Hands out home points to allies. Each barrack counts its recruits on its own and they take the
/// points in turn, so a squad spreads over the points instead of crowding one. A point set named for a
/// barrack serves only that barrack's squad; the others share the last unnamed set created.
/// </summary>
public class AlliesPoint : Behaviour
{
    public Transform[] points = [];
    /// <summary>The id of the barrack whose squad lives here; empty for the shared set.</summary>
    public string barrackId = "";

    private static Vector3[] _poses = [];
    [DoNotCopy] private Vector3[] _mine = [];
    private static readonly Dictionary<string, Vector3[]> _posesOf = new(StringComparer.Ordinal);
    // Counted by the barrack's saved id, so the counts outlive a scene without holding on to it.
    private static readonly Dictionary<string, int> _counters = new(StringComparer.Ordinal);

    protected override void OnCreated()
    {
        var poses = new Vector3[points.Length];
        for (var i = 0; i < points.Length; i++) poses[i] = points[i].Position;
        _mine = poses;
        if (string.IsNullOrEmpty(barrackId)) _poses = poses;
        else _posesOf[barrackId] = poses;
    }

    protected override void OnDestroyed()
    {
        // A later scene must not send its squads to this one's points.
        if (ReferenceEquals(_poses, _mine)) _poses = [];
        if (!string.IsNullOrEmpty(barrackId) && _posesOf.TryGetValue(barrackId, out var p) && ReferenceEquals(p, _mine)) _posesOf.Remove(barrackId);
    }

    /// <summary>The next home of <paramref name="ally"/>'s barrack; the ally's own position when there are no points.</summary>
    public static Vector3 GetMyPoint(Ally ally)
    {
        var id = ally.Barrack?.Data._id ?? "";
        var k = _counters.GetValueOrDefault(id);
        k = k <= 0 ? 1 : k + 1;
        _counters[id] = k;
        var poses = _posesOf.TryGetValue(id, out var own) && own.Length > 0 ? own : _poses;
        return poses.Length == 0 ? ally.Transform.Position : poses[k % poses.Length];
    }
}
