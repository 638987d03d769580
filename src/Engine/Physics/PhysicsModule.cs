using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Finds trigger overlaps on every physics step from the colliders' current placements (objects are
/// moved by agents and tweens; there are no rigid bodies) and raises enter and exit callbacks.
/// Broad phase: each collider's bounding box is put into the cells of a spatial hash it covers; a
/// trigger tests only the colliders sharing a cell with it, so the cost grows with the number of
/// colliders, not with its square. Colliders too large for the grid are tested against everything.
/// Static colliders never look for pairs themselves: a moving trigger finds them, and so does a
/// moving plain collider, which looks only for static triggers, so two static ones never meet.
/// Static triggers also go into a second grid of their own, which is what moving plain colliders
/// search: in a packed crowd each unit's cells hold dozens of other units and no trigger at all.
///
/// A collider switched off, removed or whose object is deactivated leaves at the next physics step:
/// that step raises the exits it owes (the other side gets the switched-off collider as its
/// argument). Switched on again inside a trigger, it counts as a newcomer and raises a new enter,
/// even when both happen between two steps. Callbacks go to active, enabled behaviours only.
/// </summary>
public sealed class PhysicsModule : EngineModule
{
    private struct Slot
    {
        public Collider? Collider;
        public bool Live;
        public bool Trigger;
        public bool Static;
        public bool Oversized;
        public WorldShape Shape;
        public int X0, Y0, Z0, X1, Y1, Z1;
    }

    private const int MaxCellsPerCollider = 512;

    private Slot[] _slots = new Slot[64];
    private int[] _stamp = new int[64];
    private int _slotCount;
    private readonly Stack<int> _free = new(64);
    private readonly List<int> _leaving = new(16);
    private readonly List<int> _oversized = new(8);
    private int _staticTriggers;

    private int[] _heads = new int[256];
    private int[] _next = new int[256];
    private int[] _entrySlot = new int[256];
    private int _entryCount;
    private int _stampId;
    // The static triggers alone, in the same buckets as the full grid, so a plain collider meets them
    // in the order it would meet them there.
    private int[] _triggerHeads = new int[256];
    private int[] _triggerNext = new int[64];
    private int[] _triggerEntrySlot = new int[64];
    private int _movingTriggers;

    private HashSet<long> _prev = new(256);
    private HashSet<long> _now = new(256);
    private readonly List<long> _exits = new(64);
    private readonly List<long> _enters = new(64);
    private float _cellSize = 4f;

    /// <summary>Edge of a broad-phase cell in world units; about the size of a typical trigger.</summary>
    public float CellSize
    {
        get => _cellSize;
        set => _cellSize = float.IsFinite(value) && value > 0.01f ? value : _cellSize;
    }

    /// <summary>
    /// Off, moving plain colliders search the full grid for static triggers, as they once did (for
    /// comparison in benchmarks); the pairs found and their order are the same either way.
    /// </summary>
    public bool TriggerGrid { get; set; } = true;

    /// <summary>Colliders taking part (enabled, on active objects).</summary>
    public int ColliderCount { get; private set; }

    /// <summary>Shape tests the last step made: what the broad phase let through (cost checks in tests).</summary>
    internal int ShapeTests { get; private set; }

    /// <summary>Overlapping pairs with a trigger, as of the last step.</summary>
    public int ContactCount => _prev.Count;

    internal void Register(Collider c)
    {
        if (c.Slot >= 0) return;
        int slot;
        if (_free.Count > 0) slot = _free.Pop();
        else
        {
            slot = _slotCount++;
            if (slot >= _slots.Length)
            {
                Array.Resize(ref _slots, _slots.Length * 2);
                Array.Resize(ref _stamp, _slots.Length);
            }
        }
        _slots[slot] = new Slot { Collider = c, Live = true };
        c.Slot = slot;
        ColliderCount++;
    }

    internal void Unregister(Collider c)
    {
        var slot = c.Slot;
        if (slot < 0) return;
        c.Slot = -1;
        // The slot keeps its collider until the next step has raised the exits it owes.
        _slots[slot].Live = false;
        _leaving.Add(slot);
        ColliderCount--;
    }

    protected internal override void OnPhase(FramePhase phase)
    {
        if (phase == FramePhase.FixedStep) Step();
    }

