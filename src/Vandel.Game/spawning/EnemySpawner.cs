using System.Collections.Immutable;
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
/// Its parts: this file (set-up, run events, scripts, the tutorial's hooks), the run loop and the
/// difficulty (EnemySpawner.RunLoop.cs), the wave sets (EnemySpawner.WaveSets.cs), the placement of
/// every enemy and boss (EnemySpawner.Placement.cs), the challenge extras
/// (EnemySpawner.Extras.cs) and the completions with the endless bosses
/// (EnemySpawner.Completion.cs).
/// </summary>
public sealed partial class EnemySpawner : Behaviour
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

    /// <summary>The speed of the Duet spike balls, ramped with the survive clock.</summary>
    public float _currentDuetSpikeBallSpeed = 1f;

    // A script rather than wave sets drives the challenge; a playing wave stops before its next entry.
    private bool _scriptedPhase;

    // Every run's set-up sets these; the plain pace until then.
    private float _currentTimeBetweenWaves = 1f;
    private float _spawnSpeedMultiplier = 1f;
    private float _surviveObjectiveMaxTime = 100f;

    // ---------------------------------------------------------------- tuning

    private readonly float _timeBetweenWaves_Tutorial = 2f;
    private readonly float _timeBetweenWaves_Stages = 1f;
    private readonly float _timeBetweenWaves_Speedrun1 = 3.5f;
    private readonly float _timeBetweenWaves_Speedrun2 = 5f;
    private readonly float _timeBetweenWaves_Speedrun3 = 2.5f;
    private readonly int _speedRunWormBossLenght = 9;
    private readonly int bossWorm_firstLenght = 7;
    private readonly float _timeBetweenWaves_EndlessStart = 1.5f;
    private readonly float _timeBetweenWaves_EndlessMin = 0.25f;
    private readonly float _spawnSpeedMultiplier_EndlessStart = 0.85f;
    private readonly float _spawnSpeedMultiplier_EndlessMax = 3f;
    private readonly float _endlessScoreForMaxDifficulty = 2500f;
    private readonly float _relaxationScoreForMaxDifficulty = 2500f;
    private readonly float _timeBetweenWaves_RelaxationStart = 2f;
    private readonly float _timeBetweenWaves_RelaxationMin = 0.5f;
    private readonly float _spawnSpeedMultiplier_RelaxationStart = 0.5f;
    private readonly float _spawnSpeedMultiplier_RelaxationMax = 3f;
    private readonly float _timeBetweenWaves_Rings = 0.95f;
    private readonly float _timeBetweenWaves_Inverse = 1f;
    private readonly float _timeBetweenWaves_Swipes_Min = 1f;
    // Zero on purpose: late in Swipes only the difficulty reduction leaves a pause between waves.
    private readonly float _timeBetweenWaves_Swipes_Max = 0f;
    private readonly float _spawnSpeedMultiplier_Swipes_Min = 0.5f;
    private readonly float _spawnSpeedMultiplier_Swipes_Max = 2.25f;
    private readonly float _timeForMaxDifficulty_Swipes = 0.5f;
    private readonly float _timeBetweenWaves_SuperHot = 0.55f;
    private readonly float _spawnSpeedMultiplier_SuperHot = 1.9f;
    private readonly float _timeBetweenWaves_Minefield = 2.5f;
    private readonly float _minefieldBounceSpeed = 1.75f;
    private readonly int _minefieldAmtBounceEnemies = 3;
    private readonly float _timeBetweenWaves_ThreatShift = 1.25f;
    private readonly float _timeBetweenWaves_Blackout = 1.25f;
    private readonly float _timeBetweenWaves_Mirror = 0.85f;
    private readonly float _spawnSpeedMultiplier_Mirror = 0.75f;
    private readonly float _timeBetweenWaves_Predator = 0.1f;
    private readonly float _spawnSpeedMultiplier_Predator = 0.25f;
    private readonly float _timeBetweenWaves_Glitch = 1f;
    private readonly float _timeBetweenWaves_Rainbow = 1f;
    private readonly float _timeBetweenWaves_Fog = 1f;
    private readonly float _spawnSpeedMultiplier_Fog = 0.85f;
    private readonly float _timeBetweenWaves_Hoops_Min = 1f;
    private readonly float _timeBetweenWaves_Hoops_Max = 0.85f;
    private readonly float _spawnSpeedMultiplier_Hoops_Min = 0.65f;
    private readonly float _spawnSpeedMultiplier_Hoops_Max = 0.75f;
    private readonly float _timeBetweenWaves_Flickers = 1f;
    private readonly float _spawnSpeedMultiplier_Flickers = 1f;
    private readonly float _timeBetweenWaves_Leaking = 1f;
    private readonly float _spawnSpeedMultiplier_Leaking = 1f;
    private readonly float _timeBetweenWaves_Duet_Min = 1f;
    private readonly float _timeBetweenWaves_Duet_Max = 0.4f;
    private readonly float _spawnSpeedMultiplier_Duet_Min = 1f;
    private readonly float _spawnSpeedMultiplier_Duet_Max = 0.8f;
    private readonly float _duetSpikeBallSpeed_Min = 3f;
    private readonly float _duetSpikeBallSpeed_Max = 5.5f;

    private static readonly Wait TutorialRestartWait = Wait.Seconds(6f);

    // ---------------------------------------------------------------- cached handlers

    // ---------------------------------------------------------------- queries

    public bool GetIsScriptedPhase() => _scriptedPhase;

    /// <summary>The base pause between waves, before the difficulty reduction.</summary>
    internal float CurrentTimeBetweenWaves => _currentTimeBetweenWaves;

    /// <summary>The base spawn-speed multiplier, before the difficulty reduction.</summary>
    internal float SpawnSpeedMultiplier => _spawnSpeedMultiplier;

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
        _spawnWavesLoop = new SpawnWavesLoop(this);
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
        ListenToBosses(w);
        Listen(w.ChallengeCustomObjectives.OnSurviveObjectiveCompleted, OnCustomObjectiveCompleted);
        Listen(w.ChallengeCustomObjectives.OnScoringObjectiveCompleted, OnCustomObjectiveCompleted);
        Listen(w.ChallengeCustomObjectives.OnSurviveObjectiveStarted, OnSurviveObjectiveStarted);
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
        _currentTimeBetweenWaves = _timeBetweenWaves_Stages;
        _spawnSpeedMultiplier = 1f;
        _scriptedPhase = false;
        ResetEndlessCounters();
        _amtTimesWavesGenerated = 0;

        SetUpChallenge(CurrentChallenge);
        // Also for a challenge without a row: its set choice then plays nothing.
        StartRoutine(StartWaveOnDelay(delay));
    }

    private void SetUpChallenge(eChallenges challenge)
    {
        switch (challenge)
        {
            case eChallenges.Intro:
                _currentTimeBetweenWaves = 1f;
                StartIntroScript();
                _scriptedPhase = true;
                break;
            case eChallenges.Tutorial:
                _currentTimeBetweenWaves = _timeBetweenWaves_Tutorial;
                StartTutorialScript();
                _scriptedPhase = true;
                break;
            case eChallenges.Stage1 or eChallenges.Stage2 or eChallenges.Stage3
                or eChallenges.Stage4 or eChallenges.Stage5 or eChallenges.Stage6:
                _currentTimeBetweenWaves = _timeBetweenWaves_Stages;
                break;
            case eChallenges.Swipes:
                SetPace(_timeBetweenWaves_Swipes_Min, _spawnSpeedMultiplier_Swipes_Min);
                break;
            case eChallenges.Flickers:
                SetPace(_timeBetweenWaves_Flickers, _spawnSpeedMultiplier_Flickers);
                StartRoutine(SpawnAdditionnalEnemies_Flickers());
                break;
            case eChallenges.Leaking:
                SetPace(_timeBetweenWaves_Leaking, _spawnSpeedMultiplier_Leaking);
                StartRoutine(SpawnAdditionnalEnemies_Leaking());
                break;
            case eChallenges.Hoops:
                SetPace(_timeBetweenWaves_Hoops_Min, _spawnSpeedMultiplier_Hoops_Min);
                break;
            case eChallenges.Boss1 or eChallenges.Boss2 or eChallenges.Boss3:
                _currentTimeBetweenWaves = 1f;
                ResetBossKills();
                break;
            case eChallenges.Speedrun1:
                _currentTimeBetweenWaves = _timeBetweenWaves_Speedrun1;
                SpawnBossMiddleHard();
                break;
            case eChallenges.Rings:
                _currentTimeBetweenWaves = _timeBetweenWaves_Rings;
                break;
            case eChallenges.Predator:
                SetPace(_timeBetweenWaves_Predator, _spawnSpeedMultiplier_Predator);
                StartRoutine(SpawnAdditionnalRings_Predator());
                break;
            case eChallenges.SuperHot:
                SetPace(_timeBetweenWaves_SuperHot, _spawnSpeedMultiplier_SuperHot);
                StartRoutine(SpawnAdditionnalRings_SuperHot());
                break;
            case eChallenges.Duet:
                SetPace(_timeBetweenWaves_Duet_Min, _spawnSpeedMultiplier_Duet_Min);
                _currentDuetSpikeBallSpeed = _duetSpikeBallSpeed_Min;
                break;
            case eChallenges.Speedrun2:
                _currentTimeBetweenWaves = _timeBetweenWaves_Speedrun2;
                SpawnBossWormHard(_speedRunWormBossLenght, false);
                break;
            case eChallenges.Inverse:
                _currentTimeBetweenWaves = _timeBetweenWaves_Inverse;
                break;
            case eChallenges.ThreatShift:
                _currentTimeBetweenWaves = _timeBetweenWaves_ThreatShift;
                StartRoutine(SpawnAdditionnalRings_ThreatShift());
                break;
            case eChallenges.Minefield:
                _currentTimeBetweenWaves = _timeBetweenWaves_Minefield;
                SpawnMinefield();
                break;
            case eChallenges.Fog:
                SetPace(_timeBetweenWaves_Fog, _spawnSpeedMultiplier_Fog);
                break;
            case eChallenges.Speedrun3:
                _currentTimeBetweenWaves = _timeBetweenWaves_Speedrun3;
                SpawnBossOrbHard();
                break;
            case eChallenges.Blackout:
                _currentTimeBetweenWaves = _timeBetweenWaves_Blackout;
                break;
            case eChallenges.Glitch:
                _currentTimeBetweenWaves = _timeBetweenWaves_Glitch;
                break;
            case eChallenges.Mirror:
                SetPace(_timeBetweenWaves_Mirror, _spawnSpeedMultiplier_Mirror);
                break;
            case eChallenges.Finale:
                _currentTimeBetweenWaves = 1f;
                StartFinaleScript();
                _scriptedPhase = true;
                break;
            case eChallenges.Rainbow:
                _currentTimeBetweenWaves = _timeBetweenWaves_Rainbow;
                break;
            case eChallenges.Endless:
                var challenges = ChallengeManager.instance;
                if (challenges?.IsInEndlessMode() == true) _currentTimeBetweenWaves = _timeBetweenWaves_EndlessStart;
                else if (challenges?.IsInRelaxationMode() == true) _currentTimeBetweenWaves = _timeBetweenWaves_RelaxationStart;
                else _currentTimeBetweenWaves = 1f;
                break;
        }
    }

    private void SetPace(float timeBetweenWaves, float spawnSpeedMultiplier)
    {
        _currentTimeBetweenWaves = timeBetweenWaves;
        _spawnSpeedMultiplier = spawnSpeedMultiplier;
    }

    // Three bouncing balls close to the middle, each heading off its own way.
    private void SpawnMinefield()
    {
        for (int i = 0; i < _minefieldAmtBounceEnemies; i++)
        {
            float x = i % 2 == 1 ? -0.1f : 0.1f;
            float y = i % 4 is 0 or 1 ? -0.1f : 0.1f;
            SpawnBounceBall(new System.Numerics.Vector3(x, y, 0f), 10000f, _minefieldBounceSpeed, false);
        }
    }

    /// <summary>After the start delay, the first set of waves; never in the frame of the set-up.</summary>
    private IEnumerator<Wait> StartWaveOnDelay(float delay)
    {
        if (MathF.Abs(delay - 0.5f) < 1e-5f) yield return YieldHelper.PointFiveSeconds;
        else if (MathF.Abs(delay - 2f) < 1e-5f) yield return YieldHelper.TwoSeconds;
        else yield return Wait.Seconds(delay);
        StartNextSetOfWaves(0);
    }

    // ---------------------------------------------------------------- scripts

    // The scripted challenges' managers sit on the spawner's object.
    private void StartIntroScript()
    {
        introManager = GetComponent<IntroManager>();
        introManager?.StartIntro();
    }

    private void StartTutorialScript()
    {
        tutorialManager = GetComponent<TutorialManager>();
        tutorialManager?.StartTutorial();
    }

    private void StartFinaleScript()
    {
        finaleManager = GetComponent<FinaleManager>();
        finaleManager?.StartFinale();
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
        StopExtras();
        StopAllRoutines();
    }

    // ---------------------------------------------------------------- score and objective clock

    private void OnScoreUpdated(int score)
    {
        if (CurrentChallenge != eChallenges.Endless) return;
        UpdateEndlessRamp(score);
        UpdateEndlessBosses(score);
    }

    private void OnSurviveObjectiveStarted(int time) => _surviveObjectiveMaxTime = time;

    private void OnTimeLeftUpdate(int timeLeft) => UpdateTimedRamps(timeLeft);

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
        StopSpawnWaves();
    }

    private void OnCharacterDeathTutorial() => StartRoutine(StopAndRestartTutorial());

    // A death in a survive step: the step's waves start over from the beginning 6 s later.
    private IEnumerator<Wait> StopAndRestartTutorial()
    {
        StopSurvivePhaseTutorial();
        yield return TutorialRestartWait;
        StartSurvivePhaseTutorial();
    }
}
