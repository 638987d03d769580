/*
 * Checks the numeric shape of the easing curves that Easing.Evaluate returns for a curve and a
 * progress value. One table holds the expected values at a quarter, half and three quarters; a
 * theory compares them, and a second test walks the enum to prove that the table leaves no curve
 * out and that the ends are exact. Two smaller tests cover the overshoot argument of the back
 * curves and the default curve. Nothing here steps time or creates a tween.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

[Collection(Independent.Collection)]
public class EasingTests
{
    // Expected values computed independently, in double precision, from the closed forms of each curve.
    public static readonly TheoryData<Ease, float, float, float> Quarters = new()
    {
        { Ease.Linear, 0.25f, 0.5f, 0.75f },
        { Ease.InSine, 0.07612047f, 0.2928932f, 0.6173166f },
        { Ease.OutSine, 0.3826834f, 0.7071068f, 0.9238795f },
        { Ease.InOutSine, 0.1464466f, 0.5f, 0.8535534f },
        { Ease.InQuad, 0.0625f, 0.25f, 0.5625f },
        { Ease.OutQuad, 0.4375f, 0.75f, 0.9375f },
        { Ease.InOutQuad, 0.125f, 0.5f, 0.875f },
        { Ease.InCubic, 0.015625f, 0.125f, 0.421875f },
        { Ease.OutCubic, 0.578125f, 0.875f, 0.984375f },
        { Ease.InOutCubic, 0.0625f, 0.5f, 0.9375f },
        { Ease.InQuart, 0.00390625f, 0.0625f, 0.3164062f },
        { Ease.OutQuart, 0.6835938f, 0.9375f, 0.9960938f },
        { Ease.InOutQuart, 0.03125f, 0.5f, 0.96875f },
        { Ease.InQuint, 0.0009765625f, 0.03125f, 0.2373047f },
        { Ease.OutQuint, 0.7626953f, 0.96875f, 0.9990234f },
        { Ease.InOutQuint, 0.015625f, 0.5f, 0.984375f },
        { Ease.InExpo, 0.005524272f, 0.03125f, 0.1767767f },
        { Ease.OutExpo, 0.8232233f, 0.96875f, 0.9944757f },
        { Ease.InOutExpo, 0.015625f, 0.5f, 0.984375f },
        { Ease.InCirc, 0.03175416f, 0.1339746f, 0.3385622f },
        { Ease.OutCirc, 0.6614378f, 0.8660254f, 0.9682458f },
        { Ease.InOutCirc, 0.0669873f, 0.5f, 0.9330127f },
        { Ease.InBack, -0.06413656f, -0.0876975f, 0.1825903f },
        { Ease.OutBack, 0.8174097f, 1.087697f, 1.064137f },
        { Ease.InOutBack, -0.09968184f, 0.5f, 1.099682f },
        { Ease.InElastic, -0.005524272f, -0.015625f, 0.08838835f },
        { Ease.OutElastic, 0.9116117f, 1.015625f, 1.005524f },
        { Ease.InOutElastic, 0.01196944f, 0.5f, 0.9880306f },
        { Ease.InBounce, 0.02734375f, 0.234375f, 0.5273438f },
        { Ease.OutBounce, 0.4726562f, 0.765625f, 0.9726562f },
        { Ease.InOutBounce, 0.1171875f, 0.5f, 0.8828125f },
    };

    [Theory]
    [MemberData(nameof(Quarters))]
    public void Curve_matches_its_closed_form_at_the_quarters(Ease ease, float q1, float half, float q3)
    {
        // Compared to five decimals because the curves work in floats. For InQuad the value is
        // 0.25 * 0.25 = 0.0625, for OutQuad 1 - 0.75 * 0.75 = 0.4375.
        Assert.Equal(q1, Easing.Evaluate(ease, 0.25f), 5);
        Assert.Equal(half, Easing.Evaluate(ease, 0.5f), 5);
        Assert.Equal(q3, Easing.Evaluate(ease, 0.75f), 5);
    }

    [Fact]
    public void Every_curve_is_in_the_table_and_pinned_to_0_and_1_at_the_ends()
    {
        var tabled = Quarters.Select(row => (Ease)row[0]).ToHashSet();
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // A new enum member fails here until it gets a row in the table.
            Assert.Contains(ease, tabled);
            // Exact on purpose: the bare InExpo form 2^(10t - 10) gives about 0.00098 at 0, so a
            // curve must pin its ends.
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            // Progress outside 0 to 1 is held to the nearer end, and NaN counts as 0.
            Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
            Assert.Equal(1f, Easing.Evaluate(ease, 7f));
            Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
        }
    }

    /// <summary>
    /// OutBack with overshoot 3 gives 1 - 4 * 0.125 + 3 * 0.25 = 1.25. InBack with overshoot 0 is a
    /// plain cubic, 0.125.
    /// </summary>
    [Theory]
    // back-out = 1 + (s+1)(t-1)^3 + s(t-1)^2 and back-in = (s+1)t^3 - s t^2, at t = 0.5
    [InlineData(Ease.OutBack, 3f, 1.25f)]
    [InlineData(Ease.OutBack, 5f, 1.5f)]
    [InlineData(Ease.InBack, 3f, -0.25f)]
    [InlineData(Ease.InBack, 0f, 0.125f)]
    public void Back_curves_take_the_overshoot(Ease ease, float overshoot, float atHalf)
        => Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f, overshoot), 5);

    [Fact]
    public void The_default_is_ease_out_quad()
        => Assert.Equal(Ease.OutQuad, Easing.Default);
}