    /// <summary>One detection pass: finds the overlaps and raises the exits, then the enters.</summary>
    public void Step()
    {
        var leavingNow = _leaving.Count;
        BuildGrid();
        FindPairs();

        _exits.Clear();
        foreach (var key in _prev)
            if (!_now.Contains(key)) _exits.Add(key);
        _enters.Clear();
        foreach (var key in _now)
            if (!_prev.Contains(key)) _enters.Add(key);
        (_prev, _now) = (_now, _prev);

        for (var i = 0; i < _exits.Count; i++) Raise(_exits[i], enter: false);
        for (var i = 0; i < _enters.Count; i++) Raise(_enters[i], enter: true);

        // Only slots that left before this step are free now: the ones switched off during the
        // callbacks above still owe their exits to the next step.
        for (var i = 0; i < leavingNow; i++)
        {
            var s = _leaving[i];
            _slots[s] = default;
            _free.Push(s);
        }
        _leaving.RemoveRange(0, leavingNow);
    }

    private void BuildGrid()
    {
        _oversized.Clear();
        _staticTriggers = 0;
        _movingTriggers = 0;
        var inv = 1f / _cellSize;
        var total = 0;
        var triggerTotal = 0;
        for (var i = 0; i < _slotCount; i++)
        {
            ref var s = ref _slots[i];
            if (!s.Live || s.Collider is not { } c) continue;
            s.Trigger = c.IsTrigger;
            s.Static = c.IsStatic;
            if (s.Trigger && s.Static) _staticTriggers++;
            else if (s.Trigger) _movingTriggers++;
            s.Shape = c.GetWorldShape();
            s.Shape.GetAabb(out var min, out var max);
            if (!IsFinite(min) || !IsFinite(max))
            {
                s.Oversized = false;
                s.X0 = 1; s.X1 = 0; // empty range: a collider at a non-finite place touches nothing
                continue;
            }
            s.X0 = Cell(min.X, inv); s.Y0 = Cell(min.Y, inv); s.Z0 = Cell(min.Z, inv);
            s.X1 = Cell(max.X, inv); s.Y1 = Cell(max.Y, inv); s.Z1 = Cell(max.Z, inv);
            var cells = (long)(s.X1 - s.X0 + 1) * (s.Y1 - s.Y0 + 1) * (s.Z1 - s.Z0 + 1);
            s.Oversized = cells > MaxCellsPerCollider;
            if (s.Oversized) _oversized.Add(i);
            else
            {
                total += (int)cells;
                if (s.Trigger && s.Static) triggerTotal += (int)cells;
            }
        }

        if (_entrySlot.Length < total)
        {
            var n = NextPow2(total);
            _entrySlot = new int[n];
            _next = new int[n];
        }
        var buckets = NextPow2(Math.Max(64, total * 2));
        if (_heads.Length < buckets) _heads = new int[buckets];
        if (_triggerHeads.Length < _heads.Length) _triggerHeads = new int[_heads.Length];
        if (_triggerEntrySlot.Length < triggerTotal)
        {
            var n = NextPow2(triggerTotal);
            _triggerEntrySlot = new int[n];
            _triggerNext = new int[n];
        }
        var mask = _heads.Length - 1;
        _entryCount = 0;
        // Only moving triggers search the full grid; without one it is left unbuilt.
        var full = _movingTriggers > 0 || !TriggerGrid;
        if (full) Array.Fill(_heads, -1);
        if (_staticTriggers > 0) Array.Fill(_triggerHeads, -1, 0, _heads.Length);
        if (!full && _staticTriggers == 0) return;
        var triggerEntries = 0;
        for (var i = 0; i < _slotCount; i++)
        {
            ref var s = ref _slots[i];
            if (!s.Live || s.Oversized) continue;
            var staticTrigger = s.Trigger && s.Static;
            if (!full && !staticTrigger) continue;
            for (var x = s.X0; x <= s.X1; x++)
                for (var y = s.Y0; y <= s.Y1; y++)
                    for (var z = s.Z0; z <= s.Z1; z++)
                    {
                        var b = Hash(x, y, z) & mask;
                        if (full)
                        {
                            var e = _entryCount++;
                            _entrySlot[e] = i;
                            _next[e] = _heads[b];
                            _heads[b] = e;
                        }
                        if (staticTrigger)
                        {
                            var e = triggerEntries++;
                            _triggerEntrySlot[e] = i;
                            _triggerNext[e] = _triggerHeads[b];
                            _triggerHeads[b] = e;
                        }
                    }
        }
    }

