using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Tests.Support;

namespace Vandel.Sim.Tests;

/// <summary>
/// A routine's state comes from a pool of its method's, kept per thread: the first game on a thread
/// has no earlier game of its own to have filled it. The scene fills the thread's pools while it is
/// built with what the process has seen (here, the same game played on another thread), so even that
/// first game starts the motions, pulses, blends, sounds and palette effects in play without garbage.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class FreshThreadRoutineGarbageTests(Xunit.Abstractions.ITestOutputHelper output)
{
    // The presentation's routines, named by the behaviours that start them or the machines they run.
    private static readonly string[] Presentation =
    [
        nameof(Rotate), nameof(TransformModificationLoop), nameof(DynamicScalePop), nameof(SetColor), nameof(PaletteEffects),
        nameof(PaletteManager), nameof(AudioManager), nameof(ScreenShakeManager), nameof(RainbowSprite),
    ];

    public static TheoryData<eChallenges> FirstGames => new()
    {
        eChallenges.Intro, eChallenges.Stage4, eChallenges.Boss1, eChallenges.Boss2, eChallenges.Boss3, eChallenges.Rainbow,
        eChallenges.Swipes, eChallenges.Minefield, eChallenges.Endless,
    };

    [Theory]
    [MemberData(nameof(FirstGames))]
    public void The_first_game_on_a_thread_starts_the_presentations_routines_without_garbage(eChallenges challenge)
    {
        var log = FreshThread.FirstRun(challenge);

        output.WriteLine(log.Report());
        // A routine's state is made where its method is called: reported under the behaviour that calls it, or the machine that awaits it.
        var ours = log.Entries.Where(e => AllocationLog.Describe(e.Source) is var d && Presentation.Any(n => d.StartsWith(n, StringComparison.Ordinal))).ToList();
        Assert.True(ours.Count == 0, string.Join("\n", ours));
    }
}
