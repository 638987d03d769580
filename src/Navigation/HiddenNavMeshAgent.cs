using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Rendering;

namespace Navigation;

/// <summary>
/// The hidden-world twin of a unit's agent. While the unit moves it is an engine agent and plans the
/// path; once the unit has stood still for a while it becomes a carving obstacle so the other twins
/// plan around it, and it retries a path now and then to see whether it may move on.
/// </summary>
[DisallowMultiple]
public class HiddenNavMeshAgent : HiddenTwin
{
    /// <summary>
    /// Multiples of the unit's radius added to the grid's own radius when TryUnblock searches for
    /// ground. With both radii 0.5, the start is sought within 0.5 + 0.5 * 2 = 1.5 and the goal
    /// within 0.5 + 0.5 * 6 = 3.5.
    /// </summary>
    public const float posSamplingModifier = 2.0f;
    public const float destSamplingModifier = 6.0f;

    /// <summary>
    /// Where the twin stood at the end of the last update that had a positive delta time; speed is
    /// measured from here.
    /// </summary>
    [DoNotCopy] private Vector3 lastPosition;
    [DoNotCopy] private Vector3? destination;
    /// <summary>
    /// Shared by both states: time spent slow while an agent, time since the last retry while an
    /// obstacle. Both switches set it to zero so one state's count never leaks into the other.
    /// </summary>
    [DoNotCopy] private float timer;
    [DoNotCopy] private bool isBlocking;
    [DoNotCopy] private CustomNavMeshAgent? customAgent;
    [DoNotCopy] private SceneObject? customAgentSceneObject;
    [DoNotCopy] private NavAgent? _agent;
    [DoNotCopy] private NavObstacle? _obstacle;
    [DoNotCopy] private MeshFilter? _filter;
    [DoNotCopy] private MeshRenderer? _renderer;
    /// <summary>
    /// Zero means not looked up yet; TryUnblock fills it on first need.
    /// </summary>
    [DoNotCopy] private float surfaceAgentRadius;
    [DoNotCopy] private readonly NavPath _retryPath = new();
    // Handlers kept as fields so that unsubscribing removes exactly what was added.
    [DoNotCopy] private Action? _updateAgent, _updateMesh, _updateParent, _updateRotation, _updateScale;

    /// <summary>
    /// A destroyed unit reads as null here, which is what makes the Update methods and
    /// OnCustomUpdate return early.
    /// </summary>
    public CustomNavMeshAgent? CustomAgent => EngineObject.IsAlive(customAgent) ? customAgent : null;

    /// <summary>The engine agent on the twin's object, created on first use.</summary>
    public NavAgent NavMeshAgent
    {
        get
        {
            return CachedComponent(ref _agent);
        }
    }

    /// <summary>The carving engine obstacle on the twin's object, created on first use.</summary>
    public NavObstacle NavMeshObstacle
    {
        get
        {
            // Carving is prepared but the obstacle stays off, so touching this property just to
            // copy values cuts no hole under the agent.
            return CachedComponent(ref _obstacle, static o =>
            {
                o.Enabled = false;
                o.Carving = true;
            });
        }
    }

    /// <summary>
    /// Tests the field and not the property, so asking for a velocity or a path never creates an
    /// agent. While the twin blocks this is false, and the getters below fall back to zero, empty,
    /// infinity or the twin's own position.
    /// </summary>
    private bool AgentOn => EngineObject.IsAlive(_agent) && _agent!.IsActiveAndEnabled;

    public Vector3 Velocity
    {
        get => AgentOn ? _agent!.Velocity : Vector3.Zero;
        set
        {
            // A push wakes a blocking twin before the velocity is written, since the write needs
            // the agent on. A zero velocity does not wake it.
            if (value.LengthSquared() > 0f && isBlocking) IsBlocking = false;
            if (AgentOn) _agent!.Velocity = value;
        }
    }

    public Vector3 DesiredVelocity => AgentOn ? _agent!.DesiredVelocity : Vector3.Zero;
    public bool HasPath => AgentOn && _agent!.HasPath;
    public ReadOnlySpan<Vector3> Path => AgentOn ? _agent!.Corners : ReadOnlySpan<Vector3>.Empty;
    public Vector3 Destination => AgentOn ? _agent!.Destination : Transform.Position;
    public float RemainingDistance => AgentOn ? _agent!.RemainingDistance : float.PositiveInfinity;

