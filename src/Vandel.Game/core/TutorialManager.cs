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
/// with rings, and a short hand-over to the game. Each step sets up its enemies and hints; a
/// routine polls the step's condition every half second and moves on. Outside the tutorial it also
/// shows a tap hint in the Hoops challenge, on the first far-side ring after each spawn.
///
/// It sits on the spawner's object; the spawner starts it and places its enemies. Its parts: this
/// file (state, events, counters), the steps and their polling (TutorialManager.Steps.cs), and the
/// hints (TutorialManager.Hints.cs).
/// </summary>
public sealed partial class TutorialManager : Behaviour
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

    // ---------------------------------------------------------------- counters

    private readonly int _movement_movesNeeded = 3;
    private int _movement_currentMoves;
    private int _tap_currentKills;
    private int _swipe_currentKills;
    private int _ring_currentKills;

    // ---------------------------------------------------------------- handlers

    internal int MovesCount => _movement_currentMoves;
    internal int TapKills => _tap_currentKills;
    internal int SwipeKills => _swipe_currentKills;
    internal int RingKills => _ring_currentKills;

    protected override void OnCreate()
    {
    }

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.PlayerManager.OnCharacterMovedStart, OnCharacterMovedStart);
        Listen(w.PlayerManager.OnCharacterDeathTutorial, OnCharacterDeathTutorial);
        Listen(w.Enemy_SingleClick.OnSingleClickEnemyDead, OnSingleClickEnemyDead);
        Listen(w.Enemy_Swipe.OnSwipeEnemyDead, OnSwipeEnemyDead);
        Listen(w.Enemy_Ring.OnRingEnemyDead, OnRingEnemyDead);
        Listen(w.PauseManager.OnPreReturnToMenu, OnPreReturnToMenu);
        Listen(w.PlayerManager.OnCharacterDeath, OnCharacterDeath);
        Listen(w.PlayerManager.OnCharacterSpawned, OnCharacterSpawned);
        Listen(w.Enemy_Ring.OnRingEnemySpawned, OnRingEnemySpawned);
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
        DestroyTapPrefab();
        DestroySwipePrefab();
    }

    private static async RoutineTask WasInTutorialWindow()
    {
        _wasInTutorial = true;
        await YieldHelper.OneSeconds;
        _wasInTutorial = false;
    }

    // ---------------------------------------------------------------- counters and hints on events

    private void OnCharacterMovedStart()
    {
        if (FarRingHint) DestroyTapPrefab();
        if (!_inTutorial) return;
        switch (currentStep_Tutorial)
        {
            case eSpawnSteps_Tutorial.movement:
                _movement_currentMoves++;
                if (_movement_currentMoves < _movement_movesNeeded) MoveTapPrefabOnPlayer();
                break;
            case eSpawnSteps_Tutorial.ring:
                DestroyTapPrefab();
                break;
        }
    }

    private void OnSingleClickEnemyDead(SingleClickDeathStruct death)
    {
        if (!_inTutorial) return;
        if (currentStep_Tutorial is eSpawnSteps_Tutorial.tap or eSpawnSteps_Tutorial.tapMovement)
        {
            _tap_currentKills++;
            DestroyTapPrefab();
        }
    }

    private void OnSwipeEnemyDead(SwipeDeathStruct death)
    {
        if (!_inTutorial || currentStep_Tutorial != eSpawnSteps_Tutorial.swipe) return;
        _swipe_currentKills++;
        // The first hint goes at the fifth kill, the second at the tenth.
        if (_swipe_currentKills == 5 || _swipe_currentKills >= 10) DestroySwipePrefab();
    }

    private void OnRingEnemyDead(bool giveScore)
    {
        if (!_inTutorial || currentStep_Tutorial != eSpawnSteps_Tutorial.ring) return;
        // A ring that caught the ball counts as well.
        _ring_currentKills++;
        if (_ring_currentKills >= 3) DestroyTapPrefab();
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
        DestroyTapPrefab();
        EndTutorial();
    }

    // The challenge being played points out the first far-side ring after each spawn.
    private static bool FarRingHint =>
        ChallengeCatalogue.Find(ChallengeManager.instance?.GetCurrentChallenge() ?? eChallenges.Count)?.FarRingHint == true;

}
