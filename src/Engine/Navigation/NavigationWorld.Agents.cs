/*
 * Moves the agents on by one step: all are synced first, then bucketed by position, then
 * replanned, pushed apart and advanced one by one. The buckets are linked lists of agent indices,
 * with heads in _head and links in _next, while the other arrays hold a copy of each agent's
 * state. Separation reads only that copy, so BuildHash must run before it, and later agents don't
 * see the moves of earlier ones.
 */
using System.Numerics;

namespace Engine.Navigation;

public sealed partial class NavigationWorld
{
    /// <summary>
    /// Must stay a power of two, because Hash masks with HashSize - 1.
    /// </summary>
    private const int HashSize = 4096;
    private readonly int[] _head = new int[HashSize];
    private int[] _next = new int[64];
    private float[] _sx = new float[64], _sz = new float[64], _sr = new float[64];
    private int[] _st = new int[64];
    private bool[] _sa = new bool[64];
    private float _bucket = 2f;

    internal NavPath ScratchPath { get; } = new();

    private void StepAgents(float dt)
    {
        // Index loops: callbacks are not run from here, but an agent may be removed by a destroyed object.
        for (var i = 0; i < _agents.Count; i++)
        {
            _agents[i].Sync(this);
            _agents[i].LeaveHole(this);
        }
        // With no time to advance, the agents have been synced but none is replanned or moved.
        if (dt <= 0f) return;
        BuildHash();
        for (var i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            if (a.RepathWanted) a.Replan(this);
            var touchesArrived = false;
            var push = a.HasPath ? Separation(i, out touchesArrived) : Vector3.Zero;
            a.Advance(dt, this, push, push != Vector3.Zero, touchesArrived);
        }
    }

    /// <summary>Buckets every agent by position so separation only looks at its neighbours.</summary>
    private void BuildHash()
    {
        var n = _agents.Count;
        if (_next.Length < n)
        {
            var size = Math.Max(n, _next.Length * 2);
            _next = new int[size]; _sx = new float[size]; _sz = new float[size]; _sr = new float[size]; _st = new int[size]; _sa = new bool[size];
        }
        Array.Fill(_head, -1);
        var maxR = 0.5f;
        for (var i = 0; i < n; i++) maxR = MathF.Max(maxR, _agents[i].Radius);
        // Two agents touch at no more than 2 * maxR, one bucket's width, so the 3 by 3 block
        // around an agent covers its contacts. The 0.5 floor keeps this divisor above zero.
        _bucket = 2f * maxR;
        for (var i = 0; i < n; i++)
        {
            var a = _agents[i];
            var p = a.FeetPosition;
            // The -2 marks an agent off the grid: it gets no push and agents on a tile skip it.
            _sx[i] = p.X; _sz[i] = p.Z; _sr[i] = a.Radius; _st[i] = a.IsOnGrid ? a.TileId : -2; _sa[i] = a.Arrived;
            var h = Hash((int)MathF.Floor(p.X / _bucket), (int)MathF.Floor(p.Z / _bucket));
            _next[i] = _head[h];
            _head[h] = i;
        }
    }

    private static int Hash(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (HashSize - 1));

    private Vector3 Separation(int i, out bool touchesArrived)
    {
        touchesArrived = false;
        if (_st[i] < 0) return Vector3.Zero;
        var push = Vector3.Zero;
        float x = _sx[i], z = _sz[i], r = _sr[i];
        var bx = (int)MathF.Floor(x / _bucket); var bz = (int)MathF.Floor(z / _bucket);
        for (var ox = -1; ox <= 1; ox++)
            for (var oz = -1; oz <= 1; oz++)
            {
                for (var j = _head[Hash(bx + ox, bz + oz)]; j >= 0; j = _next[j])
                {
                    if (j == i || _st[j] != _st[i]) continue;
                    var dx = x - _sx[j]; var dz = z - _sz[j];
                    var min = r + _sr[j];
                    var dsq = dx * dx + dz * dz;
                    if (dsq >= min * min) continue;
                    var d = MathF.Sqrt(dsq);
                    if (_sa[j]) touchesArrived = true;
                    Vector3 dir;
                    if (d < 1e-4f)
                    {
                        // Exactly on top of each other: split along a direction fixed by the pair's order.
                        var angle = (i > j ? i : j) * 2.39996f;
                        dir = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * (i > j ? 1f : -1f);
                    }
                    else dir = new Vector3(dx / d, 0, dz / d);
                    // Half the overlap goes to this agent: radii of 0.5 and 0.5 at distance 0.8
                    // overlap by 0.2, which gives a push of 0.1.
                    push += dir * ((min - d) * 0.5f);
                }
            }
        return push;
    }
}
