/*
 * Plays the swipe and ring steps from their start and compares what they send with fixed positions
 * and timings. Hooks on the enemies' spawn events fill a list, and they go in before `StartAtStep`
 * so that the first enemy is not missed. Swipe kills are raised by hand, while rings are left to
 * close on a ball that cannot die, so the ring counts come from the game's own timing. The script
 * acts on most counts at its next half-second poll, which is why the waits after a kill and the
 * allowed ranges leave about 0.55 s.
 */
using System.Globalization;
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Scripts;

/// <summary>
/// The tutorial's swipe and ring steps played from their start: where and when their enemies
/// come, their hints, and the counts that move the script on.
/// </summary>
public sealed class TutorialStepTests
{
    /// <summary>
    /// Rounds to three decimals so that arc positions can be written out as text: the second point
    /// of the right arc has X = 3.5 + 4.5 × sin 15° = 4.6647, which prints as 4.665.
    /// </summary>
    private static string At(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.###},{p.Y:0.###})");

    /// <summary>
    /// Raises the swipe death event `n` times within one moment of game time; the enemies on screen
    /// are untouched, and the script's kill count is what moves.
    /// </summary>
    private static void Kills(int n, Vector2 where)
    {
        for (int i = 0; i < n; i++)
            TestWorld.Raise(typeof(Enemy_Swipe), nameof(Enemy_Swipe.OnSwipeEnemyDead), new SwipeDeathStruct(where, true));
    }

    /// <summary>
    /// Kills are fed in as 4 + 1, three times over, so the thresholds at 5, 10 and 15 are each
    /// checked one kill short and then on the mark.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_swipe_step_sends_a_fan_then_two_arcs_and_moves_on_at_fifteen_kills(bool ballLeft)
    {
        using var s = new ScriptScene();
        s.StartTutorial();
        PlayerManager.isLeft = ballLeft;
        var spawned = new List<(double Time, string At)>();
        s.Hook<Action<Vector2>>(typeof(Enemy_Swipe), nameof(Enemy_Swipe.OnSwipeEnemySpawned), p => spawned.Add((s.Scene.Clock.Time, At(p))));

        s.Tutorial.StartAtStep(eSpawnSteps_Tutorial.swipe);
        var firstHint = s.Tutorial.CurrentSwipePrefab;
        Assert.True(firstHint is not null && firstHint.Transform.Position == new Vector3(5.25f, -3.55f, 0f),
            $"the swipe step's first hint sits at (5.25, -3.55); it is at {firstHint?.Transform.Position}");
        // One second covers the whole fan, whose first and last enemies are 0.4 s apart.
        s.Seconds(1);

        // The fan is the same whichever side the ball is on, one every 0.1 s.
        Assert.Equal(["(5.5,2.5)", "(6.5,1.25)", "(7,0)", "(6.5,-1.25)", "(5.5,-2.5)"], spawned.Select(e => e.At));
        // The tolerance of 0.001 s is far below one frame, so the gap has to be exactly six frames
        // at 60 a second.
        for (int i = 1; i < 5; i++)
            Assert.True(Math.Abs(spawned[i].Time - spawned[i - 1].Time - 0.1) < 1e-3, $"the fan's enemies come 0.1 s apart; {i} came {spawned[i].Time - spawned[i - 1].Time} s after {i - 1}");

        Kills(4, new Vector2(7f, 0f));
        // No time passes between these kills and the checks, so the hint has to go on the fifth
        // death event itself and not at the next poll. The arcs do wait for a poll.
        Assert.Same(firstHint, s.Tutorial.CurrentSwipePrefab);
        Kills(1, new Vector2(7f, 0f));
        Assert.True(firstHint!.IsDestroyed && s.Tutorial.CurrentSwipePrefab is null, "the fifth swipe kill takes the first hint away");
        // Emptied so that the arcs start at index 0: entries 0 to 4 are the first arc and 5 to 9
        // the second.
        spawned.Clear();
        s.Seconds(4);

        var secondHint = s.Tutorial.CurrentSwipePrefab;
        Assert.True(secondHint is not null && secondHint.Transform.Position == new Vector3(-5.25f, 1.85f, 0f),
            $"the second hint sits at (-5.25, 1.85); it is at {secondHint?.Transform.Position}");
        // An arc above the left side target, then one below the right, each 4.5 from its target.
        Assert.Equal(
            ["(-3.5,4.5)", "(-4.665,4.347)", "(-5.75,3.897)", "(-6.682,3.182)", "(-7.397,2.25)",
             "(3.5,-4.5)", "(4.665,-4.347)", "(5.75,-3.897)", "(6.682,-3.182)", "(7.397,-2.25)"],
            spawned.Select(e => e.At));
        // Index 4 is the last enemy of the first arc and index 5 the first of the second, so this
        // is the pause between the arcs.
        Assert.True(Math.Abs(spawned[5].Time - spawned[4].Time - 1.6) < 1e-3,
            $"the second arc starts 1.6 s after the last of the first; it came {spawned[5].Time - spawned[4].Time} s after");

        Kills(4, new Vector2(7f, 0f));
        Assert.Same(secondHint, s.Tutorial.CurrentSwipePrefab);
        Kills(1, new Vector2(7f, 0f));
        Assert.True(secondHint!.IsDestroyed, "the tenth swipe kill takes the second hint away");

        // These bring the total to 14, and the second that follows gives the step two polls in
        // which it must not move on.
        Kills(4, new Vector2(7f, 0f));
        s.Seconds(1);
        Assert.True(TutorialManager.currentStep_Tutorial == eSpawnSteps_Tutorial.swipe, "fourteen swipe kills keep the swipe step going");
        Kills(1, new Vector2(7f, 0f));
        s.Seconds(0.55);
        Assert.True(TutorialManager.currentStep_Tutorial == eSpawnSteps_Tutorial.survive1, $"the fifteenth swipe kill moves on to the first survive step at the next poll; the step is {TutorialManager.currentStep_Tutorial}");
    }

    /// <summary>
    /// Waits the same four seconds in which the test above sees both arcs arrive in full, so a
    /// script that let four kills through would show up here.
    /// </summary>
    [Fact]
    public void Fewer_than_five_fan_kills_bring_no_arcs()
    {
        using var s = new ScriptScene();
        s.StartTutorial();
        var spawned = new List<Vector2>();
        s.Hook<Action<Vector2>>(typeof(Enemy_Swipe), nameof(Enemy_Swipe.OnSwipeEnemySpawned), spawned.Add);
        s.Tutorial.StartAtStep(eSpawnSteps_Tutorial.swipe);
        s.Seconds(1);

        Kills(4, new Vector2(7f, 0f));
        s.Seconds(4);

        Assert.True(spawned.Count == 5, $"four kills of the fan bring nothing more; {spawned.Count - 5} more swipe enemies came");
        Assert.True(TutorialManager.PhaseStep == 1, $"the step waits for the fifth kill; its sub-step is {TutorialManager.PhaseStep}");
    }

    /// <summary>
    /// Rings 0 to 3 each wait for the one before, and rings 4 and 5 follow at fixed gaps without
    /// waiting. The step therefore takes about 22.5 to 25 s, well inside the limit of 40.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_ring_step_alternates_its_first_rings_then_sends_three_two_seconds_apart_and_moves_on_at_six(bool ballLeft)
    {
        using var s = new ScriptScene();
        s.StartTutorial();
        PlayerManager.isLeft = ballLeft;
        // The ball stays where it is and every ring closes on it harmlessly, counting as a ring closed.
        s.Player.DEBUG_INVINSIBLE = true;
        var rings = new List<(double Time, bool Left, float Lifetime)>();
        // Keeps rings announced in another step out of the list, so index 0 is this step's first
        // ring and index 5 its last.
        bool InStep() => TutorialManager.currentStep_Tutorial == eSpawnSteps_Tutorial.ring;
        // The side is known from which of the two events fires. Both hooks write to one list,
        // which keeps the order across the sides.
        s.Hook<Action<float>>(typeof(Enemy_Ring), nameof(Enemy_Ring.OnRingEnemyPreSpawnedLeft), l => { if (InStep()) rings.Add((s.Scene.Clock.Time, true, l)); });
        s.Hook<Action<float>>(typeof(Enemy_Ring), nameof(Enemy_Ring.OnRingEnemyPreSpawnedRight), l => { if (InStep()) rings.Add((s.Scene.Clock.Time, false, l)); });
        double start = s.Scene.Clock.Time;

        s.Tutorial.StartAtStep(eSpawnSteps_Tutorial.ring);
        s.Seconds(2.6);
        var hint = s.Tutorial.CurrentTapPrefab;
        var ballSide = ballLeft ? PlayerManager.GetTargetLeftPosition() : PlayerManager.GetTargetRightPosition();
        Assert.True(hint is not null && Vector3.Distance(hint.Transform.Position, ballSide + new Vector3(0.7f, -0.7f, 0f)) < 0.01f,
            $"the first ring comes with the tap hint on the ball, at its side plus (0.7, -0.7); the hint is at {hint?.Transform.Position}");

        Assert.True(s.Until(() => TutorialManager.currentStep_Tutorial != eSpawnSteps_Tutorial.ring, 40), "six closed rings end the ring step");
        Assert.Equal(eSpawnSteps_Tutorial.survive2, TutorialManager.currentStep_Tutorial);
        double ended = s.Scene.Clock.Time;

        // 0.02 s is slightly more than one frame, which allows a ring to land on the neighbouring
        // frame.
        Assert.True(Math.Abs(rings[0].Time - start - 2.5) < 0.02, $"the first ring comes 2.5 s into the step; it came at {rings[0].Time - start}");
        Assert.All(rings, r => Assert.True(r.Lifetime == 4f, $"the tutorial's rings close in 4 s; one closes in {r.Lifetime}"));
        // Side flags relative to the ball, since `Left` is absolute. With the ball on the left the
        // expected list is true, false, true, true, true, true; with it on the right each value
        // flips.
        bool same = ballLeft, other = !ballLeft;
        Assert.Equal([same, other, same, same, same, same], rings.Select(r => r.Left));
        Assert.True(Math.Abs(rings[4].Time - rings[3].Time - 2) < 0.02 && Math.Abs(rings[5].Time - rings[4].Time - 2) < 0.02,
            $"the last three rings come 2 s apart; they came at {rings[3].Time}, {rings[4].Time}, {rings[5].Time}");
        // The lower bound is the ring's 4 s lifetime; the upper one adds a poll of up to 0.5 s and
        // 0.05 s of slack.
        Assert.True(ended - rings[5].Time is >= 4.0 and <= 4.55, $"the step waits for the sixth ring to close; it ended {ended - rings[5].Time} s after that ring came");
        // Each of the first four waits for the one before it to close (4 s) and the next poll.
        for (int i = 1; i <= 3; i++)
            Assert.True(rings[i].Time - rings[i - 1].Time is >= 4.0 and <= 4.55, $"ring {i} waits for ring {i - 1} to close; it came {rings[i].Time - rings[i - 1].Time} s after it");
    }

    [Fact]
    public void The_ring_step_keeps_its_one_tap_hint_until_the_third_ring_closes()
    {
        using var s = new ScriptScene();
        s.StartTutorial();
        s.Player.DEBUG_INVINSIBLE = true;
        s.Tutorial.StartAtStep(eSpawnSteps_Tutorial.ring);
        s.Seconds(2.6);
        var hint = s.Tutorial.CurrentTapPrefab;
        Assert.NotNull(hint);

        // Watched on every frame: the hint is never away before the third ring closes.
        Assert.True(s.Until(() => s.Tutorial.CurrentTapPrefab is null || s.Tutorial.RingKills == 3, 20));
        Assert.True(s.Tutorial.RingKills == 3, $"the hint of the first ring stays on the ball through the first two closed rings; it went with {s.Tutorial.RingKills} closed");
        Assert.True(s.Tutorial.CurrentTapPrefab is null, "the third ring closing takes the tap hint away");
    }

    /// <summary>
    /// The hint is bound to the ball's place, so a move removes it; the script puts a new one out
    /// with the third ring, on whichever side the ball is by then.
    /// </summary>
    [Fact]
    public void A_move_in_the_ring_step_takes_the_hint_away_and_the_third_ring_brings_it_back_on_the_ball()
    {
        using var s = new ScriptScene();
        s.StartTutorial();
        s.Player.DEBUG_INVINSIBLE = true;
        s.Tutorial.StartAtStep(eSpawnSteps_Tutorial.ring);
        s.Seconds(2.6);
        var first = s.Tutorial.CurrentTapPrefab;
        Assert.NotNull(first);

        s.MoveBall();
        Assert.True(first.IsDestroyed, "the ball's move in the ring step takes the tap hint away");
        Assert.True(s.Until(() => s.Tutorial.RingKills == 2, 12));
        // The third ring comes at the poll after the second one closes, at most half a second
        // later.
        s.Seconds(0.6);

        var again = s.Tutorial.CurrentTapPrefab;
        // Read after the move, so it is the ball's new side and not the one the first hint was on.
        var ballSide = ScriptScene.BallSide;
        Assert.True(again is not null && Vector3.Distance(again.Transform.Position, ballSide + new Vector3(0.7f, -0.7f, 0f)) < 0.01f,
            $"the third ring comes with the tap hint back on the ball; the hint is at {again?.Transform.Position}");
    }
}
