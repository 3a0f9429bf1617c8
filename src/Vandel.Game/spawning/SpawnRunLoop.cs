using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The spawner's run loop: a set of waves played in random order, each wave once, the side
/// flipped after each one and a pause between them; a used-up set is followed by the next. Its
/// routines belong to the spawner, so they stop with the spawner's.
/// </summary>
internal sealed class SpawnRunLoop
{
    private readonly EnemySpawner _spawner;
    private readonly WaveSetChooser _sets;
    private readonly SpawnPace _pace;

    // The current set; the loop removes each wave it plays. Refilled in place for each new set.
    private readonly List<SpawnWave> _currentWaves = new(160);

    // Sets the loop has finished in this run (used up, or stopped by a script).
    private int _amtTimesWavesGenerated;

    private Routine _spawnWavesCoroutine;

    /// <summary>The running <see cref="SpawnWaves"/> routine, if any.</summary>
    public Routine SpawnWavesCoroutine => _spawnWavesCoroutine;

    // The wave the loop is waiting on. Stopped with the loop: a wave left running would go on
    // placing its entries beside whatever set comes next.
    private Routine _currentWaveCoroutine;

    public SpawnRunLoop(EnemySpawner spawner, WaveSetChooser sets, SpawnPace pace)
    {
        _spawner = spawner;
        _sets = sets;
        _pace = pace;
    }

    /// <summary>The waves of the current set not played yet.</summary>
    public IReadOnlyList<SpawnWave> CurrentWaves => _currentWaves;

    /// <summary>Sets finished in this run.</summary>
    public int SetsPlayed => _amtTimesWavesGenerated;

    /// <summary>Off in scenes that want the spawner only for its set-ups and completions: no set is chosen and no wave plays.</summary>
    public bool PlaysWaveSets { get; set; } = true;

    /// <summary>A run starts: no set played yet.</summary>
    public void ResetSetsPlayed() => _amtTimesWavesGenerated = 0;

    /// <summary>
    /// Starts the next set of the current challenge; <paramref name="i"/> is the number of sets
    /// already played in the run. The set choice may instead mark the challenge scripted, place a
    /// boss, or leave the set empty; a loop running before is stopped, with its wave.
    /// </summary>
    public void StartNextSetOfWaves(int i)
    {
        _spawner.SetScriptedPhase(false);
        if (!PlaysWaveSets) return;
        var challenge = EnemySpawner.CurrentChallenge;
        // A value outside the catalogue and the endless challenge has no sets.
        if (ChallengeRules.For(challenge) is null) return;

        ChooseSetOfWaves(challenge, i);
        Stop();
        _spawnWavesCoroutine = _spawner.StartRoutine(SpawnWaves());
    }

    /// <summary>Fills the current set for <paramref name="challenge"/>; <paramref name="i"/> sets were played before.</summary>
    public void ChooseSetOfWaves(eChallenges challenge, int i) => _sets.Choose(challenge, i, _currentWaves);

    /// <summary>Stops the loop and the wave it waits on.</summary>
    public void Stop()
    {
        _spawner.StopRoutine(_spawnWavesCoroutine);
        _spawner.StopRoutine(_currentWaveCoroutine);
    }

    /// <summary>
    /// The waves of the current set in random order, the side flipped after each and a pause
    /// between them; a used-up set starts the next one from the loop's last step.
    /// </summary>
    private async RoutineTask SpawnWaves()
    {
        var s = _spawner;
        var set = _currentWaves;
        // No set (the intro, the finale, a set left empty) or a script: nothing to play, and no
        // next set either. An empty set must not count as played, or a choice that leaves it
        // empty would restart the loop without end within the frame.
        if (s.GetIsScriptedPhase() || set.Count == 0) return;

        while (set.Count > 0 && !s.GetIsScriptedPhase())
        {
            int picked = s.Random.Range(0, set.Count);
            var wave = set[picked];
            if (wave is null)
            {
                set.RemoveAt(picked);
                continue;
            }
            _currentWaveCoroutine = s.StartRoutine(wave.Spawn(s, _pace.CalculateSpawnSpeedMultiplier()));
            await Wait.For(_currentWaveCoroutine);
            if (picked < set.Count) set.RemoveAt(picked);
            s.isSpawningLeft = !s.isSpawningLeft;
            await Wait.Seconds(_pace.CalculateTimeBetweenWaves());
        }
        _amtTimesWavesGenerated++;
        if (!s.GetIsScriptedPhase()) StartNextSetOfWaves(_amtTimesWavesGenerated);
    }
}
