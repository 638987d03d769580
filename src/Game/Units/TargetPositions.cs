using System.Numerics;
using Engine;

namespace Units;

/// <summary>
/// The positions of a target list, read once and shared by every choice made in the same pass of due
/// timers (where a thousand units choose their targets and nothing moves between them). A choice
/// then walks a plain array instead of asking each target for its place through its hierarchy. Out of
/// a pass, or once the list has changed, the positions are read afresh.
/// </summary>
internal sealed class TargetPositions
{
    private object? _list;
    private Engine.Timers.GameClock? _clock;
    private long _pass;
    private int _version = -1, _count = -1;
    private Vector3[] _positions = new Vector3[64];

    /// <summary>
    /// The positions of <paramref name="list"/>'s entries, by index. With <paramref name="share"/> they
    /// are kept for the rest of the pass; <paramref name="version"/> must change whenever the list does.
    /// </summary>
    public ReadOnlySpan<Vector3> Of<T>(List<T> list, int version, bool share) where T : class, ITarget
    {
        var clock = World.Current.ScaledClock;
        var pass = share ? clock.FiringPass : 0;
        var n = list.Count;
        if (pass != 0 && pass == _pass && ReferenceEquals(clock, _clock) && ReferenceEquals(list, _list) && version == _version && n == _count)
            return _positions.AsSpan(0, n);
        if (_positions.Length < n) _positions = new Vector3[Math.Max(n, _positions.Length * 2)];
        for (var i = 0; i < n; i++) _positions[i] = list[i].Transform.Position;
        _list = list;
        _clock = clock;
        _pass = pass;
        _version = version;
        _count = n;
        return _positions.AsSpan(0, n);
    }
}
