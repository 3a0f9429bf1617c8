using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Tests.Support;

namespace Vandel.Sim.Tests;

/// <summary>
/// The flow around play happens at every run of a session: a run's start, its objective and clock,
/// its completion with the unlocks, the banners, the palette change and the saves, the cinematic
/// and the choice of the next challenge. A second run of a challenge in the same scene makes no
/// garbage in any of it.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class RunFlowGarbageTests(Xunit.Abstractions.ITestOutputHelper output)
{
    // What makes the flow around play: what it is measured on.
    private static readonly string[] FlowSources =
    [
        nameof(ContinuousRuns), nameof(GameManager), nameof(ChallengeCustomObjectives), nameof(PaletteManager),
        nameof(PaletteEffects), nameof(SetColor), nameof(NotificationPopupManager), nameof(UI_ScoreUpdater),
        nameof(LocalizedText), nameof(ScrollSnap), nameof(UIChallengeStore), nameof(UIColorStore), nameof(UIEntryStore),
        nameof(ThirdPartyManager), nameof(AudioManager), nameof(TutorialManager),
    ];

    // Completed by score (the tap that scores last ends it), by the clock, and a clock with rings and a spinning hoop.
    public static TheoryData<eChallenges> Replayed => new() { eChallenges.Stage1, eChallenges.Swipes, eChallenges.Rings, eChallenges.Hoops };

    [Theory]
    [MemberData(nameof(Replayed))]
    public void A_second_run_of_a_challenge_in_the_same_scene_makes_no_garbage_in_the_flow_around_play(eChallenges challenge)
    {
        PlayTwice(challenge, measure: false);

        var log = PlayTwice(challenge, measure: true)!;

        output.WriteLine(log.Report());
        var flow = log.Entries.Where(e => IsFlow(e)).ToList();
        Assert.True(flow.Count == 0, string.Join("\n", flow) + "\n" + log.Report());
    }

    // Both balls' death effects are taken in Duet; in the intro and the finale the markers stay hidden.
    public static TheoryData<eChallenges> FirstStarts => new() { eChallenges.Stage1, eChallenges.Duet, eChallenges.Hoops, eChallenges.Intro, eChallenges.Endless };

    // What a run's start sets off: the start's own steps, whose signal has the ball take its markers
    // and death effects and the spawner set up its run, and the ball's own routines after it.
    private static readonly string[] StartSources = [nameof(ContinuousRuns), nameof(PlayerManager)];

    /// <summary>
    /// The first run of a fresh scene starts without garbage: what the ball keeps for the scene's
    /// life (its side markers and death effects) was made with the scene.
    /// </summary>
    [Theory]
    [MemberData(nameof(FirstStarts))]
    public void The_first_run_of_a_fresh_scene_starts_without_garbage(eChallenges challenge)
    {
        // Played as far as the measured one: the start's last step, after its delay, is the first on
        // this process to raise the run's start to its listeners.
        using (var unmeasured = new BotGame(challenge))
        {
            Assert.True(unmeasured.StepUntil(() => GameManager.instance?.GetIsGameStarted() == true, 30), "The run never started.");
            unmeasured.Seconds(4);
        }

        using var game = new BotGame(challenge);
        // The simulator's own record of the session is not the game's.
        game.Session.Log.Dispose();
        var log = new AllocationLog { FromFrame = game.Scene.Clock.FrameCount + 1 };
        game.Scene.AllocationProbe = log;
        Assert.True(game.StepUntil(() => GameManager.instance?.GetIsGameStarted() == true, 30), "The run never started.");
        // Past the start delay: the ball's first spawn and the first set of waves.
        game.Seconds(4);
        game.Scene.AllocationProbe = null;

        output.WriteLine(log.Report());
        var start = log.Entries.Where(e => AllocationLog.Describe(e.Source) is var d
            && StartSources.Any(name => d.Contains(name, StringComparison.Ordinal))).ToList();
        Assert.True(start.Count == 0, string.Join("\n", start) + "\n" + log.Report());
    }

    /// <summary>The finale's scripted sequence, played a second time in the same scene from the menu, makes no garbage of its own.</summary>
    [Fact]
    public void A_second_finale_in_the_same_scene_makes_no_garbage_in_its_sequence()
    {
        PlayFinaleTwice(measure: false);

        var log = PlayFinaleTwice(measure: true)!;

        output.WriteLine(log.Report());
        // The whole sequence but its outer step that waits for the failure's part: a routine's first
        // wait on another is the scheduler's own cost, not the finale's.
        var finale = log.Entries.Where(e => AllocationLog.Describe(e.Source) is var d
            && (d.Contains(nameof(FinaleManager), StringComparison.Ordinal) || d.Contains(nameof(FinaleFailObject), StringComparison.Ordinal))
            && !d.Contains("FinaleManager+<FinaleAnimation>", StringComparison.Ordinal)).ToList();
        Assert.True(finale.Count == 0, string.Join("\n", finale) + "\n" + log.Report());
    }

    /// <summary>
    /// With every other challenge completed the finale succeeds: every orb grows in, idles and
    /// crashes into the centre. The first finale of a fresh scene makes no garbage in its sequence.
    /// </summary>
    [Fact]
    public void A_scene_s_first_finale_succeeds_without_garbage_in_its_sequence()
    {
        SucceedFinale(measure: false);

        var log = SucceedFinale(measure: true)!;

        output.WriteLine(log.Report());
        var finale = log.Entries.Where(e => AllocationLog.Describe(e.Source) is var d
            && (d.Contains(nameof(FinaleManager), StringComparison.Ordinal) || d.Contains(nameof(FinaleFailObject), StringComparison.Ordinal))
            && !d.Contains("FinaleManager+<FinaleAnimation>", StringComparison.Ordinal)).ToList();
        Assert.True(finale.Count == 0, string.Join("\n", finale) + "\n" + log.Report());
    }

    private static AllocationLog? SucceedFinale(bool measure)
    {
        using var game = new BotGame(eChallenges.Finale, progress: CompleteAllButTheFinale);
        int succeeded = 0;
        game.Hook(() => FinaleManager.OnFinaleCompleted += Succeeded, () => FinaleManager.OnFinaleCompleted -= Succeeded);
        game.Session.Log.Dispose();
        var log = measure ? new AllocationLog { FromFrame = game.Scene.Clock.FrameCount + 1 } : null;
        game.Scene.AllocationProbe = log;
        Assert.True(game.StepUntil(() => succeeded == 1, 120), "The finale did not succeed.");
        game.Scene.AllocationProbe = null;
        Assert.True(game.Spawner.GetComponent<FinaleManager>()!.Orbs.All(o => o is not null), "not every orb came");
        return log;

        void Succeeded() => succeeded++;
    }

    private static void CompleteAllButTheFinale(ChallengeData p)
    {
        for (var c = eChallenges.Intro; c < eChallenges.Count; c++)
        {
            if (c == eChallenges.Finale) continue;
            ChallengeCatalogue.CompletedFlag(p, c) = true;
            foreach (var next in ChallengeCatalogue.Get(c).Unlocks) ChallengeCatalogue.UnlockFlag(p, next) = true;
        }
    }

    // From a fresh save the finale fails, and the game goes back to the menu; there the finale is
    // made current again and played once more. Measured from the second press of Play to its end.
    private static AllocationLog? PlayFinaleTwice(bool measure)
    {
        using var game = new BotGame(eChallenges.Finale);
        int ended = 0;
        game.Hook(() => FinaleManager.OnFinaleCompleted += Ended, () => FinaleManager.OnFinaleCompleted -= Ended);
        Assert.True(game.StepUntil(() => ended == 1, 120), "The finale did not end a first time.");
        game.Session.Log.Dispose();
        game.Session.Pilot.Dispose();
        // Back in the menu, and its play button ready again.
        game.Seconds(10);
        Assert.False(GameManager.instance!.GetIsGameStarted());

        var log = measure ? new AllocationLog { FromFrame = game.Scene.Clock.FrameCount + 1 } : null;
        game.Scene.AllocationProbe = log;
        ChallengeManager.instance!.SetChallenge(eChallenges.Finale, false);
        MenuManager.instance!.Button_Play();
        Assert.True(game.StepUntil(() => ended == 2, 120), "The finale did not end a second time.");
        game.Scene.AllocationProbe = null;
        return log;

        void Ended() => ended++;
    }

    private static bool IsFlow(AllocationLog.Entry e)
    {
        string source = AllocationLog.Describe(e.Source);
        return FlowSources.Any(name => source.Contains(name, StringComparison.Ordinal));
    }

    // Plays the challenge to its completion; once the cinematic has chosen the next challenge, the
    // same one is made current again and played to its completion too, then the next one begins.
    // Measured from the second run's start to a few seconds into the run after it.
    private static AllocationLog? PlayTwice(eChallenges challenge, bool measure)
    {
        using var game = new BotGame(challenge);
        int chosen = 0, cinematics = 0;
        game.Hook(() => GameManager.OnChallengeChangedSeemless += Rewind, () => GameManager.OnChallengeChangedSeemless -= Rewind);
        game.Hook(() => GameManager.OnChallengeUnlockedCinematicSeemlessStop += Ended, () => GameManager.OnChallengeUnlockedCinematicSeemlessStop -= Ended);

        Assert.True(game.StepUntil(() => cinematics == 1, 400), $"{challenge} was not completed a first time.");
        Assert.Equal(challenge, ChallengeManager.instance!.GetCurrentChallenge());

        // The simulator's own record of the session is not the game's: it stops listening here.
        game.Session.Log.Dispose();
        var log = measure ? new AllocationLog { FromFrame = game.Scene.Clock.FrameCount + 1 } : null;
        game.Scene.AllocationProbe = log;
        Assert.True(game.StepUntil(() => cinematics == 2, 400), $"{challenge} was not completed a second time.");
        Assert.NotEqual(challenge, ChallengeManager.instance!.GetCurrentChallenge());
        // The cinematic's end restarts play on the next challenge: its first seconds.
        game.Seconds(5);
        game.Scene.AllocationProbe = null;
        return log;

        void Rewind()
        {
            if (chosen++ == 0) ChallengeManager.instance!.SetChallenge(challenge, true);
        }

        void Ended() => cinematics++;
    }
}
