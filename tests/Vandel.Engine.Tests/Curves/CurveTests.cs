/*
 * Checks keyframe curves: the values at and between keys, beyond the ends, and with tangents that
 * bend or step a segment. A Curve is built from keys or by a preset; Evaluate takes a time on the
 * curve's own axis, while EvaluateNormalized takes 0 to 1 across its keys. Expected values follow
 * from the cubic Hermite formula.
 */
namespace Vandel.Engine.Tests.Curves;

public sealed class CurveTests
{
    [Theory]
    [InlineData("linear", 0.25f, 0.25f)]
    [InlineData("linear", 1f, 1f)]
    [InlineData("ease in-out", 0.5f, 0.5f)]
    [InlineData("ease in-out", 0.25f, 0.15625f)]
    [InlineData("ease in-out", 0.75f, 0.84375f)]
    [InlineData("constant", 0.4f, 0.7f)]
    [InlineData("constant", -5f, 0.7f)]
    [InlineData("three keys", 1f, 2f)]
    [InlineData("three keys", 3f, -1f)]
    [InlineData("three keys", 2f, 0.5f)]
    [InlineData("three keys", -10f, 0f)]
    [InlineData("three keys", 10f, -1f)]
    [InlineData("three keys", float.NaN, 0f)]
    [InlineData("stepped", 0.99f, 0f)]
    [InlineData("stepped", 1f, 5f)]
    [InlineData("empty", 0.5f, 0f)]
    [InlineData("single", -1f, 3f)]
    [InlineData("single", 9f, 3f)]
    public void A_curve_passes_its_keys_runs_hermite_between_and_holds_its_ends(string name, float time, float expected)
    {
        Curve curve = name switch
        {
            "linear" => Curve.Linear(),
            "ease in-out" => Curve.EaseInOut(),
            "constant" => Curve.Constant(0.7f),
            // Given out of order: keys are sorted by time. Flat tangents: the middle is the mean.
            "three keys" => new Curve(new CurveKey(3f, -1f), new CurveKey(0f, 0f), new CurveKey(1f, 2f)),
            "stepped" => new Curve(new CurveKey(0f, 0f, 0f, float.PositiveInfinity), new CurveKey(1f, 5f), new CurveKey(2f, 5f)),
            "empty" => new Curve(),
            "single" => new Curve(new CurveKey(2f, 3f)),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };

        // With flat tangents a segment follows 3t² - 2t³, so 0.25 gives 0.1875 - 0.03125 =
        // 0.15625. An infinite outgoing tangent holds the key's value until the next key. NaN
        // reads as the first key's value, and a curve without keys gives 0.
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void The_out_back_preset_is_the_out_back_ease(float t)
    {
        // The out-back ease is a cubic, which a Hermite segment can match along its whole length,
        // so points between the ends are compared too.
        Assert.Equal(Eases.Evaluate(Ease.OutBack, t), Curve.OutBack().Evaluate(t), 5);
    }

    [Fact]
    public void Hermite_tangents_shape_the_segment()
    {
        // Slope 2 at both ends of a rise of 1 over 1: steeper than the straight line at the ends, flatter between.
        var curve = new Curve(new CurveKey(0f, 0f, 2f, 2f), new CurveKey(1f, 1f, 2f, 2f));

        // At 0.25 the start tangent adds 2 × 0.140625, the rise 0.15625 and the end tangent 2 ×
        // -0.046875, together 0.34375. The curve is symmetric, so 0.75 gives 1 less that.
        Assert.Equal(0.34375f, curve.Evaluate(0.25f), 5);
        Assert.Equal(0.65625f, curve.Evaluate(0.75f), 5);
    }

    [Fact]
    public void As_an_ease_a_curve_is_spread_over_its_own_keys()
    {
        var curve = Curve.Linear(2f, 10f, 4f, 20f);

        Assert.Equal(2f, curve.Length);
        Assert.Equal(10f, curve.EvaluateNormalized(0f));
        // Halfway between the keys at 2 and 4 is time 3, so 15. Past 1 the last value holds.
        Assert.Equal(15f, curve.EvaluateNormalized(0.5f), 5);
        Assert.Equal(20f, curve.EvaluateNormalized(1.5f));
    }

    [Fact]
    public void Keys_must_be_finite()
    {
        // Time and value are checked on construction; a tangent may be infinite, as the stepped
        // curve needs.
        Assert.Throws<ArgumentException>(() => new Curve(new CurveKey(float.NaN, 1f)));
        Assert.Throws<ArgumentException>(() => new Curve(new CurveKey(0f, float.PositiveInfinity)));
    }
}
