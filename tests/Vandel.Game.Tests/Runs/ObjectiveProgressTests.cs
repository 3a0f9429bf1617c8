using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Runs;

/// <summary>The progress that a clock objective reports at each of its ticks.</summary>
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
        progress.Clear();

        run.Until(5 + 4.5);

        Assert.Equal(4, progress.Count);
        for (int i = 0; i < 4; i++)
        {
            float expected = (float)(i + 1) / seconds;
            Assert.True(MathF.Abs(progress[i] - expected) < 1e-6f,
                $"tick {i + 1} of a {seconds} s clock reports {expected} of the objective done; it reported {progress[i]}");
        }
    }
}