    /// <summary>The stored destination in hidden-world coordinates; null after a path reset.</summary>
    public Vector3? StoredDestination => destination;

    public bool IsBlocking
    {
        get => isBlocking;
        set
        {
            // Setting the current state again must not restart the timer.
            if (value == isBlocking) return;
            timer = 0f;
            if (value) SwitchToObstacle();
            else
            {
                SwitchToAgent();
                // The agent was off while blocking, so it is sent to the stored goal again. After
                // ResetPath there is none, and the twin merely stands as an agent.
                if (destination is { } d) NavMeshAgent.GoTo(d);
            }
        }
    }

    public bool SetDestination(Vector3 target)
    {
        // A twin put away with its unit (dead or pooled) has nowhere to go.
        if (!IsActiveAndEnabled) return false;
        // The agent has to be on before GoTo. The switch also clears the timer, so a new order
        // gets the full time before blocking.
        SwitchToAgent();
        destination = target;
        return NavMeshAgent.GoTo(target);
    }

    public void ResetPath()
    {
        // Forgetting the goal also ends the retries, because TryUnblock returns without one.
        destination = null;
        if (AgentOn) _agent!.ClearPath();
    }

    public bool IsLinkedWith(CustomNavMeshAgent agent) => customAgent == agent && EngineObject.IsAlive(agent);

    public void LinkWithCustomAgent(CustomNavMeshAgent agent)
    {
        // Has to be set before the calls below, which all do nothing while CustomAgent is null.
        customAgent = agent;
        customAgentSceneObject = agent.SceneObject;
        UpdateAgent();
        UpdateMesh();
        UpdateVisibility();
        UpdateParent();
        UpdatePosition();
        UpdateRotation();
        UpdateScale();
        TrySubscribe();
    }

    public void SwitchToAgent()
    {
        // Writes the field and not the property, whose setter would call GoTo; TryUnblock relies
        // on this to follow the path it has already found.
        isBlocking = false;
        // The hole goes first, so the agent enabled on the same spot finds ground under it.
        NavMeshObstacle.Enabled = false;
        NavMeshAgent.Enabled = true;
        timer = 0f;
        SetMaterial(CustomNavMesh.HiddenAgentMaterial);
    }

    public void SwitchToObstacle()
    {
        isBlocking = true;
        // The agent goes off before the obstacle comes on, so the agent is never standing in its
        // own hole.
        NavMeshAgent.Enabled = false;
        NavMeshObstacle.Enabled = true;
        timer = 0f;
        SetMaterial(CustomNavMesh.HiddenBlockingAgentMaterial);
    }

    private void SetMaterial(Material m)
    {
        if (EngineObject.IsAlive(_renderer)) _renderer!.Material = m;
    }

    // ---- synchronisation ------------------------------------------------------------------------

    public void UpdateAgent()
    {
        var c = CustomAgent;
        if (c is null) return;
        var agent = NavMeshAgent;
        CustomNavMeshAgent.TransferAgentValues(c, agent);
        agent.BaseOffset = c.BaseOffset;
        // Copied even while the obstacle is off, so the values are ready when the twin next
        // blocks.
        var obstacle = NavMeshObstacle;
        obstacle.CarvingMoveThreshold = c.CarvingMoveThreshold;
        obstacle.CarvingTimeToStationary = c.CarvingTimeToStationary;
        obstacle.CarveOnlyStationary = c.CarveOnlyStationary;
    }

