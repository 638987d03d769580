/*
 * Keeps an engine obstacle on the object in step with the settings held here, and shows or retires
 * the hidden-world twin as the component is enabled or disabled. Setters store the value, pass it
 * to the engine obstacle and then raise events, so listeners find both already updated. The engine
 * obstacle is fetched or added the first time the NavMeshObstacle property is read.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;

namespace Navigation;

/// <summary>An engine obstacle on this object plus its twin in the hidden world, with the same shape, size and carving.</summary>
[DisallowMultiple]
public class CustomNavMeshObstacle : TwinOwner<HiddenNavMeshObstacle>
{
    public NavObstacleShape m_Shape = NavObstacleShape.Box;
    public Vector3 m_Center;
    public Vector3 m_Size = Vector3.One;
    public bool m_Carve;
    public float m_MoveThreshold = 0.1f;
    public float m_TimeToStationary = 0.5f;
    public bool m_CarveOnlyStationary = true;

    [DoNotCopy] private NavObstacle? _obstacle;

    public event Action? onChange;
    public event Action? onSizeChange;
    public event Action? onCenterChange;

    /// <summary>
    /// Shape and Size share onSizeChange, so a listener to that event must read both. The field is
    /// stored first because NavMeshObstacle may copy the fields into a newly fetched obstacle.
    /// </summary>
    public NavObstacleShape Shape { get => m_Shape; set { m_Shape = value; NavMeshObstacle.Shape = value; onChange?.Invoke(); onSizeChange?.Invoke(); } }
    public Vector3 Center { get => m_Center; set { m_Center = value; NavMeshObstacle.Center = value; onChange?.Invoke(); onCenterChange?.Invoke(); } }
    public Vector3 Size { get => m_Size; set { m_Size = value; NavMeshObstacle.Size = value; onChange?.Invoke(); onSizeChange?.Invoke(); } }
    public bool Carving { get => m_Carve; set { m_Carve = value; NavMeshObstacle.Carving = value; onChange?.Invoke(); } }
    public float CarvingMoveThreshold { get => m_MoveThreshold; set { m_MoveThreshold = value; NavMeshObstacle.CarvingMoveThreshold = value; onChange?.Invoke(); } }
    public float CarvingTimeToStationary { get => m_TimeToStationary; set { m_TimeToStationary = value; NavMeshObstacle.CarvingTimeToStationary = value; onChange?.Invoke(); } }
    public bool CarveOnlyStationary { get => m_CarveOnlyStationary; set { m_CarveOnlyStationary = value; NavMeshObstacle.CarveOnlyStationary = value; onChange?.Invoke(); } }

    public float Radius
    {
        // Reads X alone but writes X and Z: a Size of (4, 2, 6) gives radius 2, and setting 2
        // again makes it (4, 2, 4). Both setters go through Size and so raise its events.
        get => m_Size.X * 0.5f;
        set => Size = new Vector3(2 * value, m_Size.Y, 2 * value);
    }

    public float Height
    {
        // Half of the full vertical extent: a Size.Y of 2 reads as 1, and setting 1 stores 2
        // again.
        get => m_Size.Y * 0.5f;
        set => Size = new Vector3(m_Size.X, 2 * value, m_Size.Z);
    }

    /// <summary>
    /// Held by the engine obstacle alone, with no field or event here; even reading it may add that
    /// obstacle.
    /// </summary>
    public Vector3 Velocity { get => NavMeshObstacle.Velocity; set => NavMeshObstacle.Velocity = value; }

    public HiddenNavMeshObstacle? HiddenObstacle
    {
        get => Twin;
        set => Twin = value;
    }

    /// <summary>The engine obstacle on this object: an existing one takes every setting, else one is added.</summary>
    public NavObstacle NavMeshObstacle
    {
        get
        {
            if (EngineObject.IsAlive(_obstacle)) return _obstacle!;
            _obstacle = SceneObject.GetOrAddComponent<NavObstacle>(out var added);
            // Switched off before the settings arrive, so an obstacle added from a disabled
            // component does not start to block.
            if (added && !IsActiveAndEnabled) _obstacle.Enabled = false;
            TransferObstacleValues(this, _obstacle);
            return _obstacle;
        }
    }

    public static void TransferObstacleValues(CustomNavMeshObstacle sourceObs, NavObstacle destObs)
    {
        // Reads the fields, so no events fire. A new setting belongs both here and in its
        // property.
        destObs.CarveOnlyStationary = sourceObs.m_CarveOnlyStationary;
        destObs.Carving = sourceObs.m_Carve;
        destObs.CarvingMoveThreshold = sourceObs.m_MoveThreshold;
        destObs.CarvingTimeToStationary = sourceObs.m_TimeToStationary;
        destObs.Center = sourceObs.m_Center;
        destObs.Shape = sourceObs.m_Shape;
        destObs.Size = sourceObs.m_Size;
    }

    /// <summary>Destroys at once the first obstacle twin among the direct children of <paramref name="root"/>.</summary>
    public static void TryDestroyHiddenObstacleChild(Component root) => DestroyTwinChild(root);

    protected override void OnCustomEnable()
    {
        NavMeshObstacle.Enabled = true;
        ShowTwin();
    }

    protected override void OnCustomDisable()
    {
        // The field is used because the property would add an obstacle only to disable it.
        if (EngineObject.IsAlive(_obstacle)) _obstacle!.Enabled = false;
        RetireTwin();
    }

    protected override void OnCustomDestroy()
    {
        // Removes the engine obstacle at once, but only while the object is active in the
        // hierarchy; otherwise it stays on the object.
        if (EngineObject.IsAlive(_obstacle) && SceneObject.ActiveInHierarchy) Component.DestroyImmediate(_obstacle!);
    }
}
