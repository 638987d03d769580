using System.Numerics;

namespace Engine.Tweening;

/// <summary>Tweens of a transform, registered under the transform.</summary>
public static class TransformTweening
{
    public static Tween<Vector3> TweenMove(this Transform transform, Vector3 end, float duration)
        => Tweens.To(transform, static t => t.Position, static (t, v) => t.Position = v, end, duration);

    public static Tween<Vector3> TweenLocalMove(this Transform transform, Vector3 end, float duration)
        => Tweens.To(transform, static t => t.LocalPosition, static (t, v) => t.LocalPosition = v, end, duration);

    public static Tween<float> TweenMoveX(this Transform transform, float end, float duration)
        => Tweens.To(transform, static t => t.Position.X, static (t, v) => t.Position = t.Position with { X = v }, end, duration);

    /// <summary>World height only; on a child of a moving parent it overrides the parent's vertical motion each step.</summary>
    public static Tween<float> TweenMoveY(this Transform transform, float end, float duration)
        => Tweens.To(transform, static t => t.Position.Y, static (t, v) => t.Position = t.Position with { Y = v }, end, duration);

    public static Tween<float> TweenMoveZ(this Transform transform, float end, float duration)
        => Tweens.To(transform, static t => t.Position.Z, static (t, v) => t.Position = t.Position with { Z = v }, end, duration);

    public static Tween<float> TweenLocalMoveX(this Transform transform, float end, float duration)
        => Tweens.To(transform, static t => t.LocalPosition.X, static (t, v) => t.LocalPosition = t.LocalPosition with { X = v }, end, duration);

    /// <summary>Height relative to the parent: a child moved this way rides along with its parent's own motion.</summary>
    public static Tween<float> TweenLocalMoveY(this Transform transform, float end, float duration)
        => Tweens.To(transform, static t => t.LocalPosition.Y, static (t, v) => t.LocalPosition = t.LocalPosition with { Y = v }, end, duration);

    public static Tween<float> TweenLocalMoveZ(this Transform transform, float end, float duration)
        => Tweens.To(transform, static t => t.LocalPosition.Z, static (t, v) => t.LocalPosition = t.LocalPosition with { Z = v }, end, duration);

    /// <summary>World rotation to Euler degrees, the shorter way round.</summary>
    public static Tween<Quaternion> TweenRotate(this Transform transform, Vector3 endEuler, float duration)
        => transform.TweenRotate(Mathx.Euler(endEuler), duration);

    public static Tween<Quaternion> TweenRotate(this Transform transform, Quaternion end, float duration)
        => Tweens.To(transform, static t => t.Rotation, static (t, v) => t.Rotation = v, end, duration);

    /// <summary>Local rotation to Euler degrees, the shorter way round.</summary>
    public static Tween<Quaternion> TweenLocalRotate(this Transform transform, Vector3 endEuler, float duration)
        => transform.TweenLocalRotate(Mathx.Euler(endEuler), duration);

    public static Tween<Quaternion> TweenLocalRotate(this Transform transform, Quaternion end, float duration)
        => Tweens.To(transform, static t => t.LocalRotation, static (t, v) => t.LocalRotation = v, end, duration);

    /// <summary>Local Euler angles, each from its present value (0…360) to its end: may turn a full circle or more.</summary>
    public static Tween<Vector3> TweenLocalRotateEuler(this Transform transform, Vector3 endEuler, float duration)
        => Tweens.To(transform, static t => t.LocalEulerAngles, static (t, v) => t.LocalEulerAngles = v, endEuler, duration);

    /// <summary>
    /// Turns to face <paramref name="worldPoint"/> (fixed when the tween starts). With
    /// <paramref name="verticalAxisOnly"/> only the heading changes.
    /// </summary>
    public static Tween<Quaternion> TweenLookAt(this Transform transform, Vector3 worldPoint, float duration, bool verticalAxisOnly = false)
    {
        if (transform is null) { Log.Error("TweenLookAt: the transform is null; nothing will turn."); return Tweens.Inert<Quaternion>(); }
        return Tweens.Register(new LookAtTween(transform, worldPoint, verticalAxisOnly), duration, transform);
    }

    public static Tween<Vector3> TweenScale(this Transform transform, Vector3 end, float duration)
        => Tweens.To(transform, static t => t.LocalScale, static (t, v) => t.LocalScale = v, end, duration);

    public static Tween<Vector3> TweenScale(this Transform transform, float end, float duration)
        => transform.TweenScale(new Vector3(end), duration);

    /// <summary>Shakes the local scale by <paramref name="strength"/> and back; always ends on the start scale.</summary>
    public static PunchTween TweenPunchScale(this Transform transform, Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(transform, PunchKind.Scale, strength, duration, vibrato, elasticity);

    /// <summary>Shakes the local position by <paramref name="strength"/> and back; always ends on the start position.</summary>
    public static PunchTween TweenPunchPosition(this Transform transform, Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(transform, PunchKind.Position, strength, duration, vibrato, elasticity);

    /// <summary>Shakes the local rotation by Euler degrees and back; always ends on the start rotation.</summary>
    public static PunchTween TweenPunchRotation(this Transform transform, Vector3 strengthEuler, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(transform, PunchKind.Rotation, strengthEuler, duration, vibrato, elasticity);

    /// <summary>Hops in local space to <paramref name="end"/>, ending exactly there.</summary>
    public static JumpTween TweenLocalJump(this Transform transform, Vector3 end, float jumpPower, int jumps, float duration)
        => Jump(transform, end, jumpPower, jumps, duration, local: true);

    /// <summary>Hops in world space to <paramref name="end"/>, ending exactly there.</summary>
    public static JumpTween TweenJump(this Transform transform, Vector3 end, float jumpPower, int jumps, float duration)
        => Jump(transform, end, jumpPower, jumps, duration, local: false);

    /// <summary>Completes this transform's running tweens (see <see cref="Tweens.Complete"/>).</summary>
    public static int CompleteTweens(this Transform transform, bool withCallbacks = false) => Tweens.Complete(transform, withCallbacks);

    /// <summary>Kills this transform's tweens (see <see cref="Tweens.Kill"/>).</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Tweens.Kill(transform, complete);

    private static PunchTween Punch(Transform transform, PunchKind kind, Vector3 strength, float duration, int vibrato, float elasticity)
    {
        if (transform is null)
        {
            Log.Error("A punch was asked of a null transform; nothing will move.");
            return Tweens.Inert(new PunchTween(null!, kind, strength, duration, vibrato, elasticity));
        }
        return Tweens.Register(new PunchTween(transform, kind, strength, duration, vibrato, elasticity), duration, transform);
    }

    private static JumpTween Jump(Transform transform, Vector3 end, float power, int jumps, float duration, bool local)
    {
        if (transform is null)
        {
            Log.Error("A jump was asked of a null transform; nothing will move.");
            return Tweens.Inert(new JumpTween(null!, end, power, jumps, local));
        }
        return Tweens.Register(new JumpTween(transform, end, power, jumps, local), duration, transform);
    }
}
