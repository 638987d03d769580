using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Prefabs;
using Units;

namespace UI;

/// <summary>
/// A dashed gold ring on the ground round a shooter (the king, a tower, a wall's archer), as far out
/// as a walking enemy can come before it is shot at. Shooters measure straight from where they stand,
/// so a raised one reaches less far along the ground than its range. The ring shows while pinned (the
/// king's while he fights) or highlighted (pointed at, or every ring while Alt is held).
/// </summary>
public class RangeRing : Behaviour
{
    /// <summary>The height of the ground the enemies walk on.</summary>
    public const float GroundY = 0f;
    private const float Lift = 0.04f, DashSpacing = 0.8f, DashWidth = 0.12f;

    private static readonly List<RangeRing> Live = new();
    private static readonly Dictionary<(float, Color), Mesh> Meshes = new();

    /// <summary>The dashes' colour: gold for the king and the archers, so a tower's wider ring stands out of the archers' overlap in its own.</summary>
    public Color color = Palette.Gold;

    [DoNotCopy] private IAttackReach? _reach;
    [DoNotCopy] private SceneObject? _ring;
    [DoNotCopy] private MeshFilter? _filter;
    [DoNotCopy] private float _meshRadius = -1f;
    [DoNotCopy] private bool _pinned, _highlighted;

    /// <summary>Every enabled ring, for the hover and Alt check.</summary>
    public static IReadOnlyList<RangeRing> All => Live;

    /// <summary>The ring on the ground: an object of the scene of its own, so the shooter's turning and scaling never reach it.</summary>
    public SceneObject Ring => _ring ??= MakeRing();

    public bool Showing => _ring is { IsDestroyed: false, ActiveSelf: true };

    public bool Pinned
    {
        get => _pinned;
        set { _pinned = value; Refresh(); }
    }

    public bool Highlighted
    {
        get => _highlighted;
        set
        {
            if (_highlighted == value) return;
            _highlighted = value;
            Refresh();
        }
    }

    /// <summary>The reach along the ground, from the same range the shooter's target choice reads.</summary>
    public float GroundRadius => GroundReach(Reach?.AttackRange ?? 0f, Transform.Position.Y - GroundY);

    private IAttackReach? Reach => _reach ??= GetComponent<IAttackReach>();

    /// <summary>How far along the ground a shooter of straight-line <paramref name="range"/> standing <paramref name="height"/> above it reaches.</summary>
    public static float GroundReach(float range, float height)
    {
        if (!float.IsFinite(range) || range <= 0f) return 0f;
        var h = float.IsFinite(height) ? height : 0f;
        var square = range * range - h * h;
        return square > 0f ? MathF.Sqrt(square) : 0f;
    }

    protected override void OnCreated() => _ = Ring;

    protected override void OnEnabled()
    {
        if (!Live.Contains(this)) Live.Add(this);
        Refresh();
    }

    protected override void OnDisabled()
    {
        Live.Remove(this);
        _highlighted = false;
        if (_ring is { IsDestroyed: false } ring) ring.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        Live.Remove(this);
        if (_ring is { IsDestroyed: false } ring) SceneObject.Destroy(ring);
    }

    // After the frame's movement, so the king's ring stays under him.
    protected override void OnAfterUpdate()
    {
        if (Showing) Place();
    }

    private void Refresh()
    {
        // The scene is going: its ring may already be gone.
        if (_ring is { IsDestroyed: true }) return;
        var show = (_pinned || _highlighted) && Enabled && SceneObject.ActiveInHierarchy;
        var ring = Ring;
        if (show) Place();
        var visible = show && _meshRadius > 0f;
        if (ring.ActiveSelf != visible) ring.SetActive(visible);
    }

    private void Place()
    {
        var at = Transform.Position;
        Ring.Transform.Position = new Vector3(at.X, GroundY + Lift, at.Z);
        var radius = GroundRadius;
        if (radius == _meshRadius) return;
        _meshRadius = radius;
        if (_filter is not null) _filter.SharedMesh = radius > 0f ? MeshFor(radius, color) : null;
        if (radius <= 0f) Ring.SetActive(false);
    }

    private SceneObject MakeRing()
    {
        var ring = new SceneObject(Cast.RangeCircle);
        _filter = ring.AddComponent<MeshFilter>();
        var r = ring.AddComponent<MeshRenderer>();
        r.Materials = [ModelKit.Shared];
        r.CastShadows = false;
        ring.SetActive(false);
        return ring;
    }

    /// <summary>
    /// Dashes rather than a band, so the grass and the enemies' feet stay readable through it; flat
    /// tiles of two triangles each, one mesh per radius and colour shared by every ring of that radius.
    /// </summary>
    public static Mesh MeshFor(float radius, Color color)
    {
        lock (Meshes)
        {
            if (Meshes.TryGetValue((radius, color), out var mesh)) return mesh;
            var dashes = Math.Clamp((int)MathF.Round(MathF.Tau * radius / DashSpacing), 16, 128);
            var length = MathF.Tau * radius / dashes * 0.55f;
            var m = new ModelMesh();
            for (var i = 0; i < dashes; i++)
            {
                var a = i * MathF.Tau / dashes;
                m.Tile(new Vector2(length, DashWidth), new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * radius, color, a * Mathx.Rad2Deg);
            }
            mesh = m.Build("RangeRing");
            Meshes[(radius, color)] = mesh;
            return mesh;
        }
    }
}
