using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Runs;

public sealed class NextChallengeTests
{
    // Saved progress the choice starts from.
    private static Action<ChallengeData> Progress(string name) => name switch
    {
        // Stage1 done: Stage2 and four others open.
        "afterStage1" => d => Set(d, completed: [eChallenges.Stage1],
            unlocked: [eChallenges.Stage2, eChallenges.Swipes, eChallenges.Hoops, eChallenges.Flickers, eChallenges.Leaking]),
        "fresh" => d => { },
        // The whole campaign done; two others still open.
        "campaignDone" => d => Set(d, completed: Campaign, unlocked: [eChallenges.Swipes, eChallenges.Rings]),
        // Everything done but the open finale; the bonus challenge still locked.
        "allButFinale" => d =>
        {
            for (var c = eChallenges.Intro; c < eChallenges.Count; c++) Set(d, completed: [c], unlocked: []);
            ChallengeCatalogue.CompletedFlag(d, eChallenges.Finale) = false;
            ChallengeCatalogue.UnlockFlag(d, eChallenges.Rainbow) = false;
            ChallengeCatalogue.CompletedFlag(d, eChallenges.Rainbow) = false;
        },
        "stage1Only" => d => Set(d, completed: [eChallenges.Stage1], unlocked: []),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    private static readonly eChallenges[] Campaign =
    [
        eChallenges.Stage1, eChallenges.Stage2, eChallenges.Boss1, eChallenges.Stage3, eChallenges.Stage4,
        eChallenges.Boss2, eChallenges.Stage5, eChallenges.Stage6, eChallenges.Boss3,
    ];

    private static void Set(ChallengeData d, eChallenges[] completed, eChallenges[] unlocked)
    {
        foreach (var c in completed) ChallengeCatalogue.UnlockFlag(d, c) = ChallengeCatalogue.CompletedFlag(d, c) = true;
        foreach (var c in unlocked) ChallengeCatalogue.UnlockFlag(d, c) = true;
    }

    [Theory]
    // After a campaign challenge, with others left: one of the others (Swipes, Flickers, Leaking, Hoops).
    [InlineData("afterStage1", eChallenges.Stage2, new[] { 3 }, eChallenges.Hoops)]
    // After another challenge, with the campaign left: the campaign.
    [InlineData("afterStage1", eChallenges.Swipes, new[] { 0 }, eChallenges.Stage2)]
    // The last campaign challenge failed with nothing else open: the same one again.
    [InlineData("fresh", eChallenges.Stage1, new[] { 0 }, eChallenges.Stage1)]
    // Only others left: another one, never the one just played.
    [InlineData("campaignDone", eChallenges.Swipes, new[] { 0 }, eChallenges.Rings)]
    // Nothing left to finish and the finale open: drawn among the replayable ones, whatever their flags.
    [InlineData("allButFinale", eChallenges.Glitch, new[] { 0, 8, 29, 30 }, eChallenges.Rainbow)]
    // Nothing left and the finale still locked: the finale.
    [InlineData("stage1Only", eChallenges.Stage1, new int[0], eChallenges.Finale)]
    public void Losing_the_last_life_moves_to_the_next_challenge_by_the_rules(string progress, eChallenges played, int[] draws,
        eChallenges next)
    {
        var random = new ScriptedRandomSource().Ints(draws);
        using var run = new RunScene(Progress(progress), random);

        Assert.Equal(next, FailAllLives(run, played));
        Assert.Equal(0, random.Pending);
    }

    [Fact]
    public void With_the_games_seeded_random_the_campaign_and_the_others_take_turns()
    {
        List<eChallenges> Picks()
        {
            using var run = new RunScene(Progress("afterStage1"));
            var picks = new List<eChallenges> { FailAllLives(run, eChallenges.Stage2) };
            for (int i = 0; i < 3; i++) picks.Add(FailAllLives(run, null));
            return picks;
        }

        var first = Picks();

        Assert.Equal([false, true, false, true], first.Select(GameManager.IsCampaignChallenge));
        Assert.Equal(eChallenges.Stage2, first[1]);
        Assert.Equal(first, Picks());
    }

    /// <summary>Plays <paramref name="played"/> (or goes on with the current run) and loses all five lives; the challenge chosen next.</summary>
    private static eChallenges FailAllLives(RunScene run, eChallenges? played)
    {
        if (played is { } challenge) run.PlayUntilObjectives(challenge);
        else run.Until(6.5); // the challenge chosen last has started, 6 s after the last deaths
        for (int i = 0; i < 5; i++) run.Die();
        run.Mark();
        run.Until(3);
        return run.Challenges.GetCurrentChallenge();
    }

    [Fact]
    public void Unlock_all_opens_everything_and_a_second_time_completes_everything()
    {
        using var run = new RunScene().FollowRun();
        run.Challenges.challengeData.Tutorial = false;
        run.Scene.Data.Flush();
        byte[] before = File.ReadAllBytes(run.DataPath + SaveAndLoad.SAVE_FILE_NAME);

        run.Game.UnlockAll();

        var data = run.Challenges.challengeData;
        Assert.All(Flagged().Where(c => c != eChallenges.Tutorial), c => Assert.True(ChallengeCatalogue.UnlockFlag(data, c)));
        Assert.False(data.Tutorial);
        Assert.All(Flagged(), c => Assert.False(ChallengeCatalogue.CompletedFlag(data, c)));
        Assert.All(Palettes(), p => Assert.True(run.Palettes.IsPaletteUnlocked(p)));
        run.Scene.Data.Flush();
        Assert.Equal(before, File.ReadAllBytes(run.DataPath + SaveAndLoad.SAVE_FILE_NAME));

        run.Game.UnlockAll();

        Assert.All(Flagged(), c => Assert.True(ChallengeCatalogue.CompletedFlag(data, c)));
        Assert.Equal(["0:ProgressionReset", "0:ProgressionReset"], run.Log);
    }

    [Fact]
    public void Reset_all_brings_back_a_new_players_progress_and_keeps_the_statistics()
    {
        using var run = new RunScene().FollowRun();
        run.Game.UnlockAll();
        run.Game.UnlockAll();
        run.Challenges.SetChallenge(eChallenges.Mirror, true);
        run.Stats.statsData.best_amt_points = 7;
        run.Log.Clear();

        run.Game.ResetAll();

        var saved = run.ReadBack();
        Assert.Equal([eChallenges.Intro, eChallenges.Tutorial], Flagged().Where(c => ChallengeCatalogue.UnlockFlag(saved.challenges!, c)));
        Assert.DoesNotContain(Flagged(), c => ChallengeCatalogue.CompletedFlag(saved.challenges!, c));
        Assert.DoesNotContain(Palettes(), p => PaletteCatalogue.GetFlag(saved.palette!, p));
        Assert.Equal((int)eChallenges.Tutorial, saved.challenges!.currentChallenge);
        Assert.Equal((int)eColorPalettes.Monochrome, saved.palette!.currentPalette);
        Assert.Equal(7, saved.stats!.best_amt_points);
        Assert.Equal(["0:ProgressionReset"], run.Log);

        // A single unlock afterwards opens everything again but completes nothing.
        run.Game.UnlockAll();
        Assert.DoesNotContain(Flagged(), c => ChallengeCatalogue.CompletedFlag(run.Challenges.challengeData, c));
    }

    private static IEnumerable<eChallenges> Flagged() =>
        Enumerable.Range(0, (int)eChallenges.Count).Select(i => (eChallenges)i).Append(eChallenges.Endless);

    private static IEnumerable<eColorPalettes> Palettes() =>
        Enumerable.Range(0, (int)eColorPalettes.Count).Select(i => (eColorPalettes)i);
}
