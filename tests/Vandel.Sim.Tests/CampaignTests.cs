using Vandel.Game;
using Vandel.Sim.Campaign;

namespace Vandel.Sim.Tests;

/// <summary>The whole game played by the strong bot from a fresh save, as the simulator's --campaign plays it.</summary>
public sealed class CampaignTests
{
    private static List<string> Lines(StringWriter output) =>
        output.ToString().Split('\n').Select(l => l.TrimEnd()).Where(l => l.Length > 0).ToList();

    [Fact]
    public void The_whole_campaign_completes_every_challenge_then_reaches_300_endless_points()
    {
        var output = new StringWriter();

        var result = CampaignRun.Play(new CampaignOptions { Seed = 1 }, output);

        Assert.True(result.Succeeded, result.SummaryLine());
        Assert.Equal(CampaignResult.ChallengeCount, result.Completed);
        Assert.Equal(0, result.Failures);
        var lines = Lines(output);
        // One line per challenge as it is completed, then the endless mode's, then the summary.
        Assert.Equal(CampaignResult.ChallengeCount + 2, lines.Count);
        Assert.StartsWith("campaign: 31/31 challenges completed", lines[^1]);
        Assert.StartsWith("Endless", lines[^2]);
        Assert.All(lines.Take(CampaignResult.ChallengeCount), l => Assert.EndsWith(" completed", l));
        Assert.True(result.Endless.Score >= 300);

        // In the order a new player meets them: the intro, the tutorial, the first stage; the
        // finale from the challenge list once nothing else is left, and Rainbow after it.
        var order = result.Challenges.Select(t => t.Challenge).ToList();
        Assert.Equal([eChallenges.Intro, eChallenges.Tutorial, eChallenges.Stage1], order.Take(3));
        Assert.Equal([eChallenges.Finale, eChallenges.Rainbow], order.TakeLast(2));
        Assert.Equal(CampaignResult.ChallengeCount, order.Distinct().Count());
        Assert.True(order.IndexOf(eChallenges.Stage2) < order.IndexOf(eChallenges.Boss1)
                    && order.IndexOf(eChallenges.Boss1) < order.IndexOf(eChallenges.Stage3)
                    && order.IndexOf(eChallenges.Boss2) < order.IndexOf(eChallenges.Stage5)
                    && order.IndexOf(eChallenges.Boss3) < order.IndexOf(eChallenges.Mirror), string.Join(", ", order));
        Assert.All(result.Challenges, t =>
        {
            Assert.InRange(t.Attempts, 1, 5 * 2);
            Assert.True(t.GameSeconds > 0, $"{t.Challenge} took no time.");
        });
    }

    [Fact]
    public void The_same_seed_plays_the_same_campaign_line_for_line_even_side_by_side()
    {
        // Two games of the same seed at once in one process, each on its own scene, and one alone:
        // cut short after the first stages, when their lines are already telling.
        var options = new CampaignOptions { MaxSeconds = 420 };
        var together = new StringWriter();
        var alone = new StringWriter();

        var pair = CampaignRun.PlaySeeds([4, 4], options, together, parallelism: 2);
        CampaignRun.Play(options with { Seed = 4 }, alone);

        var lines = Lines(together);
        var one = Lines(alone);
        Assert.Equal(2 * (one.Count + 1) + 1, lines.Count);
        Assert.Equal(["seed 4:", .. one], lines.Take(one.Count + 1));
        Assert.Equal(["seed 4:", .. one], lines.Skip(one.Count + 1).Take(one.Count + 1));
        Assert.StartsWith("seeds: 0/2 campaigns completed", lines[^1]);
        Assert.Contains(one, l => l.StartsWith("Stage1") && l.EndsWith(" completed"));
        Assert.All(pair, r => Assert.Equal(one[^1], r.SummaryLine()));
        Assert.Contains("stopped: 420 s of game time went by", one[^1]);
    }
}

/// <summary>What the campaign chooses at the menu, by the save's progress.</summary>
public sealed class CampaignChoiceTests
{
    public enum Progress { Fresh, FirstStageOpen, StageTwoLeft, AllButTheFinale, Everything }

    [Theory]
    [InlineData(Progress.Fresh, eChallenges.Intro, eChallenges.Intro)]
    [InlineData(Progress.FirstStageOpen, eChallenges.Stage1, eChallenges.Stage1)]
    // A completed current challenge gives way to the first open one of the list.
    [InlineData(Progress.StageTwoLeft, eChallenges.Swipes, eChallenges.Stage2)]
    // Also once the finale has been passed but Rainbow not completed: the finale is the only way to Rainbow.
    [InlineData(Progress.AllButTheFinale, eChallenges.Mirror, eChallenges.Finale)]
    // The game never sets the finale's flag: Rainbow completed is the finale passed.
    [InlineData(Progress.Everything, eChallenges.Rainbow, eChallenges.Endless)]
    public void The_menu_choice_follows_the_progress(Progress progress, eChallenges current, eChallenges expected)
    {
        using var game = new Support.BotGame(eChallenges.Stage1, skill: 0, waves: false, progress: p => Set(p, progress));
        var challenges = ChallengeManager.instance!;
        challenges.SetChallenge(current, setPalette: false);

        Assert.Equal(expected, Bot.MenuPilot.NextFromMenu(challenges));
    }

    private static void Set(ChallengeData p, Progress progress)
    {
        var completed = progress switch
        {
            Progress.StageTwoLeft => [eChallenges.Intro, eChallenges.Tutorial, eChallenges.Stage1, eChallenges.Swipes],
            Progress.AllButTheFinale => Enumerable.Range(0, (int)eChallenges.Finale).Select(i => (eChallenges)i).ToArray(),
            Progress.Everything => Enumerable.Range(0, (int)eChallenges.Count).Select(i => (eChallenges)i).Where(c => c != eChallenges.Finale).ToArray(),
            _ => Array.Empty<eChallenges>(),
        };
        foreach (var c in completed)
        {
            ChallengeCatalogue.CompletedFlag(p, c) = true;
            foreach (var next in ChallengeCatalogue.Get(c).Unlocks) ChallengeCatalogue.UnlockFlag(p, next) = true;
        }
    }
}
