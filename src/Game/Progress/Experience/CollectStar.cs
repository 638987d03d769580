using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Tweening;
using Night;
using Player;
using R3;

namespace Coins;

/// <summary>
/// A star lying in the level. Touched by the king it flies to him, shrinking, and is worth one
/// experience; when a night starts every lying star jumps onto him by itself. Either way it is
/// counted once and then put away (switched off).
/// </summary>
public class CollectStar : Behaviour, ITriggerListener
{
    public const string PlayerTag = "Player";
    public const float SpinDegrees = 0.7f;
    public const float CreditDelay = 0.1f;

    public float flySpeed = 6f;
    public float scaleSpeed = 1.2f;
    /// <summary>Height offset of the flight by remaining distance ÷ first distance (1 at the touch, 0 at the king).</summary>
    public AnimationCurve flyanim = new(new Keyframe(0f, 0f), new Keyframe(0.5f, 1.2f), new Keyframe(1f, 0f));
    /// <summary>The child that carries the flight's height offset (on top of its own resting height).</summary>
    public Transform? animCurveObject;
    /// <summary>The pick-up trigger: on while the star lies, off from the moment it is being collected.</summary>
    public Collider? myCol;
    public float jumpDuration = 1f;
    public float jumpHeight = 3f;

    [DoNotCopy] private bool _collected;
    [DoNotCopy] private bool _jumping;
    [DoNotCopy] private float _firstDist;
    [DoNotCopy] private Vector3 _curveRest;
    [DoNotCopy] private bool _restKnown;

    /// <summary>Being collected, by a touch or by the night's jump.</summary>
    public bool IsCollecting => _collected || _jumping;

    protected override void OnCreated()
    {
        myCol ??= GetComponent<Collider>();
        RememberRest();
    }

    protected override void OnEnabled()
    {
        RememberRest();
        if (IsAlive(animCurveObject)) animCurveObject!.LocalPosition = _curveRest;
        // A touch is what collects a lying star, so its trigger must be live while it lies.
        if (IsAlive(myCol)) myCol!.Enabled = true;
        _collected = false;
        _jumping = false;
        Transform.LocalScale = Vector3.One;
        NightController.NightStarted += CollectToPlayer;
        if (NightController.IsNight) CollectToPlayer();
    }

    protected override void OnDisabled() => NightController.NightStarted -= CollectToPlayer;

    private void RememberRest()
    {
        if (_restKnown || !IsAlive(animCurveObject)) return;
        _curveRest = animCurveObject!.LocalPosition;
        _restKnown = true;
    }

    protected override void OnUpdate()
    {
        Transform.Rotate(Vector3.UnitY, SpinDegrees);
        if (!_collected) return;

        // Game time: the experience it brings may raise the king's level, and so his damage, in the middle
        // of a fight, which must come at the same moment of the fight at every speed.
        var dt = Time.DeltaTime;
        var target = PlayerController.Pos;
        var here = Transform.Position;
        var distance = Vector3.Distance(here, target);
        if (IsAlive(animCurveObject))
            animCurveObject!.LocalPosition = _curveRest + new Vector3(0f, flyanim.Evaluate(distance / MathF.Max(_firstDist, 1e-3f)), 0f);

        var s = Transform.LocalScale - new Vector3(scaleSpeed * dt);
        Transform.LocalScale = Vector3.Max(s, Vector3.Zero);
        var step = flySpeed * dt;
        Transform.Position = distance <= step ? target : here + (target - here) * (step / distance);

        if (Transform.LocalScale.X < 0.5f)
        {
            _collected = false;
            ExpManager.AddExp(1, true);
            SceneObject.SetActive(false);
        }
    }

    public void OnTriggerEntered(Collider other)
    {
        if (IsCollecting || other.SceneObject.Tag != PlayerTag) return;
        if (IsAlive(myCol)) myCol!.Enabled = false;
        _firstDist = Vector3.Distance(Transform.Position, PlayerController.Pos);
        _collected = true;
    }

    public void OnTriggerExited(Collider other) { }

    /// <summary>The night's collection: the star jumps onto the king and counts a moment after it lands.</summary>
    public void CollectToPlayer()
    {
        // A star already on its way to the king is counted by that flight.
        if (IsCollecting) return;
        var king = PlayerController.MeTargetTransform;
        if (!IsAlive(king)) return;
        _jumping = true;
        if (IsAlive(myCol)) myCol!.Enabled = false;
        var oldParent = Transform.Parent;
        Transform.SetParent(king, worldPositionStays: true);
        var seconds = MathF.Max(0.05f, jumpDuration + World.Current.Random.Value - 0.5f);
        Transform.TweenLocalJump(king!.LocalPosition, jumpHeight, 1, seconds).OnComplete(() =>
            GameTime.After(CreditDelay).Subscribe(_ => PutAway(oldParent)).AddTo(this));
    }

    private void PutAway(Transform? oldParent)
    {
        ExpManager.AddExp(1, true);
        _jumping = false;
        Transform.SetParent(IsAlive(oldParent) ? oldParent : null, worldPositionStays: true);
        SceneObject.SetActive(false);
        if (IsAlive(myCol)) myCol!.Enabled = true;
    }
}
