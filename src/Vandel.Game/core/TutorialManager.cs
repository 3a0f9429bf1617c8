using System.Collections.Immutable;
using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>The tutorial's steps, in the order they play. Stored as a 32-bit integer.</summary>
public enum eSpawnSteps_Tutorial
{
    movement = 0,
    tap = 1,
    tapMovement = 2,
    swipe = 3,
    survive1 = 4,
    ring = 5,
    survive2 = 6,
    transitionToGame = 7,
}

/// <summary>
/// Runs the tutorial as a script of eight steps: move the ball, tap enemies on the far side, tap
/// enemies on the ball's side, swipe enemies, survive a short wave set, dodge rings, survive a set
/// with rings, and a short hand-over to the game. Each step is set up (<see cref="StartPhase"/>) and
/// then plays as a routine of its own that reads top to bottom: it waits until the player has done
/// what the step asks, looking every half second, brings the step's next enemies, and moves on to the
/// next step. Outside the tutorial it also shows a tap hint where the rings are hoops to jump into
/// (<see cref="ChallengeInfo.RingsAreHoops"/>), on the first far-side ring after each spawn.
///
/// It sits on the spawner's object; the spawner starts it and places its enemies. The hints on
/// screen are <see cref="TutorialHints"/>'.
/// </summary>
public sealed class TutorialManager : Behaviour
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public readonly Signal<int> OnTutorialCompleted = new();
        public readonly Signal OnTutorialPreCompleted = new();
        public readonly Signal OnTutorialStarted = new();
        public readonly Signal OnTutorialScriptedPhase = new();
        public readonly Signal OnTutorialSurvivePhase = new();
        public eSpawnSteps_Tutorial currentStep_Tutorial;
        public bool _inTutorial;
        public bool _wasInTutorial;
        public int _phase_step;
    }

    private static Shared S => GameWorld.Current.TutorialManager;

    // ---------------------------------------------------------------- events

    /// <summary>The tutorial ended; the score at its end.</summary>
    public static event Action<int>? OnTutorialCompleted { add => S.OnTutorialCompleted.Add(value); remove => S.OnTutorialCompleted.Remove(value); }

    /// <summary>The hand-over to the game begins.</summary>
    public static event Action? OnTutorialPreCompleted { add => S.OnTutorialPreCompleted.Add(value); remove => S.OnTutorialPreCompleted.Remove(value); }

    /// <summary>The tutorial script starts.</summary>
    public static event Action? OnTutorialStarted { add => S.OnTutorialStarted.Add(value); remove => S.OnTutorialStarted.Remove(value); }

    /// <summary>A scripted step starts (movement, rings, the hand-over to the game).</summary>
    public static event Action? OnTutorialScriptedPhase { add => S.OnTutorialScriptedPhase.Add(value); remove => S.OnTutorialScriptedPhase.Remove(value); }

    /// <summary>A survive step starts.</summary>
    public static event Action? OnTutorialSurvivePhase { add => S.OnTutorialSurvivePhase.Add(value); remove => S.OnTutorialSurvivePhase.Remove(value); }

    // ---------------------------------------------------------------- shared state

    /// <summary>The current step; the spawner picks the tutorial's wave set by it, the ball its death animation.</summary>
    public static eSpawnSteps_Tutorial currentStep_Tutorial { get => S.currentStep_Tutorial; set => S.currentStep_Tutorial = value; }

    private static bool _inTutorial { get => S._inTutorial; set => S._inTutorial = value; }
    private static bool _wasInTutorial { get => S._wasInTutorial; set => S._wasInTutorial = value; }
    private static int _phase_step { get => S._phase_step; set => S._phase_step = value; }

    /// <summary>The tutorial is running: a death of the ball costs no life.</summary>
    public static bool InTutorial
    {
        get => _inTutorial;
        internal set => _inTutorial = value;
    }

    /// <summary>True for one second after the tutorial ended.</summary>
    public static bool WasInTutorial
    {
        get => _wasInTutorial;
        internal set => _wasInTutorial = value;
    }

    /// <summary>The sub-step within the current step; 0 at each step's start.</summary>
    public static int PhaseStep => _phase_step;

    // ---------------------------------------------------------------- scene values

    /// <summary>The tap hint.</summary>
    public Template? TapPrefab;

    /// <summary>The swipe hint.</summary>
    public Template? SwipePrefab;

    /// <summary>Shown during the two survive steps; may be absent.</summary>
    public GameObject? TutorialUI;

    // The idle wander of the tutorial's tap enemies.
    public float idleTapAnimRadius = 0.4f;
    public float idleTapAnimSpeed = 0.4f;
    public Vector2 idleTapAnimMovement = new(0.5f, 0.8f);
    public Curve? idleTapAnimAnimCurve;

    // ---------------------------------------------------------------- the script's numbers

    private const int TapKillsToLeaveTap = 4;
    private const int TapKillsToLeaveTapMovement = 3;
    private const int SwipeKillsFirstBatch = 5;
    private const int SwipeKillsToLeave = 15;
    private const int ScoreToLeaveSurvive = 15;
    private const int RingKillsToLeave = 6;
    private const float RingDuration = 4f;
    private const float SwipeArcRadius = 4.5f;

    private static readonly Wait RingStepStartWait = Wait.Seconds(2.5f);
    private static readonly Wait RingRestartWait = Wait.Seconds(2.5f);
    private static readonly Wait SwipeArcsGap = Wait.Seconds(1.5f);

    private static readonly Vector3 TapEnemyPosition = new(7f, 0f, 0f);
    private static readonly Vector3 FirstSwipeHintPosition = new(5.25f, -3.55f, 0f);
    private static readonly Vector3 SecondSwipeHintPosition = new(-5.25f, 1.85f, 0f);

    private static readonly ImmutableArray<Vector3> TapBatch = [new(7f, 0f, 0f), new(5.5f, 2.5f, 0f), new(5.5f, -2.5f, 0f)];

    private static readonly ImmutableArray<Vector3> SwipeBatch =
    [
        new(5.5f, 2.5f, 0f), new(6.5f, 1.25f, 0f), new(7f, 0f, 0f), new(6.5f, -1.25f, 0f), new(5.5f, -2.5f, 0f),
    ];

    private static readonly ImmutableArray<float> SwipeArcAngles = [0f, 15f, 30f, 45f, 60f];

    // ---------------------------------------------------------------- counters and routines

    private readonly int _movement_movesNeeded = 3;
    private int _movement_currentMoves;
    private int _tap_currentKills;
    private int _swipe_currentKills;
    private int _ring_currentKills;

    private readonly TutorialHints _hints;

    /// <summary>The routine of the current step.</summary>
    public Routine HandleTutorialUpdateCoroutine;

    /// <summary>The hint timeout of the tap steps.</summary>
    public Routine HandleAddTapIconsAfterTimeoutCoroutine;

    // The delayed placement of the movement step's hint; a quick player may have left the step by then.
    private Routine _moveTapPrefabWithDelayCoroutine;

    internal int MovesCount => _movement_currentMoves;
    internal int TapKills => _tap_currentKills;
    internal int SwipeKills => _swipe_currentKills;
    internal int RingKills => _ring_currentKills;

    /// <summary>The tap hint on screen, if any.</summary>
    public GameObject? CurrentTapPrefab => _hints.CurrentTapPrefab;

    /// <summary>The swipe hint on screen, if any.</summary>
    public GameObject? CurrentSwipePrefab => _hints.CurrentSwipePrefab;

    public TutorialManager() => _hints = new TutorialHints(this);

    // ---------------------------------------------------------------- life cycle

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.PlayerManager.OnCharacterMovedStart, OnCharacterMovedStart);
        Listen(w.PlayerManager.OnCharacterDeathTutorial, OnCharacterDeathTutorial);
        Listen(w.Enemy_SingleClick.OnSingleClickEnemyDead, OnSingleClickEnemyDead);
        Listen(w.Enemy_Swipe.OnSwipeEnemyDead, OnSwipeEnemyDead);
        Listen(w.Enemy_Ring.OnRingEnemyDead, OnRingEnemyDead);
        Listen(w.PauseManager.OnPreReturnToMenu, OnPreReturnToMenu);
        Listen(w.PlayerManager.OnCharacterDeath, _hints.OnCharacterDeath);
        Listen(w.PlayerManager.OnCharacterSpawned, _hints.OnCharacterSpawned);
        Listen(w.Enemy_Ring.OnRingEnemySpawned, _hints.OnRingEnemySpawned);
    }

    protected override void OnEnable()
    {
        TutorialUI?.SetActive(false);
    }

    protected override void OnDisable()
    {
        TutorialUI?.SetActive(false);
    }

    // ---------------------------------------------------------------- start and end

    /// <summary>A run of the tutorial starts: from the first step, every counter at 0.</summary>
    public void StartTutorial()
    {
        S.OnTutorialStarted.Raise();
        currentStep_Tutorial = eSpawnSteps_Tutorial.movement;
        _phase_step = 0;
        _movement_currentMoves = 0;
        _tap_currentKills = 0;
        _swipe_currentKills = 0;
        _ring_currentKills = 0;
        _inTutorial = true;
        StartPhase();
    }

    /// <summary>Stops the script and takes its hints away; after a running tutorial, opens the one-second window.</summary>
    public void EndTutorial()
    {
        StopAllRoutines();
        if (_inTutorial)
        {
            _inTutorial = false;
            StartRoutine(WasInTutorialWindow());
        }
        else
        {
            // Stopping the routines cut a window short: it ends now rather than never.
            _wasInTutorial = false;
        }
        TutorialUI?.SetActive(false);
        _hints.DestroyTapPrefab();
        _hints.DestroySwipePrefab();
    }

    private static async RoutineTask WasInTutorialWindow()
    {
        _wasInTutorial = true;
        await YieldHelper.OneSeconds;
        _wasInTutorial = false;
    }

    /// <summary>Starts the script at <paramref name="step"/>, as if the earlier steps were done.</summary>
    internal void StartAtStep(eSpawnSteps_Tutorial step)
    {
        _inTutorial = true;
        AdvanceTo(step);
    }

    /// <summary>Moves on to <paramref name="step"/>; called at the end of a step's routine, which the new step's set-up ends.</summary>
    private void AdvanceTo(eSpawnSteps_Tutorial step)
    {
        currentStep_Tutorial = step;
        StartPhase();
    }

    // ---------------------------------------------------------------- the steps

    /// <summary>Sets the current step up and starts its routine, in place of the one before.</summary>
    private void StartPhase()
    {
        StopRoutine(HandleTutorialUpdateCoroutine);
        StopRoutine(_moveTapPrefabWithDelayCoroutine);
        _phase_step = 0;
        TutorialUI?.SetActive(false);

        switch (currentStep_Tutorial)
        {
            case eSpawnSteps_Tutorial.movement:
                S.OnTutorialScriptedPhase.Raise();
                _movement_currentMoves = 0;
                _moveTapPrefabWithDelayCoroutine = StartRoutine(_hints.MoveTapPrefabOnPlayerWithDelay(2f));
                break;
            case eSpawnSteps_Tutorial.tap:
            {
                _tap_currentKills = 0;
                var enemy = SpawnOneTap(TapEnemyPosition, isOpposite: true);
                if (enemy is not null) _hints.MoveTapPrefabAtPosition(enemy.Transform.Position, true);
                break;
            }
            case eSpawnSteps_Tutorial.tapMovement:
            {
                var enemy = SpawnOneTap(TapEnemyPosition, isOpposite: false);
                StartHintTimeout(enemy);
                _tap_currentKills = 0;
                break;
            }
            case eSpawnSteps_Tutorial.swipe:
                _swipe_currentKills = 0;
                _hints.ShowSwipePrefab(FirstSwipeHintPosition);
                break;
            case eSpawnSteps_Tutorial.survive1:
            case eSpawnSteps_Tutorial.survive2:
                // The second survive step plays the set with rings: the spawner reads the step.
                S.OnTutorialSurvivePhase.Raise();
                GameManager.instance?.ResetScore();
                TutorialUI?.SetActive(true);
                EnemySpawner.instance?.StartSurvivePhaseTutorial();
                break;
            case eSpawnSteps_Tutorial.ring:
                S.OnTutorialScriptedPhase.Raise();
                EnemySpawner.instance?.StopSurvivePhaseTutorial();
                _ring_currentKills = 0;
                break;
            case eSpawnSteps_Tutorial.transitionToGame:
                // The survive set in play is left to play out.
                S.OnTutorialScriptedPhase.Raise();
                TutorialUI?.SetActive(false);
                S.OnTutorialPreCompleted.Raise();
                break;
        }

        HandleTutorialUpdateCoroutine = StartRoutine(HandleTutorialUpdate());
    }

    /// <summary>The routine of the current step, once the step is set up.</summary>
    private RoutineTask HandleTutorialUpdate() => currentStep_Tutorial switch
    {
        eSpawnSteps_Tutorial.movement => MovementStep(),
        eSpawnSteps_Tutorial.tap => TapStep(),
        eSpawnSteps_Tutorial.tapMovement => TapMovementStep(),
        eSpawnSteps_Tutorial.swipe => SwipeStep(),
        eSpawnSteps_Tutorial.survive1 => SurviveStep(eSpawnSteps_Tutorial.ring),
        eSpawnSteps_Tutorial.ring => RingStep(),
        eSpawnSteps_Tutorial.survive2 => SurviveStep(eSpawnSteps_Tutorial.transitionToGame),
        _ => TransitionToGameStep(),
    };

    // Until the player has done what the step asks, looked at every half second. A step's counter is
    // cleared as it starts, so the first look that can find it done is the one half a second in.
    private Wait Until(Func<TutorialManager, bool> done) => Wait.Until(this, done, YieldHelper.PointFiveSeconds);

    /// <summary>Three moves of the ball; the hint follows it for the first two.</summary>
    private async RoutineTask MovementStep()
    {
        await Until(static t => t._movement_currentMoves >= t._movement_movesNeeded);
        AdvanceTo(eSpawnSteps_Tutorial.tap);
    }

    /// <summary>One enemy on the far side with the hint on it, then three more; four kills move on.</summary>
    private async RoutineTask TapStep()
    {
        await Until(static t => t._tap_currentKills >= 1);
        _phase_step = 1;
        var enemies = new List<GameObject>(TapBatch.Length);
        foreach (var p in TapBatch)
            if (SpawnOneTap(p, isOpposite: true) is { } e) enemies.Add(e);
        StartHintTimeout(enemies);

        await Until(static t => t._tap_currentKills >= TapKillsToLeaveTap);
        StopRoutine(HandleAddTapIconsAfterTimeoutCoroutine);
        AdvanceTo(eSpawnSteps_Tutorial.tapMovement);
    }

    /// <summary>One enemy on the ball's own side at a time, three in all.</summary>
    private async RoutineTask TapMovementStep()
    {
        await Until(static t => t._tap_currentKills >= 1);
        NextTapOnTheBallsSide();
        await Until(static t => t._tap_currentKills >= 2);
        NextTapOnTheBallsSide();

        await Until(static t => t._tap_currentKills >= TapKillsToLeaveTapMovement);
        StopRoutine(HandleAddTapIconsAfterTimeoutCoroutine);
        AdvanceTo(eSpawnSteps_Tutorial.swipe);
    }

    private void NextTapOnTheBallsSide()
    {
        _phase_step++;
        StopRoutine(HandleAddTapIconsAfterTimeoutCoroutine);
        StartHintTimeout(SpawnOneTap(TapEnemyPosition, isOpposite: false));
    }

    /// <summary>
    /// A fan of five swipe enemies; at the fifth kill a second hint and two arcs of five, one above the
    /// left side target and one below the right; fifteen kills move on. The pauses between the enemies
    /// of a batch hold the step's looks back, which start again half a second after the last.
    /// </summary>
    private async RoutineTask SwipeStep()
    {
        _phase_step = 1;
        foreach (var p in SwipeBatch)
        {
            SpawnSwipeEnemy(p);
            await YieldHelper.PointOneSeconds;
        }

        await Until(static t => t._swipe_currentKills >= SwipeKillsFirstBatch);
        _phase_step = 2;
        _hints.ShowSwipePrefab(SecondSwipeHintPosition);
        // The arcs hang from the side targets as they are when the sub-step begins.
        var left = PlayerManager.GetTargetLeftPosition();
        var right = PlayerManager.GetTargetRightPosition();
        foreach (float a in SwipeArcAngles)
        {
            SpawnSwipeEnemy(left + ArcOffset(a, up: true));
            await YieldHelper.PointOneSeconds;
        }
        await SwipeArcsGap;
        foreach (float a in SwipeArcAngles)
        {
            SpawnSwipeEnemy(right + ArcOffset(a, up: false));
            await YieldHelper.PointOneSeconds;
        }

        await Until(static t => t._swipe_currentKills >= SwipeKillsToLeave);
        AdvanceTo(eSpawnSteps_Tutorial.survive1);
    }

    /// <summary>The spawner's tutorial waves, until the score reaches 15 (a death sets it back to 0).</summary>
    private async RoutineTask SurviveStep(eSpawnSteps_Tutorial next)
    {
        await Until(static _ => Score >= ScoreToLeaveSurvive);
        AdvanceTo(next);
    }

    /// <summary>
    /// Rings to dodge: one on the ball's side with the hint on the ball, one on the other side, one on
    /// the ball's side with the hint again, each once the one before has closed; then three on the
    /// ball's side two seconds apart. Six closed rings move on; a death starts the step over.
    /// </summary>
    private async RoutineTask RingStep()
    {
        await RingStepStartWait;
        _phase_step = 1;
        _hints.MoveTapPrefabOnPlayer();
        SpawnRing(isOpposite: false);

        await Until(static t => t._ring_currentKills >= 1);
        _phase_step = 2;
        SpawnRing(isOpposite: true);

        await Until(static t => t._ring_currentKills >= 2);
        _phase_step = 3;
        SpawnRing(isOpposite: false);
        _hints.MoveTapPrefabOnPlayer();

        await Until(static t => t._ring_currentKills >= 3);
        _phase_step = 4;
        SpawnRing(isOpposite: false);
        await YieldHelper.TwoSeconds;
        SpawnRing(isOpposite: false);
        await YieldHelper.TwoSeconds;
        SpawnRing(isOpposite: false);

        await Until(static t => t._ring_currentKills >= RingKillsToLeave);
        AdvanceTo(eSpawnSteps_Tutorial.survive2);
    }

    /// <summary>A second of hand-over, two looks, then the tutorial ends with the score.</summary>
    private async RoutineTask TransitionToGameStep()
    {
        await YieldHelper.PointFiveSeconds;
        await YieldHelper.PointFiveSeconds;
        int score = Score;
        // This stops the routine it runs in; the step still finishes, so the completion is raised.
        EndTutorial();
        S.OnTutorialCompleted.Raise(score);
    }

    private static int Score => GameManager.instance is { } game ? game.GetScore() : 0;

    // From a side target, 4.5 units out: up and turning outwards on the left, down and turning
    // outwards on the right.
    private static Vector3 ArcOffset(float degrees, bool up)
    {
        float a = degrees * (MathF.PI / 180f);
        float s = SwipeArcRadius * MathF.Sin(a), c = SwipeArcRadius * MathF.Cos(a);
        return up ? new Vector3(-s, c, 0f) : new Vector3(s, -c, 0f);
    }

    // ---------------------------------------------------------------- the tutorial's enemies

    /// <summary>
    /// A still tap enemy that wanders idly, on the side opposite the ball or on its own side;
    /// <paramref name="position"/> is written for the right-hand side. Its object, if one was placed.
    /// </summary>
    private GameObject? SpawnOneTap(Vector3 position, bool isOpposite)
    {
        bool onRight = PlayerManager.isLeft == isOpposite;
        if (!onRight) position.X = -position.X;
        return EnemySpawner.instance?.SpawnOneClickEnemyNoMovement(position, idleTapAnimRadius, idleTapAnimMovement,
            idleTapAnimSpeed, idleTapAnimAnimCurve);
    }

    /// <summary>A still swipe enemy, the same wherever the ball is.</summary>
    private static void SpawnSwipeEnemy(Vector3 position) => EnemySpawner.instance?.SpawnSwipeEnemyNoMovement(position);

    /// <summary>A ring closing in 4 s on the ball's side, or on the other one.</summary>
    private static void SpawnRing(bool isOpposite) =>
        EnemySpawner.instance?.SpawnRingOppositePlayer(isOpposite, RingDuration, true);

    // ---------------------------------------------------------------- the hint timeout

    private void StartHintTimeout(GameObject? enemy)
    {
        var enemies = new List<GameObject>(1);
        if (enemy is not null) enemies.Add(enemy);
        StartHintTimeout(enemies);
    }

    private void StartHintTimeout(List<GameObject> enemies) =>
        HandleAddTapIconsAfterTimeoutCoroutine = StartRoutine(_hints.HandleAddTapIconsAfterTimeout(enemies));

    // ---------------------------------------------------------------- counters and hints on events

    private void OnCharacterMovedStart()
    {
        if (TutorialHints.FarRingHint) _hints.DestroyTapPrefab();
        if (!_inTutorial) return;
        switch (currentStep_Tutorial)
        {
            case eSpawnSteps_Tutorial.movement:
                _movement_currentMoves++;
                if (_movement_currentMoves < _movement_movesNeeded) _hints.MoveTapPrefabOnPlayer();
                break;
            case eSpawnSteps_Tutorial.ring:
                _hints.DestroyTapPrefab();
                break;
        }
    }

    private void OnSingleClickEnemyDead(SingleClickDeathStruct death)
    {
        if (!_inTutorial) return;
        if (currentStep_Tutorial is eSpawnSteps_Tutorial.tap or eSpawnSteps_Tutorial.tapMovement)
        {
            _tap_currentKills++;
            _hints.DestroyTapPrefab();
        }
    }

    private void OnSwipeEnemyDead(SwipeDeathStruct death)
    {
        if (!_inTutorial || currentStep_Tutorial != eSpawnSteps_Tutorial.swipe) return;
        _swipe_currentKills++;
        // The first hint goes at the fifth kill, the second at the tenth.
        if (_swipe_currentKills == 5 || _swipe_currentKills >= 10) _hints.DestroySwipePrefab();
    }

    private void OnRingEnemyDead(bool giveScore)
    {
        if (!_inTutorial || currentStep_Tutorial != eSpawnSteps_Tutorial.ring) return;
        // A ring that caught the ball counts as well.
        _ring_currentKills++;
        if (_ring_currentKills >= 3) _hints.DestroyTapPrefab();
    }

    private void OnCharacterDeathTutorial()
    {
        if (!_inTutorial) return;
        GameManager.instance?.ResetScore();
        if (currentStep_Tutorial != eSpawnSteps_Tutorial.ring) return;
        // Only the ring step starts over; elsewhere the step goes on.
        StopRoutine(HandleTutorialUpdateCoroutine);
        StartRoutine(RestartPhaseAfterDeath());
    }

    private async RoutineTask RestartPhaseAfterDeath()
    {
        await RingRestartWait;
        StartPhase();
    }

    private void OnPreReturnToMenu()
    {
        _hints.DestroyTapPrefab();
        EndTutorial();
    }
}
