/*
 * Checks the pause between waves and the spawn-speed multiplier that a run has straight after its
 * set-up. A test builds a fresh SpawnerScene, picks the challenge, calls GameStarted and reads the
 * spawner at once. No frame is stepped and no score or clock event is raised, so the ramps that
 * later change the pace have had no chance to act. The Duet test does the same for the speed of
 * the spike balls.
 */
using Vandel.Game;

namespace Vandel.Game.Tests.Spawning;

/// <summary>Each challenge's own pace as a run's set-up leaves it, before any clock or score moves it.</summary>
public sealed class PaceSetUpTests
{
    public static TheoryData<eChallenges, bool, float, float> Rows => new()
    {
        // challenge (relaxed: the endless challenge's relaxed mode), pause between waves, spawn-speed multiplier
        { eChallenges.Intro, false, 1f, 1f },
        { eChallenges.Tutorial, false, 2f, 1f },
        { eChallenges.Stage1, false, 1f, 1f },
        { eChallenges.Stage2, false, 1f, 1f },
        { eChallenges.Stage3, false, 1f, 1f },
        { eChallenges.Stage4, false, 1f, 1f },
        { eChallenges.Stage5, false, 1f, 1f },
        { eChallenges.Stage6, false, 1f, 1f },
        { eChallenges.Swipes, false, 1f, 0.5f },
        { eChallenges.Flickers, false, 1f, 1f },
        { eChallenges.Leaking, false, 1f, 1f },
        { eChallenges.Hoops, false, 1f, 0.65f },
        { eChallenges.Boss1, false, 1f, 1f },
        { eChallenges.Boss2, false, 1f, 1f },
        { eChallenges.Boss3, false, 1f, 1f },
        { eChallenges.Speedrun1, false, 3.5f, 1f },
        { eChallenges.Rings, false, 0.95f, 1f },
        { eChallenges.Predator, false, 0.1f, 0.25f },
        { eChallenges.SuperHot, false, 0.55f, 1.9f },
        { eChallenges.Duet, false, 1f, 1f },
        { eChallenges.Speedrun2, false, 5f, 1f },
        { eChallenges.Inverse, false, 1f, 1f },
        { eChallenges.ThreatShift, false, 1.25f, 1f },
        { eChallenges.Minefield, false, 2.5f, 1f },
        { eChallenges.Fog, false, 1f, 0.85f },
        { eChallenges.Speedrun3, false, 2.5f, 1f },
        { eChallenges.Blackout, false, 1.25f, 1f },
        { eChallenges.Glitch, false, 1f, 1f },
        { eChallenges.Mirror, false, 0.85f, 0.75f },
        { eChallenges.Finale, false, 1f, 1f },
        { eChallenges.Rainbow, false, 1f, 1f },
        { eChallenges.Endless, false, 1.5f, 1f },
        { eChallenges.Endless, true, 2f, 1f },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_run_s_set_up_gives_each_challenge_its_own_pause_and_spawn_speed(eChallenges challenge, bool relaxed, float pause, float multiplier)
    {
        // The relaxed row has its own entry point, so there the challenge column serves just to
        // name the row in a failure message.
        using var s = new SpawnerScene();
        if (relaxed) s.Play.Challenges.SetRelaxationChallenge();
        else s.Choose(challenge);

        s.GameStarted(0f);

        // The calculated pause includes the player's difficulty reduction, so the table holds for
        // a reduction of 0. A reduction of 2 would turn Mirror's 0.85 into 0.8925.
        Assert.True(MathF.Abs(pause - s.Spawner.CalculateTimeBetweenWaves()) < 1e-5f,
            $"{challenge}{(relaxed ? " relaxed" : "")} starts with {pause} s between waves; it has {s.Spawner.CalculateTimeBetweenWaves()}");
        Assert.True(MathF.Abs(multiplier - s.Spawner.CalculateSpawnSpeedMultiplier()) < 1e-5f,
            $"{challenge}{(relaxed ? " relaxed" : "")} starts with a spawn-speed multiplier of {multiplier}; it has {s.Spawner.CalculateSpawnSpeedMultiplier()}");
    }

    [Fact]
    public void Duet_s_spike_balls_start_at_their_slowest_speed()
    {
        using var s = new SpawnerScene();
        // Starting from 9 proves that the set-up itself writes the 3; without it a leftover or
        // default value could pass.
        s.Spawner._currentDuetSpikeBallSpeed = 9f;
        s.Choose(eChallenges.Duet);

        s.GameStarted(0f);

        Assert.True(s.Spawner._currentDuetSpikeBallSpeed == 3f, $"a Duet run starts its spike balls at speed 3; they are at {s.Spawner._currentDuetSpikeBallSpeed}");
    }
}
