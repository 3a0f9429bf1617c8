using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// How a touch moves the ball, and the switch itself. A switch lasts d seconds (1 s; faster with
/// score in the endless mode; the Duet duration in Duet): the ball counts as moving for the first
/// 80 %, then a short cooldown follows, and the end events come at d. Outside Duet the ball may
/// switch again before the previous animation has ended; the new animation then takes over.
/// </summary>
public partial class PlayerManager
{
    public static event Action? OnCharacterMovedStart { add => S.OnCharacterMovedStart.Add(value); remove => S.OnCharacterMovedStart.Remove(value); }
    public static event Action? OnCharacterMovedLeftStart { add => S.OnCharacterMovedLeftStart.Add(value); remove => S.OnCharacterMovedLeftStart.Remove(value); }
    public static event Action? OnCharacterMovedRightStart { add => S.OnCharacterMovedRightStart.Add(value); remove => S.OnCharacterMovedRightStart.Remove(value); }
    public static event Action? OnCharacterMovedPreEnd { add => S.OnCharacterMovedPreEnd.Add(value); remove => S.OnCharacterMovedPreEnd.Remove(value); }
    public static event Action? OnCharacterMovedLeftPreEnd { add => S.OnCharacterMovedLeftPreEnd.Add(value); remove => S.OnCharacterMovedLeftPreEnd.Remove(value); }
    public static event Action? OnCharacterMovedRightPreEnd { add => S.OnCharacterMovedRightPreEnd.Add(value); remove => S.OnCharacterMovedRightPreEnd.Remove(value); }
    public static event Action? OnCharacterMovedEnd { add => S.OnCharacterMovedEnd.Add(value); remove => S.OnCharacterMovedEnd.Remove(value); }
    public static event Action? OnCharacterMovedLeftEnd { add => S.OnCharacterMovedLeftEnd.Add(value); remove => S.OnCharacterMovedLeftEnd.Remove(value); }
    public static event Action? OnCharacterMovedRightEnd { add => S.OnCharacterMovedRightEnd.Add(value); remove => S.OnCharacterMovedRightEnd.Remove(value); }

    /// <summary>Once per switch, in the first frame the ball is within 1 unit of the centre.</summary>
    public static event Action? OnCharacterMovedMiddle { add => S.OnCharacterMovedMiddle.Add(value); remove => S.OnCharacterMovedMiddle.Remove(value); }

    /// <summary>Predator: a touch landed on the ball, which never moves on a touch there.</summary>
    public static event Action? OnCharacterMovedFailed { add => S.OnCharacterMovedFailed.Add(value); remove => S.OnCharacterMovedFailed.Remove(value); }

    private const float PredatorFailRadius = 1.25f;
    private const float MiddleBand = 1f;

    private bool _inFeedbackAnimation;
    private AlphaFader? _leftHint;
    private AlphaFader? _rightHint;
    private Routine _feedbackRoutineLeft;
    private Routine _feedbackRoutineRight;

    // The running switch animations, killed when a newer switch takes over the ball.
    private Tween _posTween;
    private Sequence _scaleSequence;
    private readonly List<Sequence> _particleScaleSequences = new();

    // ---------------------------------------------------------------- touches

    /// <summary>The tap handler (it joins the finger-down event): a tap may move the ball.</summary>
    private void OnFingerTap(VorraFinger finger)
    {
        var p = finger.GetLastWorldPosition(CameraDistance());
        CheckForMovement(new Vector2(p.X, p.Y), canOnlyAutoMove: false, isSwipeMovement: false);
    }

    /// <summary>A drag may move the ball by the automatic rules, never by touching the ball.</summary>
    public virtual void OnFingerDragged(VorraFinger finger)
    {
        // The drag-start raise reaches us even while paused; gameplay must not act under the pause screen.
        if (PauseManager.Paused) return;
        var p = finger.GetLastWorldPosition(CameraDistance());
        CheckForMovement(new Vector2(p.X, p.Y), canOnlyAutoMove: true, isSwipeMovement: true);
    }

    private static float CameraDistance() => GameManager.instance?.GetCameraDistance() ?? 10f;

    private static bool AutoMove => GameManager.instance?.optionsData.auto_move ?? false;

