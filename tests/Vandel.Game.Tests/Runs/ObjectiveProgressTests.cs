/*
 * Plays a challenge in a RunScene with a hook on one static event of ChallengeCustomObjectives,
 * attached before play, and compares what it collects with the clock's own arithmetic.
 */
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Runs;

/// <summary>The progress that a clock objective reports at each of its ticks, and its end in a speed run.</summary>
public sealed class ObjectiveProgressTests
{
    [Theory]
    [InlineData(eChallenges.Rings, 100)]
    [InlineData(eChallenges.Speedrun1, 75)]
    public void Each_tick_reports_the_share_of_the_clock_already_spent(eChallenges challenge, int seconds)
    {
        using var run = new RunScene();
        var progress = new List<float>();
        run.Hook<Action<float>>(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnObjectiveProgressChange), progress.Add);
        run.PlayUntilObjectives(challenge);
        // Drops what was reported while the objective was starting, so that index 0 is the first
        // tick.
        progress.Clear();

        // The ticks fall at 6, 7, 8 and 9 s; the extra half second keeps the end clear of a fifth.
        run.Until(5 + 4.5);

        Assert.Equal(4, progress.Count);
        for (int i = 0; i < 4; i++)
        {
            // The cast comes before the division, which would otherwise give 0: the first tick of
            // 100 s is 0.01.
            float expected = (float)(i + 1) / seconds;
            Assert.True(MathF.Abs(progress[i] - expected) < 1e-6f,
                $"tick {i + 1} of a {seconds} s clock reports {expected} of the objective done; it reported {progress[i]}");
        }
    }

    [Theory]
    [InlineData(eChallenges.Speedrun1, nameof(EnemySpawner.OnSpeedrun1Completed))]
    [InlineData(eChallenges.Speedrun2, nameof(EnemySpawner.OnSpeedrun2Completed))]
    [InlineData(eChallenges.Speedrun3, nameof(EnemySpawner.OnSpeedrun3Completed))]
    public void A_speed_run_boss_killed_in_time_reports_the_objective_finished_once(eChallenges challenge, string completed)
    {
        using var run = new RunScene();
        int finished = 0;
        run.Hook<Action>(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnObjectiveProgressFinished), () => finished++);
        run.PlayUntilObjectives(challenge);

        // Raises the completion event itself, so no boss has to be fought. The three seconds after
        // it leave time for a wrong second report.
        RunScene.Raise(typeof(EnemySpawner), completed);
        run.Until(5 + 3);

        Assert.True(finished == 1, $"a speed run won in time reports its objective finished once; it did {finished} times");
        Assert.True(ChallengeCustomObjectives.challengeSucceeded, "a speed run won in time counts as succeeded");
    }
}
