/*
 * Steps a real play scene frame by frame, at 60 frames a second, and checks a bounce ball's hit
 * shake, entrance and exit by sampling its transforms. Each test builds and disposes its own scene
 * and must start the run before it spawns a ball.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Play.Kinds;

/// <summary>A bounce ball's entrance and exit, and its look's brief shake when it is hit.</summary>
public sealed class BounceHitShakeTests
{
    [Fact]
    public void A_hit_shakes_the_ball_s_look_by_up_to_0_08_for_a_quarter_second()
    {
        using var s = new RingSwipeBounceScene();
        s.StartRun(eChallenges.Stage1);
        var ball = s.Bounce(new Vector3(-2f, 1f, 0f), 2f);
        var look = ball.Transform.Find(Enemy.VisualsName)!;
        s.Frames(10);
        // Local to the ball, so the ball's own travel doesn't count as shake.
        var rest = look.LocalPosition;

        s.Play.TapAt(ball.Transform.Position.X, ball.Transform.Position.Y);
        var offsets = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            s.Frames(1);
            offsets.Add(Vector3.Distance(look.LocalPosition, rest));
        }

        // Only the first 8 samples, about 0.13 s, are searched for the peak.
        float widest = offsets.Take(8).Max();
        // X and Y can each stray 0.08, so the diagonal limit is 0.08 × √2, about 0.113, plus
        // rounding slack.
        Assert.True(widest > 0.04f && widest <= 0.08f * MathF.Sqrt(2f) + 1e-4f, $"a hit shakes the ball's look by up to 0.08 each way; it strayed {widest} at most");
        Assert.True(offsets[^1] < 1e-4f, $"a third of a second after the hit the look is back in place; it is {offsets[^1]} off");
    }

    [Fact]
    public void A_bounce_ball_grows_in_over_0_4_s_overshooting_before_it_settles()
    {
        using var s = new RingSwipeBounceScene();
        s.StartRun(eChallenges.Stage1);
        var ball = s.Bounce(new Vector3(-2f, 1f, 0f), 2f);

        var scales = new List<float>();
        for (int i = 0; i < 26; i++)
        {
            s.Frames(1);
            scales.Add(ball.Transform.LocalScale.X);
        }

        Assert.True(scales.Max() > 1.02f, $"the ball overshoots as it grows in; it reached {scales.Max()}");
        // Index 21 is the sample after 22 frames: 22 / 60 = 0.37 s.
        Assert.True(MathF.Abs(scales[21] - 1f) > 1e-3f, $"0.37 s in, the ball is still settling; it is at {scales[21]}");
        Assert.True(scales[^1] == 1f, $"0.43 s in, the ball rests at full size; it is at {scales[^1]}");
    }

    [Fact]
    public void A_bounce_ball_at_the_end_of_its_life_shrinks_away_over_0_6_s_and_then_goes()
    {
        using var s = new RingSwipeBounceScene();
        s.StartRun(eChallenges.Stage1);
        var ball = s.Bounce(new Vector3(-2f, 1f, 0f), 0.5f, lifetime: 1f);
        // Stepping singly makes the frame read below the one in which the death was logged; the
        // 120-frame cap stops an endless loop if none comes.
        for (int i = 0; i < 120 && !s.Log.Any(l => l.EndsWith(":BounceDead", StringComparison.Ordinal)); i++) s.Frames(1);
        Assert.Contains(s.Log, l => l.EndsWith(":BounceDead", StringComparison.Ordinal));
        long died = s.Frame;

        // 0.6 s is 36 frames, so 33 and 38 bracket the end.
        s.Play.UntilFrame(died + 33);
        Assert.True(!ball.IsDestroyed && ball.Transform.LocalScale.X is > 0f and < 1f, $"0.55 s after its death the ball is still shrinking; its scale is {ball.Transform.LocalScale.X}");
        s.Play.UntilFrame(died + 38);
        Assert.True(ball.IsDestroyed, "0.63 s after its death the ball is gone");
    }
}
