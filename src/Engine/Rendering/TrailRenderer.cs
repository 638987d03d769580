using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A ribbon left behind a moving object: points older than <see cref="Time"/> seconds fade out.
/// Projectiles clear it when they are launched again so it does not streak from the last target.
/// </summary>
public class TrailRenderer : Behaviour
{
    public float Time = 0.4f;
    public float StartWidth = 0.15f;
    public float EndWidth;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White.WithAlpha(0f);
    /// <summary>A new point is laid once the object moved this far from the last one.</summary>
    public float MinVertexDistance = 0.1f;
    public bool Emitting = true;
    public int MaxPoints = 64;

    [DoNotCopy] private Vector3[] _positions = [];
    [DoNotCopy] private float[] _times = [];
    [DoNotCopy] private int _start;
    [DoNotCopy] private int _count;
    [DoNotCopy] private float _now;

    public int PointCount => _count;

    /// <summary>Point <paramref name="index"/>, oldest first, with its age in seconds.</summary>
    public (Vector3 Position, float Age) GetPoint(int index)
    {
        var i = (_start + index) % _positions.Length;
        return (_positions[i], _now - _times[i]);
    }

    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    protected internal override void OnEnabled() => RenderRegistry.Current.Add(this);

    protected internal override void OnDisabled()
    {
        Clear();
        RenderRegistry.Current.Remove(this);
    }

    internal void Sample(float now)
    {
        _now = now;
        var cap = Math.Max(2, MaxPoints);
        if (_positions.Length != cap)
        {
            _positions = new Vector3[cap];
            _times = new float[cap];
            Clear();
        }
        while (_count > 0 && now - _times[_start] > Time)
        {
            _start = (_start + 1) % cap;
            _count--;
        }
        if (!Emitting) return;
        var pos = Transform.Position;
        if (_count > 0)
        {
            var last = (_start + _count - 1) % cap;
            if (Vector3.DistanceSquared(_positions[last], pos) < MinVertexDistance * MinVertexDistance) return;
        }
        if (_count == cap)
        {
            _start = (_start + 1) % cap;
            _count--;
        }
        var at = (_start + _count) % cap;
        _positions[at] = pos;
        _times[at] = now;
        _count++;
    }
}

/// <summary>Keeps the object parallel to the camera's screen (world-space labels and bars).</summary>
[ExecutionOrder(1000)]
public class Billboard : Behaviour
{
    /// <summary>The camera to face; null faces the main camera.</summary>
    public Camera? Camera;
    /// <summary>Turn about the world's up axis only (bars stay upright).</summary>
    public bool KeepUpright;

    protected internal override void OnAfterUpdate()
    {
        var cam = Camera is { IsDestroyed: false } c ? c : Rendering.Camera.Main;
        if (cam is null) return;
        var rot = cam.Transform.Rotation;
        if (KeepUpright)
        {
            var f = cam.Transform.Forward;
            f.Y = 0f;
            if (f.LengthSquared() < 1e-8f) return;
            rot = Mathx.LookRotation(Vector3.Normalize(f), Vector3.UnitY);
        }
        Transform.Rotation = rot;
    }
}
