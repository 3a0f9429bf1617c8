using System.Collections;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The run loop: a set of waves played in random order, each wave once, the side flipped after
/// each one and a pause between them; a used-up set is followed by the next. Also the difficulty
/// that shapes the pace and the ramps that move it during a run.
/// </summary>
public sealed partial class EnemySpawner
{
    // The current set; the loop removes each wave it plays. Refilled in place for each new set.
    private readonly List<SpawnWave> _currentWaves = new(160);

    // Sets the loop has finished in this run (used up, or stopped by a script).
    private int _amtTimesWavesGenerated;

    private Routine SpawnWavesCoroutine;

    // The wave the loop is waiting on. Stopped with the loop: a wave left running would go on
    // placing its entries beside whatever set comes next.
    private Routine _currentWaveCoroutine;

    private SpawnWavesLoop _spawnWavesLoop = null!;

    // Wave playbacks that have ended, ready for the next wave.
    private readonly Stack<WavePlayback> _wavePlaybacks = new();

    internal Stack<WavePlayback> WavePlaybacks => _wavePlaybacks;

    /// <summary>The waves of the current set not played yet.</summary>
    internal IReadOnlyList<SpawnWave> CurrentWaves => _currentWaves;

    /// <summary>Sets finished in this run.</summary>
    internal int SetsPlayed => _amtTimesWavesGenerated;

    /// <summary>
    /// Off in scenes that want the spawner only for its set-ups and completions (the run-flow
    /// checks, which steer every random draw themselves): no set is chosen and no wave plays.
    /// </summary>
    internal bool PlaysWaveSets { get; set; } = true;

    /// <summary>
    /// Starts the next set of the current challenge; <paramref name="i"/> is the number of sets
    /// already played in the run. The set choice may instead mark the challenge scripted, place a
    /// boss, or leave the set empty; a loop running before is stopped, with its wave.
    /// </summary>
    private void StartNextSetOfWaves(int i)
    {
        _scriptedPhase = false;
        if (!PlaysWaveSets) return;
        var challenge = CurrentChallenge;
        if (challenge is < eChallenges.Intro or > eChallenges.Endless or eChallenges.Count) return;

        ChooseSetOfWaves(challenge, i);
        StopSpawnWaves();
        SpawnWavesCoroutine = StartRoutine(SpawnWaves());
    }

    private IEnumerator<Wait> SpawnWaves() => _spawnWavesLoop.Restart();

    private void StopSpawnWaves()
    {
        StopRoutine(SpawnWavesCoroutine);
        StopRoutine(_currentWaveCoroutine);
    }

    // ---------------------------------------------------------------- difficulty

    // 0 to 10: slower entries and longer pauses for a player who keeps failing.
    private static float DifficultyReduction => GameManager.instance?.GetStatsData().difficulty_reduction_value ?? 0f;

    /// <summary>The multiplier a wave starting now gets: its entry waits are divided by it.</summary>
    internal float CalculateSpawnSpeedMultiplier() => _spawnSpeedMultiplier * (1f - 0.025f * DifficultyReduction);

    /// <summary>The pause after a wave that has just ended.</summary>
    internal float CalculateTimeBetweenWaves()
    {
        float d = DifficultyReduction;
        return _currentTimeBetweenWaves > 0f ? _currentTimeBetweenWaves * (1f + 0.025f * d) : 0.05f * d;
    }

    /// <summary>Swipes, Hoops and Duet speed up as the survive clock runs down.</summary>
    private void UpdateTimedRamps(int timeLeft)
    {
        // A survive time of 0 would make the share of time spent meaningless.
        if (_surviveObjectiveMaxTime <= 0f) return;
        float p = (_surviveObjectiveMaxTime - timeLeft) / _surviveObjectiveMaxTime;

        switch (CurrentChallenge)
        {
            case eChallenges.Swipes:
                // Starts half-way and reaches the end once half of the time is spent.
                float t = p + (1f - _timeForMaxDifficulty_Swipes);
                _currentTimeBetweenWaves = MathEx.Lerp(_timeBetweenWaves_Swipes_Min, _timeBetweenWaves_Swipes_Max, t);
                _spawnSpeedMultiplier = MathEx.Lerp(_spawnSpeedMultiplier_Swipes_Min, _spawnSpeedMultiplier_Swipes_Max, t);
                break;
            case eChallenges.Hoops:
                _currentTimeBetweenWaves = MathEx.Lerp(_timeBetweenWaves_Hoops_Min, _timeBetweenWaves_Hoops_Max, p);
                _spawnSpeedMultiplier = MathEx.Lerp(_spawnSpeedMultiplier_Hoops_Min, _spawnSpeedMultiplier_Hoops_Max, p);
                break;
            case eChallenges.Duet:
                _currentTimeBetweenWaves = MathEx.Lerp(_timeBetweenWaves_Duet_Min, _timeBetweenWaves_Duet_Max, p);
                // Deliberately falling: Duet's entries slow down while its spike balls speed up.
                _spawnSpeedMultiplier = MathEx.Lerp(_spawnSpeedMultiplier_Duet_Min, _spawnSpeedMultiplier_Duet_Max, p);
                _currentDuetSpikeBallSpeed = MathEx.Lerp(_duetSpikeBallSpeed_Min, _duetSpikeBallSpeed_Max, p);
                break;
        }
    }

