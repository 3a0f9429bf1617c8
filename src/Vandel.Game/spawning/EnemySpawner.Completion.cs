using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Where a challenge is declared won: the objectives' completions and the bosses' deaths become
/// one completion event per challenge. Also the Boss2 worm sequence, and the endless mode's
/// bosses every 100 points and spike balls every 250, with the waves easing off after each boss.
/// </summary>
public sealed partial class EnemySpawner
{
    // ---------------------------------------------------------------- completion events

#pragma warning disable CS0067, CS0414 // offered to the score display; nothing raises it
    public static event Action? OnStageObjectiveBossStarted;
#pragma warning restore CS0067, CS0414
    public static event Action? OnStage1Completed;
    public static event Action? OnStage2Completed;
    public static event Action? OnStage3Completed;
    public static event Action? OnStage4Completed;
    public static event Action? OnStage5Completed;
    public static event Action? OnStage6Completed;
    /// <summary>Only a completed objective in the Finale would raise it, and the Finale has none: it ends through its own manager.</summary>
    public static event Action? OnFinaleCompleted;
    public static event Action? OnBoss1Completed;
    public static event Action? OnBoss2Completed;
    public static event Action? OnBoss3Completed;
    public static event Action? OnSpeedrun1Completed;
    public static event Action? OnSpeedrun2Completed;
    public static event Action? OnSpeedrun3Completed;
    public static event Action? OnRingsCompleted;
    public static event Action? OnSwipesCompleted;
    public static event Action? OnInverseCompleted;
    public static event Action? OnSuperHotCompleted;
    public static event Action? OnMinefieldCompleted;
    public static event Action? OnThreatShiftCompleted;
    public static event Action? OnMirrorCompleted;
    public static event Action? OnPredatorCompleted;
    public static event Action? OnRainbowCompleted;
    public static event Action? OnGlitchCompleted;
    public static event Action? OnFogCompleted;
    public static event Action? OnBlackoutCompleted;
    public static event Action? OnHoopsCompleted;
    public static event Action? OnFlickersCompleted;
    public static event Action? OnLeakingCompleted;
    public static event Action? OnDuetCompleted;

    // ---------------------------------------------------------------- tuning and counters

    // Counts worm deaths since the last boss set-up, whatever its name says.
    private int _Boss1Killed;
    private int bossWorm_secondLenght = 7;

    private float _endlessBossMultiplier = 1f;
    private float _endlessBossMultiplierAfterSpawn = 0.5f;
    private float _endlessBossMultiplierTimeForDefault = 15f;
    private float _endlessBossSpawnGoal = 100f;
    private float _endlessBossSpawns;
    private float _endlessBossSpawnInterval = 100f;
    private float _endlessSpikeBallSpawnGoal = 250f;
    private float _endlessSpikeBallSpawns;
    private float _endlessSpikeBallSpawnInterval = 250f;
    private int _bossWorm_endlessLenght = 5;
    private float _endlessBounceSpeed = 1f;
    private int _endlessScoreForWormBoss = 25;
    private int _endlessScoreForMiddleBoss = 25;
    private int _endlessScoreForOrbBoss = 25;

    /// <summary>Points for a worm boss killed in the endless mode.</summary>
    public int EndlessScoreForWormBoss => _endlessScoreForWormBoss;
    /// <summary>Points for a middle boss killed in the endless mode.</summary>
    public int EndlessScoreForMiddleBoss => _endlessScoreForMiddleBoss;
    /// <summary>Points for an orb boss killed in the endless mode.</summary>
    public int EndlessScoreForOrbmBoss => _endlessScoreForOrbBoss;

    /// <summary>The factor on the endless pause between waves and spawn speed: 0.5 right after a boss, back to 1 over 15 s.</summary>
    internal float EndlessBossMultiplier => _endlessBossMultiplier;

    private static eChallenges CurrentChallenge =>
        GameManager.instance?.GetChallengeManager()?.GetCurrentChallenge() ?? eChallenges.Count;

    // ---------------------------------------------------------------- set-up

    /// <summary>A run's set-up: the endless goals and counters start over.</summary>
    private void ResetEndlessCounters()
    {
        _endlessBossMultiplier = 1f;
        _endlessBossSpawnGoal = _endlessBossSpawnInterval;
        _endlessBossSpawns = 0f;
        _endlessSpikeBallSpawnGoal = _endlessSpikeBallSpawnInterval;
        _endlessSpikeBallSpawns = 0f;
    }

    /// <summary>The boss challenges' set-up: no worm killed yet.</summary>
    private void ResetBossKills() => _Boss1Killed = 0;

    // ---------------------------------------------------------------- objectives and boss deaths

