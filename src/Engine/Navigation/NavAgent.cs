using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Walks its object over the walkable grid: follows a smoothed path with acceleration, braking and
/// turning, or moves by offsets that slide along the grid's edges. The transform may be moved from
/// outside between frames; the agent carries on from wherever it is put.
/// </summary>
[DisallowMultiple]
public sealed class NavAgent : Behaviour, IKeptIndex
{
    private float _speed = 3.5f;
    private float _acceleration = 8f;

    public int AgentTypeId { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    /// <summary>Height of the transform above the ground it stands on.</summary>
    public float BaseOffset { get; set; }
    public int AreaMask { get; set; } = NavigationWorld.AllAreas;

    /// <summary>Top speed; lowering it slows the agent at once (0 stands it still).</summary>
    public float Speed { get => _speed; set => _speed = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }
    public float Acceleration { get => _acceleration; set => _acceleration = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;
    public float StoppingDistance { get; set; }
    public bool AutoTraverseLinks { get; set; } = true;
    public bool AutoBraking { get; set; } = true;
    public bool AutoRepath { get; set; } = true;
    public AvoidanceQuality Avoidance { get; set; } = AvoidanceQuality.High;
    public int AvoidancePriority { get; set; } = 50;
    public bool UpdateRotation { get; set; } = true;
    /// <summary>Stops path following (the agent brakes); offsets given to <see cref="MoveBy"/> still apply.</summary>
    public bool Halted { get; set; }
    /// <summary>
    /// Whenever it stands where it does not fit (a hole carved under it, or put there from outside), the
    /// next step puts it on the nearest spot it fits. Without it, an agent walks out of a fresh hole by
    /// itself, but cannot cross a wide one.
    /// </summary>
    public bool StepsOutOfHoles { get; set; }

    [DoNotCopy] internal readonly NavPath Path = new();
    [DoNotCopy] internal int ListIndex = -1;
    int IKeptIndex.KeptIndex { get => ListIndex; set => ListIndex = value; }
    [DoNotCopy] internal bool RepathWanted;
    [DoNotCopy] private int _corner;
    [DoNotCopy] private bool _hasDestination;
    [DoNotCopy] private Vector3 _destination;
    [DoNotCopy] private Vector3 _target;
    [DoNotCopy] private bool _placed;
    [DoNotCopy] private bool _warnedNoGround;
    [DoNotCopy] private int _tileId = -1;
    [DoNotCopy] private Vector3 _pos;
    [DoNotCopy] private Vector3 _lastWritten;
    [DoNotCopy] private Vector3 _velocity;
    [DoNotCopy] private Vector3 _moved;
    [DoNotCopy] private Vector3 _desired;
    [DoNotCopy] internal bool Arrived;

    private static NavigationWorld Nav => World.Current.GetModule<NavigationWorld>();

    /// <summary>How fast it actually moved in the last step, separation from its neighbours included.</summary>
    public Vector3 Velocity
    {
        get => _moved;
        set => _velocity = _moved = NavigationWorld.IsFinite(value) ? value : Vector3.Zero;
    }
    public Vector3 DesiredVelocity => _desired;
    public bool HasPath => Path.CornerCount > 0;
    /// <summary>A re-plan is waiting for the next navigation step.</summary>
    public bool PathPending => RepathWanted;
    public NavPathStatus PathStatus => Path.Status;
    public ReadOnlySpan<Vector3> Corners => Path.CornerSpan;
    /// <summary>The sampled end of the path asked for; the agent's own position without one.</summary>
    public Vector3 Destination => _hasDestination ? _destination : _placed ? _pos : Transform.Position;
    /// <summary>Standing on a tile of the grid.</summary>
    public bool IsOnGrid => _placed;
    /// <summary>Counts the paths computed for this agent (handy to see what a change re-planned).</summary>
    public int PathRevision { get; private set; }

    public float RemainingDistance
    {
        get
        {
            if (RepathWanted) return float.PositiveInfinity;
            if (!HasPath) return 0f;
            var c = Path.CornerSpan;
            var i = Math.Min(_corner, c.Length - 1);
            var sum = FlatDistance(_pos, c[i]);
            for (var k = i + 1; k < c.Length; k++) sum += Vector3.Distance(c[k - 1], c[k]);
            return sum;
        }
    }

    private NavQueryFilter Filter => new(AgentTypeId, AreaMask);

    // ---- commands -------------------------------------------------------------------------------

    /// <summary>Plans a path to <paramref name="target"/> (sampled onto the grid). False, with the old path kept, when there is none.</summary>
    public bool GoTo(Vector3 target)
    {
        if (!IsEnabledRunning)
        {
            Log.Warning($"NavAgent on '{Name}' is not active; it cannot plan a path.", this);
            return false;
        }
        if (!NavigationWorld.IsFinite(target)) return false;
        var w = Nav;
        w.EnsureBuilt();
        if (!EnsurePlaced(w)) return false;
        _target = target;
        if (!Plan(w, target)) return false;
        return true;
    }

    private bool Plan(NavigationWorld w, Vector3 target)
    {
        var scratch = w.ScratchPath;
        if (!w.ComputePath(_pos, target, Filter, scratch, out var goal)) return false;
        Adopt(scratch, goal);
        return true;
    }

    private void Adopt(NavPath path, Vector3 destination)
    {
        Path.CopyFrom(path);
        _destination = destination;
        _hasDestination = true;
        _corner = Path.CornerCount > 1 ? 1 : 0;
        RepathWanted = false;
        Arrived = false;
        PathRevision++;
    }

    /// <summary>Follows a path computed elsewhere; false for an empty or invalid one.</summary>
    public bool FollowPath(NavPath path)
    {
        if (path is null || path.CornerCount == 0 || path.Status == NavPathStatus.Invalid) return false;
        Adopt(path, path.CornerSpan[^1]);
        _target = _destination;
        return true;
    }

    public void ClearPath()
    {
        Path.Clear();
        _hasDestination = false;
        RepathWanted = false;
        Arrived = false;
        _corner = 0;
        _desired = Vector3.Zero;
    }

    /// <summary>Puts the agent on the nearest walkable point to <paramref name="position"/>; false when there is no ground.</summary>
    public bool Teleport(Vector3 position)
    {
        if (!NavigationWorld.IsFinite(position)) return false;
        var w = Nav;
        w.EnsureBuilt();
        var feet = position - new Vector3(0, BaseOffset, 0);
        var t = w.TileNear(feet, float.PositiveInfinity);
        if (t is null) return false;
        var cell = NavigationWorld.NearestUsable(t, feet, w.NeedOf(AgentTypeId), AreaMask, float.PositiveInfinity, out _);
        if (cell < 0) return false;
        _pos = NavigationWorld.ClosestInCell(t, cell, feet);
        _tileId = t.Id;
        _placed = true;
        _velocity = _moved = Vector3.Zero;
        ClearPath();
        Write();
        return true;
    }

    /// <summary>Moves by an offset in x and z, staying on cells the agent fits and sliding along the grid's edges.</summary>
    public void MoveBy(Vector3 offset)
    {
        if (!IsEnabledRunning || !NavigationWorld.IsFinite(offset)) return;
        var w = Nav;
        w.EnsureBuilt();
        if (!EnsurePlaced(w)) return;
        var t = w.TileById(_tileId);
        if (t is null) return;
        var flat = new Vector3(offset.X, 0, offset.Z);
        var len = flat.Length();
        if (len < 1e-7f) return;
        var need = w.NeedOf(AgentTypeId);
        var steps = Math.Min(4096, (int)MathF.Ceiling(len / (t.CellSize * 0.4f)));
        var sub = flat / steps;
        var p = _pos;
        for (var i = 0; i < steps; i++)
        {
            if (TryStep(t, ref p, sub, need)) continue;
            if (TryStep(t, ref p, new Vector3(sub.X, 0, 0), need)) continue;
            if (TryStep(t, ref p, new Vector3(0, 0, sub.Z), need)) continue;
            break;
        }
        _pos = p;
        Write();
    }

    private bool TryStep(NavTile t, ref Vector3 p, Vector3 d, float need)
    {
        if (d.LengthSquared() < 1e-12f) return false;
        var q = p + d;
        if (!t.ContainsXZ(q.X, q.Z)) return false;
        var to = t.CellOf(q.X, q.Z);
        var ok = t.Usable(to, need, AreaMask);
        if (!ok)
        {
            // Standing where it does not fit (a hole cut under it): let it walk out, never deeper in.
            var from = t.CellOf(p.X, p.Z);
            ok = !t.Usable(from, need, AreaMask) && t.IsOpen(to) && t.Clear[to] >= t.Clear[from] && (AreaMask & (1 << t.Area[to])) != 0;
        }
        if (!ok) return false;
        q.Y = t.Height[to];
        p = q;
        return true;
    }

    // ---- lifecycle ------------------------------------------------------------------------------

    protected internal override void OnEnabled()
    {
        _placed = false;
        _warnedNoGround = false;
        _velocity = _moved = Vector3.Zero;
        Nav.AddAgent(this);
    }

    protected internal override void OnDisabled()
    {
        Nav.RemoveAgent(this);
        ClearPath();
        _velocity = _moved = Vector3.Zero;
        _placed = false;
    }

    internal void OnGridRebuilt()
    {
        _placed = false;
        if (_hasDestination) RepathWanted = true;
    }

    // ---- stepping (called by the navigation world) ----------------------------------------------

    private bool EnsurePlaced(NavigationWorld w)
    {
        if (!_placed) Sync(w);
        return _placed;
    }

    /// <summary>Takes over a position set from outside, or puts a newly enabled agent on the grid.</summary>
    internal void Sync(NavigationWorld w)
    {
        var tp = Transform.Position;
        var feet = tp - new Vector3(0, BaseOffset, 0);
        if (!_placed)
        {
            var t = w.TileNear(feet, float.PositiveInfinity);
            var cell = t is null ? -1 : NavigationWorld.NearestUsable(t, feet, w.NeedOf(AgentTypeId), AreaMask, float.PositiveInfinity, out _);
            if (t is null || cell < 0)
            {
                if (!_warnedNoGround)
                {
                    _warnedNoGround = true;
                    Log.Warning($"NavAgent on '{Name}' has no walkable ground to stand on.", this);
                }
                return;
            }
            var under = t.ContainsXZ(feet.X, feet.Z) ? t.CellOf(feet.X, feet.Z) : -1;
            if (under < 0 || t.Area[under] == NavTile.NoArea)
                Log.Warning($"NavAgent on '{Name}' was enabled off the walkable grid and was moved to the nearest walkable point.", this);
            _pos = NavigationWorld.ClosestInCell(t, cell, feet);
            _tileId = t.Id;
            _placed = true;
            Write();
            return;
        }
        if (Vector3.DistanceSquared(tp, _lastWritten) <= 1e-10f) return;
        _pos = feet;
        var tile = w.TileNear(feet, 2f);
        if (tile is null)
        {
            // Put somewhere with no ground near: find the nearest ground again (with a warning).
            _placed = false;
            ClearPath();
            Sync(w);
            return;
        }
        if (tile.Id != _tileId)
        {
            // Carried to another tile: the old path leads nowhere from here.
            ClearPath();
            _tileId = tile.Id;
        }
        if (tile.ContainsXZ(feet.X, feet.Z))
        {
            var c = tile.CellOf(feet.X, feet.Z);
            if (tile.IsOpen(c)) _pos.Y = tile.Height[c];
        }
        Write();
    }

    /// <summary>For <see cref="StepsOutOfHoles"/>: from where it does not fit onto the nearest cell it does.</summary>
    internal void LeaveHole(NavigationWorld w)
    {
        if (!StepsOutOfHoles || !_placed) return;
        var t = w.TileById(_tileId);
        if (t is null || !t.ContainsXZ(_pos.X, _pos.Z)) return;
        var need = w.NeedOf(AgentTypeId);
        if (t.Usable(t.CellOf(_pos.X, _pos.Z), need, AreaMask)) return;
        var cell = NavigationWorld.NearestUsable(t, _pos, need, AreaMask, float.PositiveInfinity, out _);
        if (cell < 0) return;
        _pos = NavigationWorld.ClosestInCell(t, cell, _pos);
        if (_hasDestination) RepathWanted = true;
        Write();
    }

    internal void Replan(NavigationWorld w)
    {
        RepathWanted = false;
        if (!_hasDestination || !AutoRepath || !_placed) return;
        if (!Plan(w, _target)) Path.Clear();
    }

    internal Vector3 FeetPosition => _pos;
    internal int TileId => _tileId;

    internal void Advance(float dt, NavigationWorld w, Vector3 push, bool touches, bool touchesArrived)
    {
        if (!_placed) return;
        var t = w.TileById(_tileId);
        var desired = Vector3.Zero;
        var remaining = 0f;
        Vector3 toCorner = Vector3.Zero;
        var lastLeg = false;
        if (HasPath)
        {
            var c = Path.CornerSpan;
            var reach = MathF.Max(0.1f, w.CellSize * 0.3f);
            while (_corner < c.Length - 1 && FlatDistance(_pos, c[_corner]) <= reach) _corner++;
            toCorner = c[_corner] - _pos;
            toCorner.Y = 0;
            lastLeg = _corner == c.Length - 1;
            remaining = RemainingDistance;
            // Arrived agents stay put when nudged aside; one that bumps into an arrived crowd near the
            // goal counts as arrived too, so a crowd settles around the point instead of fighting over it.
            if (remaining <= StoppingDistance + 1e-3f) Arrived = true;
            else if (touches && remaining <= StoppingDistance + 2f * Radius) Arrived = true;
            else if (touchesArrived && remaining <= StoppingDistance + 10f * Radius) Arrived = true;
            else if (Arrived && remaining > StoppingDistance + 2f * Radius + 0.5f) Arrived = false;
            if (!Halted && !Arrived)
            {
                var speed = _speed;
                if (AutoBraking && _acceleration > 0f)
                    speed = MathF.Min(speed, MathF.Sqrt(2f * _acceleration * (remaining - StoppingDistance)));
                desired = Mathx.SafeNormalize(toCorner) * speed;
            }
        }
        _desired = desired;
        var v = Mathx.ClampMagnitude(_velocity, _speed);
        v = Mathx.MoveTowards(v, desired, _acceleration * dt);
        if (!AutoBraking && Arrived) v = Vector3.Zero;
        var step = v * dt;
        step.Y = 0;
        if (lastLeg)
        {
            var toGo = toCorner.Length();
            if (step.Length() > toGo) step = toCorner;
        }
        if (push != Vector3.Zero && t is not null)
        {
            push = Mathx.ClampMagnitude(push, 2f * dt);
            var q = _pos + step + push;
            if (t.ContainsXZ(q.X, q.Z) && t.Usable(t.CellOf(q.X, q.Z), w.NeedOf(AgentTypeId), AreaMask)) step += push;
        }
        _velocity = v;
        _moved = step / dt;
        if (step.LengthSquared() < 1e-14f) return;
        _pos += step;
        if (t is not null && t.ContainsXZ(_pos.X, _pos.Z))
        {
            var cell = t.CellOf(_pos.X, _pos.Z);
            if (t.Area[cell] != NavTile.NoArea) _pos.Y = t.Height[cell];
        }
        Write();
        if (UpdateRotation && AngularSpeed > 0f)
        {
            var flat = new Vector3(v.X, 0, v.Z);
            if (flat.LengthSquared() > 1e-8f)
                Transform.Rotation = Mathx.RotateTowards(Transform.Rotation, Mathx.LookRotation(flat), AngularSpeed * dt);
        }
    }

    private void Write()
    {
        var p = _pos + new Vector3(0, BaseOffset, 0);
        Transform.Position = p;
        _lastWritten = Transform.Position;
    }

    internal bool PathCrosses(float minX, float minZ, float maxX, float maxZ)
    {
        var c = Path.CornerSpan;
        var prev = _pos;
        for (var i = Math.Min(_corner, c.Length - 1); i < c.Length; i++)
        {
            if (SegmentHitsRect(prev, c[i], minX, minZ, maxX, maxZ)) return true;
            prev = c[i];
        }
        return false;
    }

    private static bool SegmentHitsRect(Vector3 a, Vector3 b, float minX, float minZ, float maxX, float maxZ)
    {
        float t0 = 0, t1 = 1;
        var dx = b.X - a.X; var dz = b.Z - a.Z;
        return Clip(-dx, a.X - minX, ref t0, ref t1) && Clip(dx, maxX - a.X, ref t0, ref t1)
            && Clip(-dz, a.Z - minZ, ref t0, ref t1) && Clip(dz, maxZ - a.Z, ref t0, ref t1);
    }

    private static bool Clip(float p, float q, ref float t0, ref float t1)
    {
        if (MathF.Abs(p) < 1e-12f) return q >= 0;
        var r = q / p;
        if (p < 0) { if (r > t1) return false; if (r > t0) t0 = r; }
        else { if (r < t0) return false; if (r < t1) t1 = r; }
        return true;
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X; var dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
