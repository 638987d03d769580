/*
 * Turns a pose and a normalised time into position, rotation and scale offsets for a single rig
 * part. Evaluate first writes the neutral offset, then the chosen pose overwrites only the
 * channels it moves, so a part kind that a pose doesn't list stays at rest. Idle, Attack and Shoot
 * are handed to helpers that write into the same three values by reference. Nothing is stored
 * between calls, so the result depends on the arguments alone. Rotations are in degrees, while the
 * sines work in radians.
 */
using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// The motions themselves, as offsets from the rest pose over a state's normalised time. Parts hang
/// from their pivots (shoulders, hips, neck), so a negative pitch swings an arm or leg forward.
/// </summary>
public static class ProceduralPoses
{
    /// <summary>
    /// One full turn in radians: a sine of a whole multiple of Tau * t has the same value at t = 0
    /// and t = 1, so looping poses don't jump at the seam.
    /// </summary>
    private const float Tau = MathF.PI * 2f;

    public static void Evaluate(AnimPose pose, RigPart part, float t, float seconds, out Vector3 pos, out Vector3 rot, out Vector3 scale)
    {
        // Neutral means zero offsets but a scale of one; a zero scale would collapse each part
        // that a pose leaves alone.
        pos = Vector3.Zero;
        rot = Vector3.Zero;
        scale = Vector3.One;
        var kind = part.Kind;
        // Phase shifts the part within the cycle: at t = 0.25 a leg with phase 0 is at +1 and one
        // with phase 0.5 at −1, so they swing in opposition.
        var cycle = MathF.Sin(Tau * (t + part.Phase));
        switch (pose)
        {
            case AnimPose.Idle:
                Breathe(kind, t, part.Phase, ref pos, ref rot, ref scale);
                break;
            case AnimPose.Walk:
            case AnimPose.Run:
            {
                var run = pose == AnimPose.Run;
                var swing = run ? 45f : 28f;
                switch (kind)
                {
                    // The absolute value gives two rises per cycle, at t = 0.25 and 0.75, one for
                    // each step of a two-legged walk.
                    case RigPartKind.Root: pos.Y = (run ? 0.12f : 0.05f) * MathF.Abs(MathF.Sin(Tau * t)); break;
                    case RigPartKind.Body: rot.X = run ? 10f : 3f; rot.Z = 3f * MathF.Sin(Tau * t); break;
                    case RigPartKind.Head: rot.X = 3f * MathF.Sin(2f * Tau * t); break;
                    case RigPartKind.LeftLeg:
                    case RigPartKind.RightLeg: rot.X = swing * cycle; break;
                    case RigPartKind.LeftArm:
                    // The minus sign sends an arm against a leg of equal phase, at 80% of its
                    // swing: up to 36 degrees when running.
                    case RigPartKind.RightArm: rot.X = -0.8f * swing * cycle; break;
                    case RigPartKind.LeftWing: rot.Z = 25f * MathF.Sin(2f * Tau * t); break;
                    // Mirrors the left wing's sign so that both beat up and down together, twice
                    // per cycle.
                    case RigPartKind.RightWing: rot.Z = -25f * MathF.Sin(2f * Tau * t); break;
                    case RigPartKind.Tail: rot.Y = 15f * cycle; break;
                }
                break;
            }
            case AnimPose.Attack:
                Swing(kind, t, ref pos, ref rot);
                break;
            case AnimPose.Shoot:
                DrawAndRelease(kind, t, ref pos, ref rot);
                break;
            case AnimPose.Hit:
            {
                // Half a sine wave: zero at both ends and full at t = 0.5, so the recoil starts
                // and finishes at rest.
                var k = MathF.Sin(MathF.PI * t);
                if (kind == RigPartKind.Root) pos.Z = -0.15f * k;
                else if (kind == RigPartKind.Body) rot.X = -15f * k;
                else if (kind == RigPartKind.Head) rot.X = -10f * k;
                break;
            }
            case AnimPose.Death:
            {
                // Topples sideways and sinks a little; the first tenth is a stagger back.
                var fall = EaseInQuad(Mathx.Clamp01((t - 0.1f) / 0.6f));
                // The fall is 0 until t = 0.1 and complete from t = 0.7, after which the body lies
                // still. At t = 0.4 it is 0.5 squared, 0.25, so the root has tilted 22 degrees.
                switch (kind)
                {
                    // The stagger peaks at t = 0.1, just as the topple begins, and is over by 0.2.
                    case RigPartKind.Root: rot.Z = 88f * fall; rot.X = -12f * MathF.Sin(MathF.PI * Mathx.Clamp01(t / 0.2f)); pos.Y = -0.08f * fall; break;
                    case RigPartKind.Head: rot.X = 20f * fall; break;
                    case RigPartKind.LeftArm: rot.Z = -50f * fall; break;
                    case RigPartKind.RightArm: rot.Z = 50f * fall; break;
                    case RigPartKind.LeftLeg: rot.X = -20f * fall; break;
                    case RigPartKind.RightLeg: rot.X = 15f * fall; break;
                    case RigPartKind.LeftWing: rot.Z = -60f * fall; break;
                    case RigPartKind.RightWing: rot.Z = 60f * fall; break;
                }
                break;
            }
            case AnimPose.LevelUp:
            {
                var hop = MathF.Sin(MathF.PI * t);
                // Ends on a whole turn, which matches the starting orientation, so leaving the
                // pose needs no unwinding.
                if (kind == RigPartKind.Root) { pos.Y = 0.6f * hop; rot.Y = 360f * EaseInOut(t); }
                else if (kind is RigPartKind.LeftArm) rot.Z = -60f * hop;
                else if (kind is RigPartKind.RightArm) rot.Z = 60f * hop;
                break;
            }
            case AnimPose.Happy:
            {
                // Four hops per cycle, since the absolute value folds two sine waves; the arms
                // rise and drop just once.
                var hops = MathF.Abs(MathF.Sin(2f * Tau * t));
                var up = MathF.Sin(MathF.PI * t);
                switch (kind)
                {
                    case RigPartKind.Root: pos.Y = 0.3f * hops; break;
                    case RigPartKind.LeftArm: rot.X = -150f * up; rot.Z = -20f * up; break;
                    case RigPartKind.RightArm: rot.X = -150f * up; rot.Z = 20f * up; break;
                    case RigPartKind.Head: rot.X = -15f * up; break;
                    case RigPartKind.Weapon: rot.Z = 20f * MathF.Sin(4f * Tau * t); break;
                }
                break;
            }
            case AnimPose.Spawn:
            {
                // Passes 1 on the way and settles back, so the figure briefly grows beyond its
                // full size.
                var grow = EaseOutBack(t);
                if (kind == RigPartKind.Root)
                {
                    // The ease is 0 at t = 0; the floor of 0.05 keeps the scale from vanishing
                    // there.
                    scale = new Vector3(Math.Max(0.05f, grow));
                    // Rises from half a unit below and reaches rest height at t = 2/3, before the
                    // turn has finished.
                    pos.Y = -0.5f * (1f - Mathx.Clamp01(t * 1.5f));
                    rot.Y = 180f * (1f - EaseInOut(t));
                }
                break;
            }
            case AnimPose.Fly:
                switch (kind)
                {
                    case RigPartKind.Root: pos.Y = 0.15f * MathF.Sin(Tau * t); break;
                    case RigPartKind.LeftWing: rot.Z = 35f * MathF.Sin(2f * Tau * t); break;
                    case RigPartKind.RightWing: rot.Z = -35f * MathF.Sin(2f * Tau * t); break;
                    case RigPartKind.Tail: rot.Y = 12f * cycle; break;
                    case RigPartKind.Head: rot.X = 5f * MathF.Sin(Tau * t + 1f); break;
                }
                break;
        }
    }

