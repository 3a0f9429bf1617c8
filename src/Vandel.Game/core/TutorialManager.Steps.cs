using System.Collections.Immutable;
using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>The tutorial's steps: how each one is set up and what moves it on.</summary>
public sealed partial class TutorialManager
{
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

    /// <summary>The polling routine of the current step.</summary>
    public Routine HandleTutorialUpdateCoroutine;

    /// <summary>The hint timeout of the tap steps.</summary>
    public Routine HandleAddTapIconsAfterTimeoutCoroutine;

    // The delayed placement of the movement step's hint; a quick player may have left the step by then.
    private Routine _moveTapPrefabWithDelayCoroutine;

    /// <summary>Sets the current step up and starts polling it.</summary>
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
                _moveTapPrefabWithDelayCoroutine = StartRoutine(MoveTapPrefabOnPlayerWithDelay(2f));
                break;
            case eSpawnSteps_Tutorial.tap:
            {
                _tap_currentKills = 0;
                var enemy = SpawnOneTap(TapEnemyPosition, isOpposite: true);
                if (enemy is not null) MoveTapPrefabAtPosition(enemy.Transform.Position, true);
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
                _curSwipePrefab = CreateSwipePrefab(FirstSwipeHintPosition);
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

    /// <summary>Starts the script at <paramref name="step"/>, as if the earlier steps were done.</summary>
    internal void StartAtStep(eSpawnSteps_Tutorial step)
    {
        _inTutorial = true;
        AdvanceTo(step);
    }

    /// <summary>Moves on to <paramref name="step"/>; called from the polling routine, which the new step's set-up ends.</summary>
    private void AdvanceTo(eSpawnSteps_Tutorial step)
    {
        currentStep_Tutorial = step;
        StartPhase();
    }

    /// <summary>
    /// Tests the current step at once and then every half second, counting the time spent in the
    /// step in half seconds. The pauses between the enemies of a batch do not count.
    /// </summary>
    private async RoutineTask HandleTutorialUpdate()
    {
        float timeInStep = 0f;
        while (true)
        {
            switch (currentStep_Tutorial)
            {
                case eSpawnSteps_Tutorial.movement:
                    if (_phase_step == 0 && _movement_currentMoves >= _movement_movesNeeded)
                    {
                        AdvanceTo(eSpawnSteps_Tutorial.tap);
                        return;
                    }
                    break;

                case eSpawnSteps_Tutorial.tap:
                    if (_phase_step == 0 && _tap_currentKills >= 1)
                    {
                        _phase_step = 1;
                        var enemies = new List<GameObject>(TapBatch.Length);
                        foreach (var p in TapBatch)
                            if (SpawnOneTap(p, isOpposite: true) is { } e) enemies.Add(e);
                        StartHintTimeout(enemies);
                    }
                    else if (_phase_step == 1 && _tap_currentKills >= TapKillsToLeaveTap)
                    {
                        StopRoutine(HandleAddTapIconsAfterTimeoutCoroutine);
                        AdvanceTo(eSpawnSteps_Tutorial.tapMovement);
                        return;
                    }
                    break;

                case eSpawnSteps_Tutorial.tapMovement:
                    if ((_phase_step == 0 && _tap_currentKills >= 1) || (_phase_step == 1 && _tap_currentKills >= 2))
                    {
                        _phase_step++;
                        StopRoutine(HandleAddTapIconsAfterTimeoutCoroutine);
                        StartHintTimeout(SpawnOneTap(TapEnemyPosition, isOpposite: false));
                    }
                    else if (_phase_step == 2 && _tap_currentKills >= TapKillsToLeaveTapMovement)
                    {
                        StopRoutine(HandleAddTapIconsAfterTimeoutCoroutine);
                        AdvanceTo(eSpawnSteps_Tutorial.swipe);
                        return;
                    }
                    break;

                case eSpawnSteps_Tutorial.swipe:
                    if (_phase_step == 0)
                    {
                        _phase_step = 1;
                        foreach (var p in SwipeBatch)
                        {
                            SpawnSwipeEnemy(p);
                            await YieldHelper.PointOneSeconds;
                        }
                    }
                    else if (_phase_step == 1 && _swipe_currentKills >= SwipeKillsFirstBatch)
                    {
                        _phase_step = 2;
                        _curSwipePrefab = CreateSwipePrefab(SecondSwipeHintPosition);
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
                    }
                    else if (_phase_step == 2 && _swipe_currentKills >= SwipeKillsToLeave)
                    {
                        AdvanceTo(eSpawnSteps_Tutorial.survive1);
                        return;
                    }
                    break;

                case eSpawnSteps_Tutorial.survive1:
                    if (Score >= ScoreToLeaveSurvive)
                    {
                        AdvanceTo(eSpawnSteps_Tutorial.ring);
                        return;
                    }
                    break;

                case eSpawnSteps_Tutorial.ring:
                    switch (_phase_step)
                    {
                        case 0:
                            await RingStepStartWait;
                            _phase_step = 1;
                            MoveTapPrefabOnPlayer();
                            SpawnRing(isOpposite: false);
                            break;
                        case 1 when _ring_currentKills >= 1:
                            _phase_step = 2;
                            SpawnRing(isOpposite: true);
                            break;
                        case 2 when _ring_currentKills >= 2:
                            _phase_step = 3;
                            SpawnRing(isOpposite: false);
                            MoveTapPrefabOnPlayer();
                            break;
                        case 3 when _ring_currentKills >= 3:
                            _phase_step = 4;
                            SpawnRing(isOpposite: false);
                            await YieldHelper.TwoSeconds;
                            SpawnRing(isOpposite: false);
                            await YieldHelper.TwoSeconds;
                            SpawnRing(isOpposite: false);
                            break;
                        case 4 when _ring_currentKills >= RingKillsToLeave:
                            AdvanceTo(eSpawnSteps_Tutorial.survive2);
                            return;
                    }
                    break;

                case eSpawnSteps_Tutorial.survive2:
                    if (Score >= ScoreToLeaveSurvive)
                    {
                        AdvanceTo(eSpawnSteps_Tutorial.transitionToGame);
                        return;
                    }
                    break;

                case eSpawnSteps_Tutorial.transitionToGame:
                    if (timeInStep >= 1f)
                    {
                        int score = Score;
                        // This stops the routine it runs in; the step still finishes, so the
                        // completion is raised.
                        EndTutorial();
                        S.OnTutorialCompleted.Raise(score);
                        return;
                    }
                    break;
            }

            await YieldHelper.PointFiveSeconds;
            timeInStep += 0.5f;
        }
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
}
