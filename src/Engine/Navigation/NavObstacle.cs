using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A box or capsule that, while carving, cuts a hole in the walkable grid (and the clearance around
/// it). Without carving it is stored but does not affect paths.
/// </summary>
[DisallowMultiple]
public sealed class NavObstacle : Behaviour
{
    private NavObstacleShape _shape = NavObstacleShape.Box;
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    private bool _carving;
    private bool _carveOnlyStationary = true;
    private float _moveThreshold = 0.1f;
    private float _timeToStationary = 0.5f;

    [DoNotCopy] internal readonly List<long> CarvedCells = new();
    [DoNotCopy] internal bool IsCarved;
    [DoNotCopy] internal Vector3 StillPosition;
    [DoNotCopy] internal float StillTime;

    public NavObstacleShape Shape { get => _shape; set { _shape = value; Recarve(); } }
    public Vector3 Center { get => _center; set { _center = value; Recarve(); } }

    /// <summary>Box size; for a capsule x and z are the diameter and y the height.</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = new Vector3(MathF.Abs(value.X), MathF.Abs(value.Y), MathF.Abs(value.Z)); Recarve(); }
    }

    public float Radius
    {
        get => _size.X * 0.5f;
        set { var r = MathF.Abs(value); Size = new Vector3(2 * r, _size.Y, 2 * r); }
    }

    public float Height
    {
        get => _size.Y;
        set => Size = new Vector3(_size.X, MathF.Abs(value), _size.Z);
    }

    public bool Carving
    {
        get => _carving;
        set
        {
            if (_carving == value) return;
            _carving = value;
            if (!IsEnabledRunning) return;
            var m = World.Current.GetModule<NavigationWorld>();
            if (!value) m.Uncarve(this);
            else if (!_carveOnlyStationary) m.Carve(this);
        }
    }

    public bool CarveOnlyStationary { get => _carveOnlyStationary; set => _carveOnlyStationary = value; }
    public float CarvingMoveThreshold { get => _moveThreshold; set => _moveThreshold = MathF.Max(0f, value); }
    public float CarvingTimeToStationary { get => _timeToStationary; set => _timeToStationary = MathF.Max(0f, value); }

    /// <summary>Stored for others to read; the grid does not predict moving obstacles.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>True while its hole is cut into the grid.</summary>
    public bool IsCarving => IsCarved;

    internal bool WantsCarve => IsCarved || (_carving && IsEnabledRunning && !_carveOnlyStationary);

    internal void ClearCarveRecord()
    {
        var was = IsCarved;
        CarvedCells.Clear();
        IsCarved = false;
        if (!was) return;
        // Remember the wish so the rebuilt grid gets the hole back.
        IsCarved = true;
    }

    private void Recarve()
    {
        if (IsEnabledRunning && IsCarved) World.Current.GetModule<NavigationWorld>().Carve(this);
    }

    protected internal override void OnEnabled()
    {
        // No build forced here: while the grid waits for a rebuild, the rebuild cuts this hole too.
        var m = World.Current.GetModule<NavigationWorld>();
        m.AddObstacle(this);
        StillPosition = Transform.Position;
        StillTime = 0f;
        if (_carving && !_carveOnlyStationary) m.Carve(this);
    }

    protected internal override void OnDisabled()
    {
        // The hole goes at once, so whatever is enabled on this spot in the same call finds ground.
        World.Current.GetModule<NavigationWorld>().RemoveObstacle(this);
    }
}