    private void FindPairs()
    {
        _now.Clear();
        ShapeTests = 0;
        var mask = _heads.Length - 1;
        for (var i = 0; i < _slotCount; i++)
        {
            ref var s = ref _slots[i];
            if (!s.Live || s.Static) continue;
            // A moving plain collider has only static triggers to look for; moving triggers find it themselves.
            var onlyStaticTriggers = !s.Trigger;
            if (onlyStaticTriggers && _staticTriggers == 0) continue;
            var id = NextStamp();
            _stamp[i] = id;
            if (s.Oversized)
            {
                for (var j = 0; j < _slotCount; j++) Consider(i, j, id, onlyStaticTriggers);
                continue;
            }
            var own = onlyStaticTriggers && TriggerGrid;
            var heads = own ? _triggerHeads : _heads;
            var next = own ? _triggerNext : _next;
            var entrySlot = own ? _triggerEntrySlot : _entrySlot;
            for (var x = s.X0; x <= s.X1; x++)
                for (var y = s.Y0; y <= s.Y1; y++)
                    for (var z = s.Z0; z <= s.Z1; z++)
                    {
                        var b = Hash(x, y, z) & mask;
                        for (var e = heads[b]; e >= 0; e = next[e]) Consider(i, entrySlot[e], id, onlyStaticTriggers);
                    }
            for (var k = 0; k < _oversized.Count; k++) Consider(i, _oversized[k], id, onlyStaticTriggers);
        }
    }

    private void Consider(int i, int j, int stampId, bool onlyStaticTriggers)
    {
        if (_stamp[j] == stampId) return;
        _stamp[j] = stampId;
        ref var b = ref _slots[j];
        if (!b.Live) return;
        if (onlyStaticTriggers)
        {
            if (!b.Trigger || !b.Static) return;
        }
        // Two moving triggers see their pair from both sides; keep it from the lower slot only.
        else if (b.Trigger && !b.Static && j < i) return;
        ref var a = ref _slots[i];
        if (ReferenceEquals(a.Collider!.ObjectOrNull, b.Collider!.ObjectOrNull)) return;
        ShapeTests++;
        if (!Overlap.Test(a.Shape, b.Shape)) return;
        _now.Add(Key(i, j));
    }

    private void Raise(long key, bool enter)
    {
        var i = (int)(key >> 32);
        var j = (int)(key & 0xffffffff);
        var a = _slots[i].Collider;
        var b = _slots[j].Collider;
        if (a is null || b is null) return;
        if (a.IsTrigger || _slots[i].Trigger) Deliver(a, b, enter);
        if (b.IsTrigger || _slots[j].Trigger) Deliver(b, a, enter);
    }

    private static void Deliver(Collider self, Collider other, bool enter)
    {
        if (self.IsDestroyed || self.ObjectOrNull is not { } obj || obj.IsDestroyed) return;
        var list = obj.ComponentList;
        var count = list.Count;
        for (var k = 0; k < count && k < list.Count; k++)
        {
            if (list[k] is not ITriggerListener listener || list[k] is not Behaviour { IsActiveAndEnabled: true } behaviour) continue;
            try
            {
                if (enter) listener.OnTriggerEntered(other);
                else listener.OnTriggerExited(other);
            }
            catch (Exception e) { Log.Exception(e, behaviour); }
        }
    }

    private int NextStamp()
    {
        if (++_stampId == int.MaxValue)
        {
            Array.Clear(_stamp);
            _stampId = 1;
        }
        return _stampId;
    }

    private static long Key(int i, int j) => i < j ? ((long)i << 32) | (uint)j : ((long)j << 32) | (uint)i;
    private static int Cell(float v, float inv) => (int)Math.Clamp(MathF.Floor(v * inv), -1_000_000f, 1_000_000f);
    private static int Hash(int x, int y, int z) => (x * 73856093) ^ (y * 19349663) ^ (z * 83492791);
    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static int NextPow2(int v)
    {
        var n = 1;
        while (n < v) n <<= 1;
        return n;
    }
}
