/*
 * Turns the shared stick state into the king's ride once a frame and publishes his position in a
 * static property. Creation takes the agent's base speed and subscribes to the panel, game-lost
 * and upgrade events, and destruction undoes those subscriptions. Between the two, Stop and Resume
 * switch a single flag that the frame update checks before it reads the stick. The speed is the
 * base plus the upgrade's bonus, and the horse's boost is applied only to the step itself.
 */
using System.Numerics;
using DSystem.Attributes;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using Rewards;
using Tutorial;
using UI;
using Upgrade;
using Utility;
using WinLose;

namespace Player;

/// <summary>
/// The king's movement: full speed in the stick's direction relative to the camera, kept on the
/// walkable ground by his agent, turning smoothly to face where he rides. Pick-ups and enemies read
/// where he is through <see cref="Pos"/> without holding a reference to him.
/// </summary>
[Inject]
public class PlayerController : Behaviour
{
    public const float HorseBoost = 1.5f;
    public const float TutorialHoldSeconds = 0.5f;
    public const int TutorialStepOnHold = 2;

    public static readonly int VelocityId = AnimIds.Of("velocity");

    public static Vector3 Pos { get; internal set; }

    public static Transform? MeTargetTransform { get; internal set; }

    /// <summary>Length of this frame's input direction: 0 or 1.</summary>
    public static float CurrentSpeed { get; private set; }

    public NavAgent? navAgent;
    public Animator? horseAnimator;
    public Animator? bodyAnimator;
    public Transform? playerRotatePart;
    public Transform? meTargetTransform;
    public WalkSpeed? speed;
    public OnEnableChecker? buildPanel;
    public Transform? revivePoint;

    private Vector3 _direction;
    private Engine.Rendering.Camera? _camera;
    private bool _isStopped;
    /// <summary>
    /// The agent's own speed as it was at creation, without any upgrade bonus.
    /// </summary>
    private float _startSpeed;
    private float _tutorTimer;
    /// <summary>
    /// Remembers which object was subscribed to, so OnDestroyed detaches from that one even if the
    /// public field has been reassigned since.
    /// </summary>
    [DoNotCopy] private OnEnableChecker? _panelSubscribed;
    [DoNotCopy] private WalkSpeed? _speedSubscribed;

    public bool IsStopped => _isStopped;

    /// <summary>Seconds the stick has been held since the scene started.</summary>
    public float TutorTimer => _tutorTimer;

    /// <summary>This frame's movement direction in the world (zero when the stick is centred).</summary>
    public Vector3 Direction => _direction;

    protected override void OnCreated()
    {
        _camera = Engine.Rendering.Camera.Main;
        MeTargetTransform = meTargetTransform;
        _startSpeed = navAgent?.Speed ?? 0f;
        Pos = Transform.Position;

        WinPanel.Opened += Stop;
        LosePanelUI.Opened += Stop;
        WinPanel.Closed += Resume;
        LosePanelUI.Closed += Resume;
        BottomMenu.Opened += Stop;
        BottomMenu.Closed += Resume;
        WinLoseManager.GameLost += Stop;
        if (buildPanel is not null)
        {
            _panelSubscribed = buildPanel;
            buildPanel.Enabled += Stop;
        }
        if (speed is not null)
        {
            _speedSubscribed = speed;
            speed.Upgraded += UpdateSpeed;
        }
    }

    /// <summary>
    /// The panel events are static and outlive the scene, so a handler left attached would still
    /// call this destroyed king.
    /// </summary>
    protected override void OnDestroyed()
    {
        WinPanel.Opened -= Stop;
        LosePanelUI.Opened -= Stop;
        WinPanel.Closed -= Resume;
        LosePanelUI.Closed -= Resume;
        BottomMenu.Opened -= Stop;
        BottomMenu.Closed -= Resume;
        WinLoseManager.GameLost -= Stop;
        if (_panelSubscribed is not null) _panelSubscribed.Enabled -= Stop;
        if (_speedSubscribed is not null) _speedSubscribed.Upgraded -= UpdateSpeed;
        _panelSubscribed = null;
        _speedSubscribed = null;
        // Cleared only if it is still this king's, so one already published by another king
        // survives.
        if (MeTargetTransform == meTargetTransform) MeTargetTransform = null;
    }

    protected override void OnFirstFrame() => UpdateSpeed();

    /// <summary>
    /// OnUpdate returns early while stopped, so the animators' velocity and the riding sound must
    /// be ended here. The flag is no counter: one Resume lifts however many Stops came before.
    /// </summary>
    public void Stop()
    {
        _isStopped = true;
        if (navAgent is not null) navAgent.Halted = true;
        horseAnimator?.SetFloat(VelocityId, 0f);
        bodyAnimator?.SetFloat(VelocityId, 0f);
        PlayerSound.Stop();
    }

    public void Resume()
    {
        _isStopped = false;
        if (navAgent is not null) navAgent.Halted = false;
    }

    public void UpdateSpeed()
    {
        if (navAgent is null) return;
        // Built from the base each time, so repeated calls do not add up: base 5 and bonus 2 give
        // 7 however often this runs.
        navAgent.Speed = _startSpeed + (speed is not null ? speed.FinishValue : 0f);
    }

    protected override void OnUpdate()
    {
        Pos = Transform.Position;
        if (_isStopped) return;

        var dt = Time.DeltaTime;
        if (JoyStick.Mouse)
        {
            // Never reset on release, so two holds of 0.3 s together pass the 0.5 s threshold.
            _tutorTimer += dt;
            if (_tutorTimer > TutorialHoldSeconds) TutorialManager.SetNewStep(TutorialStepOnHold, true);
            PlayerSound.PlaySound();
        }
        else
        {
            PlayerSound.Stop();
        }

        var move = JoyStick.Move;
        // Any deflection becomes full speed: a stick at (0.3, 0.4) gives (0.6, 0, 0.8).
        var input = Mathx.SafeNormalize(new Vector3(move.X, 0f, move.Y));
        if (_camera is null || _camera.IsDestroyed) _camera = Engine.Rendering.Camera.Main;
        var yaw = _camera is null ? 0f : _camera.Transform.EulerAngles.Y;
        // Only the camera's yaw is used, so its downward tilt cannot push the direction off the
        // horizontal.
        _direction = Vector3.Transform(input, Mathx.Euler(0f, yaw, 0f));

        var length = _direction.Length();
        CurrentSpeed = length;
        horseAnimator?.SetFloat(VelocityId, length);
        bodyAnimator?.SetFloat(VelocityId, length);

        if (navAgent is null || !navAgent.IsActiveAndEnabled) return;
        // Without this, a centred stick would give Atan2(0, 0) = 0 and turn the king towards +Z.
        if (_direction.LengthSquared() < 1e-10f) return;

        var boost = HorseEnabler.HorseEnabled ? HorseBoost : 1f;
        // Speed 6 on the horse at dt 0.02 gives a step of 6 * 0.02 * 1.5 = 0.18.
        navAgent.MoveBy(_direction * navAgent.Speed * dt * boost);

        if (playerRotatePart is not null)
        {
            var look = Mathx.Euler(0f, MathF.Atan2(_direction.X, _direction.Z) * Mathx.Rad2Deg, 0f);
            playerRotatePart.Rotation = Mathx.RotateTowards(playerRotatePart.Rotation, look, dt * navAgent.AngularSpeed);
        }
    }
}
