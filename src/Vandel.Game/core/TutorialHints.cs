using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The tutorial's hints on screen: the tap hint, which travels to what to tap or sits on the ball and
/// is mirrored on the right half of the screen, the swipe hint, the routines that bring the tap hint
/// back (after a delay, and after six idle seconds in a tap step), and the far-ring hint where the
/// rings are hoops. <see cref="TutorialManager"/> owns them, makes them from its templates and runs
/// their routines.
/// </summary>
internal sealed class TutorialHints(TutorialManager owner)
{
    private const float TapPrefabFlipDuration = 0.25f;
    private const float HintIdleLimit = 6f;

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
            if (owner.TapPrefab is not { } template) return;
            _curTapPrefab = owner.Scene.Instantiate(template, position, Quaternion.Identity);
        }

        if (orientBasedOnPos && _curTapPrefab is { } shown)
        {
            var scale = position.X > 0f ? new Vector3(-1f, 1f, 1f) : Vector3.One;
            shown.Transform.TweenLocalScale(scale, TapPrefabFlipDuration);
        }
    }

    /// <summary>After <paramref name="delay"/> seconds, the tap hint goes to the ball; a routine of the manager's.</summary>
    public async RoutineTask MoveTapPrefabOnPlayerWithDelay(float delay)
    {
        await Wait.Seconds(delay);
        MoveTapPrefabOnPlayer();
    }

    /// <summary>
    /// Six seconds without a tap kill bring the hint back to the first of <paramref name="enemies"/> still
    /// waiting to be tapped, or far off screen when none is; each kill starts the six seconds over. A
    /// routine of the manager's, run until stopped.
    /// </summary>
    public async RoutineTask HandleAddTapIconsAfterTimeout(List<GameObject> enemies)
    {
        int kills = owner.TapKills;
        float idle = 0f;
        bool shown = false;
        while (true)
        {
            await Wait.NextFrame;
            if (owner.TapKills != kills)
            {
                kills = owner.TapKills;
                idle = 0f;
                shown = false;
            }
            if (!shown)
            {
                if (idle < HintIdleLimit) idle += owner.Time.DeltaTime;
                if (idle >= HintIdleLimit)
                {
                    MoveTapPrefabAtPosition(FirstWaitingEnemy(enemies), true);
                    shown = true;
                }
            }
        }
    }

    public void DestroyTapPrefab()
    {
        _tapPrefabTween.Kill();
        _tapPrefabTween = Tween.None;
        _curTapPrefab?.Destroy();
        _curTapPrefab = null;
    }

    // A pooled enemy is parked far off screen, which this tells from a live one.
    private static Vector3 FirstWaitingEnemy(List<GameObject> enemies)
    {
        foreach (var e in enemies)
            if (!e.IsDestroyed && e.ActiveInHierarchy && e.Transform.Position.X < 1000f) return e.Transform.Position;
        return NoEnemyHintPosition;
    }

    // ---------------------------------------------------------------- the swipe hint

    /// <summary>A swipe hint at <paramref name="position"/>, in place of the one shown.</summary>
    public void ShowSwipePrefab(Vector3 position)
    {
        DestroySwipePrefab();
        if (owner.SwipePrefab is { } template) _curSwipePrefab = owner.Scene.Instantiate(template, position, Quaternion.Identity);
    }

    public void DestroySwipePrefab()
    {
        _curSwipePrefab?.Destroy();
        _curSwipePrefab = null;
    }

    // ---------------------------------------------------------------- the far-ring hint

    /// <summary>Where the rings are hoops, the hint points out the first far-side ring after each spawn.</summary>
    public static bool FarRingHint => ChallengeCatalogue.Of(ChallengeManager.instance?.GetCurrentChallenge() ?? eChallenges.Count).RingsAreHoops;

    public void OnCharacterSpawned()
    {
        if (FarRingHint) _hoopsTutorialToShow = 1;
    }

    public void OnRingEnemySpawned(bool isLeft)
    {
        if (_hoopsTutorialToShow <= 0 || !FarRingHint) return;
        // Only a ring on the far side: the one the player has to jump into.
        if (isLeft == PlayerManager.isLeft) return;
        _hoopsTutorialToShow--;
        MoveTapPrefabOnPlayer();
    }

    public void OnCharacterDeath()
    {
        if (!FarRingHint) return;
        _hoopsTutorialToShow = 0;
        DestroyTapPrefab();
    }
}
