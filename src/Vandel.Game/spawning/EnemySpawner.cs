using System.Collections.Immutable;
using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The single spawner of the game scene. When a run starts it sets the challenge's pace up,
/// starts the challenge's extras or script, and after the start delay plays sets of waves: the
/// waves of a set in random order, each once, each on the other side from the one before, with a
/// pause between waves; a used-up set is followed by the next one. The pace follows the
/// challenge, the player's difficulty reduction and, in some challenges, the survive clock or the
/// endless score.
///
/// This class holds the run's set-up, its events and the operations others call; the work is done
/// by the helpers it owns, each one idea: the pace (<see cref="SpawnPace"/>), the run loop
/// (<see cref="SpawnRunLoop"/>), the choice of each set (<see cref="WaveSetChooser"/>), the placement
/// of every enemy and boss (<see cref="EnemyPlacement"/>), the challenge extras
/// (<see cref="ChallengeExtras"/>), the completions (<see cref="ChallengeCompletions"/>) and the
/// endless bosses (<see cref="EndlessBossSchedule"/>). Their routines all run on the spawner.
/// </summary>
public sealed class EnemySpawner : Behaviour
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public readonly Signal OnStageObjectiveBossStarted = new();
        // One completion event per challenge of the catalogue, by challenge; the intro's and the
        // tutorial's stay unused (their managers raise their own).
        public readonly ImmutableArray<Signal> Completed = [.. ChallengeCatalogue.All.Select(static _ => new Signal())];
        public EnemySpawner? instance;
    }

    private static Shared S => GameWorld.Current.EnemySpawner;

    public static EnemySpawner? instance { get => S.instance; private set => S.instance = value; }

    // ---------------------------------------------------------------- templates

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

    // The bosses, never pooled. Boss1 is the worm, Boss2 the middle boss, Boss3 the orb, whatever
    // the challenges of the same numbers hold.
    public Template? Prefab_Boss1;
    public Template? Prefab_Boss2;
    public Template? Prefab_Boss3;
    public Template? Prefab_Boss1_Hard;
    public Template? Prefab_Boss2_Hard;
    public Template? Prefab_Boss3_Hard;
    public Template? Prefab_Boss1_Endless;
    public Template? Prefab_Boss2_Endless;
    public Template? Prefab_Boss3_Endless;

    /// <summary>The leak effect the Leaking challenge puts where its swipes come from.</summary>
    public Template? Prefab_Leaks_FX;

    // ---------------------------------------------------------------- references

    /// <summary>The pools of enemies and effects, added to the spawner's own object at creation.</summary>
    public EnemyPooling _enemyPooling = null!;

    // The managers of the scripted challenges live on the spawner's object; they are looked up
    // when their script starts. The scene adds them just after the spawner, so the Flickers extra
    // is looked up again when it is first needed.
    internal EnemySpawner_Flickers? _flickerSpawner;
    internal EnemySpawner_Flickers? FlickerSpawner => _flickerSpawner ??= GetComponent<EnemySpawner_Flickers>();
    internal IntroManager? introManager;
    internal TutorialManager? tutorialManager;
    internal FinaleManager? finaleManager;

    // ---------------------------------------------------------------- run state

    /// <summary>
    /// The current wave's side: true sends the entries without the opposite flag to the left.
    /// Flipped after every wave and never reset, so the alternation carries over between runs.
    /// </summary>
    public bool isSpawningLeft = true;

    // A script rather than wave sets drives the challenge; a playing wave stops before its next entry.
    private bool _scriptedPhase;

    private static readonly Wait TutorialRestartWait = Wait.Seconds(6f);

    // ---------------------------------------------------------------- the helpers

    private SpawnPace _pace = null!;
    private SpawnRunLoop _runLoop = null!;
    private ChallengeExtras _extras = null!;
    private ChallengeCompletions _completions = null!;
    private EndlessBossSchedule _endless = null!;

    /// <summary>Where each enemy and boss is placed.</summary>
    internal EnemyPlacement Placement { get; private set; } = null!;

    // ---------------------------------------------------------------- events

    // Offered to the score display; nothing raises it.
    public static event Action? OnStageObjectiveBossStarted { add => S.OnStageObjectiveBossStarted.Add(value); remove => S.OnStageObjectiveBossStarted.Remove(value); }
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

    // ---------------------------------------------------------------- queries

    public bool GetIsScriptedPhase() => _scriptedPhase;

    internal void SetScriptedPhase(bool scripted) => _scriptedPhase = scripted;

    internal static eChallenges CurrentChallenge =>
        GameManager.instance?.GetChallengeManager()?.GetCurrentChallenge() ?? eChallenges.Count;

    /// <summary>The speed of the Duet spike balls, ramped with the survive clock.</summary>
    public float _currentDuetSpikeBallSpeed
    {
        get => _pace.DuetSpikeBallSpeed;
        set => _pace.DuetSpikeBallSpeed = value;
    }

    /// <summary>The base pause between waves, before the difficulty reduction.</summary>
    internal float CurrentTimeBetweenWaves => _pace.TimeBetweenWaves;

    /// <summary>The base spawn-speed multiplier, before the difficulty reduction.</summary>
    internal float SpawnSpeedMultiplier => _pace.SpawnSpeedMultiplier;

    /// <summary>The multiplier a wave starting now gets: its entry waits are divided by it.</summary>
    internal float CalculateSpawnSpeedMultiplier() => _pace.CalculateSpawnSpeedMultiplier();

    /// <summary>The pause after a wave that has just ended.</summary>
    internal float CalculateTimeBetweenWaves() => _pace.CalculateTimeBetweenWaves();

    /// <summary>The waves of the current set not played yet.</summary>
    internal IReadOnlyList<SpawnWave> CurrentWaves => _runLoop.CurrentWaves;

    /// <summary>Sets finished in this run.</summary>
    internal int SetsPlayed => _runLoop.SetsPlayed;

    /// <summary>
    /// Off in scenes that want the spawner only for its set-ups and completions (the run-flow
    /// checks, which steer every random draw themselves): no set is chosen and no wave plays.
    /// </summary>
    internal bool PlaysWaveSets
    {
        get => _runLoop.PlaysWaveSets;
        set => _runLoop.PlaysWaveSets = value;
    }

    /// <summary>The running routine of the run loop, which plays the current set, if any.</summary>
    public Routine SpawnWavesCoroutine => _runLoop.SpawnWavesCoroutine;

    /// <summary>
    /// Starts the next set of the current challenge; <paramref name="i"/> sets were played before in
    /// the run. A loop running before stops, with its wave.
    /// </summary>
    internal void StartNextSetOfWaves(int i) => _runLoop.StartNextSetOfWaves(i);

    /// <summary>Fills the current set for <paramref name="challenge"/>; <paramref name="i"/> sets were played before.</summary>
    internal void ChooseSetOfWaves(eChallenges challenge, int i) => _runLoop.ChooseSetOfWaves(challenge, i);

    /// <summary>The leak effects made in this run, emptied at its end.</summary>
    public List<Held<LeaksSpawnFX>> instantiatedLeakFX => _extras.instantiatedLeakFX;

    /// <summary>Extra rings of Predator, SuperHot and ThreatShift placed so far in this game.</summary>
    internal int AdditionnalRingsPlaced => _extras.AdditionnalRingsPlaced;

    /// <summary>Points for a worm boss killed in the endless mode.</summary>
    public int EndlessScoreForWormBoss => _endless.ScoreForWormBoss;
    /// <summary>Points for a middle boss killed in the endless mode.</summary>
    public int EndlessScoreForMiddleBoss => _endless.ScoreForMiddleBoss;
    /// <summary>Points for an orb boss killed in the endless mode.</summary>
    public int EndlessScoreForOrbmBoss => _endless.ScoreForOrbBoss;

    /// <summary>The factor on the endless pause between waves and spawn speed: 0.5 right after a boss, back to 1 over 15 s.</summary>
    internal float EndlessBossMultiplier => _endless.BossMultiplier;

    /// <summary>
    /// Carries the endless run on from <paramref name="score"/> points as if it had been played up
    /// to there: the points are the run's, the pace is the score's, and the next boss and spike ball
    /// come at the goals past it rather than all at once. Returns how many spike balls such a run
    /// would have met on the way (they live until the run ends), for the caller to place over time
    /// (<see cref="SpawnEndlessSpikeBall"/>) rather than all at once. For benches that measure the
    /// endless mode at its top pace, which the bot seldom survives to reach; play never calls it.
    /// </summary>
    public int ContinueEndlessFrom(int score)
    {
        if (!ChallengeCatalogue.Of(CurrentChallenge).IsEndless || GameManager.instance is not { } game) return 0;
        int spikeBalls = _endless.SkipTo(score);
        game.GetStatsData().game_amt_points = score;
        GameWorld.Current.StatsManager.OnScoreUpdated.Raise(score);
        return spikeBalls;
    }

    /// <summary>A spike ball as the endless mode places one at its goals.</summary>
    public void SpawnEndlessSpikeBall() => _endless.SpawnSpikeBall();

    // ---------------------------------------------------------------- life cycle

    protected override void OnCreate()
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

        _flickerSpawner = GetComponent<EnemySpawner_Flickers>();
        _pace = new SpawnPace();
        Placement = new EnemyPlacement(this);
        _runLoop = new SpawnRunLoop(this, new WaveSetChooser(this), _pace);
        _extras = new ChallengeExtras(this);
        _completions = new ChallengeCompletions(this);
        _endless = new EndlessBossSchedule(this);
    }

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.PlayerManager.OnCharacterDeathTutorial, OnCharacterDeathTutorial);
        Listen(w.GameManager.OnGameStarted, OnGameStarted);
        Listen(w.GameManager.OnGamePreEnded, OnGamePreEnded);
        Listen(w.GameManager.OnGameEndedSeemless, OnGameEndedSeemless);
        Listen(w.GameManager.OnGameRestartSeemless, OnGameRestartSeemless);
        Listen(w.StatsManager.OnScoreUpdated, OnScoreUpdated);
        // The worm parts' enemy requests and every boss's death, in that order.
        Listen(w.Boss_WormPart.OnRequestSpawnOneClick, OnRequestSpawnOneClick);
        Listen(w.Boss_Worm.OnBossWormDead, OnBossWormDead);
        Listen(w.Boss_Middle.OnBossMiddleDead, OnBossMiddleDead);
        Listen(w.Boss_Orb.OnBossOrbDead, OnBossOrbDead);
        Listen(w.ChallengeCustomObjectives.OnSurviveObjectiveCompleted, OnCustomObjectiveCompleted);
        Listen(w.ChallengeCustomObjectives.OnScoringObjectiveCompleted, OnCustomObjectiveCompleted);
        Listen(w.ChallengeCustomObjectives.OnSurviveObjectiveStarted, _pace.OnSurviveObjectiveStarted);
        Listen(w.ChallengeCustomObjectives.OnTimeLeftUpdate, OnTimeLeftUpdate);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ---------------------------------------------------------------- set-up

    /// <summary>
    /// A run or an attempt starts: the pace of the challenge, its extras or script, and after the
    /// start delay its first set of waves (2 s in the continuous mode, 0 otherwise, 0.5 s on a
    /// restart). The side alternation is kept.
    /// </summary>
    private void OnGameStarted(float delay)
    {
        _scriptedPhase = false;
        _endless.Reset();
        _runLoop.ResetSetsPlayed();

        var challenge = CurrentChallenge;
        _pace.SetUp(challenge);
        SetUpChallenge(challenge);
        // Also for a challenge without a row: its set choice then plays nothing.
        StartRoutine(StartWaveOnDelay(delay));
    }

    // What a challenge starts beside its pace: its row's set-up.
    private void SetUpChallenge(eChallenges challenge)
    {
        if (ChallengeRules.For(challenge) is { SetUp: { } setUp } rules) setUp(this, rules);
    }

    /// <summary>After the start delay, the first set of waves; never in the frame of the set-up.</summary>
    private async RoutineTask StartWaveOnDelay(float delay)
    {
        if (MathF.Abs(delay - 0.5f) < 1e-5f) await YieldHelper.PointFiveSeconds;
        else if (MathF.Abs(delay - 2f) < 1e-5f) await YieldHelper.TwoSeconds;
        else await Wait.Seconds(delay);
        StartNextSetOfWaves(0);
    }

    // ---------------------------------------------------------------- end of a run

    private void OnGamePreEnded() => StopEverything();

    // Success or failure, an attempt's end stops the same things.
    private void OnGameEndedSeemless(bool success) => StopEverything();

    private void OnGameRestartSeemless() => OnGameStarted(0.5f);

    /// <summary>
    /// Stops the extras and every routine of the spawner: the run loop, the wave being played, a
    /// tutorial restart, the boss-multiplier ramps. What is on screen stays; the enemies clear
    /// themselves.
    /// </summary>
    private void StopEverything()
    {
        _extras.StopExtras();
        StopAllRoutines();
    }

    // ---------------------------------------------------------------- score, clock, completions

    private void OnScoreUpdated(int score)
    {
        if (!ChallengeCatalogue.Of(CurrentChallenge).IsEndless) return;
        _pace.UpdateEndlessRamp(score, _endless.BossMultiplier);
        _endless.OnScore(score);
    }

    private void OnTimeLeftUpdate(int timeLeft) => _pace.UpdateTimedRamps(CurrentChallenge, timeLeft);

    /// <summary>A survive or scoring objective was met: the current challenge is won.</summary>
    internal void OnCustomObjectiveCompleted() => _completions.OnCustomObjectiveCompleted();

    internal void OnBossMiddleDead() => _completions.OnBossMiddleDead();

    internal void OnBossOrbDead() => _completions.OnBossOrbDead();

    /// <summary>A worm died; its start length does not matter here.</summary>
    internal void OnBossWormDead(int hp) => _completions.OnBossWormDead();

    // ---------------------------------------------------------------- the tutorial's hooks

    /// <summary>A survive step of the tutorial begins: its waves play.</summary>
    public void StartSurvivePhaseTutorial()
    {
        _scriptedPhase = false;
        StartNextSetOfWaves(0);
    }

    /// <summary>A survive step ends: the waves stop, a playing wave before its next entry.</summary>
    public void StopSurvivePhaseTutorial()
    {
        _scriptedPhase = true;
        _runLoop.Stop();
    }

    private void OnCharacterDeathTutorial() => StartRoutine(StopAndRestartTutorial());

    // A death in a survive step: the step's waves start over from the beginning 6 s later.
    private async RoutineTask StopAndRestartTutorial()
    {
        StopSurvivePhaseTutorial();
        await TutorialRestartWait;
        StartSurvivePhaseTutorial();
    }

    // ---------------------------------------------------------------- placing enemies and bosses

    /// <summary>The position with x narrowed for the display's current aspect ratio.</summary>
    public static Vector3 ModifyPositionBasedOnScreenRatio(Vector3 position)
    {
        if (instance is not { } spawner) return position;
        var (width, height) = EnemyPlacement.DisplaySize(spawner.Scene);
        return EnemyPlacement.ModifyPositionBasedOnScreenRatio(position, width, height);
    }

    /// <summary>The same for a display of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    internal static Vector3 ModifyPositionBasedOnScreenRatio(Vector3 position, int width, int height) =>
        EnemyPlacement.ModifyPositionBasedOnScreenRatio(position, width, height);

    /// <summary>A ring on a side target, closing in <paramref name="duration"/> seconds; never narrowed.</summary>
    public void SpawnRing(bool isOppositeSide, float duration, bool giveScore) => Placement.SpawnRing(isOppositeSide, duration, giveScore);

    /// <summary>A ring on the side the ball is not on (true) or on the ball's own side (false).</summary>
    public void SpawnRingOppositePlayer(bool isOppositeSideToPlayer, float duration, bool giveScore) =>
        Placement.SpawnRingOppositePlayer(isOppositeSideToPlayer, duration, giveScore);

    public void SpawnOneClickEnemy(bool isOppositeSide, float duration, Vector3 pos, bool giveScore) =>
        Placement.SpawnOneClickEnemy(isOppositeSide, duration, pos, giveScore);

    /// <summary>A one-tap enemy from a given point (narrowed); its object, or null without the template.</summary>
    public GameObject? SpawnOneClickEnemyAtPosition(float duration, Vector3 pos, bool giveScore) =>
        Placement.SpawnOneClickEnemyAtPosition(duration, pos, giveScore);

    /// <summary>The worm's pieces ask for one-tap enemies where they break off.</summary>
    public void OnRequestSpawnOneClick(float lifetime, Vector3 pos, bool giveScore) =>
        Placement.SpawnOneClickEnemyAtPosition(lifetime, pos, giveScore);

    /// <summary>A one-tap enemy that first flies in from <paramref name="prependPos"/> to its start.</summary>
    public GameObject? SpawnOneClickEnemyWithPrependSpawnAnim(float duration, Vector3 pos, float prependDuration, Vector3 prependPos, bool giveScore) =>
        Placement.SpawnOneClickEnemyWithPrependSpawnAnim(duration, pos, prependDuration, prependPos, giveScore);

    /// <summary>A still one-tap target (the tutorial's) whose visuals wander on a small circle.</summary>
    public GameObject? SpawnOneClickEnemyNoMovement(Vector3 pos, float radiusValue, Vector2 maximumsValue, float speedValue, Curve? animCurveValue) =>
        Placement.SpawnOneClickEnemyNoMovement(pos, radiusValue, maximumsValue, speedValue, animCurveValue);

    public void SpawnMultiClickEnemy(bool isOppositeSide, float duration, Vector3 pos, int amtHits) =>
        Placement.SpawnMultiClickEnemy(isOppositeSide, duration, pos, amtHits);

    public void SpawnPushbackMultiClickEnemy(bool isOppositeSide, float duration, Vector3 pos, int amtHits) =>
        Placement.SpawnPushbackMultiClickEnemy(isOppositeSide, duration, pos, amtHits);

    public void SpawnSwapEnemy(bool isOppositeSide, float duration, Vector3 pos, int life, bool giveScore) =>
        Placement.SpawnSwapEnemy(isOppositeSide, duration, pos, life, giveScore);

    public void SpawnSwipeEnemy(bool isOppositeSide, float duration, Vector3 pos, bool giveScore) =>
        Placement.SpawnSwipeEnemy(isOppositeSide, duration, pos, giveScore);

    /// <summary>A swipe enemy from exactly <paramref name="pos"/>, not narrowed.</summary>
    public void SpawnSwipeEnemy(float duration, Vector3 pos, bool giveScore) => Placement.SpawnSwipeEnemy(duration, pos, giveScore);

    /// <summary>A swipe enemy that follows <paramref name="path"/>.</summary>
    public void SpawnSwipeEnemy(BezierPath path, float duration, bool giveScore) => Placement.SpawnSwipeEnemy(path, duration, giveScore);

    public void SpawnSwipeEnemyNoMovement(Vector3 pos) => Placement.SpawnSwipeEnemyNoMovement(pos);

    /// <summary>A bouncing ball from exactly <paramref name="startPosition"/>.</summary>
    public void SpawnBounceBall(Vector3 startPosition, float enemyLifetime, float speed, bool giveScore) =>
        Placement.SpawnBounceBall(startPosition, enemyLifetime, speed, giveScore);

    /// <summary>A small spike ball flying along <paramref name="direction"/>; it lives until it leaves.</summary>
    public void SpawnSmallSpikeBall(Vector3 startPosition, Vector2 direction, float speed, bool giveScore) =>
        Placement.SpawnSmallSpikeBall(startPosition, direction, speed, giveScore);

    // Each boss is made new from its template, where the template puts it, and started at once;
    // the worm is given its length and direction first. Without the template nothing comes.
    public void SpawnBossMiddle() => Placement.PlaceBoss<Boss_Middle>(Prefab_Boss2);

    public void SpawnBossMiddleHard() => Placement.PlaceBoss<Boss_Middle>(Prefab_Boss2_Hard);

    public void SpawnBossMiddleEndless() => Placement.PlaceBoss<Boss_Middle>(Prefab_Boss2_Endless);

    public void SpawnBossOrb() => Placement.PlaceBoss<Boss_Orb>(Prefab_Boss3);

    public void SpawnBossOrbHard() => Placement.PlaceBoss<Boss_Orb>(Prefab_Boss3_Hard);

    public void SpawnBossOrbEndless() => Placement.PlaceBoss<Boss_Orb>(Prefab_Boss3_Endless);

    public void SpawnBossWorm(int lenght, bool inverted) => Placement.PlaceWorm(Prefab_Boss1, lenght, inverted);

    public void SpawnBossWormHard(int lenght, bool inverted) => Placement.PlaceWorm(Prefab_Boss1_Hard, lenght, inverted);

    public void SpawnBossWormEndless(int lenght, bool inverted) => Placement.PlaceWorm(Prefab_Boss1_Endless, lenght, inverted);

    // ---------------------------------------------------------------- the extras' routines

    /// <summary>Leak <paramref name="wave"/>'s rings and swipes (see <see cref="ChallengeExtras"/>).</summary>
    internal Routine SpawnAdditionnalRings_Leaking(int wave, float time, bool left) => _extras.StartLeakRings(wave, time, left);

    internal Routine SpawnAdditionnalSwipes_Leaking(float rate, float time, bool left) => _extras.StartLeakSwipes(rate, time, left);

    internal Routine SpawnAdditionnalEnemies_Leaking() => _extras.StartLeaks();

    // ---------------------------------------------------------------- the set-ups and set choices the challenges' rows name

    private readonly int _speedRunWormBossLenght = 9;
    private readonly float _minefieldBounceSpeed = 1.75f;
    private readonly int _minefieldAmtBounceEnemies = 3;

    // The scripted challenges' managers sit on the spawner's object.

    internal static void SetUpIntro(EnemySpawner spawner, ChallengeRules rules)
    {
        spawner.introManager = spawner.GetComponent<IntroManager>();
        spawner.introManager?.StartIntro();
        spawner._scriptedPhase = true;
    }

    internal static void SetUpTutorial(EnemySpawner spawner, ChallengeRules rules)
    {
        spawner.tutorialManager = spawner.GetComponent<TutorialManager>();
        spawner.tutorialManager?.StartTutorial();
        spawner._scriptedPhase = true;
    }

    internal static void SetUpFinale(EnemySpawner spawner, ChallengeRules rules)
    {
        spawner.finaleManager = spawner.GetComponent<FinaleManager>();
        spawner.finaleManager?.StartFinale();
        spawner._scriptedPhase = true;
    }

    // The extras (ChallengeExtras) start at the set-up, before the start delay.

    internal static void SetUpFlickers(EnemySpawner spawner, ChallengeRules rules) => spawner._extras.StartFlickers();

    internal static void SetUpLeaking(EnemySpawner spawner, ChallengeRules rules) => spawner._extras.StartLeaks();

    internal static void SetUpPredator(EnemySpawner spawner, ChallengeRules rules) => spawner._extras.StartPredatorRings();

    internal static void SetUpSuperHot(EnemySpawner spawner, ChallengeRules rules) => spawner._extras.StartSuperHotRings();

    internal static void SetUpThreatShift(EnemySpawner spawner, ChallengeRules rules) => spawner._extras.StartThreatShiftRings();

    /// <summary>The boss challenges: no worm killed yet; the boss itself comes with the first set.</summary>
    internal static void SetUpBossFight(EnemySpawner spawner, ChallengeRules rules) => spawner._completions.ResetBossKills();

    /// <summary>The speed runs place the hard version of their <see cref="ChallengeRules.Boss"/> at once.</summary>
    internal static void SetUpSpeedrun(EnemySpawner spawner, ChallengeRules rules)
    {
        switch (rules.Boss)
        {
            case BossKind.Middle: spawner.SpawnBossMiddleHard(); break;
            case BossKind.Worm or BossKind.SplittingWorm: spawner.SpawnBossWormHard(spawner._speedRunWormBossLenght, false); break;
            case BossKind.Orb: spawner.SpawnBossOrbHard(); break;
        }
    }

    // The set choices the rows name where a challenge's sets follow steps rather than a table.

    /// <summary>Hoops: its first set is one ring, opposite the ball; within 9 s the three easy ring waves; then the hoop set, again and again.</summary>
    internal static void StartNextSetOfWaves_Hoops(WaveSetChooser chooser, ChallengeRules rules, int i, List<SpawnWave> set) =>
        chooser.ChooseHoopsSet(i, set);

    /// <summary>Duet: its four easy waves while the first set comes within 9 s; then its sixteen full waves.</summary>
    internal static void StartNextSetOfWaves_Duet(WaveSetChooser chooser, ChallengeRules rules, int i, List<SpawnWave> set) =>
        chooser.ChooseDuetSet(i, set);

    /// <summary>
    /// The speed runs: the waves their rows list, as for every challenge whose sets are a table
    /// (Speedrun1 the push-back waves, Speedrun2 the swipe waves, Speedrun3 its own).
    /// </summary>
    internal static void StartNextSetOfWaves_Speedrun(WaveSetChooser chooser, ChallengeRules rules, int i, List<SpawnWave> set) =>
        chooser.PlayTable(rules, set);

    /// <summary>Three bouncing balls close to the middle, each heading off its own way.</summary>
    internal static void SetUpMinefield(EnemySpawner spawner, ChallengeRules rules)
    {
        for (int i = 0; i < spawner._minefieldAmtBounceEnemies; i++)
        {
            float x = i % 2 == 1 ? -0.1f : 0.1f;
            float y = i % 4 is 0 or 1 ? -0.1f : 0.1f;
            spawner.SpawnBounceBall(new System.Numerics.Vector3(x, y, 0f), 10000f, spawner._minefieldBounceSpeed, false);
        }
    }
}
