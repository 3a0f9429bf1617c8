using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using static Vandel.Game.Tests.Spawning.SpawnerScene;

namespace Vandel.Game.Tests.Spawning;

/// <summary>How one wave plays out: entry waits over the multiplier, sides, the mirror challenge, the scripted stop.</summary>
public sealed class WavePlayTests
{
    // T0/0 T8/0.6 T16o/0.3 R/0: one-tap enemies straight up, straight out and, on the other side,
    // straight down, with a ring on the wave's side together with the last.
    private static SpawnWave Sample() => Wave(Tap(0f, 4f, 0f), Tap(4f, 0f, 0.6f), Tap(0f, -4f, 0.3f, opposite: true), Ring(0f));

    public static TheoryData<float, bool, eChallenges, string[]> PlayOuts => new()
    {
        // Left side at multiplier 1: 0.6 s is 36 frames, 0.3 s 18 more.
        { 1f, true, eChallenges.Stage1, ["0:T(-3.5,4)", "36:T(-7.5,0)", "54:T(3.5,-4)", "54:R(-3.5,0)"] },
        // Right side at multiplier 2: every wait halved.
        { 2f, false, eChallenges.Stage1, ["0:T(3.5,4)", "18:T(7.5,0)", "27:T(-3.5,-4)", "27:R(3.5,0)"] },
        // Multiplier 0.75: 0.8 s and 0.4 s.
        { 0.75f, true, eChallenges.Stage3, ["0:T(-3.5,4)", "48:T(-7.5,0)", "72:T(3.5,-4)", "72:R(-3.5,0)"] },
        // Mirror: each entry a second time at once, on the other side and upside down.
        {
            2f, true, eChallenges.Mirror,
            ["0:T(-3.5,4)", "0:T(3.5,-4)", "18:T(-7.5,0)", "18:T(7.5,0)", "27:T(3.5,-4)", "27:T(-3.5,4)", "27:R(-3.5,0)", "27:R(3.5,0)"]
        },
    };

    [Theory]
    [MemberData(nameof(PlayOuts))]
    public void A_wave_plays_its_entries_after_their_waits_divided_by_the_multiplier(
        float multiplier, bool spawningLeft, eChallenges challenge, string[] expected)
    {
        using var s = new SpawnerScene();
        s.Choose(challenge);
        s.Spawner.isSpawningLeft = spawningLeft;

        var routine = s.PlayWave(Sample(), multiplier);
        s.Frames(100);

        Assert.Equal(expected, s.Log);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void An_empty_wave_or_one_without_waits_ends_in_the_frame_it_starts()
    {
        using var s = new SpawnerScene();
        s.Spawner.isSpawningLeft = false;

        Assert.False(s.PlayWave(new SpawnWave(), 1f).IsRunning);
        Assert.False(s.PlayWave(Wave(Tap(0f, 4f, 0f), Tap(4f, 0f, 0f), Ring(0f, opposite: true)), 1f).IsRunning);

        Assert.Equal(["0:T(3.5,4)", "0:T(7.5,0)", "0:R(-3.5,0)"], s.Log);
    }

    [Fact]
    public void A_spike_ball_flies_from_its_own_point_and_only_once_in_mirror()
    {
        using var s = new SpawnerScene();
        s.Choose(eChallenges.Mirror);
        s.Spawner._currentDuetSpikeBallSpeed = 4f;

        s.PlayWave(Wave(new SpawnInfo(new Vector3(-6f, 2f, 0f), new Vector2(1f, 0f), 0f)), 1f);

        Assert.Equal(["0:K(-6,2)"], s.Log);
        var ball = s.Scene.FindComponent<Enemy_BounceBall>()!;
        Assert.True(ball.IsActive);
    }

    [Fact]
    public void A_scripted_phase_stops_a_waiting_wave_before_its_next_entry()
    {
        using var s = new SpawnerScene();
        s.Spawner.isSpawningLeft = true;
        var routine = s.PlayWave(Wave(Tap(0f, 4f, 0f), Tap(4f, 0f, 0.6f), Tap(0f, -4f, 0.3f)), 1f);
        s.Frames(10);

        s.Spawner.StopSurvivePhaseTutorial();
        s.Frames(60);

        Assert.Equal(["0:T(-3.5,4)"], s.Log);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void The_same_wave_can_play_twice_at_once_and_again_later()
    {
        using var s = new SpawnerScene();
        s.Spawner.isSpawningLeft = false;
        var wave = Wave(Tap(0f, 4f, 0f), Tap(4f, 0f, 0.5f));

        s.PlayWave(wave, 1f);
        s.Frames(15);
        s.Spawner.StartRoutine(wave.Spawn(s.Spawner, 1f));
        s.Frames(60);
        s.Spawner.StartRoutine(wave.Spawn(s.Spawner, 1f));

        Assert.Equal(["0:T(3.5,4)", "15:T(3.5,4)", "30:T(7.5,0)", "45:T(7.5,0)", "75:T(3.5,4)"], s.Log);
        Assert.Equal(2, wave.EntitiesToSpawn.Count);
    }
}
