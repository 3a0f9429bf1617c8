using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Scripts;

/// <summary>
/// Outside the tutorial, where the rings are hoops: a tap hint on the ball points out the first ring
/// on the far side after each spawn, and goes when the ball moves or dies.
/// </summary>
public sealed class FarRingHintTests
{
    // The challenge, then what happens, in order: "spawn" (the ball spawns), "far" or "near" (a ring
    // finishes appearing on that side of the ball), "move" (the ball starts a move), "death"; and
    // whether a hint is on the ball after each.
    public static TheoryData<eChallenges, string, bool[]> Cases => new()
    {
        { eChallenges.Hoops, "spawn far", [false, true] },
        { eChallenges.Hoops, "spawn near far", [false, false, true] },
        { eChallenges.Hoops, "spawn far move far", [false, true, false, false] },
        { eChallenges.Hoops, "spawn far death far", [false, true, false, false] },
        { eChallenges.Hoops, "spawn far move spawn far", [false, true, false, false, true] },
        // A death withdraws the allowance: the next far ring waits for the next spawn.
        { eChallenges.Hoops, "spawn death far", [false, false, false] },
        // Without a spawn first, no hint is allowed.
        { eChallenges.Hoops, "far", [false] },
        { eChallenges.Rings, "spawn far", [false, false] },
        { eChallenges.Duet, "spawn far", [false, false] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Where_the_rings_are_hoops_the_first_far_ring_after_a_spawn_gets_a_hint_on_the_ball(eChallenges challenge, string happenings, bool[] hinted)
    {
        using var s = new ScriptScene();
        s.Challenges.challengeData.currentChallenge = (int)challenge;
        PlayerManager.isLeft = true;
        var seen = new List<bool>();
        foreach (var what in happenings.Split(' '))
        {
            switch (what)
            {
                case "spawn": TestWorld.Raise(typeof(PlayerManager), nameof(PlayerManager.OnCharacterSpawned)); break;
                case "far": TestWorld.Raise(typeof(Enemy_Ring), nameof(Enemy_Ring.OnRingEnemySpawned), false); break;
                case "near": TestWorld.Raise(typeof(Enemy_Ring), nameof(Enemy_Ring.OnRingEnemySpawned), true); break;
                case "move": TestWorld.Raise(typeof(PlayerManager), nameof(PlayerManager.OnCharacterMovedStart)); break;
                case "death": TestWorld.Raise(typeof(PlayerManager), nameof(PlayerManager.OnCharacterDeath)); break;
            }
            s.Frames(1);
            seen.Add(s.Tutorial.CurrentTapPrefab is not null);
        }
        Assert.Equal(hinted, seen);
    }
}