    /// <summary>A survive or scoring objective was met: the current challenge is won.</summary>
    internal void OnCustomObjectiveCompleted()
    {
        var completed = CurrentChallenge switch
        {
            eChallenges.Stage1 => OnStage1Completed,
            eChallenges.Stage2 => OnStage2Completed,
            eChallenges.Stage3 => OnStage3Completed,
            eChallenges.Stage4 => OnStage4Completed,
            eChallenges.Stage5 => OnStage5Completed,
            eChallenges.Stage6 => OnStage6Completed,
            eChallenges.Swipes => OnSwipesCompleted,
            eChallenges.Flickers => OnFlickersCompleted,
            eChallenges.Leaking => OnLeakingCompleted,
            eChallenges.Hoops => OnHoopsCompleted,
            eChallenges.Rings => OnRingsCompleted,
            eChallenges.Predator => OnPredatorCompleted,
            eChallenges.SuperHot => OnSuperHotCompleted,
            eChallenges.Duet => OnDuetCompleted,
            eChallenges.Inverse => OnInverseCompleted,
            eChallenges.ThreatShift => OnThreatShiftCompleted,
            eChallenges.Minefield => OnMinefieldCompleted,
            eChallenges.Fog => OnFogCompleted,
            eChallenges.Blackout => OnBlackoutCompleted,
            eChallenges.Glitch => OnGlitchCompleted,
            eChallenges.Mirror => OnMirrorCompleted,
            eChallenges.Finale => OnFinaleCompleted,
            eChallenges.Rainbow => OnRainbowCompleted,
            // Bosses and speed runs end with their boss; the rest end through their own managers.
            _ => null,
        };
        completed?.Invoke();
    }

    internal void OnBossMiddleDead()
    {
        switch (CurrentChallenge)
        {
            case eChallenges.Boss1: OnBoss1Completed?.Invoke(); break;
            case eChallenges.Speedrun1: OnSpeedrun1Completed?.Invoke(); break;
        }
    }

    internal void OnBossOrbDead()
    {
        switch (CurrentChallenge)
        {
            case eChallenges.Boss3: OnBoss3Completed?.Invoke(); break;
            case eChallenges.Speedrun3: OnSpeedrun3Completed?.Invoke(); break;
        }
    }

    /// <summary>A worm died; its start length does not matter here.</summary>
    internal void OnBossWormDead(int hp)
    {
        _Boss1Killed++;
        switch (CurrentChallenge)
        {
            case eChallenges.Speedrun2:
                OnSpeedrun2Completed?.Invoke();
                break;
            case eChallenges.Boss2:
                // The first worm splits into two; the challenge is won when both of those are dead too.
                if (_Boss1Killed == 1)
                {
                    SpawnBossWorm(bossWorm_secondLenght, false);
                    SpawnBossWorm(bossWorm_secondLenght, true);
                }
                else if (_Boss1Killed == 3)
                {
                    OnBoss2Completed?.Invoke();
                }
                break;
        }
    }

    // ---------------------------------------------------------------- endless bosses and spike balls

    /// <summary>
    /// The endless part of a score update, after the endless ramp: at most one boss and one spike
    /// ball per update, so a jump past two goals places the second at the next update.
    /// </summary>
    private void UpdateEndlessBosses(int score)
    {
        if (ChallengeManager.instance?.IsInEndlessMode() != true) return;

        if (score >= _endlessBossSpawnGoal)
        {
            switch (Random.Range(0, 3))
            {
                case 0: SpawnBossWormEndless(_bossWorm_endlessLenght, false); break;
                case 1: SpawnBossMiddleEndless(); break;
                default: SpawnBossOrbEndless(); break;
            }
            // Deliberately not stopping an earlier ramp: two bosses close together both write the factor.
            StartRoutine(HandleBossMultiplierChanges());
            _endlessBossSpawns++;
            _endlessBossSpawnGoal = (_endlessBossSpawns + 1f) * _endlessBossSpawnInterval;
        }

        if (score >= _endlessSpikeBallSpawnGoal)
        {
            SpawnBounceBall(System.Numerics.Vector3.Zero, 10000f, _endlessBounceSpeed, false);
            _endlessSpikeBallSpawns++;
            _endlessSpikeBallSpawnGoal = (_endlessSpikeBallSpawns + 1f) * _endlessSpikeBallSpawnInterval;
        }
    }

    // Right after a boss the waves come at half pace, back to the plain pace over 15 s of game time.
    private IEnumerator<Wait> HandleBossMultiplierChanges()
    {
        _endlessBossMultiplier = _endlessBossMultiplierAfterSpawn;
        float t = 0f;
        while (t < 1f)
        {
            _endlessBossMultiplier = MathEx.Lerp(_endlessBossMultiplierAfterSpawn, 1f, t);
            yield return Wait.NextFrame;
            t += Time.DeltaTime / _endlessBossMultiplierTimeForDefault;
        }
        _endlessBossMultiplier = 1f;
    }

    /// <summary>Clears the completion events between independent scenes (tests).</summary>
    internal static void ResetCompletionEvents()
    {
        OnStageObjectiveBossStarted = null;
        OnStage1Completed = null;
        OnStage2Completed = null;
        OnStage3Completed = null;
        OnStage4Completed = null;
        OnStage5Completed = null;
        OnStage6Completed = null;
        OnFinaleCompleted = null;
        OnBoss1Completed = null;
        OnBoss2Completed = null;
        OnBoss3Completed = null;
        OnSpeedrun1Completed = null;
        OnSpeedrun2Completed = null;
        OnSpeedrun3Completed = null;
        OnRingsCompleted = null;
        OnSwipesCompleted = null;
        OnInverseCompleted = null;
        OnSuperHotCompleted = null;
        OnMinefieldCompleted = null;
        OnThreatShiftCompleted = null;
        OnMirrorCompleted = null;
        OnPredatorCompleted = null;
        OnRainbowCompleted = null;
        OnGlitchCompleted = null;
        OnFogCompleted = null;
        OnBlackoutCompleted = null;
        OnHoopsCompleted = null;
        OnFlickersCompleted = null;
        OnLeakingCompleted = null;
        OnDuetCompleted = null;
    }
}
