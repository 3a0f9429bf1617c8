using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Play.Kinds;

/// <summary>A bounce ball's look shakes briefly when it is hit.</summary>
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
        var rest = look.LocalPosition;

        s.Play.TapAt(ball.Transform.Position.X, ball.Transform.Position.Y);
        var offsets = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            s.Frames(1);
            offsets.Add(Vector3.Distance(look.LocalPosition, rest));
        }

        float widest = offsets.Take(8).Max();
        Assert.True(widest > 0.04f && widest <= 0.08f * MathF.Sqrt(2f) + 1e-4f, $"a hit shakes the ball's look by up to 0.08 each way; it strayed {widest} at most");
        Assert.True(offsets[^1] < 1e-4f, $"a third of a second after the hit the look is back in place; it is {offsets[^1]} off");
    }
}
