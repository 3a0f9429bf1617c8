/*
 * Pins the easing curves by number. One theory compares Eases.Evaluate with worked values inside
 * the 0 to 1 range; the other takes its cases from the Ease enum itself and checks both ends, the
 * clamping and NaN. A newly added ease is therefore tested at its ends without a change here, but
 * gets a mid-curve value only from a row added by hand.
 */
namespace Vandel.Engine.Tests.Curves;

public sealed class EaseTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    public void Eases_take_their_standard_values(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Eases.Evaluate(ease, t), 5);
    }

    public static TheoryData<Ease> All()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(All))]
    public void Every_ease_starts_at_exactly_0_ends_at_exactly_1_and_clamps_its_input(Ease ease)
    {
        // No precision is given, so the ends must be exact. OutExpo's curve, 1 - 2^(-10t), gives
        // 0.96875 at 0.5 but only 0.99902 at 1, so the end needs a case of its own.
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
        Assert.Equal(0f, Eases.Evaluate(ease, -3f));
        Assert.Equal(1f, Eases.Evaluate(ease, 7f));
        // NaN fails every comparison, so a clamp made only of "less than" and "greater than" tests
        // would let it through.
        Assert.Equal(0f, Eases.Evaluate(ease, float.NaN));
        // Continuous at the ends: a tween landing on 1 does not jump there.
        Assert.Equal(1f, Eases.Evaluate(ease, 0.99999f), 2);
        // Two decimals leave room for steep starts: OutCirc is already at about 0.0045 here, which
        // still rounds to 0.
        Assert.Equal(0f, Eases.Evaluate(ease, 0.00001f), 2);
    }
}
