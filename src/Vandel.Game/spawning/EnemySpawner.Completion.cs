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
    public static event Action? OnStageObjectiveBossStarted { add => S.OnStageObjectiveBossStarted.Add(value); remove => S.OnStageObjectiveBossStarted.Remove(value); }
#pragma warning restore CS0067, CS0414
    public static event Action? OnStage1Completed { add => CompletionEvent(eChallenges.Stage1).Add(value); remove => CompletionEvent(eChallenges.Stage1).Remove(value); }
    public static event Action? OnStage2Completed { add => CompletionEvent(eChallenges.Stage2).Add(value); remove => CompletionEvent(eChallenges.Stage2).Remove(value); }
    public static event Action? OnStage3Completed { add => CompletionEvent(eChallenges.Stage3).Add(value); remove => CompletionEvent(eChallenges.Stage3).Remove(value); }
    public static event Action? OnStage4Completed { add => CompletionEvent(eChallenges.Stage4).Add(value); remove => CompletionEvent(eChallenges.Stage4).Remove(value); }
    public static event Action? OnStage5Completed { add => CompletionEvent(eChallenges.Stage5).Add(value); remove => CompletionEvent(eChallenges.Stage5).Remove(value); }
    public static event Action? OnStage6Completed { add => CompletionEvent(eChallenges.Stage6).Add(value); remove => CompletionEvent(eChallenges.Stage6).Remove(value); }
    /// <summary>Only a completed objective in the Finale would raise it, and the Finale has none: it ends through its own manager.</summary>
    public static event Action? OnFinaleCompleted { add => CompletionEvent(eChallenges.Finale).Add(value); remove => CompletionEvent(eChallenges.Finale).Remove(value); }
    public static event Action? OnBoss1Completed { add => CompletionEvent(eChallenges.Boss1).Add(value); remove => CompletionEvent(eChallenges.Boss1).Remove(value); }
    public static event Action? OnBoss2Completed { add => CompletionEvent(eChallenges.Boss2).Add(value); remove => CompletionEvent(eChallenges.Boss2).Remove(value); }
    public static event Action? OnBoss3Completed { add => CompletionEvent(eChallenges.Boss3).Add(value); remove => CompletionEvent(eChallenges.Boss3).Remove(value); }
    public static event Action? OnSpeedrun1Completed { add => CompletionEvent(eChallenges.Speedrun1).Add(value); remove => CompletionEvent(eChallenges.Speedrun1).Remove(value); }
    public static event Action? OnSpeedrun2Completed { add => CompletionEvent(eChallenges.Speedrun2).Add(value); remove => CompletionEvent(eChallenges.Speedrun2).Remove(value); }
    public static event Action? OnSpeedrun3Completed { add => CompletionEvent(eChallenges.Speedrun3).Add(value); remove => CompletionEvent(eChallenges.Speedrun3).Remove(value); }
    public static event Action? OnRingsCompleted { add => CompletionEvent(eChallenges.Rings).Add(value); remove => CompletionEvent(eChallenges.Rings).Remove(value); }
    public static event Action? OnSwipesCompleted { add => CompletionEvent(eChallenges.Swipes).Add(value); remove => CompletionEvent(eChallenges.Swipes).Remove(value); }
    public static event Action? OnInverseCompleted { add => CompletionEvent(eChallenges.Inverse).Add(value); remove => CompletionEvent(eChallenges.Inverse).Remove(value); }
    public static event Action? OnSuperHotCompleted { add => CompletionEvent(eChallenges.SuperHot).Add(value); remove => CompletionEvent(eChallenges.SuperHot).Remove(value); }
    public static event Action? OnMinefieldCompleted { add => CompletionEvent(eChallenges.Minefield).Add(value); remove => CompletionEvent(eChallenges.Minefield).Remove(value); }
    public static event Action? OnThreatShiftCompleted { add => CompletionEvent(eChallenges.ThreatShift).Add(value); remove => CompletionEvent(eChallenges.ThreatShift).Remove(value); }
    public static event Action? OnMirrorCompleted { add => CompletionEvent(eChallenges.Mirror).Add(value); remove => CompletionEvent(eChallenges.Mirror).Remove(value); }
    public static event Action? OnPredatorCompleted { add => CompletionEvent(eChallenges.Predator).Add(value); remove => CompletionEvent(eChallenges.Predator).Remove(value); }
    public static event Action? OnRainbowCompleted { add => CompletionEvent(eChallenges.Rainbow).Add(value); remove => CompletionEvent(eChallenges.Rainbow).Remove(value); }
    public static event Action? OnGlitchCompleted { add => CompletionEvent(eChallenges.Glitch).Add(value); remove => CompletionEvent(eChallenges.Glitch).Remove(value); }
    public static event Action? OnFogCompleted { add => CompletionEvent(eChallenges.Fog).Add(value); remove => CompletionEvent(eChallenges.Fog).Remove(value); }
    public static event Action? OnBlackoutCompleted { add => CompletionEvent(eChallenges.Blackout).Add(value); remove => CompletionEvent(eChallenges.Blackout).Remove(value); }
    public static event Action? OnHoopsCompleted { add => CompletionEvent(eChallenges.Hoops).Add(value); remove => CompletionEvent(eChallenges.Hoops).Remove(value); }
    public static event Action? OnFlickersCompleted { add => CompletionEvent(eChallenges.Flickers).Add(value); remove => CompletionEvent(eChallenges.Flickers).Remove(value); }
    public static event Action? OnLeakingCompleted { add => CompletionEvent(eChallenges.Leaking).Add(value); remove => CompletionEvent(eChallenges.Leaking).Remove(value); }
    public static event Action? OnDuetCompleted { add => CompletionEvent(eChallenges.Duet).Add(value); remove => CompletionEvent(eChallenges.Duet).Remove(value); }

    /// <summary>The completion event of a challenge of the catalogue, as its front door above raises it.</summary>
    internal static Signal CompletionEvent(eChallenges challenge) => S.Completed[(int)ChallengeCatalogue.Get(challenge).Challenge];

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

    /// <summary>The worm parts' enemy requests and every boss's death, in that order.</summary>
    private void ListenToBosses(GameWorld w)
    {
        Listen(w.Boss_WormPart.OnRequestSpawnOneClick, OnRequestSpawnOneClick);
        Listen(w.Boss_Worm.OnBossWormDead, OnBossWormDead);
        Listen(w.Boss_Middle.OnBossMiddleDead, OnBossMiddleDead);
        Listen(w.Boss_Orb.OnBossOrbDead, OnBossOrbDead);
    }

    /// <summary>A survive or scoring objective was met: the current challenge is won.</summary>
    internal void OnCustomObjectiveCompleted()
    {
        // Bosses and speed runs end with their boss; the intro and tutorial through their own managers.
        var challenge = CurrentChallenge;
        if (ChallengeCatalogue.IsCatalogued(challenge) && ChallengeCatalogue.Get(challenge).CompletedBy == CompletionSource.Objective)
            CompletionEvent(challenge).Raise();
    }

    internal void OnBossMiddleDead()
    {
        switch (CurrentChallenge)
        {
            case eChallenges.Boss1: CompletionEvent(eChallenges.Boss1).Raise(); break;
            case eChallenges.Speedrun1: CompletionEvent(eChallenges.Speedrun1).Raise(); break;
        }
    }

    internal void OnBossOrbDead()
    {
        switch (CurrentChallenge)
        {
            case eChallenges.Boss3: CompletionEvent(eChallenges.Boss3).Raise(); break;
            case eChallenges.Speedrun3: CompletionEvent(eChallenges.Speedrun3).Raise(); break;
        }
    }

    /// <summary>A worm died; its start length does not matter here.</summary>
    internal void OnBossWormDead(int hp)
    {
        _Boss1Killed++;
        switch (CurrentChallenge)
        {
            case eChallenges.Speedrun2:
                CompletionEvent(eChallenges.Speedrun2).Raise();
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
                    CompletionEvent(eChallenges.Boss2).Raise();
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

}