    private static void Breathe(RigPartKind kind, float t, float phase, ref Vector3 pos, ref Vector3 rot, ref Vector3 scale)
    {
        var s = MathF.Sin(Tau * t);
        switch (kind)
        {
            case RigPartKind.Body: scale = new Vector3(1f + 0.02f * s, 1f + 0.03f * s, 1f + 0.02f * s); break;
            case RigPartKind.Head: rot.X = 3f * MathF.Sin(Tau * t + 1f); break;
            case RigPartKind.LeftArm: rot.Z = -3f * s; break;
            case RigPartKind.RightArm: rot.Z = 3f * s; break;
            // Phase is added after t is doubled, so it shifts the beat by its own fraction of one
            // wingbeat.
            case RigPartKind.LeftWing: rot.Z = 20f * MathF.Sin(Tau * (2f * t + phase)); break;
            case RigPartKind.RightWing: rot.Z = -20f * MathF.Sin(Tau * (2f * t + phase)); break;
            case RigPartKind.Tail: rot.Y = 8f * s; break;
            case RigPartKind.Root: pos.Y = 0.015f * s; break;
        }
    }

    /// <summary>Raise (to 0.4), strike (to 0.55, the hit frame), recover.</summary>
    private static void Swing(RigPartKind kind, float t, ref Vector3 pos, ref Vector3 rot)
    {
        // The three pieces share their end values (−150 and −20 at 0.4, −30 and 25 at 0.55), so
        // changing one means changing its neighbour or the arm jumps. The strike accelerates: at t
        // = 0.475 the eased k is 0.25, which puts the arm at −120.
        float arm, twist;
        if (t < 0.4f) { var k = EaseInOut(t / 0.4f); arm = -150f * k; twist = -20f * k; }
        else if (t < 0.55f) { var k = EaseInQuad((t - 0.4f) / 0.15f); arm = Mathx.LerpUnclamped(-150f, -30f, k); twist = Mathx.LerpUnclamped(-20f, 25f, k); }
        else { var k = EaseInOut((t - 0.55f) / 0.45f); arm = Mathx.LerpUnclamped(-30f, 0f, k); twist = Mathx.LerpUnclamped(25f, 0f, k); }
        switch (kind)
        {
            case RigPartKind.RightArm: rot.X = arm; break;
            case RigPartKind.LeftArm: rot.X = -20f * MathF.Sin(MathF.PI * t); break;
            case RigPartKind.Body: rot.Y = twist; rot.X = 8f * MathF.Sin(MathF.PI * t); break;
            // The lunge runs from 0.3 to 0.8 and peaks at 0.55, together with the hit.
            case RigPartKind.Root: pos.Z = 0.12f * MathF.Sin(MathF.PI * Mathx.Clamp01((t - 0.3f) / 0.5f)); break;
            case RigPartKind.Head: rot.Y = -twist * 0.5f; break;
        }
    }

