using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>The tutorial's hints: the tap hint that travels to what to tap, the swipe hints, and the Hoops hint.</summary>
public sealed partial class TutorialManager
{
    private const float HintIdleLimit = 6f;
    private const float TapPrefabFlipDuration = 0.25f;

    // The hint timeout sends the hint here when none of its enemies is left: far off screen.
    private static readonly Vector3 NoEnemyHintPosition = new(100f, 100f, 100f);
    private static readonly Vector3 OrientedOffsetRight = new(-0.7f, -0.7f, 0f);
    private static readonly Vector3 OrientedOffsetLeft = new(0.7f, -0.7f, 0f);

    private readonly Vector3 _defaultTapPrefabOffset = new(0.7f, -0.7f, 0f);
    private readonly float _tapPrefabMoveSpeed = 7f;

    private GameObject? _curTapPrefab;
    private GameObject? _curSwipePrefab;
    private Tween _tapPrefabTween;
    private int _hoopsTutorialToShow;

    /// <summary>The tap hint on screen, if any.</summary>
    public GameObject? CurrentTapPrefab => _curTapPrefab is { IsDestroyed: false } go ? go : null;

    /// <summary>The swipe hint on screen, if any.</summary>
    public GameObject? CurrentSwipePrefab => _curSwipePrefab is { IsDestroyed: false } go ? go : null;

    // ---------------------------------------------------------------- the tap hint

    /// <summary>The tap hint goes to the ball, just below and to the right of it.</summary>
    public void MoveTapPrefabOnPlayer()
    {
        var side = PlayerManager.isLeft ? PlayerManager.GetTargetLeftPosition() : PlayerManager.GetTargetRightPosition();
        MoveTapPrefabAtPosition(side + _defaultTapPrefabOffset, false);
    }

    /// <summary>
    /// The tap hint travels to <paramref name="position"/> at its own speed, or appears there. With
    /// <paramref name="orientBasedOnPos"/> it sits below the target, towards the middle of the
    /// screen, and is mirrored on the right half.
    /// </summary>
    public void MoveTapPrefabAtPosition(Vector3 position, bool orientBasedOnPos)
    {
        if (orientBasedOnPos) position += position.X > 0f ? OrientedOffsetRight : OrientedOffsetLeft;

        if (CurrentTapPrefab is { } hint)
        {
            _tapPrefabTween.Kill();
            float duration = Vector3.Distance(hint.Transform.Position, position) / _tapPrefabMoveSpeed;
            _tapPrefabTween = hint.Transform.TweenPosition(position, duration);
        }
        else
        {
            _curTapPrefab = null;
            if (TapPrefab is null) return;
            _curTapPrefab = Scene.Instantiate(TapPrefab, position, Quaternion.Identity);
        }

        if (orientBasedOnPos && _curTapPrefab is { } shown)
        {
            var scale = position.X > 0f ? new Vector3(-1f, 1f, 1f) : Vector3.One;
            shown.Transform.TweenLocalScale(scale, TapPrefabFlipDuration);
        }
    }

    private async RoutineTask MoveTapPrefabOnPlayerWithDelay(float delay)
    {
        await Wait.Seconds(delay);
        MoveTapPrefabOnPlayer();
    }

    private void DestroyTapPrefab()
    {
        _tapPrefabTween.Kill();
        _tapPrefabTween = Tween.None;
        _curTapPrefab?.Destroy();
        _curTapPrefab = null;
    }

    // ---------------------------------------------------------------- the hint timeout

    private void StartHintTimeout(GameObject? enemy)
    {
        var enemies = new List<GameObject>(1);
        if (enemy is not null) enemies.Add(enemy);
        StartHintTimeout(enemies);
    }

    private void StartHintTimeout(List<GameObject> enemies) =>
        HandleAddTapIconsAfterTimeoutCoroutine = StartRoutine(HandleAddTapIconsAfterTimeout(enemies));

    /// <summary>
    /// Six seconds without a tap kill bring the hint back to the first of the enemies still there;
    /// each kill starts the six seconds over. Runs until stopped.
    /// </summary>
    private async RoutineTask HandleAddTapIconsAfterTimeout(List<GameObject> enemies)
    {
        int kills = _tap_currentKills;
        float idle = 0f;
        bool shown = false;
        while (true)
        {
            await Wait.NextFrame;
            if (_tap_currentKills != kills)
            {
                kills = _tap_currentKills;
                idle = 0f;
                shown = false;
            }
            if (!shown)
            {
                if (idle < HintIdleLimit) idle += Time.DeltaTime;
                if (idle >= HintIdleLimit)
                {
                    MoveTapPrefabAtPosition(FirstWaitingEnemy(enemies), true);
                    shown = true;
                }
            }
        }
    }

    // A pooled enemy is parked far off screen, which this tells from a live one.
    private static Vector3 FirstWaitingEnemy(List<GameObject> enemies)
    {
        foreach (var e in enemies)
            if (!e.IsDestroyed && e.ActiveInHierarchy && e.Transform.Position.X < 1000f) return e.Transform.Position;
        return NoEnemyHintPosition;
    }

    // ---------------------------------------------------------------- the swipe hints

    private GameObject? CreateSwipePrefab(Vector3 position)
    {
        DestroySwipePrefab();
        return SwipePrefab is null ? null : Scene.Instantiate(SwipePrefab, position, Quaternion.Identity);
    }

    private void DestroySwipePrefab()
    {
        _curSwipePrefab?.Destroy();
        _curSwipePrefab = null;
    }

    // ---------------------------------------------------------------- the Hoops hint

    private void OnCharacterSpawned()
    {
        if (FarRingHint) _hoopsTutorialToShow = 1;
    }

    private void OnRingEnemySpawned(bool isLeft)
    {
        if (_hoopsTutorialToShow <= 0 || !FarRingHint) return;
        // Only a ring on the far side: the one the player has to jump into.
        if (isLeft == PlayerManager.isLeft) return;
        _hoopsTutorialToShow--;
        MoveTapPrefabOnPlayer();
    }

    private void OnCharacterDeath()
    {
        if (!FarRingHint) return;
        _hoopsTutorialToShow = 0;
        DestroyTapPrefab();
    }
}
