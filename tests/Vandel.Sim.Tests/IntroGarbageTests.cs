using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Tests.Support;

namespace Vandel.Sim.Tests;

/// <summary>The intro, played a second time in the same scene from the menu: its sequence and its orbs make no garbage of their own.</summary>
[Collection(AllocationCollection.Name)]
public sealed class IntroGarbageTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void A_second_intro_in_the_same_scene_plays_its_sequence_and_lets_its_orbs_go_without_garbage()
    {
        PlayIntroTwice(measure: false);

        var log = PlayIntroTwice(measure: true)!;

        output.WriteLine(log.Report(200, 60));
        var orbs = log.Entries.Where(e => AllocationLog.Describe(e.Source) is var d
            && (d.Contains(nameof(FinaleFailObject), StringComparison.Ordinal) || d.Contains("IntroSequence", StringComparison.Ordinal))).ToList();
        Assert.True(orbs.Count == 0, string.Join("\n", orbs) + "\n" + log.Report());
    }

    // From a fresh save the intro plays and the run moves on to the tutorial; back in the menu the
    // intro is made current again and played once more. Measured from the second press of Play to its end.
    private static AllocationLog? PlayIntroTwice(bool measure)
    {
        using var game = new BotGame(eChallenges.Intro);
        int ended = 0;
        game.Hook(() => IntroManager.OnIntroCompleted += Ended, () => IntroManager.OnIntroCompleted -= Ended);
        Assert.True(game.StepUntil(() => ended == 1, 60), "The intro did not end a first time.");
        game.Session.Log.Dispose();
        game.Session.Pilot.Dispose();
        game.Seconds(2);
        game.Scene.FindComponent<PauseManager>()!.BackToMenu();
        game.Seconds(10);
        Assert.False(GameManager.instance!.GetIsGameStarted());

        var log = measure ? new AllocationLog { FromFrame = game.Scene.Clock.FrameCount + 1 } : null;
        game.Scene.AllocationProbe = log;
        ChallengeManager.instance!.SetChallenge(eChallenges.Intro, false);
        MenuManager.instance!.Button_Play();
        Assert.True(game.StepUntil(() => ended == 2, 60), "The intro did not end a second time.");
        // Its last second, in which everything folds away.
        game.Seconds(1.2);
        game.Scene.AllocationProbe = null;
        return log;

        void Ended() => ended++;
    }
}