    /// <summary>Bow up, draw to 0.6 (the release), snap and lower.</summary>
    private static void DrawAndRelease(RigPartKind kind, float t, ref Vector3 pos, ref Vector3 rot)
    {
        // A product of two ramps: up by 0.25, held at 1 until 0.75, down to 0 at the end.
        var raise = EaseInOut(Mathx.Clamp01(t / 0.25f)) * (1f - EaseInOut(Mathx.Clamp01((t - 0.75f) / 0.25f)));
        // Both branches give 1 at 0.6, so there is no jump at the release. The string hand is back
        // by 0.7, before the arms begin to lower at 0.75.
        var draw = t < 0.6f ? EaseInOut(Mathx.Clamp01((t - 0.15f) / 0.45f)) : 1f - EaseInQuad(Mathx.Clamp01((t - 0.6f) / 0.1f));
        switch (kind)
        {
            case RigPartKind.LeftArm: rot.X = -85f * raise; break;
            case RigPartKind.RightArm: rot.X = -80f * raise; pos.Z = -0.18f * draw; break;
            case RigPartKind.Body: rot.Y = -15f * raise; break;
            case RigPartKind.Weapon: rot.X = -6f * draw; break;
            // A short recoil after the release, strongest at t = 0.75 and gone by 0.9.
            case RigPartKind.Root: pos.Z = t > 0.6f ? -0.05f * MathF.Sin(MathF.PI * Mathx.Clamp01((t - 0.6f) / 0.3f)) : 0f; break;
        }
    }

    /// <summary>
    /// Level at both ends and steepest in the middle; 0.25 gives about 0.16 and 0.5 gives 0.5.
    /// </summary>
    private static float EaseInOut(float x) { x = Mathx.Clamp01(x); return x * x * (3f - 2f * x); }
    /// <summary>
    /// Starts slowly and ends at full speed: halfway through the time it is a quarter of the way.
    /// </summary>
    private static float EaseInQuad(float x) { x = Mathx.Clamp01(x); return x * x; }

    private static float EaseOutBack(float x)
    {
        x = Mathx.Clamp01(x);
        // c1 sets the overshoot, about 1.1 at x = 0.58. c3 must stay c1 + 1, because the value at
        // x = 0 is 1 − c3 + c1, which has to come to 0.
        const float c1 = 1.70158f, c3 = c1 + 1f;
        return 1f + c3 * MathF.Pow(x - 1f, 3f) + c1 * MathF.Pow(x - 1f, 2f);
    }
}
