using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The ball's switch to the other side. A switch lasts d seconds (1 s; faster with score in the
/// endless mode; the Duet duration beside a second ball): the ball counts as moving for the first
/// 80 %, then a short cooldown follows, and the end events come at d. Without a second ball the
/// ball may switch again before the previous animation has ended; the new animation then takes
/// over. Its routines and tweens run on the ball.
/// </summary>
internal sealed class BallSwitch
{
    private const float MiddleBand = 1f;

    private readonly PlayerManager _ball;

    // The running switch animations, killed when a newer switch takes over the ball.
    private Tween _posTween;
    private Sequence _scaleSequence;
    private readonly List<Sequence> _particleScaleSequences = new();

    public BallSwitch(PlayerManager ball) => _ball = ball;

    private static PlayerManager.Shared S => PlayerManager.Events;

    private static PlayerRules Rules => PlayerManager.Rules;

    /// <summary>Performs a switch to the other side. <paramref name="tappedLeft"/> matters only beside a second ball.</summary>
    public void Move(bool tappedLeft)
    {
        if (Rules.RingOnEachMove)
            EnemySpawner.instance?.SpawnRingOppositePlayer(false, 3f, true);
        UpdatePlayerMoveSpeed();
        if (PlayerManager.isLeft) MoveRight(tappedLeft);
        else MoveLeft(tappedLeft);
    }

    private void MoveLeft(bool tappedLeft) => Switch(-PlayerManager.playerMaxDistance, newIsLeft: true, tappedLeft);

    private void MoveRight(bool tappedLeft) => Switch(PlayerManager.playerMaxDistance, newIsLeft: false, tappedLeft);

    private void Switch(float x, bool newIsLeft, bool tappedLeft)
    {
        HandlePosMoveAnimation(x, tappedLeft);
        HandleScaleMoveAnimation();
        StartMoveCooldown(newIsLeft);
        S.OnCharacterMovedStart.Raise();
        if (newIsLeft) S.OnCharacterMovedLeftStart.Raise();
        else S.OnCharacterMovedRightStart.Raise();
    }

    private void StartMoveCooldown(bool newIsLeftValue) => _ball.StartRoutine(HandleMoveCooldown(newIsLeftValue));

    // A new switch may start while the last one's parts still run: each switch runs its own.
    private async RoutineTask HandleMoveCooldown(bool newIsLeftValue)
    {
        var ball = _ball;
        float d = ball._currentPlayerMoveDuration;
        ball._isMoving = true;
        PlayerManager.isLeft = newIsLeftValue;
        SetEmission(ball.playerParticleSystems_NoEmissionOnMove, false);
        await Wait.Seconds(0.8f * d);

        ball._isMoving = false;
        ThrowMovePreEndEvents(newIsLeftValue);
        ball.StartRoutine(HandlePostMovementCooldown(0.2f * d + ball.playerMoveCooldown));
        // Deliberately raised at d even when a newer switch has started meanwhile.
        await Wait.Seconds(0.2f * d);

        ThrowMoveEndEvents(newIsLeftValue);
        SetEmission(ball.playerParticleSystems_NoEmissionOnMove, true);
    }

    private async RoutineTask HandlePostMovementCooldown(float cooldownDuration)
    {
        var ball = _ball;
        ball._isInMovingCooldown = true;
        // Beside a second ball (Duet) a ball waits for its whole switch to end before it can switch again.
        await Wait.Seconds(Rules.SecondBall ? cooldownDuration - ball.playerMoveCooldown : ball.playerMoveCooldown);

        var side = PlayerManager.SidePosition(PlayerManager.isLeft);
        foreach (var ps in ball.EndMovementParticles)
        {
            ps.Transform.Position = side;
            ps.Emit(1);
        }
        ball._isInMovingCooldown = false;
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
        var ball = _ball;
        float d = ball._currentPlayerMoveDuration;
        if (Rules.SecondBall && ball._DuetOtherCharacter is not null &&
            ball._DuetTopPath is not null && ball._DuetBotPath is not null)
        {
            // The ball that ends on the touched half always takes the top path.
            bool newIsLeft = !PlayerManager.isLeft;
            bool thisTop = tappedLeft == newIsLeft;
            ball.StartRoutine(MoveDuetPath(ball.Transform, thisTop, tappedLeft));
            ball.StartRoutine(MoveDuetPath(ball._DuetOtherCharacter.Transform, !thisTop, tappedLeft));
        }
        else
        {
            _posTween.Kill();
            var curve = Rules.HoopsMoveCurve ? ball.playerMoveCurve_Hoops : ball.playerMoveCurve;
            _posTween = ball.Transform.TweenPositionX(pos, d);
            if (curve is not null) _posTween.SetEase(curve);
        }

        if (S.OnCharacterMovedMiddle.HasListeners) ball.StartRoutine(SendMoveMiddleEvent());
    }

