/*
 * Checks the tweens that move, turn, scale, punch and jump a transform, by stepping a TweenFixture
 * and reading the transform back. Each test sets the starting pose first, since a tween begins
 * from the pose it finds, and then advances whole frames of 0.125 s or, for the punches that look
 * for drift, 1/60 s. Local end values are compared exactly, while world positions, rotations and
 * mid-flight values get a small tolerance. The punch tests insist on exact return, because any
 * leftover would add up over repeated punches.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TransformTweenTests
{
    /// <summary>
    /// Compares by distance, for positions that pass through a parent's transform or are computed
    /// along the way and so pick up float rounding.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares the angle between the rotations instead of their components, since q and -q are the
    /// same rotation. The Euler angles serve only the failure message.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual)
        => Assert.True(Mathx.Angle(expected, actual) < 0.05f, $"expected {Mathx.ToEuler(expected)}, got {Mathx.ToEuler(actual)}");

    [Theory]
    [InlineData("move")]
    [InlineData("localMove")]
    [InlineData("moveY")]
    [InlineData("localMoveX")]
    [InlineData("scaleUniform")]
    [InlineData("scaleVector")]
    [InlineData("rotate")]
    [InlineData("localRotate")]
    [InlineData("localRotateEuler")]
    [InlineData("lookAt")]
    [InlineData("lookAtYawOnly")]
    public void Each_kind_lands_on_its_end(string kind)
    {
        using var f = new TweenFixture();
        // A moved and turned parent tells world tweens from local ones.
        var parent = TweenFixture.NewTransform("parent", new Vector3(10, 0, 0));
        // With the parent at x = 10 and turned by 90 degrees, the child's local (1, 2, 3) lies at
        // world (13, 2, -1). A tween that mixed up the two spaces would miss its end.
        parent.LocalRotation = Mathx.Euler(0, 90, 0);
        var t = TweenFixture.NewTransform("child");
        t.SetParent(parent, worldPositionStays: false);
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalEulerAngles = new Vector3(20, 0, 0);
        // Taken before any step, because the moveY and lookAt cases express their ends relative to
        // the starting world position.
        var startWorld = t.Position;

        Tween tween = kind switch
        {
            "move" => t.TweenMove(new Vector3(5, 6, 7), 0.5f),
            "localMove" => t.TweenLocalMove(new Vector3(0, 1, 0), 0.5f),
            "moveY" => t.TweenMoveY(-4f, 0.5f),
            "localMoveX" => t.TweenLocalMoveX(-2f, 0.5f),
            "scaleUniform" => t.TweenScale(6f, 0.5f),
            "scaleVector" => t.TweenScale(new Vector3(0.8f, 1.2f, 0.8f), 0.5f),
            "rotate" => t.TweenRotate(new Vector3(0, 45, 0), 0.5f),
            "localRotate" => t.TweenLocalRotate(Vector3.Zero, 0.5f),
            "localRotateEuler" => t.TweenLocalRotateEuler(new Vector3(0, 30, 0), 0.5f),
            "lookAt" => t.TweenLookAt(startWorld + new Vector3(0, 0, -5), 0.5f),
            "lookAtYawOnly" => t.TweenLookAt(startWorld + new Vector3(0, 50, 5), 0.5f, verticalAxisOnly: true),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        f.Seconds(0.5f);

        Assert.True(tween.IsComplete);
        switch (kind)
        {
            case "move": AssertNear(new Vector3(5, 6, 7), t.Position); break;
            case "localMove": Assert.Equal(new Vector3(0, 1, 0), t.LocalPosition); break;
            // Only world Y may change; X and Z must keep their starting values even though the
            // parent is turned.
            case "moveY": AssertNear(startWorld with { Y = -4f }, t.Position); break;
            case "localMoveX": Assert.Equal(new Vector3(-2, 2, 3), t.LocalPosition); break;
            case "scaleUniform": Assert.Equal(new Vector3(6), t.LocalScale); break;
            case "scaleVector": Assert.Equal(new Vector3(0.8f, 1.2f, 0.8f), t.LocalScale); break;
            case "rotate": AssertSameRotation(Mathx.Euler(0, 45, 0), t.Rotation); break;
            case "localRotate": AssertSameRotation(Quaternion.Identity, t.LocalRotation); break;
            case "localRotateEuler": AssertSameRotation(Mathx.Euler(0, 30, 0), t.LocalRotation); break;
            // The point lies 5 units along -Z from the child, so the unit direction is (0, 0, -1).
            case "lookAt": AssertNear(new Vector3(0, 0, -1), t.Forward); break;
            case "lookAtYawOnly":
                // The heading turns from +X to +Z; the pitch of 20 degrees is kept, not aimed up at the point.
                var flat = Vector3.Normalize(t.Forward with { Y = 0 });
                // Height is dropped and the rest normalized, so that this checks the heading
                // alone.
                AssertNear(Vector3.UnitZ, flat);
                // Aiming fully at a point 50 up and 5 ahead would pitch by about 84 degrees, so a
                // pitch still at 20 shows that the height was ignored.
                Assert.Equal(20f, Mathx.Angle(t.Forward, t.Forward with { Y = 0 }), 2);
                break;
        }
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Local_rotate_takes_the_short_way_round()
    {
        using var f = new TweenFixture();
        var t = TweenFixture.NewTransform();
        t.LocalEulerAngles = new Vector3(0, 350, 0);
        t.TweenLocalRotate(Vector3.Zero, 1f).SetEase(Ease.Linear);
        f.Seconds(0.5f);
        // From 350 to 0 the short way is 10 degrees, so half way is 355. The long way round would
        // read 175.
        Assert.Equal(355f, t.LocalEulerAngles.Y, 2);
    }

    /// <summary>
    /// The segment counts fit vibrato times duration with a floor of two: 10 * 0.3 gives 3, while 1
    /// * 0.2 and a vibrato of 0 both give 2.
    /// </summary>
    public static TheoryData<PunchKind, Vector3, float, int, float, int> Punches => new()
    {
        // kind, strength, duration, vibrato, elasticity, segments
        { PunchKind.Scale, new Vector3(0.2f), 0.2f, 0, 1f, 2 },
        { PunchKind.Scale, new Vector3(0.5f), 0.2f, 0, 1f, 2 },
        { PunchKind.Position, new Vector3(0, 0.15f, 0), 0.2f, 1, 1f, 2 },
        { PunchKind.Rotation, new Vector3(0, 0, 30), 1f, 10, 0.5f, 10 },
        { PunchKind.Position, new Vector3(1, 2, 3), 0.3f, 10, 0.3f, 3 },
    };

    [Theory]
    [MemberData(nameof(Punches))]
    public void Punch_ends_exactly_where_it_started(PunchKind kind, Vector3 strength, float duration, int vibrato, float elasticity, int segments)
    {
        using var f = new TweenFixture(1f / 60f);
        // Values such as 0.1 and -3.3 have no exact float form, so an end reached by adding and
        // subtracting offsets could differ in the last bits and fail the exact checks below.
        var t = TweenFixture.NewTransform(localPosition: new Vector3(0.1f, 0.7f, -3.3f));
        t.LocalScale = new Vector3(1.3f, 0.7f, 0.9f);
        t.LocalEulerAngles = new Vector3(10, 33, 0);
        var (pos, scale, rot) = (t.LocalPosition, t.LocalScale, t.LocalRotation);
        var punch = kind switch
        {
            PunchKind.Scale => t.TweenPunchScale(strength, duration, vibrato, elasticity),
            PunchKind.Position => t.TweenPunchPosition(strength, duration, vibrato, elasticity),
            _ => t.TweenPunchRotation(strength, duration, vibrato, elasticity),
        };
        Assert.Equal(segments, punch.Segments);

        // Guards against an empty pass: a punch that did nothing would also end where it started.
        var moved = false;
        while (punch.IsActive)
        {
            f.Step();
            moved |= t.LocalPosition != pos || t.LocalScale != scale || t.LocalRotation != rot;
        }
        Assert.True(moved);
        Assert.Equal(pos, t.LocalPosition);
        Assert.Equal(scale, t.LocalScale);
        Assert.Equal(rot, t.LocalRotation);
    }

    [Fact]
    public void Two_segment_punch_peaks_at_one_third_then_returns()
    {
        // The duration of 0.375 s is three default frames. The two segments last one and two
        // thirds, so the peak falls on frame 1 and the return takes frames 2 and 3.
        using var f = new TweenFixture();
        var t = TweenFixture.NewTransform();
        var punch = t.TweenPunchScale(new Vector3(0.5f), 0.375f, vibrato: 0, elasticity: 1f);
        f.Step(); // one third of 0.375 s
        AssertNear(new Vector3(1.5f), t.LocalScale);
        f.Step();
        // Open range on purpose: on the way back the scale must have left the peak of 1.5 without
        // having reached 1 yet.
        Assert.InRange(t.LocalScale.X, 1.0001f, 1.4999f);
        f.Step();
        Assert.True(punch.IsComplete);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void Longer_punch_swings_back_by_the_elasticity_with_shrinking_peaks()
    {
        using var f = new TweenFixture();
        var t = TweenFixture.NewTransform();
        // 4 x 0.75 s = 3 segments lasting 1, 2 and 3 sixths: peaks after frames 1 and 3 of 6.
        var punch = t.TweenPunchPosition(new Vector3(0, 2, 0), 0.75f, vibrato: 4, elasticity: 0.5f);
        Assert.Equal(3, punch.Segments);
        f.Step();
        AssertNear(new Vector3(0, 2, 0), t.LocalPosition);
        f.Step(2);
        // Elasticity alone would turn the swing of 2 into -1; the expected -0.5 also includes the
        // fading of later peaks.
        AssertNear(new Vector3(0, -0.5f, 0), t.LocalPosition);
        f.Step(3);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
    }

    [Fact]
    public void Punches_completed_and_restarted_back_to_back_never_drift()
    {
        using var f = new TweenFixture(1f / 60f);
        var t = TweenFixture.NewTransform();
        t.LocalScale = new Vector3(0.9f);
        for (var i = 0; i < 20; i++)
        {
            // Completing first puts the scale back at 0.9. Without it the next punch would take a
            // half-punched scale as its base and return to that.
            Tweens.Complete(t.Transform);
            t.TweenPunchScale(new Vector3(0.2f), 0.2f, 0, 1f);
            // Steps 1, 2 or 3 frames of the punch's 12, so each punch is cut off at a different
            // point before its end.
            f.Step(1 + i % 3);
        }
        Tweens.Complete(t.Transform);
        Assert.Equal(new Vector3(0.9f), t.LocalScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Jump_hops_above_the_line_and_ends_exactly_on_the_end(bool local)
    {
        using var f = new TweenFixture();
        var t = TweenFixture.NewTransform(localPosition: new Vector3(0.3f, 0.1f, 0.7f));
        var end = new Vector3(4.1f, 1.1f, -2.9f);
        var jump = (local ? t.TweenLocalJump(end, 2f, 1, 1f) : t.TweenJump(end, 2f, 1, 1f)).SetEase(Ease.Linear);
        f.Seconds(0.5f);
        // Half way along the straight line, plus the full jump power.
        AssertNear(new Vector3(2.2f, 0.6f + 2f, -1.1f), t.LocalPosition);
        f.Seconds(0.5f);
        Assert.True(jump.IsComplete);
        // Exact, so the arc must add no height at all at the end. The transform has no parent,
        // which lets local and world jumps share these checks.
        Assert.Equal(end, t.LocalPosition);
    }

    [Fact]
    public void Several_jumps_touch_the_line_between_hops()
    {
        using var f = new TweenFixture();
        var t = TweenFixture.NewTransform();
        t.TweenJump(new Vector3(4, 0, 0), 1f, 2, 1f).SetEase(Ease.Linear);
        // Two hops in 1 s last 0.5 s each. At 0.25 s the first is at its top with a quarter of the
        // way done, x = 1 and y = 1; at 0.5 s it is back on the line at x = 2.
        f.Seconds(0.25f);
        AssertNear(new Vector3(1, 1, 0), t.Position);
        f.Seconds(0.25f);
        AssertNear(new Vector3(2, 0, 0), t.Position);
    }
}