    /// <summary>The endless modes speed up with the score, up to 2500 points; a fresh endless boss halves both for a while.</summary>
    private void UpdateEndlessRamp(int score)
    {
        var challenges = ChallengeManager.instance;
        if (challenges is null) return;
        if (challenges.IsInEndlessMode())
        {
            float s = score / _endlessScoreForMaxDifficulty;
            _currentTimeBetweenWaves = MathEx.Lerp(_timeBetweenWaves_EndlessStart, _timeBetweenWaves_EndlessMin, s) * _endlessBossMultiplier;
            _spawnSpeedMultiplier = MathEx.Lerp(_spawnSpeedMultiplier_EndlessStart, _spawnSpeedMultiplier_EndlessMax, s) * _endlessBossMultiplier;
        }
        else if (challenges.IsInRelaxationMode())
        {
            float s = score / _relaxationScoreForMaxDifficulty;
            _currentTimeBetweenWaves = MathEx.Lerp(_timeBetweenWaves_RelaxationStart, _timeBetweenWaves_RelaxationMin, s);
            _spawnSpeedMultiplier = MathEx.Lerp(_spawnSpeedMultiplier_RelaxationStart, _spawnSpeedMultiplier_RelaxationMax, s);
        }
    }

    // ---------------------------------------------------------------- the loop

    /// <summary>
    /// The SpawnWaves routine, written out by hand so that one object serves every set of a game
    /// instead of a new iterator per set. It can be restarted from inside its own last step (the
    /// used-up set starts the next one): that step touches none of its state after the restart.
    /// </summary>
    private sealed class SpawnWavesLoop : IEnumerator<Wait>
    {
        private const int Begin = 0, NextWave = 1, AfterWave = 2, Done = 3;

        private readonly EnemySpawner _spawner;
        private int _state = Done;
        private int _picked;
        private Wait _current;

        public SpawnWavesLoop(EnemySpawner spawner) => _spawner = spawner;

        public IEnumerator<Wait> Restart()
        {
            _state = Begin;
            return this;
        }

        public Wait Current => _current;

        object IEnumerator.Current => _current;

        public bool MoveNext()
        {
            var s = _spawner;
            var set = s._currentWaves;
            switch (_state)
            {
                case Begin:
                    // No set (the intro, the finale, a set left empty) or a script: nothing to play,
                    // and no next set either. An empty set must not count as played, or a choice
                    // that leaves it empty would restart the loop without end within the frame.
                    if (s._scriptedPhase || set.Count == 0)
                    {
                        _state = Done;
                        return false;
                    }
                    goto case NextWave;

                case NextWave:
                    while (set.Count > 0 && !s._scriptedPhase)
                    {
                        _picked = s.Random.Range(0, set.Count);
                        var wave = set[_picked];
                        if (wave is null)
                        {
                            set.RemoveAt(_picked);
                            continue;
                        }
                        s._currentWaveCoroutine = s.StartRoutine(wave.Spawn(s, s.CalculateSpawnSpeedMultiplier()));
                        _current = Wait.For(s._currentWaveCoroutine);
                        _state = AfterWave;
                        return true;
                    }
                    _state = Done;
                    s._amtTimesWavesGenerated++;
                    // Restarts this very object: nothing below may touch its state.
                    if (!s._scriptedPhase) s.StartNextSetOfWaves(s._amtTimesWavesGenerated);
                    return false;

                case AfterWave:
                    if (_picked < set.Count) set.RemoveAt(_picked);
                    s.isSpawningLeft = !s.isSpawningLeft;
                    _current = Wait.Seconds(s.CalculateTimeBetweenWaves());
                    _state = NextWave;
                    return true;

                default:
                    return false;
            }
        }

        public void Reset() => _state = Begin;

        // The engine disposes a routine when it ends; this one lives on for the next set.
        public void Dispose() { }
    }
}