    // Every frame, placed along the path by the eased share of the switch's duration gone by.
    private async RoutineTask MoveDuetPath(Transform t, bool top, bool reversed)
    {
        var ball = _ball;
        var path = top ? ball._DuetTopPath! : ball._DuetBotPath!;
        float d = ball._currentPlayerMoveDuration;
        float length = path.TotalLength;
        float from = reversed ? length : 0f;
        float to = reversed ? 0f : length;
        float i = 0f;
        while (true)
        {
            float k = ball._DuetAnimCurve?.Evaluate(i) ?? i;
            t.Position = path.PositionAtDistance(MathEx.Lerp(from, to, k));
            if (i >= 1f) break;
            await Wait.NextFrame;
            i += d > 0f ? ball.Time.DeltaTime / d : 1f;
        }
        // The path's own end, by distance, so the ball lands exactly on its side position.
        t.Position = path.PositionAtDistance(to);
    }

    // Each frame after the start, until the ball is in the middle band.
    private async RoutineTask SendMoveMiddleEvent()
    {
        var t = _ball.Transform;
        do await Wait.NextFrame;
        while (!(MathF.Abs(t.Position.X) <= MiddleBand));
        S.OnCharacterMovedMiddle.Raise();
    }

    private void HandleScaleMoveAnimation()
    {
        if (Rules.SecondBall) return;
        var ball = _ball;
        float d = ball._currentPlayerMoveDuration;
        KillSwitchScaleAnimations();
        _scaleSequence = Squash(ball.Transform, d);
        foreach (var ps in ball.playerParticleSystems_ScaleOnMove) _particleScaleSequences.Add(Squash(ps.Transform, d));
    }

    private Sequence Squash(Transform t, float d) => Sequence.Create(_ball)
        .Append(t.TweenLocalScale(new Vector3(1.8f, 0.6f, 1f), 0.6f * d))
        .Append(t.TweenLocalScale(new Vector3(0.85f, 1.15f, 1f), 0.25f * d))
        .Append(t.TweenLocalScale(Vector3.One, 0.15f * d).SetEase(Ease.InCubic));

    /// <summary>Stops the squash of the switch under way; a spawn or a death takes the ball's scale over.</summary>
    public void KillSwitchScaleAnimations()
    {
        _scaleSequence.Kill();
        foreach (var s in _particleScaleSequences) s.Kill();
        _particleScaleSequences.Clear();
    }

    // ---------------------------------------------------------------- duration of a switch

    /// <summary>The duration of the next switch, from the challenge and, in the endless mode, the score.</summary>
    public void UpdatePlayerMoveSpeed()
    {
        var ball = _ball;
        if (Rules.SecondBall)
        {
            ball._currentPlayerMoveDuration = ball._Duet_playerMoveDuration;
            SetTrailRate(4f);
            return;
        }
        float d = ball.playerMoveDuration;
        if (ChallengeManager.instance?.IsInEndlessMode() == true && GameManager.instance is { } game)
        {
            float maxScore = ball._endlessScoreForMaxPlayerMoveSpeed;
            float t = maxScore > 0f ? game.GetScore() / maxScore : 1f;
            d = MathEx.Lerp(ball.playerMoveDuration, ball._endlessPlayerMoveDurationFast, t);
        }
        ball._currentPlayerMoveDuration = d;
        SetTrailRate(8f);
    }

    private void SetTrailRate(float rateOverDistance)
    {
        foreach (var ps in _ball.TrailMovementParticles) ps.RateOverDistance = rateOverDistance;
    }
}
