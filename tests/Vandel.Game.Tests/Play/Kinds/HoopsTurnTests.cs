/*
 * Runs a 3 s hoop on either side and samples its signed Z rotation at chosen game frames, first
 * while the ring turns and then while its success visual does. The expected sign, ringTurn, is
 * negative on the left, and the success visual must turn against it.
 */
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Play.Kinds;

/// <summary>Which way a Hoops ring and its success visual turn on each side.</summary>
public sealed class HoopsTurnTests
{
    [Theory]
    [InlineData(true, -1f)]
    [InlineData(false, 1f)]
    public void A_hoop_turns_its_half_turn_one_way_and_its_success_visual_a_sixth_of_a_turn_the_other(bool left, float ringTurn)
    {
        using var s = new RingSwipeBounceScene();
        s.StartRun(eChallenges.Hoops, ballLeft: left);
        // The hoop is placed on the side where the ball starts.
        var ring = s.Ring(left ? -2f : 2f, 3f);
        var visuals = ring.Transform.Find(Enemy.VisualsName)!;
        var success = ring.HoopsSuccessVisual!;
        long start = s.Frame;

        // Two thirds of a 3 s hoop with an in-cubic ease: 8/27 of the half turn, about 53 degrees.
        s.Play.UntilFrame(start + 120);
        // DeltaAngle gives a signed turn, so a clockwise 53 degrees compares as -53 and not 307.
        float turned = MathEx.DeltaAngle(0f, visuals.LocalEulerAngles.Z);
        Assert.True(MathF.Abs(turned - ringTurn * 180f * 8f / 27f) < 3f,
            $"a {(left ? "left" : "right")} hoop turns {(ringTurn < 0 ? "clockwise, to -180" : "anticlockwise, to +180")}; two thirds in it has turned {turned}");

        // The hoop's 3 s end at frame 180; five more leave time for the success visual to appear.
        s.Play.UntilFrame(start + 185);
        Assert.True(success.ActiveSelf);
        s.Play.UntilFrame(start + 185 + 22);
        float mid = MathEx.DeltaAngle(0f, success.Transform.LocalEulerAngles.Z);
        // A left hoop has ringTurn -1, so mid must exceed +10.
        Assert.True(mid * ringTurn < -10f,
            $"a {(left ? "left" : "right")} hoop's success visual turns {(left ? "anticlockwise, to +60" : "clockwise, to -60")}; half-way it has turned {mid}");
        s.Play.UntilFrame(start + 185 + 44);
        float end = MathEx.DeltaAngle(0f, success.Transform.LocalEulerAngles.Z);
        Assert.True(MathF.Abs(end + ringTurn * 60f) < 2f, $"the success visual ends a sixth of a turn round, at {-ringTurn * 60f}; it is at {end}");
        Assert.True(ring.HoopsSuccessVisualRenderer!.Alpha < 0.1f, $"the success visual fades out as it turns; its alpha is {ring.HoopsSuccessVisualRenderer.Alpha}");
    }
}