    public void UpdateMesh()
    {
        var c = CustomAgent;
        if (c is null) return;
        float h = c.Height, r = c.Radius, b = c.BaseOffset;
        var s = c.Transform.LocalScale;
        var wide = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        var obstacle = NavMeshObstacle;
        // A capsule cannot be shorter than it is wide, so squat units become boxes. At scale 1
        // with radius 0.5, height 2 gives 1 against 0.5 and a capsule; height 0.8 gives 0.4 and a
        // box of 1 by 0.8 by 1.
        if (h * MathF.Abs(s.Y) * 0.5f < r * wide)
        {
            obstacle.Shape = NavObstacleShape.Box;
            obstacle.Size = new Vector3(2 * r, h, 2 * r);
        }
        else
        {
            obstacle.Shape = NavObstacleShape.Capsule;
            obstacle.Height = h;
            obstacle.Radius = r;
        }
        // Height of the shape's middle above the pivot. With height 2, an offset of 0 gives 1 and
        // the bottom lies at the pivot; an offset of 1 gives 0 and the pivot is the middle.
        var a = h * 0.5f - b;
        if (a != 0f) obstacle.Center = new Vector3(0, a, 0);

        Mesh? mesh;
        if (AgentOn) mesh = PrimitiveMeshes.CreateScaledMesh(PrimitiveMeshes.Cylinder, new Vector3(2 * r, h * 0.5f, 2 * r));
        else if (obstacle.Shape == NavObstacleShape.Box) mesh = PrimitiveMeshes.CreateScaledMesh(PrimitiveMeshes.Cube, new Vector3(2 * r, h, 2 * r));
        else mesh = PrimitiveMeshes.CreateScaledMesh(PrimitiveMeshes.Capsule, new Vector3(2 * r, h * 0.5f, 2 * r));
        if (a != 0f) mesh = PrimitiveMeshes.Offset(mesh, new Vector3(0, a, 0));
        EnsureFilter().SharedMesh = mesh;
    }

    public override void UpdateVisibility()
    {
        if (CustomAgent is null) return;
        EnsureRenderer().Enabled = CustomNavMesh.RenderHidden;
    }

    public void UpdateParent()
    {
        var c = CustomAgent;
        if (c is null) return;
        // The twin is a sibling of its unit, not its child, so a change of parent has to be copied
        // by hand.
        if (Transform.Parent != c.Transform.Parent) Transform.SetParent(c.Transform.Parent, worldPositionStays: true);
    }

    public override void UpdatePosition()
    {
        var c = CustomAgent;
        if (c is null) return;
        Transform.Position = c.Transform.Position + CustomNavMesh.HiddenTranslation;
    }

    public void UpdateRotation()
    {
        var c = CustomAgent;
        if (c is null) return;
        Transform.Rotation = c.Transform.Rotation;
    }

    public void UpdateScale()
    {
        var c = CustomAgent;
        if (c is null) return;
        UpdatePosition();
        var s = c.Transform.LocalScale;
        var m = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        // The wider horizontal axis is used for both, which keeps the footprint round: a unit
        // scaled (1, 2, 3) gives (3, 2, 3). The mesh is rebuilt only when this differs from the
        // present scale, because UpdateMesh creates new meshes.
        var wanted = new Vector3(m, s.Y, m);
        if (NavigationLayer.ApproximatelyEqual(Transform.LocalScale, wanted)) return;
        Transform.LocalScale = wanted;
        UpdateMesh();
    }

    protected override bool HasOwner => CustomAgent is not null;

    protected override void SubscribeToOwner()
    {
        var c = CustomAgent!;
        _updateAgent ??= UpdateAgent;
        _updateMesh ??= UpdateMesh;
        _updateParent ??= UpdateParent;
        _updateRotation ??= UpdateRotation;
        _updateScale ??= UpdateScale;
        c.onChange += _updateAgent;
        c.onAgentMeshChange += _updateMesh;
        c.onAgentPositionChange += PositionHandler;
        c.onParentChange += _updateParent;
        c.onRotationChange += _updateRotation;
        c.onScaleChange += _updateScale;
    }

    protected override void UnsubscribeFromOwner()
    {
        // Reads the raw field, so the handlers are also removed from a unit that has already been
        // destroyed.
        if (customAgent is not { } c) return;
        c.onChange -= _updateAgent;
        c.onAgentMeshChange -= _updateMesh;
        c.onAgentPositionChange -= PositionHandler;
        c.onParentChange -= _updateParent;
        c.onRotationChange -= _updateRotation;
        c.onScaleChange -= _updateScale;
    }

    private MeshFilter EnsureFilter() => CachedComponent(ref _filter);

    private MeshRenderer EnsureRenderer() => CachedComponent(ref _renderer, static r =>
    {
        r.Material = CustomNavMesh.HiddenAgentMaterial;
        r.CastShadows = false;
        r.Enabled = CustomNavMesh.RenderHidden;
    });

    // ---- lifecycle ------------------------------------------------------------------------------

