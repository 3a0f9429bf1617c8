using System.Numerics;
using Vandel.Game;
using Vandel.Sim.Bot;
using Vandel.Sim.Tests.Support;

namespace Vandel.Sim.Tests;

/// <summary>
/// The bot's idea of which touches move the ball, checked against the ball itself: taps over the
/// whole play field, with the automatic-move option on and off, each on a ball free to move.
/// </summary>
public sealed class BallRulesTests
{
    private static readonly float[] Xs = [-5.5f, -3.5f, -2.1f, -1.2f, -0.4f, 0f, 0.4f, 1.2f, 2.1f, 3.5f, 5.5f];
    private static readonly float[] Ys = [0f, 1.2f, -2.5f];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_tap_moves_the_ball_exactly_when_the_bot_expects_it(bool autoMove)
    {
        using var game = new BotGame(eChallenges.Stage1, skill: 0, waves: false);
        GameManager.instance!.optionsData.auto_move = autoMove;
        game.UntilBallReady();
        var pad = new TouchPad(game.Scene);
        int checkedTaps = 0;
        foreach (bool startLeft in new[] { false, true })
        foreach (float x in Xs)
        foreach (float y in Ys)
        {
            game.UntilBallReady(startLeft);
            var rules = BallRules.Current();
            var p = new Vector2(x, y);
            // Points on a border are left out: the bot keeps its margin there.
            bool expected = rules.WouldMove(p, drag: false);
            if (expected != rules.WouldMove(p, drag: false, margin: -BallRules.Margin)) continue;

            Assert.True(pad.Tap(new Vector3(p, 0f)));
            game.Frames(2);

            Assert.True(expected == (PlayerManager.isLeft != startLeft), $"A tap at ({x}, {y}) with the ball on the {(startLeft ? "left" : "right")}.");
            checkedTaps++;
        }
        Assert.True(checkedTaps > 40);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_point_made_safe_keeps_the_ball_still_and_stays_within_reach(bool autoMove)
    {
        foreach (bool ballLeft in new[] { false, true })
        {
            var rules = new BallRules(eChallenges.Stage1, ballLeft, autoMove);
            foreach (float x in Xs)
            foreach (float y in Ys)
            {
                var target = new Vector3(x, y, 0f);
                if (rules.Safe(target, target, reach: 1.3f, drag: false) is not { } safe) continue;
                Assert.False(rules.WouldMove(new Vector2(safe.X, safe.Y), drag: false));
                Assert.True(Vector3.Distance(safe, target) <= 1.3f);
            }
            // The ball's own position always moves it, and can never be made safe within a tap's reach.
            var own = rules.MovePoint();
            Assert.True(rules.WouldMove(new Vector2(own.X, own.Y), drag: false));
            Assert.Null(rules.Safe(own, own, reach: 1.3f, drag: false));
        }
    }
}
