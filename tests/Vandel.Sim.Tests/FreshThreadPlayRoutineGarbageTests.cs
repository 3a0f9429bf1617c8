using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Tests.Support;

namespace Vandel.Sim.Tests;

/// <summary>
/// The routines of play on the first game of a thread, which has no earlier game of its own to have
/// filled their pools of state: the ring pops of the multi-tap enemies, the side-swapping enemy's
/// layers, hits and flights, the ball's deaths and the pools' refills. The scene fills the thread's
/// pools while it is built with what the process has seen, so even that first game starts them in
/// play without garbage.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class FreshThreadPlayRoutineGarbageTests(Xunit.Abstractions.ITestOutputHelper output)
{
    // Named by the machines that start them. (One started by a hook, a tap's say, is laid to that hook.)
    private static readonly string[] Starters =
    [
        nameof(Enemy_MultiClick), nameof(Enemy_PushbackMultiClick), nameof(Enemy_SwapClick), nameof(EnemyPooling), nameof(PlayerManager),
    ];

    public static TheoryData<eChallenges> FirstGames => new() { eChallenges.Stage4, eChallenges.Endless };

    [Theory]
    [MemberData(nameof(FirstGames))]
    public void The_first_game_on_a_thread_starts_the_routines_of_play_without_garbage(eChallenges challenge)
    {
        var log = FreshThread.FirstRun(challenge);

        output.WriteLine(log.Report());
        var ours = log.Entries.Where(e => AllocationLog.Describe(e.Source) is var d && Starters.Any(n => d.StartsWith(n, StringComparison.Ordinal))).ToList();
        Assert.True(ours.Count == 0, string.Join("\n", ours));
    }
}
