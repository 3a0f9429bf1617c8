using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The spawner. For now only what others read of it (the single instance, the pools it owns),
/// the run events its completions need, and the boss placements as seams; the run loop and the
/// wave sets come later. Completions and the endless bosses are in EnemySpawner.Completion.cs.
/// </summary>
public sealed partial class EnemySpawner : Behaviour
{
    public static EnemySpawner? instance { get; private set; }

    // The pool templates, handed to the pools when the spawner is created.
    public Template? Prefab_SingleClickEnemy;
    public Template? Prefab_RingEnemy;
    public Template? Prefab_MultiClickEnemy;
    public Template? Prefab_PushbackMultiClickEnemy;
    public Template? Prefab_SwipeEnemy;
    public Template? Prefab_BounceBallEnemy;
    public Template? Prefab_SmallSpikeBallEnemy;
    public Template? Prefab_SwapEnemy;
    public Template? Prefab_Feedback_swipe;
    public Template? Prefab_Feedback_tap;
    public Template? Prefab_Feedback_swipeEnemy_Death;
    public Template? Prefab_Feedback_tapEnemy_Death;

    /// <summary>The pools of enemies and effects, added to the spawner's own object at creation.</summary>
    public EnemyPooling _enemyPooling = null!;

    // The boss templates the completions and the endless mode place: worm, endless worm, middle, orb.
    public Template? Prefab_Boss1;
    public Template? Prefab_Boss1_Endless;
    public Template? Prefab_Boss2_Endless;
    public Template? Prefab_Boss3_Endless;

    private Action<float>? _onGameStarted;
    private Action? _onGamePreEnded;
    private Action<bool>? _onGameEndedSeemless;
    private Action? _onGameRestartSeemless;
    private Action<int>? _onScoreUpdated;
    private Action? _onCustomObjectiveCompleted;

    protected internal override void OnCreate()
    {
        if (instance is not null && instance != this)
        {
            GameObject.Destroy();
            return;
        }
        instance = this;

        _enemyPooling = GameObject.AddComponent<EnemyPooling>();
        _enemyPooling.Prefab_SingleClickEnemy = Prefab_SingleClickEnemy;
        _enemyPooling.Prefab_RingEnemy = Prefab_RingEnemy;
        _enemyPooling.Prefab_MultiClickEnemy = Prefab_MultiClickEnemy;
        _enemyPooling.Prefab_PushbackMultiClickEnemy = Prefab_PushbackMultiClickEnemy;
        _enemyPooling.Prefab_SwipeEnemy = Prefab_SwipeEnemy;
        _enemyPooling.Prefab_BounceBallEnemy = Prefab_BounceBallEnemy;
        _enemyPooling.Prefab_SmallSpikeBallEnemy = Prefab_SmallSpikeBallEnemy;
        _enemyPooling.Prefab_SwapEnemy = Prefab_SwapEnemy;
        _enemyPooling.Prefab_SwipeFeedback = Prefab_Feedback_swipe;
        _enemyPooling.Prefab_TapFeedback = Prefab_Feedback_tap;
        _enemyPooling.Prefab_Feedback_SwipeEnemy_Death = Prefab_Feedback_swipeEnemy_Death;
        _enemyPooling.Prefab_Feedback_TapEnemy_Death = Prefab_Feedback_tapEnemy_Death;
    }

    protected internal override void OnEnable()
    {
        _onGameStarted ??= OnGameStarted;
        _onGamePreEnded ??= OnGamePreEnded;
        _onGameEndedSeemless ??= OnGameEndedSeemless;
        _onGameRestartSeemless ??= OnGameRestartSeemless;
        _onScoreUpdated ??= OnScoreUpdated;
        _onCustomObjectiveCompleted ??= OnCustomObjectiveCompleted;
        // The boss deaths (Boss_Worm.OnBossWormDead, Boss_Middle.OnBossMiddleDead,
        // Boss_Orb.OnBossOrbDead) join here, before the objectives, once the bosses exist.
        GameManager.OnGameStarted += _onGameStarted;
        GameManager.OnGamePreEnded += _onGamePreEnded;
        GameManager.OnGameEndedSeemless += _onGameEndedSeemless;
        GameManager.OnGameRestartSeemless += _onGameRestartSeemless;
        StatsManager.OnScoreUpdated += _onScoreUpdated;
        ChallengeCustomObjectives.OnSurviveObjectiveCompleted += _onCustomObjectiveCompleted;
        ChallengeCustomObjectives.OnScoringObjectiveCompleted += _onCustomObjectiveCompleted;
    }

    protected internal override void OnDisable()
    {
        GameManager.OnGameStarted -= _onGameStarted;
        GameManager.OnGamePreEnded -= _onGamePreEnded;
        GameManager.OnGameEndedSeemless -= _onGameEndedSeemless;
        GameManager.OnGameRestartSeemless -= _onGameRestartSeemless;
        StatsManager.OnScoreUpdated -= _onScoreUpdated;
        ChallengeCustomObjectives.OnSurviveObjectiveCompleted -= _onCustomObjectiveCompleted;
        ChallengeCustomObjectives.OnScoringObjectiveCompleted -= _onCustomObjectiveCompleted;
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ---------------------------------------------------------------- run events
    // Only what the completions need; the challenge set-up and the wave loop come with the run loop.

    private void OnGameStarted(float delay)
    {
        ResetEndlessCounters();
        var challenge = CurrentChallenge;
        if (challenge is eChallenges.Boss1 or eChallenges.Boss2 or eChallenges.Boss3) ResetBossKills();
    }

    // A run or an attempt ends: every routine of the spawner stops, the boss-multiplier ramps with them.
    private void OnGamePreEnded() => StopAllRoutines();

    private void OnGameEndedSeemless(bool success) => StopAllRoutines();

    private void OnGameRestartSeemless() => OnGameStarted(0.5f);

    private void OnScoreUpdated(int score)
    {
        if (CurrentChallenge != eChallenges.Endless) return;
        // The endless ramp of the pace comes first, with the run loop.
        UpdateEndlessBosses(score);
    }

    // ---------------------------------------------------------------- placements
    // The bosses are seams: they come with their own behaviours, which these will find and start.

    private void SpawnBossWorm(int lenght, bool inverted) => PlaceBoss(Prefab_Boss1);

    private void SpawnBossWormEndless(int lenght, bool inverted) => PlaceBoss(Prefab_Boss1_Endless);

    private void SpawnBossMiddleEndless() => PlaceBoss(Prefab_Boss2_Endless);

    private void SpawnBossOrbEndless() => PlaceBoss(Prefab_Boss3_Endless);

    private void PlaceBoss(Template? template)
    {
        if (template is not null) Scene.Instantiate(template);
    }

    private void SpawnBounceBall(System.Numerics.Vector3 startPosition, float enemyLifetime, float speed, bool giveScore)
    {
        if (_enemyPooling.Prefab_BounceBallEnemy is null) return;
        var go = _enemyPooling.GetPooledEnemy_BounceBall();
        go.Transform.Position = startPosition;
        if (go.GetComponent<Enemy_BounceBall>() is not { } ball) return;
        ball.StartEnemy(startPosition, enemyLifetime, giveScore);
        ball.SetSpeed(speed);
    }
}