    private bool CanSwitch => _IsAlive && !_isMoving && !_isInMovingCooldown && !PauseManager.JustUnpaused;

    private void CheckForMovement(Vector2 position, bool canOnlyAutoMove, bool isSwipeMovement)
    {
        if (!CanSwitch) return;
        // A script from start to end (the finale) takes no touch.
        if (CachedRow.IsScripted) return;

        float x = position.X;
        float b = isSwipeMovement ? _autoMoveDistance_Swipe : _autoMoveDistance_Click;

        switch (Rules.Controls)
        {
            case BallControls.ByItself:
            {
                var ball = Transform.Position;
                if (Vector2.Distance(new Vector2(ball.X, ball.Y), position) < PredatorFailRadius) S.OnCharacterMovedFailed.Raise();
                return;
            }
            case BallControls.FarHalf:
                // The far half sends the ball there.
                if (isLeft && x > b) Move(false);
                else if (!isLeft && x < -b) Move(true);
                return;
            case BallControls.EitherHalf:
                if (MathF.Abs(x) > b) Move(x < 0f);
                return;
        }

        if (AutoMove)
        {
            // The ball's own half, away from the centre band, sends it across.
            if (!isLeft && x > b) Move(false);
            else if (isLeft && x < -b) Move(true);
            return;
        }

        var side = SidePosition(isLeft);
        if (!canOnlyAutoMove && Vector2.Distance(position, new Vector2(side.X, side.Y)) < _moveRadius)
        {
            Move(isLeft);
            return;
        }
        if (_inFeedbackAnimation) return;
        if (x <= 0f && isLeft) StartFeedback(left: true);
        else if (x > 0f && !isLeft) StartFeedback(left: false);
    }

    // ---------------------------------------------------------------- the switch

    /// <summary>Performs a switch to the other side. <paramref name="tappedLeft"/> matters only in Duet.</summary>
    public void Move(bool tappedLeft)
    {
        if (Rules.RingOnEachMove)
            EnemySpawner.instance?.SpawnRingOppositePlayer(false, 3f, true);
        UpdatePlayerMoveSpeed();
        if (isLeft) MoveRight(tappedLeft);
        else MoveLeft(tappedLeft);
    }

    private void MoveLeft(bool tappedLeft) => Switch(-playerMaxDistance, newIsLeft: true, tappedLeft);

    private void MoveRight(bool tappedLeft) => Switch(playerMaxDistance, newIsLeft: false, tappedLeft);

    private void Switch(float x, bool newIsLeft, bool tappedLeft)
    {
        HandlePosMoveAnimation(x, tappedLeft);
        HandleScaleMoveAnimation();
        StartMoveCooldown(newIsLeft);
        S.OnCharacterMovedStart.Raise();
        if (newIsLeft) S.OnCharacterMovedLeftStart.Raise();
        else S.OnCharacterMovedRightStart.Raise();
    }

    private void StartMoveCooldown(bool newIsLeftValue) => StartRoutine(HandleMoveCooldown(newIsLeftValue));

    // A new switch may start while the last one's parts still run: each switch runs its own.
    private async RoutineTask HandleMoveCooldown(bool newIsLeftValue)
    {
        float d = _currentPlayerMoveDuration;
        _isMoving = true;
        isLeft = newIsLeftValue;
        SetEmission(playerParticleSystems_NoEmissionOnMove, false);
        await Wait.Seconds(0.8f * d);

        _isMoving = false;
        ThrowMovePreEndEvents(newIsLeftValue);
        StartRoutine(HandlePostMovementCooldown(0.2f * d + playerMoveCooldown));
        // Deliberately raised at d even when a newer switch has started meanwhile.
        await Wait.Seconds(0.2f * d);

        ThrowMoveEndEvents(newIsLeftValue);
        SetEmission(playerParticleSystems_NoEmissionOnMove, true);
    }

    private async RoutineTask HandlePostMovementCooldown(float cooldownDuration)
    {
        _isInMovingCooldown = true;
        // Beside a second ball (Duet) a ball waits for its whole switch to end before it can switch again.
        await Wait.Seconds(Rules.SecondBall ? cooldownDuration - playerMoveCooldown : playerMoveCooldown);

        var side = SidePosition(isLeft);
        foreach (var ps in EndMovementParticles)
        {
            ps.Transform.Position = side;
            ps.Emit(1);
        }
        _isInMovingCooldown = false;
    }

