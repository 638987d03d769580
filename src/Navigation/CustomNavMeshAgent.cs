/*
 * Moves a unit by chasing the velocity of a twin agent that plans in the hidden world. Enabling
 * sets up the engine agent on the unit and creates or reactivates the twin; each update then
 * reports transform changes to listeners and steers. Destinations and path corners cross between
 * the worlds by adding or subtracting CustomNavMesh.HiddenTranslation. Setting changes go to the
 * engine agent and are announced through onChange. Disabling keeps the twin but deactivates it,
 * while destroying the unit destroys it.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;

namespace Navigation;

/// <summary>
/// A unit's navigation agent. Planning happens in the hidden world by its twin; the unit itself steers
/// towards the twin's velocity each frame and moves over the visible grid through a duplicate engine agent.
/// </summary>
[DisallowMultiple]
public class CustomNavMeshAgent : CustomBehaviour
{
    /// <summary>
    /// These fields hold the settings proper. Changing one through its property also updates the
    /// engine agent, where it has a counterpart, and raises the events; writing the field directly
    /// does neither.
    /// </summary>
    public int m_AgentTypeID;
    public float m_Radius = 0.5f;
    public float m_Height = 2f;
    /// <summary>
    /// All bits set, so no area is excluded by default.
    /// </summary>
    public int m_WalkableMask = -1;
    public float m_Speed = 3.5f;
    public float m_Acceleration = 8f;
    public float m_AngularSpeed = 120f;
    public float m_StoppingDistance;
    public bool m_AutoTraverseOffMeshLink = true;
    public bool m_AutoBraking = true;
    public bool m_AutoRepath = true;
    public float m_BaseOffset = 1f;
    public AvoidanceQuality m_ObstacleAvoidanceType = AvoidanceQuality.High;
    public int m_AvoidancePriority = 50;
    public float m_CarvingMoveThreshold = 0.1f;
    public float m_TimeToStationary = 0.5f;
    public bool m_CarveOnlyStationary;

    public bool m_UpdateRotation = true;
    public bool m_DuplicateAgent = true;
    public bool m_BlockAfterDuration = true;
    /// <summary>
    /// The block and unblock settings are only stored here and raise no event when changed, so
    /// whoever uses them has to read them afresh each time.
    /// </summary>
    public float m_TimeToBlock = 1f;
    public float m_BlockSpeedThreshold = 1f;
    public bool m_UnblockAfterDuration = true;
    public float m_TimeToUnblock = 1f;
    public float m_DistanceReductionThreshold = 0.5f;
    public bool m_UnblockAtSpeed = true;
    public float m_UnblockSpeedThreshold = 1f;

    /// <summary>
    /// When false, the target velocity is zero, so the unit brakes to a halt at its normal
    /// acceleration instead of stopping dead.
    /// </summary>
    public bool FollowHiddenAgent { get; set; } = true;
    /// <summary>The unit's own velocity, integrated each frame.</summary>
    public Vector3 Velocity { get; set; }

    [DoNotCopy] private HiddenNavMeshAgent? hiddenAgent;
    /// <summary>
    /// Held apart from the component so that OnCustomDestroy can still remove the twin's object
    /// when the component on it is already dead.
    /// </summary>
    [DoNotCopy] private SceneObject? hiddenAgentSceneObject;
    [DoNotCopy] private NavAgent? m_NavMeshAgent;
    /// <summary>
    /// The saved values are the ones last reported to listeners, not those of the previous frame;
    /// CheckTransformChanges measures against them.
    /// </summary>
    [DoNotCopy] private Transform? _savedParent;
    [DoNotCopy] private Vector3 _savedLocalPosition, _savedLocalEuler, _savedLocalScale;
    // The rotation whose angles were last compared: turning it into angles every frame is the dearest
    // part of the check, and an unchanged rotation cannot give a different answer.
    [DoNotCopy] private Quaternion _comparedLocalRotation;

    public event Action? onChange;
    public event Action? onAgentMeshChange;
    public event Action? onAgentPositionChange;
    public event Action? onParentChange;
    public event Action? onPositionChange;
    public event Action? onRotationChange;
    public event Action? onScaleChange;

    // ---- mirrored settings ----------------------------------------------------------------------

    public int AgentTypeID { get => m_AgentTypeID; set { m_AgentTypeID = value; NavMeshAgent.AgentTypeId = value; onChange?.Invoke(); } }
    /// <summary>
    /// Setters store the field first, because NavMeshAgent may fetch an existing engine agent at
    /// this moment and fill it from the fields. Radius, Height and BaseOffset also raise
    /// onAgentMeshChange, and Height raises onAgentPositionChange as well.
    /// </summary>
    public float Radius { get => m_Radius; set { m_Radius = value; NavMeshAgent.Radius = value; onChange?.Invoke(); onAgentMeshChange?.Invoke(); } }
    public float Height
    {
        get => m_Height;
        set { m_Height = value; NavMeshAgent.Height = value; onChange?.Invoke(); onAgentMeshChange?.Invoke(); onAgentPositionChange?.Invoke(); }
    }
    public int AreaMask { get => m_WalkableMask; set { m_WalkableMask = value; NavMeshAgent.AreaMask = value; onChange?.Invoke(); } }
    public float Speed { get => m_Speed; set { m_Speed = value; NavMeshAgent.Speed = value; onChange?.Invoke(); } }
    public float Acceleration { get => m_Acceleration; set { m_Acceleration = value; NavMeshAgent.Acceleration = value; onChange?.Invoke(); } }
    public float AngularSpeed { get => m_AngularSpeed; set { m_AngularSpeed = value; NavMeshAgent.AngularSpeed = value; onChange?.Invoke(); } }
    public float StoppingDistance { get => m_StoppingDistance; set { m_StoppingDistance = value; NavMeshAgent.StoppingDistance = value; onChange?.Invoke(); } }
    public bool AutoTraverseOffMeshLink { get => m_AutoTraverseOffMeshLink; set { m_AutoTraverseOffMeshLink = value; NavMeshAgent.AutoTraverseLinks = value; onChange?.Invoke(); } }
    public bool AutoBraking { get => m_AutoBraking; set { m_AutoBraking = value; NavMeshAgent.AutoBraking = value; onChange?.Invoke(); } }
    public bool AutoRepath { get => m_AutoRepath; set { m_AutoRepath = value; NavMeshAgent.AutoRepath = value; onChange?.Invoke(); } }
    public float BaseOffset { get => m_BaseOffset; set { m_BaseOffset = value; NavMeshAgent.BaseOffset = value; onChange?.Invoke(); onAgentMeshChange?.Invoke(); } }
    public AvoidanceQuality ObstacleAvoidanceType { get => m_ObstacleAvoidanceType; set { m_ObstacleAvoidanceType = value; NavMeshAgent.Avoidance = value; onChange?.Invoke(); } }
    public int AvoidancePriority { get => m_AvoidancePriority; set { m_AvoidancePriority = value; NavMeshAgent.AvoidancePriority = value; onChange?.Invoke(); } }
    /// <summary>
    /// The three carving settings have no counterpart on the engine agent, so onChange is the only
    /// way a change gets out.
    /// </summary>
    public float CarvingMoveThreshold { get => m_CarvingMoveThreshold; set { m_CarvingMoveThreshold = value; onChange?.Invoke(); } }
    public float CarvingTimeToStationary { get => m_TimeToStationary; set { m_TimeToStationary = value; onChange?.Invoke(); } }
    public bool CarveOnlyStationary { get => m_CarveOnlyStationary; set { m_CarveOnlyStationary = value; onChange?.Invoke(); } }

    // ---- settings of the agent itself -----------------------------------------------------------

    public bool UpdateRotation { get => m_UpdateRotation; set => m_UpdateRotation = value; }
    public bool DuplicateAgent
    {
        get => m_DuplicateAgent;
        // Switches only the duplicate: with it off, Steer and Move shift the transform directly,
        // and the twin goes on planning.
        set { m_DuplicateAgent = value; NavMeshAgent.Enabled = value; }
    }
    public bool BlockAfterDuration { get => m_BlockAfterDuration; set => m_BlockAfterDuration = value; }
    public float TimeToBlock { get => m_TimeToBlock; set => m_TimeToBlock = value; }
    public float BlockSpeedThreshold { get => m_BlockSpeedThreshold; set => m_BlockSpeedThreshold = value; }
    public bool UnblockAfterDuration { get => m_UnblockAfterDuration; set => m_UnblockAfterDuration = value; }
    public float TimeToUnblock { get => m_TimeToUnblock; set => m_TimeToUnblock = value; }
    public float DistanceReductionThreshold { get => m_DistanceReductionThreshold; set => m_DistanceReductionThreshold = value; }
    public bool UnblockAtSpeed { get => m_UnblockAtSpeed; set => m_UnblockAtSpeed = value; }
    public float UnblockSpeedThreshold { get => m_UnblockSpeedThreshold; set => m_UnblockSpeedThreshold = value; }

    // ---- twin and duplicate ---------------------------------------------------------------------

    public HiddenNavMeshAgent? HiddenAgent
    {
        // A destroyed twin reads as null, so callers need only a null check and no liveness test
        // of their own.
        get => EngineObject.IsAlive(hiddenAgent) ? hiddenAgent : null;
        set
        {
            hiddenAgent = value;
            hiddenAgentSceneObject = value?.SceneObject;
        }
    }

    /// <summary>The engine agent on the unit's own object: fetched (and given every mirrored value) or added on first use.</summary>
    public NavAgent NavMeshAgent
    {
        get
        {
            if (EngineObject.IsAlive(m_NavMeshAgent)) return m_NavMeshAgent!;
            m_NavMeshAgent = SceneObject.GetOrAddComponent<NavAgent>(out var added);
            if (!added) TransferAgentValues(this, m_NavMeshAgent);
            else
            {
                // The duplicate only keeps the unit on the visible ground; the twin does the turning.
                m_NavMeshAgent.UpdateRotation = false;
                // A freshly added agent must not run while the unit is disabled or the duplicate
                // is unwanted. For an agent that was already there, OnCustomEnable settles this.
                if (!IsActiveAndEnabled || !m_DuplicateAgent) m_NavMeshAgent.Enabled = false;
            }
            return m_NavMeshAgent;
        }
    }

    public bool IsHiddenAgentBlocking
    {
        get => HiddenAgent is { } h && h.IsBlocking;
        set { if (HiddenAgent is { } h) h.IsBlocking = value; }
    }

    /// <summary>
    /// Without a twin the unit's own position is returned, which looks like having arrived, while
    /// RemainingDistance is then infinite. Test HasPath when the difference matters.
    /// </summary>
    public Vector3 Destination => HiddenAgent is { } h ? h.Destination - CustomNavMesh.HiddenTranslation : Transform.Position;
    public Vector3 DesiredVelocity => HiddenAgent?.DesiredVelocity ?? Vector3.Zero;
    public bool HasPath => HiddenAgent?.HasPath ?? false;
    public float RemainingDistance => HiddenAgent?.RemainingDistance ?? float.PositiveInfinity;

    /// <summary>The path's corners in visible coordinates; the unit's own position alone when there is no path.</summary>
    public Vector3[] PathCorners
    {
        get
        {
            var h = HiddenAgent;
            if (h is null || !h.HasPath) return [Transform.Position];
            var corners = h.Path;
            var t = CustomNavMesh.HiddenTranslation;
            var result = new Vector3[corners.Length];
            // With the offset (1000, 0, 0), a hidden corner at (1012, 0, 4) becomes (12, 0, 4).
            // The result is a new array, so callers may change it freely.
            for (var i = 0; i < result.Length; i++) result[i] = corners[i] - t;
            return result;
        }
    }

    public bool SetDestination(Vector3 target)
    {
        var h = HiddenAgent;
        // There is no twin before the first enable, and a target given then is refused, not
        // remembered for later.
        if (h is null) return false;
        return h.SetDestination(target + CustomNavMesh.HiddenTranslation);
    }

    public void ResetPath() => HiddenAgent?.ResetPath();

    /// <summary>Moves the unit by an offset (over the visible grid when the duplicate agent is on) and brings the twin along.</summary>
    public void Move(Vector3 offset)
    {
        var agent = NavMeshAgent;
        if (agent.IsActiveAndEnabled) agent.MoveBy(offset);
        else Transform.Translate(offset, worldSpace: true);
        // The twin is placed from the position the unit actually ended at, since the engine agent
        // may not carry out the whole offset. Steer makes no such call: there the unit follows the
        // twin.
        PlaceTwin();
    }

    public bool Warp(Vector3 newPosition)
    {
        var result = NavMeshAgent.Teleport(newPosition);
        // Runs whatever Teleport reported, so the twin matches the unit's position even after a
        // refused warp.
        PlaceTwin();
        return result;
    }

    private void PlaceTwin()
    {
        if (HiddenAgent is { } h) h.Transform.Position = Transform.Position + CustomNavMesh.HiddenTranslation;
    }

    /// <summary>Copies the fourteen settings an engine agent mirrors, in a fixed order.</summary>
    public static void TransferAgentValues(CustomNavMeshAgent sourceAgent, NavAgent destAgent)
    {
        // Reads the fields and not the properties, so copying raises no events. A new mirrored
        // setting must be added here as well as in its property, or an engine agent fetched later
        // will miss it.
        destAgent.AgentTypeId = sourceAgent.m_AgentTypeID;
        destAgent.Radius = sourceAgent.m_Radius;
        destAgent.Height = sourceAgent.m_Height;
        destAgent.AreaMask = sourceAgent.m_WalkableMask;
        destAgent.Speed = sourceAgent.m_Speed;
        destAgent.Acceleration = sourceAgent.m_Acceleration;
        destAgent.AngularSpeed = sourceAgent.m_AngularSpeed;
        destAgent.StoppingDistance = sourceAgent.m_StoppingDistance;
        destAgent.AutoTraverseLinks = sourceAgent.m_AutoTraverseOffMeshLink;
        destAgent.AutoBraking = sourceAgent.m_AutoBraking;
        destAgent.AutoRepath = sourceAgent.m_AutoRepath;
        destAgent.BaseOffset = sourceAgent.m_BaseOffset;
        destAgent.Avoidance = sourceAgent.m_ObstacleAvoidanceType;
        destAgent.AvoidancePriority = sourceAgent.m_AvoidancePriority;
    }

    // ---- lifecycle ------------------------------------------------------------------------------

    protected override void OnCustomEnable()
    {
        NavMeshAgent.Enabled = m_DuplicateAgent;
        TryCreatingHiddenAgent();
        // Taken at each enable, so a new parent given while the unit was disabled counts as the
        // starting point and raises no onParentChange.
        _savedParent = Transform.Parent;
    }

    private void TryCreatingHiddenAgent()
    {
        var h = HiddenAgent;
        // A twin linked with another agent is not taken over; this unit gets one of its own.
        if (h is null || !h.IsLinkedWith(this))
        {
            var o = new SceneObject("(Hidden) " + Name);
            // The twin becomes a sibling of the unit, not a child, so the unit's own movement does
            // not drag it along. This is also why it must be deactivated and destroyed explicitly.
            if (Transform.Parent is { } parent) o.Transform.SetParent(parent, worldPositionStays: false);
            o.Layer = SceneObject.Layer;
            h = o.AddComponent<HiddenNavMeshAgent>();
            HiddenAgent = h;
            h.LinkWithCustomAgent(this);
        }
        else if (!h.SceneObject.ActiveSelf) h.SceneObject.SetActive(true);
    }

    protected override void OnCustomStart()
    {
        // Recorded on the first frame, so that the initial placement is not announced as a change.
        _savedLocalPosition = Transform.LocalPosition;
        _savedLocalEuler = Transform.LocalEulerAngles;
        _comparedLocalRotation = Transform.LocalRotation;
        _savedLocalScale = Transform.LocalScale;
    }

    protected override void OnCustomUpdate()
    {
        // Checked before steering: HasChanged is cleared at the end of the check, so the step
        // Steer takes afterwards is picked up on the next frame.
        CheckTransformChanges();
        Steer(Time.DeltaTime);
    }

    private void CheckTransformChanges()
    {
        var t = Transform;
        if (!t.HasChanged) return;
        // The saved position moves on only when a change is reported. A drift too small to notice
        // in one frame therefore adds up until it passes the tolerance, and is not lost.
        if (!NavigationLayer.ApproximatelyEqual(t.LocalPosition, _savedLocalPosition))
        {
            _savedLocalPosition = t.LocalPosition;
            onPositionChange?.Invoke();
        }
        if (t.Parent != _savedParent)
        {
            _savedParent = t.Parent;
            onParentChange?.Invoke();
        }
        var rotation = t.LocalRotation;
        if (rotation != _comparedLocalRotation)
        {
            _comparedLocalRotation = rotation;
            var euler = t.LocalEulerAngles;
            // Two different quaternions can stand for the same rotation, q and -q for example, so
            // the angles decide whether listeners hear of it.
            if (!NavigationLayer.ApproximatelyEqual(euler, _savedLocalEuler))
            {
                _savedLocalEuler = euler;
                onRotationChange?.Invoke();
            }
        }
        if (!NavigationLayer.ApproximatelyEqual(t.LocalScale, _savedLocalScale))
        {
            _savedLocalScale = t.LocalScale;
            onScaleChange?.Invoke();
        }
        // Cleared after the handlers have run, so a move made by a handler does not by itself
        // trigger another check.
        t.HasChanged = false;
    }

    private void Steer(float dt)
    {
        // Zero time would divide by zero below; written this way, the test also turns away NaN.
        if (!(dt > 0f)) return;
        var target = Vector3.Zero;
        if (FollowHiddenAgent && HiddenAgent is { } h) target = Mathx.ClampMagnitude(h.Velocity, m_Speed);
        // The acceleration that would reach the target in this one frame, capped. From rest
        // towards 3.5 with a cap of 8 and dt 0.02, the wanted 175 is cut to 8, so speed grows by
        // 0.16 per frame and takes 22 frames. A gap of 0.1 wants only 5, under the cap, and closes
        // exactly without overshooting.
        var accel = Mathx.ClampMagnitude((target - Velocity) / dt, m_Acceleration);
        Velocity += accel * dt;
        // Compares squares, so the limit is a speed of 0.00001; below it the unit neither moves
        // nor turns.
        if (Velocity.LengthSquared() < 1e-10f) return;
        var step = Velocity * dt;
        var agent = NavMeshAgent;
        if (agent.IsActiveAndEnabled) agent.MoveBy(step);
        else Transform.Translate(step, worldSpace: true);
        if (m_UpdateRotation)
        {
            // Height is dropped so that the unit turns on slopes without tilting. Purely vertical
            // motion leaves no heading, and the check below then keeps the present rotation.
            var flat = new Vector3(Velocity.X, 0, Velocity.Z);
            if (flat.LengthSquared() > 1e-10f)
                Transform.Rotation = Mathx.RotateTowards(Transform.Rotation, Mathx.LookRotation(flat), m_AngularSpeed * dt);
        }
    }

    protected override void OnCustomDisable()
    {
        // Uses the field because the property would add an engine agent merely to switch it off.
        if (EngineObject.IsAlive(m_NavMeshAgent)) m_NavMeshAgent!.Enabled = false;
        // Deactivated and kept, so that TryCreatingHiddenAgent can wake the same twin at the next
        // enable.
        if (HiddenAgent is { } h && !h.SceneObject.IsDestroyed) h.SceneObject.SetActive(false);
    }

    protected override void OnCustomDestroy()
    {
        if (hiddenAgentSceneObject is { IsDestroyed: false } twin) SceneObject.Destroy(twin);
        // The engine agent is removed only while the object is still active in the hierarchy, as
        // when this component alone is taken off; on an inactive object it is left in place.
        if (EngineObject.IsAlive(m_NavMeshAgent) && SceneObject.ActiveInHierarchy) Component.Destroy(m_NavMeshAgent!);
    }
}
