using System.Numerics;

namespace Engine;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent.
/// Y is up, forward is +Z, a positive yaw turns forward towards +X.
/// </summary>
public sealed class Transform : Component
{
    [DoNotCopy] internal Transform? ParentField;
    [DoNotCopy] internal readonly List<Transform> ChildList = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // Change stamps instead of a flag pushed down the hierarchy: a moving unit would otherwise touch
    // every part of its rig each time it moves. A transform has changed when it, or any ancestor, was
    // stamped after it was last cleared.
    private static long _changes;
    [DoNotCopy] private long _stamp;
    [DoNotCopy] private long _clearedAt = _changes;
    [DoNotCopy] private bool _forced;

    // The world matrix is kept until this transform, its parent or an ancestor changes: the renderer
    // reads thousands of parts a frame, most of which stand still. Each check walks up the chain but
    // multiplies only where something moved, once per transform however many children ask.
    [DoNotCopy] private Matrix4x4 _world;
    [DoNotCopy] private long _worldStamp;
    [DoNotCopy] private Transform? _worldParent;
    [DoNotCopy] private int _worldParentVersion;
    [DoNotCopy] private int _worldVersion;
    [DoNotCopy] private int _worldBusy;

    /// <summary>Set by any change of position, rotation, scale or parent (also of an ancestor); cleared by code.</summary>
    public bool HasChanged
    {
        get
        {
            if (_forced) return true;
            for (var t = this; t is not null; t = t.ParentField)
                if (t._stamp > _clearedAt) return true;
            return false;
        }
        set
        {
            _forced = value;
            if (!value) _clearedAt = _changes;
        }
    }

    public Transform? Parent => ParentField;
    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];
    public IReadOnlyList<Transform> Children => ChildList;
    public Transform Root => ParentField is null ? this : ParentField.Root;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkChanged(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(_localRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    public Vector3 Position
    {
        get => ParentField is null ? _localPosition : ParentField.TransformPoint(_localPosition);
        set => LocalPosition = ParentField is null ? value : ParentField.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => ParentField is null ? _localRotation : Quaternion.Normalize(ParentField.Rotation * _localRotation);
        set => LocalRotation = ParentField is null ? value : Quaternion.Inverse(ParentField.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    /// <summary>World scale, ignoring rotation skew (as a lossy product of local scales).</summary>
    public Vector3 LossyScale => ParentField is null ? _localScale : ParentField.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Row-vector world matrix (System.Numerics layout): scale, then rotation, then translation, then the parent's.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            RefreshWorld();
            return _world;
        }
    }

    /// <summary>The world matrix as of the last <see cref="RefreshWorld"/>, without a copy.</summary>
    internal ref readonly Matrix4x4 CachedWorld => ref _world;

    /// <summary>
    /// Brings <see cref="CachedWorld"/> up to date and returns its version, which changes whenever the
    /// matrix is made anew (never 0): a reader keeping something derived from it knows when to redo it.
    /// </summary>
    internal int RefreshWorld()
    {
        var parent = ParentField;
        var parentVersion = parent is null ? 0 : parent.RefreshWorld();
        if (Current(parent, parentVersion, held: false) is var kept and not 0) return kept;
        // The renderer walks its list on several threads, which meet at the parts' shared ancestors: one
        // of them makes the matrix while the others wait, and the fields that say it is current are
        // written after it, so whoever finds them current reads the whole matrix.
        var spin = new SpinWait();
        while (Interlocked.CompareExchange(ref _worldBusy, 1, 0) != 0)
        {
            spin.SpinOnce();
            if (Current(parent, parentVersion, held: false) is var done and not 0) return done;
        }
        if (Current(parent, parentVersion, held: true) is var made and not 0)
        {
            Volatile.Write(ref _worldBusy, 0);
            return made;
        }
        // Scale, then rotation, then translation, written out: the product of the three matrices, without two multiplications.
        var m = Matrix4x4.CreateFromQuaternion(_localRotation);
        var s = _localScale;
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.M41 = _localPosition.X; m.M42 = _localPosition.Y; m.M43 = _localPosition.Z;
        _world = parent is null ? m : m * parent._world;
        _worldParent = parent;
        Volatile.Write(ref _worldParentVersion, parentVersion);
        Volatile.Write(ref _worldStamp, _stamp);
        // Skips 0, which means never made.
        var version = _worldVersion + 1;
        if (version == 0) version = 1;
        Volatile.Write(ref _worldVersion, version);
        Volatile.Write(ref _worldBusy, 0);
        return version;
    }

    // The kept matrix's version when it is current for this parent, else 0. Without the lock, a thread
    // may find the new stamps while another is still to write the new version: it must not take the old
    // one (its reader would keep what it derived from the old matrix), so it checks that no one is making
    // the matrix and that the version did not move while it looked.
    private int Current(Transform? parent, int parentVersion, bool held)
    {
        var version = Volatile.Read(ref _worldVersion);
        if (version == 0 || Volatile.Read(ref _worldStamp) != _stamp || Volatile.Read(ref _worldParentVersion) != parentVersion
            || !ReferenceEquals(_worldParent, parent))
            return 0;
        return held || (Volatile.Read(ref _worldBusy) == 0 && Volatile.Read(ref _worldVersion) == version) ? version : 0;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return ParentField is null ? p : ParentField.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = ParentField is null ? world : ParentField.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return Mathx.SafeDivide(p, _localScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns the forward axis towards a world point, keeping the world up as up.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-10f) return;
        Rotation = Mathx.LookRotation(dir, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Rotates by Euler degrees in own space (or world space).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Mathx.Euler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    /// <summary>Rotates about an axis in own space; a zero axis leaves the rotation unchanged.</summary>
    public void Rotate(Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-10f || degrees == 0f) return;
        LocalRotation = _localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathx.Deg2Rad);
    }

    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        Position += worldSpace ? delta : TransformDirection(delta);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Re-parents; by default keeps the world placement (position, rotation, approximate scale).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == ParentField) return;
        for (var p = parent; p is not null; p = p.ParentField)
            if (p == this) { Log.Error($"Cannot parent {Name} under its own descendant {parent!.Name}."); return; }

        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        World.Current.Reparent(SceneObject, parent);

        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = Mathx.SafeDivide(scale, parentScale);
            Rotation = rot;
            Position = pos;
        }
        MarkChanged();
    }

    public int GetSiblingIndex()
    {
        if (ParentField is not null) return ParentField.ChildList.IndexOf(this);
        return SceneObject.Scene?.RootList.IndexOf(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (ParentField is not null) Move(ParentField.ChildList, this, index);
        else if (SceneObject.Scene is { } scene) Move(scene.RootList, SceneObject, index);
        World.Current.HierarchyChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.ParentField)
            if (p == other) return true;
        return false;
    }

    public Transform? Find(string childName)
    {
        foreach (var c in ChildList)
            if (c.Name == childName) return c;
        return null;
    }

    private static void Move<T>(List<T> list, T item, int index)
    {
        if (!list.Remove(item)) return;
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    internal void MarkChanged() => _stamp = ++_changes;

    internal void CopyLocal(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        _worldStamp = -1;
    }
}