    private static void ThrowMovePreEndEvents(bool newIsLeft)
    {
        S.OnCharacterMovedPreEnd.Raise();
        if (newIsLeft) S.OnCharacterMovedLeftPreEnd.Raise();
        else S.OnCharacterMovedRightPreEnd.Raise();
    }

    private static void ThrowMoveEndEvents(bool newIsLeft)
    {
        S.OnCharacterMovedEnd.Raise();
        if (newIsLeft) S.OnCharacterMovedLeftEnd.Raise();
        else S.OnCharacterMovedRightEnd.Raise();
    }

    private static void SetEmission(List<ParticleSystem> systems, bool on)
    {
        foreach (var ps in systems) ps.EmissionEnabled = on;
    }

    // ---------------------------------------------------------------- animations of a switch

    private void HandlePosMoveAnimation(float pos, bool tappedLeft)
    {
        float d = _currentPlayerMoveDuration;
        if (Rules.SecondBall && _DuetOtherCharacter is not null &&
            _DuetTopPath is not null && _DuetBotPath is not null)
        {
            // The ball that ends on the touched half always takes the top path.
            bool newIsLeft = !isLeft;
            bool thisTop = tappedLeft == newIsLeft;
            StartRoutine(MoveDuetPath(Transform, thisTop, tappedLeft));
            StartRoutine(MoveDuetPath(_DuetOtherCharacter.Transform, !thisTop, tappedLeft));
        }
        else
        {
            _posTween.Kill();
            var curve = Rules.HoopsMoveCurve ? playerMoveCurve_Hoops : playerMoveCurve;
            _posTween = Transform.TweenPositionX(pos, d);
            if (curve is not null) _posTween.SetEase(curve);
        }

        if (S.OnCharacterMovedMiddle.HasListeners) StartRoutine(SendMoveMiddleEvent());
    }

    // Every frame, placed along the path by the eased share of the switch's duration gone by.
    private async RoutineTask MoveDuetPath(Transform t, bool top, bool reversed)
    {
        var path = top ? _DuetTopPath! : _DuetBotPath!;
        float d = _currentPlayerMoveDuration;
        float length = path.TotalLength;
        float from = reversed ? length : 0f;
        float to = reversed ? 0f : length;
        float i = 0f;
        while (true)
        {
            float k = _DuetAnimCurve?.Evaluate(i) ?? i;
            t.Position = path.PositionAtDistance(MathEx.Lerp(from, to, k));
            if (i >= 1f) break;
            await Wait.NextFrame;
            i += d > 0f ? Time.DeltaTime / d : 1f;
        }
        // The path's own end, by distance, so the ball lands exactly on its side position.
        t.Position = path.PositionAtDistance(to);
    }

    // Each frame after the start, until the ball is in the middle band.
    private async RoutineTask SendMoveMiddleEvent()
    {
        do await Wait.NextFrame;
        while (!(MathF.Abs(Transform.Position.X) <= MiddleBand));
        S.OnCharacterMovedMiddle.Raise();
    }

    private void HandleScaleMoveAnimation()
    {
        if (Rules.SecondBall) return;
        float d = _currentPlayerMoveDuration;
        KillSwitchScaleAnimations();
        _scaleSequence = Squash(Transform, d);
        foreach (var ps in playerParticleSystems_ScaleOnMove) _particleScaleSequences.Add(Squash(ps.Transform, d));
    }

    private Sequence Squash(Transform t, float d) => Sequence.Create(this)
        .Append(t.TweenLocalScale(new Vector3(1.8f, 0.6f, 1f), 0.6f * d))
        .Append(t.TweenLocalScale(new Vector3(0.85f, 1.15f, 1f), 0.25f * d))
        .Append(t.TweenLocalScale(Vector3.One, 0.15f * d).SetEase(Ease.InCubic));

    private void KillSwitchScaleAnimations()
    {
        _scaleSequence.Kill();
        foreach (var s in _particleScaleSequences) s.Kill();
        _particleScaleSequences.Clear();
    }