    protected override void OnCustomEnable()
    {
        EnsureFilter();
        EnsureRenderer();
        // Both components begin off; OnCustomStart or SwitchToAgent turns the agent on afterwards.
        NavMeshObstacle.Enabled = false;
        NavMeshAgent.Enabled = false;
        isBlocking = false;
        timer = 0f;
        lastPosition = Transform.Position;
    }

    protected override void OnCustomStart()
    {
        // An obstacle already on means the twin was told to block before its start, and the agent
        // must then stay off.
        if (!NavMeshObstacle.Enabled)
        {
            NavMeshAgent.Enabled = true;
            UpdateMesh();
        }
        TrySubscribe();
    }

    protected override void OnCustomUpdate()
    {
        var c = CustomAgent;
        if (c is null) return;
        var dt = Time.DeltaTime;
        var t = CustomNavMesh.HiddenTranslation;
        var unit = c.Transform.Position + t;
        var p = Transform.Position;
        // Only X and Z follow the unit; the height stays the twin's own.
        Transform.Position = new Vector3(unit.X, p.Y, unit.Z);
        p = Transform.Position;
        // With no time passed the speed below would divide by zero, so only the position is
        // brought up to date.
        if (!(dt > 0f)) return;
        var speed = Vector3.Distance(p, lastPosition) / dt;
        if (isBlocking)
        {
            if (c.UnblockAtSpeed && speed > c.UnblockSpeedThreshold) IsBlocking = false;
            else if (c.UnblockAfterDuration)
            {
                // With TimeToUnblock 1 and frames of 0.25, four frames fill the timer and the
                // fifth retries.
                if (timer >= c.TimeToUnblock)
                {
                    timer = 0f;
                    TryUnblock();
                }
                else timer += dt;
            }
        }
        // Tested anew and not as an else, so a twin freed just above starts counting in the same
        // frame. One frame above the speed threshold restarts the count.
        if (!isBlocking && c.BlockAfterDuration)
        {
            if (timer >= c.TimeToBlock) IsBlocking = true;
            else if (speed > c.BlockSpeedThreshold) timer = 0f;
            else timer += dt;
        }
        lastPosition = Transform.Position;
    }

    /// <summary>Retries a path from where the twin stands; moves on only when it would end clearly closer to the goal.</summary>
    private void TryUnblock()
    {
        var c = CustomAgent;
        // Each early return in this method leaves the twin blocking, and the caller has already
        // cleared the timer, so the next try comes after another full wait.
        if (c is null || destination is not { } dest) return;
        if (surfaceAgentRadius == 0f) surfaceAgentRadius = NavMeshExtensions.GetAgentTypeRadius(c.AgentTypeID);
        var filter = new NavQueryFilter(c.AgentTypeID, NavigationWorld.AllAreas);
        var foot = Transform.Position - new Vector3(0, c.Height * 0.5f * Transform.LocalScale.Y, 0);
        // Sampled where the twin stands on the grid (its base offset below it), so the search radius
        // is spent across the ground and not on the height the twin floats at.
        var ground = Transform.Position - new Vector3(0, NavMeshAgent.BaseOffset, 0);
        if (!NavQuery.FindNearest(ground, out var from, surfaceAgentRadius + c.Radius * posSamplingModifier, filter)) return;
        if (!NavQuery.FindNearest(dest, out var to, surfaceAgentRadius + c.Radius * destSamplingModifier, filter)) return;
        if (!NavQuery.FindPath(from.Position, to.Position, filter, _retryPath) || _retryPath.CornerCount == 0) return;
        var e = Vector3.Distance(_retryPath.CornerSpan[^1], dest);
        var here = Vector3.Distance(foot, dest);
        // The path's end is compared with the goal, so it need not reach it. With the goal 10 away
        // and a threshold of 1, an end 2 short of it passes (3 < 10), but one 9.5 short does not
        // (10.5), which saves a switch for little gain.
        if (e + c.DistanceReductionThreshold < here)
        {
            SwitchToAgent();
            NavMeshAgent.FollowPath(_retryPath);
        }
    }

    /// <summary>
    /// Handlers come off here and not on disable, so a twin that is merely switched off still
    /// follows its unit's notifications.
    /// </summary>
    protected override void OnCustomDestroy() => TryUnsubscribe();
}
