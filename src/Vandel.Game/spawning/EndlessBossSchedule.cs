using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The endless mode's extra guests: a boss every 100 points and a spike ball every 250, with the
/// waves easing off for a while after each boss.
/// </summary>
internal sealed class EndlessBossSchedule
{
    private readonly EnemySpawner _spawner;

    private float _endlessBossMultiplier = 1f;
    private readonly float _endlessBossMultiplierAfterSpawn = 0.5f;
    private readonly float _endlessBossMultiplierTimeForDefault = 15f;
    private float _endlessBossSpawnGoal = 100f;
    private float _endlessBossSpawns;
    private readonly float _endlessBossSpawnInterval = 100f;
    private float _endlessSpikeBallSpawnGoal = 250f;
    private float _endlessSpikeBallSpawns;
    private readonly float _endlessSpikeBallSpawnInterval = 250f;
    private readonly int _bossWorm_endlessLenght = 5;
    private readonly float _endlessBounceSpeed = 1f;

    public EndlessBossSchedule(EnemySpawner spawner) => _spawner = spawner;

    /// <summary>Points for each endless boss killed.</summary>
    public int ScoreForWormBoss { get; } = 25;
    public int ScoreForMiddleBoss { get; } = 25;
    public int ScoreForOrbBoss { get; } = 25;

    /// <summary>The factor on the endless pause between waves and spawn speed: 0.5 right after a boss, back to 1 over 15 s.</summary>
    public float BossMultiplier => _endlessBossMultiplier;

    /// <summary>A run's set-up: the endless goals and counters start over.</summary>
    public void Reset()
    {
        _endlessBossMultiplier = 1f;
        _endlessBossSpawnGoal = _endlessBossSpawnInterval;
        _endlessBossSpawns = 0f;
        _endlessSpikeBallSpawnGoal = _endlessSpikeBallSpawnInterval;
        _endlessSpikeBallSpawns = 0f;
    }

    /// <summary>
    /// The goals of a run played up to <paramref name="score"/>: the next boss and spike ball come
    /// at the first ones past it. Returns how many more spike balls such a run would have met.
    /// </summary>
    public int SkipTo(int score)
    {
        float spikeBallsBefore = _endlessSpikeBallSpawns;
        _endlessBossSpawns = MathF.Floor(score / _endlessBossSpawnInterval);
        _endlessBossSpawnGoal = (_endlessBossSpawns + 1f) * _endlessBossSpawnInterval;
        _endlessSpikeBallSpawns = MathF.Floor(score / _endlessSpikeBallSpawnInterval);
        _endlessSpikeBallSpawnGoal = (_endlessSpikeBallSpawns + 1f) * _endlessSpikeBallSpawnInterval;
        return Math.Max(0, (int)(_endlessSpikeBallSpawns - spikeBallsBefore));
    }

    /// <summary>A spike ball as the schedule places one: from the middle, living until the run ends.</summary>
    public void SpawnSpikeBall() => _spawner.SpawnBounceBall(System.Numerics.Vector3.Zero, 10000f, _endlessBounceSpeed, false);

    /// <summary>
    /// The endless part of a score update, after the endless ramp: at most one boss and one spike
    /// ball per update, so a jump past two goals places the second at the next update.
    /// </summary>
    public void OnScore(int score)
    {
        if (ChallengeManager.instance?.IsInEndlessMode() != true) return;

        if (score >= _endlessBossSpawnGoal)
        {
            switch (_spawner.Random.Range(0, 3))
            {
                case 0: _spawner.SpawnBossWormEndless(_bossWorm_endlessLenght, false); break;
                case 1: _spawner.SpawnBossMiddleEndless(); break;
                default: _spawner.SpawnBossOrbEndless(); break;
            }
            // Deliberately not stopping an earlier ramp: two bosses close together both write the factor.
            _spawner.StartRoutine(HandleBossMultiplierChanges());
            _endlessBossSpawns++;
            _endlessBossSpawnGoal = (_endlessBossSpawns + 1f) * _endlessBossSpawnInterval;
        }

        if (score >= _endlessSpikeBallSpawnGoal)
        {
            _spawner.SpawnBounceBall(System.Numerics.Vector3.Zero, 10000f, _endlessBounceSpeed, false);
            _endlessSpikeBallSpawns++;
            _endlessSpikeBallSpawnGoal = (_endlessSpikeBallSpawns + 1f) * _endlessSpikeBallSpawnInterval;
        }
    }

    // Right after a boss the waves come at half pace, back to the plain pace over 15 s of game time.
    private async RoutineTask HandleBossMultiplierChanges()
    {
        _endlessBossMultiplier = _endlessBossMultiplierAfterSpawn;
        // The share of the ramp gone by.
        float gone = 0f;
        while (gone < 1f)
        {
            _endlessBossMultiplier = MathEx.Lerp(_endlessBossMultiplierAfterSpawn, 1f, gone);
            await Wait.NextFrame;
            gone += _spawner.Time.DeltaTime / _endlessBossMultiplierTimeForDefault;
        }
        _endlessBossMultiplier = 1f;
    }
}
