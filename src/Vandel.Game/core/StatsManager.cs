using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The run's score and the save's statistics: turns kills into points, counts kills per run and
/// deaths of the ball by cause, moves the run's counts into the lifetime counts when an attempt
/// ends, keeps the best endless score and steers the difficulty reduction. It never saves: the
/// record reaches the file at the hub's next save.
/// </summary>
public sealed class StatsManager : Behaviour
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public readonly Signal<int> OnScoreUpdated = new();
        public readonly Signal<int> OnBestScoreUpdated = new();
        public readonly Signal<int> OnLifetimeScoreUnlocked = new();
        public readonly Signal<int> OnDeathAmountUpdated = new();
        public readonly Signal<int> OnRingsAmountUpdated = new();
        public readonly Signal<int> OnSwipesAmountUpdated = new();
    }

    private static Shared S => GameWorld.Current.StatsManager;

    /// <summary>The save's statistics record, shared with the save; the hub hands it over at start-up.</summary>
    public StatsData statsData = new();

    public int PointsForSingleClick = 1;
    public int PointsForMultiClickPerClick = 1;
    public int PointsForPushbackMultiClickPerClick = 2;
    public int PointsForRing = 2;
    public int SwipesForPoint = 2;
    public int PointsForSwapClickPerClick = 2;
    public int curSwipeKilled;

    // What of each run counter the lifetime counters already hold. The counters keep growing over
    // several attempts at one challenge, so each attempt's end may only add what came since.
    private int _movedSingleClickKills;
    private int _movedMultiClickKills;
    private int _movedPushbackMultiClickKills;
    private int _movedRingKills;
    private int _movedSwipeKills;
    private int _movedBounceBallKills;
    private int _movedWavesSurvived;
    private int _movedPoints;

    /// <summary>The run's points changed (or were reset); the argument is the new total.</summary>
    public static event Action<int>? OnScoreUpdated { add => S.OnScoreUpdated.Add(value); remove => S.OnScoreUpdated.Remove(value); }
    public static event Action<int>? OnBestScoreUpdated { add => S.OnBestScoreUpdated.Add(value); remove => S.OnBestScoreUpdated.Remove(value); }
    public static event Action<int>? OnLifetimeScoreUnlocked { add => S.OnLifetimeScoreUnlocked.Add(value); remove => S.OnLifetimeScoreUnlocked.Remove(value); }
    public static event Action<int>? OnDeathAmountUpdated { add => S.OnDeathAmountUpdated.Add(value); remove => S.OnDeathAmountUpdated.Remove(value); }
    public static event Action<int>? OnRingsAmountUpdated { add => S.OnRingsAmountUpdated.Add(value); remove => S.OnRingsAmountUpdated.Remove(value); }
    public static event Action<int>? OnSwipesAmountUpdated { add => S.OnSwipesAmountUpdated.Add(value); remove => S.OnSwipesAmountUpdated.Remove(value); }

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.GameManager.OnGameStarted, OnGameStarted);
        Listen(w.GameManager.OnGamePreEnded, OnGamePreEnded);
        Listen(w.GameManager.OnGameEndedSeemless, OnGameEndedSeemless);
        Listen(w.GameManager.OnSeemlessSucess, OnSeemlessSucess);
        Listen(w.GameManager.OnSeemlessFailure, OnSeemlessFailure);
        Listen(w.ChallengeCustomObjectives.OnPlayerDeath_Objective, OnPlayerDeath_Objective);
        Listen(w.Enemy.OnEnemyDead, OnEnemyDead);
        Listen(w.Enemy.OnPlayerDeath_Enemy, OnPlayerDeath_Enemy);
        Listen(w.Boss_Worm.OnBossWormDead, OnBossWormDead);
        Listen(w.Boss_Middle.OnBossMiddleDead, OnBossMiddleDead);
        Listen(w.Boss_Orb.OnBossOrbDead, OnBossOrbDead);
    }

    // ---------------------------------------------------------------- score

    public void ResetScore()
    {
        ClearRunCounters();
        S.OnScoreUpdated.Raise(0);
    }

    /// <summary>Halves the points after a death in the continuous mode (truncating); raises nothing.</summary>
    public void ResetScoreContinuous()
    {
        statsData.game_amt_points = (int)(statsData.game_amt_points * ChallengeCustomObjectives.ContinuousResetMultiplier);
        // What remains was already counted in the lifetime points.
        _movedPoints = statsData.game_amt_points;
    }

    private void ClearRunCounters()
    {
        var s = statsData;
        s.game_amt_singleclick_kills = 0;
        s.game_amt_multiclick_kills = 0;
        s.game_amt_pushbackmulticlick_kills = 0;
        s.game_amt_ring_kills = 0;
        s.game_amt_swipe_kills = 0;
        s.game_amt_bounceball_kills = 0;
        s.game_amt_waves_survived = 0;
        s.game_amt_points = 0;
        curSwipeKilled = 0;
        _movedSingleClickKills = 0;
        _movedMultiClickKills = 0;
        _movedPushbackMultiClickKills = 0;
        _movedRingKills = 0;
        _movedSwipeKills = 0;
        _movedBounceBallKills = 0;
        _movedWavesSurvived = 0;
        _movedPoints = 0;
    }

    private void AddPoints(int points)
    {
        statsData.game_amt_points += points;
        S.OnScoreUpdated.Raise(statsData.game_amt_points);
    }

    // ---------------------------------------------------------------- run events

    internal void OnGameStarted(float delay) => ClearRunCounters();

    internal void OnGamePreEnded() => EndAttempt();

    internal void OnGameEndedSeemless(bool success) => EndAttempt();

    internal void OnSeemlessSucess() =>
        statsData.difficulty_reduction_value = MathF.Max(0f, statsData.difficulty_reduction_value - 5f);

    internal void OnSeemlessFailure() =>
        statsData.difficulty_reduction_value = MathF.Min(10f, statsData.difficulty_reduction_value + 1f);

    private void EndAttempt()
    {
        var s = statsData;
        Move(s.game_amt_singleclick_kills, ref _movedSingleClickKills, ref s.lifetime_amt_singleclick_kills);
        Move(s.game_amt_multiclick_kills, ref _movedMultiClickKills, ref s.lifetime_amt_multiclick_kills);
        Move(s.game_amt_pushbackmulticlick_kills, ref _movedPushbackMultiClickKills, ref s.lifetime_amt_pushbackmulticlick_kills);
        Move(s.game_amt_ring_kills, ref _movedRingKills, ref s.lifetime_amt_ring_kills);
        Move(s.game_amt_swipe_kills, ref _movedSwipeKills, ref s.lifetime_amt_swipe_kills);
        Move(s.game_amt_bounceball_kills, ref _movedBounceBallKills, ref s.lifetime_amt_bounceball_kills);
        Move(s.game_amt_waves_survived, ref _movedWavesSurvived, ref s.lifetime_amt_waves_survived);
        Move(s.game_amt_points, ref _movedPoints, ref s.lifetime_amt_points);

        var challenges = ChallengeManager.instance;
        if (challenges is not null && challenges.IsInEndlessMode() && s.game_amt_points > s.best_amt_points)
        {
            s.best_amt_points = s.game_amt_points;
            S.OnBestScoreUpdated.Raise(s.best_amt_points);
        }

        S.OnLifetimeScoreUnlocked.Raise(s.lifetime_amt_points);
        S.OnDeathAmountUpdated.Raise(s.lifetime_amt_deaths_total);
        S.OnRingsAmountUpdated.Raise(s.lifetime_amt_ring_kills);
        S.OnSwipesAmountUpdated.Raise(s.lifetime_amt_swipe_kills);
    }

    private static void Move(int runValue, ref int moved, ref int lifetime)
    {
        lifetime += runValue - moved;
        moved = runValue;
    }

    // ---------------------------------------------------------------- kills

    /// <summary>A kill of any kind: one more on its kind's counter, and its points when it scores.</summary>
    public void OnEnemyDead(EnemyDeath death)
    {
        var s = statsData;
        switch (death.Kind)
        {
            case EEnemyType.SingleClick:
                s.game_amt_singleclick_kills++;
                Score(death, PointsForSingleClick);
                break;
            case EEnemyType.MultiClick:
                s.game_amt_multiclick_kills++;
                Score(death, death.Taps * PointsForMultiClickPerClick);
                break;
            case EEnemyType.PushbackMultiClick:
                s.game_amt_pushbackmulticlick_kills++;
                Score(death, death.Taps * PointsForPushbackMultiClickPerClick);
                break;
            case EEnemyType.Swap:
                // Never cleared with the run counters: it counts from the first run on.
                s.game_amt_swapclick_kills++;
                Score(death, death.Taps * PointsForSwapClickPerClick);
                break;
            case EEnemyType.Ring:
                s.game_amt_ring_kills++;
                Score(death, PointsForRing);
                break;
            case EEnemyType.Swipe:
                // A point for every few swipe kills.
                s.game_amt_swipe_kills++;
                if (!death.GiveScore) return;
                curSwipeKilled++;
                if (curSwipeKilled < SwipesForPoint) return;
                curSwipeKilled = 0;
                AddPoints(1);
                break;
            case EEnemyType.SpikeBall:
                // Bounce balls count as kills but never score.
                s.game_amt_bounceball_kills++;
                break;
        }
    }

    private void Score(EnemyDeath death, int points)
    {
        if (death.GiveScore) AddPoints(points);
    }

    // The kinds' own deaths, as their events tell them.
    public void OnSingleClickEnemyDead(SingleClickDeathStruct death) => OnEnemyDead(EnemyEvents.SingleClickDeath(death));
    public void OnMultiClickEnemyDead(MultiClickDeathStruct death) => OnEnemyDead(EnemyEvents.MultiClickDeath(death));
    public void OnPushbackMultiClickEnemyDead(MultiClickDeathStruct death) => OnEnemyDead(EnemyEvents.PushbackDeath(death));
    public void OnRingEnemyDead(bool giveScore) => OnEnemyDead(EnemyEvents.RingDeath(giveScore));
    public void OnSwipeEnemyDead(SwipeDeathStruct death) => OnEnemyDead(EnemyEvents.SwipeDeath(death));
    public void OnSwapClickEnemyDead(SwapClickDeathStruct death) => OnEnemyDead(EnemyEvents.SwapDeath(death));
    public void OnBounceBallEnemyDead(System.Numerics.Vector2 position) => OnEnemyDead(EnemyEvents.BounceBallDeath(position));

    // ---------------------------------------------------------------- endless bosses

    public void OnBossWormDead(int length) => AddEndlessBossPoints(EnemySpawner.instance?.EndlessScoreForWormBoss);
    public void OnBossMiddleDead() => AddEndlessBossPoints(EnemySpawner.instance?.EndlessScoreForMiddleBoss);
    public void OnBossOrbDead() => AddEndlessBossPoints(EnemySpawner.instance?.EndlessScoreForOrbmBoss);

    private void AddEndlessBossPoints(int? points)
    {
        // Bosses of the boss challenges give nothing; only those the endless mode sends do.
        if (points is null) return;
        if (ChallengeManager.instance?.IsInEndlessMode() != true) return;
        if (GameManager.instance?.GetIsGameStarted() != true) return;
        AddPoints(points.Value);
    }

    // ---------------------------------------------------------------- deaths of the ball

    /// <summary>An enemy killed the ball: one more death in all and one more of its kind's.</summary>
    public void OnPlayerDeath_Enemy(EEnemyType kind) => CountDeath(ref DeathsBy(kind));

    private ref int DeathsBy(EEnemyType kind)
    {
        var s = statsData;
        switch (kind)
        {
            case EEnemyType.SingleClick: return ref s.lifetime_amt_deaths_singleclick;
            case EEnemyType.MultiClick: return ref s.lifetime_amt_deaths_multiclick;
            case EEnemyType.PushbackMultiClick: return ref s.lifetime_amt_deaths_pushbackmulticlick;
            case EEnemyType.Swap: return ref s.lifetime_amt_deaths_swapclick;
            case EEnemyType.Ring: return ref s.lifetime_amt_deaths_ring;
            case EEnemyType.Swipe: return ref s.lifetime_amt_deaths_swipe;
            case EEnemyType.SpikeBall: return ref s.lifetime_amt_deaths_bounceball;
            default: throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not an enemy kind.");
        }
    }

    // The kinds' own kills of the ball, as their events tell them.
    public void OnPlayerDeath_SingleClick() => OnPlayerDeath_Enemy(EEnemyType.SingleClick);
    public void OnPlayerDeath_MultiClick() => OnPlayerDeath_Enemy(EEnemyType.MultiClick);
    public void OnPlayerDeath_PushbackMultiClick() => OnPlayerDeath_Enemy(EEnemyType.PushbackMultiClick);
    public void OnPlayerDeath_RingEnemy() => OnPlayerDeath_Enemy(EEnemyType.Ring);
    public void OnPlayerDeath_SwipeEnemy() => OnPlayerDeath_Enemy(EEnemyType.Swipe);
    public void OnPlayerDeath_BounceBall() => OnPlayerDeath_Enemy(EEnemyType.SpikeBall);
    public void OnPlayerDeath_SwapClick() => OnPlayerDeath_Enemy(EEnemyType.Swap);
    public void OnPlayerDeath_Objective() => CountDeath(ref statsData.lifetime_amt_deaths_objectives);

    private void CountDeath(ref int byCause)
    {
        statsData.lifetime_amt_deaths_total++;
        byCause++;
    }
}
