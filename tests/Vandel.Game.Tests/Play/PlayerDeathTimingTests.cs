/*
 * Pins the ball's death to single frames at 60 a second: the kill happens at frame d, the scene is
 * advanced to d plus an offset, and state is read on both sides of the expected moment.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Play;

/// <summary>The death animation's shape and the effect's lifetime, frame by frame.</summary>
public sealed class PlayerDeathTimingTests : IDisposable
{
    /// <summary>
    /// The test framework creates the class anew for each test, so no scene is shared between them.
    /// </summary>
    private readonly PlayerScene _s = new();

    public void Dispose() => _s.Dispose();

    private GameObject DeathEffect => _s.Scene.Objects.First(o => o.Name == "PlayerDeath");

    [Fact]
    public void A_dying_ball_swells_to_1_7_in_an_eighth_of_a_second_and_shrinks_to_nothing_0_4_s_later()
    {
        _s.StartRun(eChallenges.Stage1);
        long d = _s.Frame;
        Assert.True(_s.Player.KillPlayer());

        float largest = 0f;
        for (long f = d + 1; f <= d + 31; f++)
        {
            _s.UntilFrame(f);
            largest = MathF.Max(largest, _s.Ball.Transform.LocalScale.X);
        }
        // The peak at 0.125 s is 7.5 frames in, between two samples, hence the tolerance.
        Assert.True(MathF.Abs(largest - 1.7f) < 0.02f, $"the ball swells to 1.7 before it shrinks; it reached {largest}");
        Assert.True(_s.Ball.Transform.LocalScale.X > 0f, $"0.517 s after the death the ball is still shrinking (it ends at 0.525 s); its scale is {_s.Ball.Transform.LocalScale.X}");
        // 0.525 s is 31.5 frames, so frame 32 is the first at the end value. Only x and y shrink;
        // z stays 1.
        _s.UntilFrame(d + 32);
        Assert.True(_s.Ball.Transform.LocalScale == new Vector3(0f, 0f, 1f), $"0.533 s after the death the ball has shrunk to nothing; its scale is {_s.Ball.Transform.LocalScale}");
    }

    [Fact]
    public void A_tutorial_death_s_effect_stays_three_seconds_after_the_respawn()
    {
        _s.StartRun(eChallenges.Tutorial, ballLeft: true);
        TutorialManager.InTutorial = true;
        long d = _s.Frame;
        Assert.True(_s.Player.KillPlayer());

        // The respawn comes 270 frames later (1 s of animation and 3.5 s).
        _s.UntilFrame(d + 449);
        Assert.True(DeathEffect.ActiveSelf, "the death effect is still shown 2.98 s after the respawn");
        // 270 frames to the respawn plus 180 for three seconds make 450. The lookup by name must
        // still find the effect here, as it is switched off and not removed.
        _s.UntilFrame(d + 450);
        Assert.False(DeathEffect.ActiveSelf, "the death effect is hidden 3 s after the respawn");
    }
}
