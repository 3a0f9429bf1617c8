/*
 * Records the ball's scale after each frame of a switch and compares four of those frames with the
 * expected shape. The test starts a run, taps to begin the switch, and stores 62 frames keyed by
 * their offset from the tap, so key 36 is 36/60 = 0.6 s in. The asserts run only once the
 * recording is complete.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Play;

/// <summary>The ball's squash and stretch through a one-second switch, frame by frame.</summary>
public sealed class PlayerSquashTests : IDisposable
{
    private readonly PlayerScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void A_switch_stretches_the_ball_flat_then_tall_then_back_to_round_over_its_length()
    {
        _s.StartRun(eChallenges.Stage1, autoMove: true);
        _s.TapAt(3f, 0f);
        long start = _s.Frame;
        var scales = new Dictionary<long, Vector3>();
        for (long f = 1; f <= 62; f++)
        {
            _s.UntilFrame(start + f);
            scales[f] = _s.Ball.Transform.LocalScale;
        }

        static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 0.03f;
        // 0.6 of the switch flat and wide, 0.25 tall and narrow, the last 0.15 back to round.
        Assert.True(Near(scales[36], new Vector3(1.8f, 0.6f, 1f)), $"0.6 s into a 1 s switch the ball is squashed to (1.8, 0.6); it is {scales[36]}");
        Assert.True(Near(scales[51], new Vector3(0.85f, 1.15f, 1f)), $"0.85 s into the switch the ball is stretched to (0.85, 1.15); it is {scales[51]}");
        // The return to round runs from 0.85 s to 1 s, so at 0.95 s it is 0.10 / 0.15 = 2/3 done,
        // and (2/3) cubed is 8/27.
        Assert.True(Near(scales[57], Vector3.Lerp(new Vector3(0.85f, 1.15f, 1f), Vector3.One, 8f / 27f)), $"the last step eases in (cubic): 0.95 s in, the ball has come 8/27 of the way back to round; it is {scales[57]}");
        Assert.True(scales[60] == Vector3.One, $"at the switch's end the ball is round again; it is {scales[60]}");
    }
}
