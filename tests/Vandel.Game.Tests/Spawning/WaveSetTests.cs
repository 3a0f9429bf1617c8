/*
 * Checks which waves ChooseSetOfWaves leaves in the spawner's CurrentWaves for a challenge and a
 * number of sets already played. The result also depends on state outside the two arguments,
 * namely the challenge selected in the manager, the tutorial step and the run's elapsed time, so
 * each test arranges these before it asks for the set. A later choice changes what CurrentWaves
 * holds, so tests that compare two sets copy the first with ToList. Key turns a wave's entries
 * into text, which lets a set be matched by content against the tables in EnemySpawnerWaves. The
 * class belongs to the AllocationCounting collection because one test measures allocated bytes.
 */
using Vandel.Game;

namespace Vandel.Game.Tests.Spawning;

/// <summary>Which waves each challenge's sets hold.</summary>
[Collection(AllocationCounting.Name)]
public sealed class WaveSetTests
{
    /// <summary>
    /// Columns are the challenge, the sets already played and the expected number of waves. The
    /// test steps no frames, so only the count of sets moves the choice on: Hoops goes from 1 wave
    /// to 3 and then 13, Duet from 4 to 16.
    /// </summary>
    public static TheoryData<eChallenges, int, int> Sizes => new()
    {
        { eChallenges.Stage1, 0, 36 },
        { eChallenges.Stage2, 0, 90 },
        { eChallenges.Stage3, 0, 54 },
        { eChallenges.Stage4, 0, 151 },
        { eChallenges.Stage5, 0, 115 },
        { eChallenges.Stage6, 0, 61 },
        { eChallenges.Swipes, 0, 22 },
        { eChallenges.Hoops, 0, 1 },
        { eChallenges.Hoops, 1, 3 },   // within the first 9 s
        { eChallenges.Hoops, 2, 13 },
        { eChallenges.Speedrun1, 0, 7 },
        { eChallenges.Speedrun2, 0, 14 },
        { eChallenges.Speedrun3, 0, 8 },
        { eChallenges.Rings, 0, 18 },
        { eChallenges.Predator, 0, 24 },
        { eChallenges.SuperHot, 0, 61 },
        { eChallenges.Duet, 0, 4 },    // within the first 9 s
        { eChallenges.Duet, 1, 16 },
        { eChallenges.Inverse, 0, 61 },
        { eChallenges.ThreatShift, 0, 38 },
        { eChallenges.Minefield, 0, 54 },
        { eChallenges.Fog, 0, 33 },
        { eChallenges.Blackout, 0, 54 },
        { eChallenges.Glitch, 0, 54 },
        { eChallenges.Mirror, 0, 55 },
        { eChallenges.Rainbow, 0, 54 },
        { eChallenges.Endless, 0, 118 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Each_challenge_plays_a_set_of_its_own_size_without_gaps(eChallenges challenge, int setsPlayed, int expected)
    {
        using var s = new SpawnerScene();
        s.Choose(challenge);

        s.Spawner.ChooseSetOfWaves(challenge, setsPlayed);

        Assert.Equal(expected, s.Spawner.CurrentWaves.Count);
        // A gap would be a null entry, which the count above would not reveal; a wave with no
        // entries is ruled out next.
        Assert.DoesNotContain(null, s.Spawner.CurrentWaves);
        Assert.All(s.Spawner.CurrentWaves, w => Assert.NotEmpty(w.EntitiesToSpawn));
        Assert.False(s.Spawner.GetIsScriptedPhase());
    }

    // The speed runs' sets are data in their rows; their named step builds the same sets.
    [Theory]
    [InlineData(eChallenges.Speedrun1, 0)]
    [InlineData(eChallenges.Speedrun2, 0)]
    [InlineData(eChallenges.Speedrun3, 3)]
    public void The_speed_runs_named_step_builds_the_set_their_rows_list(eChallenges challenge, int setsPlayed)
    {
        using var s = new SpawnerScene();
        s.Choose(challenge);
        var byStep = new List<SpawnWave>();
        // The named step writes into the list it is handed, so its result stays apart from the
        // CurrentWaves filled below.
        EnemySpawner.StartNextSetOfWaves_Speedrun(new WaveSetChooser(s.Spawner), ChallengeCatalogue.Get(challenge).Rules, setsPlayed, byStep);

        s.Spawner.ChooseSetOfWaves(challenge, setsPlayed);

        // Two empty sets would compare equal, so the comparison below needs this check first.
        Assert.NotEmpty(byStep);
        // Arrays are compared entry by entry, so the two sets must match in content and order but
        // need not share wave objects.
        Assert.Equal(s.Spawner.CurrentWaves.Select(w => w.EntitiesToSpawn.ToArray()), byStep.Select(w => w.EntitiesToSpawn.ToArray()));
    }

    /// <summary>
    /// The waves are built once: a new set holds the same waves in the same order, whole, however
    /// much of the last set was played, and filling it makes no garbage.
    /// </summary>
    [Theory]
    [InlineData(eChallenges.Stage1, 36)]
    [InlineData(eChallenges.Stage4, 151)]
    [InlineData(eChallenges.Mirror, 55)]
    [InlineData(eChallenges.Endless, 118)]
    public void Every_set_is_refilled_whole_from_the_waves_built_once(eChallenges challenge, int size)
    {
        using var s = new SpawnerScene();
        s.Choose(challenge);
        // This first choice also takes the cost of building the waves, which keeps it out of the
        // bytes measured later.
        s.Spawner.ChooseSetOfWaves(challenge, 0);
        var first = s.Spawner.CurrentWaves.ToList();
        // The entries are copied before a wave is played, so a wave that used up its own list
        // while playing would show as a difference at the end.
        var entries = first.Select(w => w.EntitiesToSpawn.ToList()).ToList();
        var played = s.PlayWave(first[0], 1f);
        // 20 s is 1200 frames; the assertion after it makes sure the wave has run to its end
        // before the refill.
        s.Seconds(20);
        Assert.False(played.IsRunning, "The wave never ended.");

        // Only the choice may stand between the two readings. The assertions wait until after the
        // second, since they allocate on this same thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Spawner.ChooseSetOfWaves(challenge, 1);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(size, s.Spawner.CurrentWaves.Count);
        Assert.Equal(first, s.Spawner.CurrentWaves);
        Assert.Equal(entries, s.Spawner.CurrentWaves.Select(w => w.EntitiesToSpawn.ToList()));
        Assert.Equal(0, made);
    }

    [Fact]
    public void The_relaxed_mode_plays_the_endless_set_without_its_hard_and_ring_waves()
    {
        using var s = new SpawnerScene();
        s.Play.Challenges.SetRelaxationChallenge();

        // Both calls pass Endless, so the difference between the two sets comes from the mode
        // selected in the challenge manager.
        s.Spawner.ChooseSetOfWaves(eChallenges.Endless, 0);
        var relaxed = s.Spawner.CurrentWaves.ToList();
        s.Play.Challenges.SetEndlessChallenge();
        s.Spawner.ChooseSetOfWaves(eChallenges.Endless, 0);

        Assert.Equal(83, relaxed.Count);
        // The relaxed set is the opening of the endless one: its 83 waves equal the first 83 of
        // 118, in the same order.
        Assert.Equal(relaxed.Select(Key), s.Spawner.CurrentWaves.Take(83).Select(Key));
        // The endless set ends with the first four ring waves.
        Assert.Equal(Enumerable.Range(0, 4).Select(k => Key(EnemySpawnerWaves.GetRingWaveType((EwaveTypes_OnlyRing)k)!)),
            s.Spawner.CurrentWaves.TakeLast(4).Select(Key));
    }

    [Fact]
    public void Mirror_holds_eight_mirrored_ring_waves()
    {
        using var s = new SpawnerScene();
        s.Spawner.ChooseSetOfWaves(eChallenges.Mirror, 0);
        var keys = s.Spawner.CurrentWaves.Select(Key).ToList();

        // Waves repeat within the set, so occurrences are counted: 3 and 5 make the eight.
        Assert.Equal(3, keys.Count(k => k == Key(EnemySpawnerWaves.GetMirrorWaveType(EwaveTypes_Mirror.MirrorRings1))));
        Assert.Equal(5, keys.Count(k => k == Key(EnemySpawnerWaves.GetMirrorWaveType(EwaveTypes_Mirror.MirrorRings2))));
    }

    [Fact]
    public void Fog_leaves_out_the_swap_and_late_swipe_waves()
    {
        using var s = new SpawnerScene();
        s.Spawner.ChooseSetOfWaves(eChallenges.Fog, 0);
        var keys = s.Spawner.CurrentWaves.Select(Key).ToHashSet();

        // The second argument of Range is a count, not an end: Range(22, 10) gives 22 to 31. The
        // list names 21 waves in all.
        int[] left = [.. Enumerable.Range(3, 3), 14, .. Enumerable.Range(22, 10), .. Enumerable.Range(43, 3), .. Enumerable.Range(50, 4)];
        foreach (int m in left)
            Assert.DoesNotContain(Key(EnemySpawnerWaves.GetMediumWaveType((EWaveTypes_Medium)m)!), keys);
    }

    /// <summary>
    /// Columns are the tutorial step, the waves expected and the scripted flag after the choice.
    /// The two survive steps are the rows that do fill a set, with 6 and 10 waves; the step is
    /// default where the challenge is not the tutorial.
    /// </summary>
    public static TheoryData<eChallenges, eSpawnSteps_Tutorial, int, bool> Scripted => new()
    {
        { eChallenges.Tutorial, eSpawnSteps_Tutorial.survive1, 6, false },
        { eChallenges.Tutorial, eSpawnSteps_Tutorial.survive2, 10, false },
        { eChallenges.Tutorial, eSpawnSteps_Tutorial.ring, 0, true },
        { eChallenges.Tutorial, eSpawnSteps_Tutorial.transitionToGame, 0, true },
        { eChallenges.Flickers, default, 0, true },
        { eChallenges.Leaking, default, 0, true },
        { eChallenges.Boss1, default, 0, true },
        { eChallenges.Boss2, default, 0, true },
        { eChallenges.Boss3, default, 0, true },
        // The intro and the finale play no set, and the choice clears the flag their set-up raised.
        { eChallenges.Intro, default, 0, false },
        { eChallenges.Finale, default, 0, false },
    };

    [Theory]
    [MemberData(nameof(Scripted))]
    public void Scripts_and_bosses_play_no_set(eChallenges challenge, eSpawnSteps_Tutorial step, int waves, bool scripted)
    {
        using var s = new SpawnerScene();
        // The step is static state rather than an argument, so it has to be set before the choice.
        TutorialManager.currentStep_Tutorial = step;

        s.Spawner.ChooseSetOfWaves(challenge, 0);

        Assert.Equal(waves, s.Spawner.CurrentWaves.Count);
        Assert.Equal(scripted, s.Spawner.GetIsScriptedPhase());
    }

    [Fact]
    public void A_scripted_tutorial_step_leaves_the_set_in_play_as_it_is()
    {
        using var s = new SpawnerScene();
        TutorialManager.currentStep_Tutorial = eSpawnSteps_Tutorial.survive2;
        s.Spawner.ChooseSetOfWaves(eChallenges.Tutorial, 0);
        var set = s.Spawner.CurrentWaves.ToList();

        // On a new spawner this step gives 0 waves; here the ten from survive2 must remain, which
        // shows that it leaves the list alone instead of clearing it.
        TutorialManager.currentStep_Tutorial = eSpawnSteps_Tutorial.transitionToGame;
        s.Spawner.ChooseSetOfWaves(eChallenges.Tutorial, 1);

        Assert.Equal(set, s.Spawner.CurrentWaves);
    }

    /// <summary>
    /// The seconds fall either side of the limit: 9.5 reads as 9 whole seconds and still gives the
    /// small set, 10.5 reads as 10 and gives the full one.
    /// </summary>
    public static TheoryData<eChallenges, int, double, int> ByElapsedTime => new()
    {
        { eChallenges.Hoops, 1, 9.5, 3 },
        { eChallenges.Hoops, 1, 10.5, 13 },
        { eChallenges.Duet, 0, 9.5, 4 },
        { eChallenges.Duet, 0, 10.5, 16 },
    };

    [Theory]
    [MemberData(nameof(ByElapsedTime))]
    public void Hoops_and_Duet_start_easier_only_within_the_first_nine_seconds(eChallenges challenge, int setsPlayed, double seconds, int expected)
    {
        // Elapsed time comes from the run's objectives, so the scene is built with the run
        // objects, and the ball is made unable to die so that the run lasts.
        using var s = new SpawnerScene(objectives: true);
        s.Play.Player.DEBUG_INVINSIBLE = true;
        s.Play.StartRun(challenge);
        // The run's objectives started half a second ago.
        s.Seconds(seconds - 0.5);

        s.Spawner.ChooseSetOfWaves(challenge, setsPlayed);

        // Confirms the clock reads what the row intends, so a wrong count below points to the
        // choice and not to the timing.
        Assert.Equal((int)seconds, ChallengeCustomObjectives.GetElapsedTime());
        Assert.Equal(expected, s.Spawner.CurrentWaves.Count);
    }

    [Fact]
    public void Duets_first_set_is_the_easy_one_even_after_an_earlier_run_left_the_clock_running()
    {
        using var s = new SpawnerScene(objectives: true);
        s.Play.Player.DEBUG_INVINSIBLE = true;
        s.Play.StartRun(eChallenges.Duet);
        // Thirty seconds takes the first run well past the nine-second limit, so a clock carried
        // over would give the second run the full set.
        s.Seconds(30);
        s.Raise(typeof(PauseManager), nameof(PauseManager.OnReturnToMenu));
        s.Seconds(3);
        var easy = Enumerable.Range(0, 4).Select(k => Key(EnemySpawnerWaves.GetDuetWaveType((EwaveTypes_Duet)k))).ToHashSet();

        // No set is chosen by hand here; the waves checked are those in place once the run has
        // started.
        s.Play.StartRun(eChallenges.Duet);

        Assert.Equal(0, s.Spawner.SetsPlayed);
        // Assert.All passes on an empty collection, so the set must first be shown to hold waves.
        Assert.NotEmpty(s.Spawner.CurrentWaves);
        Assert.All(s.Spawner.CurrentWaves, w => Assert.Contains(Key(w), easy));
    }

    // A wave's content, to recognise which table wave a set holds.
    private static string Key(SpawnWave wave) => string.Join(" ", wave.EntitiesToSpawn);
}