    // ---------------------------------------------------------------- duration of a switch

    private void UpdatePlayerMoveSpeed()
    {
        if (Rules.SecondBall)
        {
            _currentPlayerMoveDuration = _Duet_playerMoveDuration;
            SetTrailRate(4f);
            return;
        }
        float d = playerMoveDuration;
        if (ChallengeManager.instance?.IsInEndlessMode() == true && GameManager.instance is { } game)
        {
            float maxScore = _endlessScoreForMaxPlayerMoveSpeed;
            float t = maxScore > 0f ? game.GetScore() / maxScore : 1f;
            d = MathEx.Lerp(playerMoveDuration, _endlessPlayerMoveDurationFast, t);
        }
        _currentPlayerMoveDuration = d;
        SetTrailRate(8f);
    }

    private void SetTrailRate(float rateOverDistance)
    {
        foreach (var ps in TrailMovementParticles) ps.RateOverDistance = rateOverDistance;
    }

    /// <summary>The challenge of the run or attempt that starts; the switch duration follows it.</summary>
    private void SetCurrentCachedChallenge(eChallenges challenge)
    {
        _currentChallengeCached = challenge;
        UpdatePlayerMoveSpeed();
    }

    // ---------------------------------------------------------------- Predator

    // The ball moves by itself in Predator whenever a tap or swipe enemy is hit or dies.
    private void SubscribePredatorEvents()
    {
        if (Rules.Controls == BallControls.ByItself) _predatorHandlers.Bind();
        else _predatorHandlers.Unbind();
    }

    private void UnsubscribePredatorEvents() => _predatorHandlers.Unbind();

    // Joined by the enemy kinds' hit and death events (see PlayerManager.Predator.cs).
    private void OnPredatorMove()
    {
        if (CanSwitch) Move(true);
    }

    // ---------------------------------------------------------------- touch hints

    private void StartFeedback(bool left)
    {
        if (left)
        {
            if (_leftHint is null && LeftFeedbackSprite is not null) _leftHint = new AlphaFader(this, LeftFeedbackSprite);
            StopRoutine(_feedbackRoutineLeft);
            _feedbackRoutineLeft = StartRoutine(HandleFeedbackSpriteAnimationLeft());
        }
        else
        {
            if (_rightHint is null && RightFeedbackSprite is not null) _rightHint = new AlphaFader(this, RightFeedbackSprite);
            StopRoutine(_feedbackRoutineRight);
            _feedbackRoutineRight = StartRoutine(HandleFeedbackSpriteAnimationRight());
        }
    }

    private RoutineTask HandleFeedbackSpriteAnimationLeft() => HandleFeedbackSpriteAnimation(_leftHint);

    private RoutineTask HandleFeedbackSpriteAnimationRight() => HandleFeedbackSpriteAnimation(_rightHint);

    private async RoutineTask HandleFeedbackSpriteAnimation(AlphaFader? fader)
    {
        _inFeedbackAnimation = true;
        if (fader is not null)
        {
            fader.Renderer.Alpha = 0f;
            fader.FadeTo(feedbackSpriteFadeAlpha, feedbackSpriteFadeTime);
        }
        await Wait.Seconds(feedbackSpriteFadeTime);

        fader?.FadeTo(0f, feedbackSpriteFadeTime);
        float rest = _feedbackAnimationCooldown - feedbackSpriteFadeTime;
        if (rest > 0f) await Wait.Seconds(rest);
        _inFeedbackAnimation = false;
    }
}

/// <summary>Fades one renderer's alpha with a tween whose delegates are made once, so a fade does not allocate.</summary>
internal sealed class AlphaFader
{
    private readonly Component _owner;
    private readonly Func<float> _get;
    private readonly Action<float> _set;
    private Tween _tween;

    public AlphaFader(Component owner, Renderer renderer)
    {
        _owner = owner;
        Renderer = renderer;
        _get = () => Renderer.Alpha;
        _set = a => Renderer.Alpha = a;
    }

    public Renderer Renderer { get; }

    public void FadeTo(float alpha, float duration) => _tween = Tween.Float(_owner, _get, _set, alpha, duration);

    public void Kill() => _tween.Kill();
}
