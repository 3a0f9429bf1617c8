using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// How a touch moves the ball, by the challenge's controls (<see cref="PlayerRules.Controls"/>) and
/// the automatic-move option, and the hints that tell the player to touch the ball itself. Its
/// routines run on the ball.
/// </summary>
internal sealed class BallTouches
{
    private const float PredatorFailRadius = 1.25f;

    private readonly PlayerManager _ball;

    private bool _inFeedbackAnimation;
    private AlphaFader? _leftHint;
    private AlphaFader? _rightHint;
    private Routine _feedbackRoutineLeft;
    private Routine _feedbackRoutineRight;

    public BallTouches(PlayerManager ball) => _ball = ball;

    // ---------------------------------------------------------------- touches

    /// <summary>The ball's tap handler (it joins the finger-down event): a tap may move the ball.</summary>
    public void OnFingerTap(VorraFinger finger)
    {
        var p = finger.GetLastWorldPosition(CameraDistance());
        CheckForMovement(new Vector2(p.X, p.Y), canOnlyAutoMove: false, isSwipeMovement: false);
    }

    /// <summary>A drag may move the ball by the automatic rules, never by touching the ball.</summary>
    public void OnFingerDragged(VorraFinger finger)
    {
        // The drag-start raise reaches us even while paused; gameplay must not act under the pause screen.
        if (PauseManager.Paused) return;
        var p = finger.GetLastWorldPosition(CameraDistance());
        CheckForMovement(new Vector2(p.X, p.Y), canOnlyAutoMove: true, isSwipeMovement: true);
    }

    private static float CameraDistance() => GameManager.instance?.GetCameraDistance() ?? 10f;

    private void CheckForMovement(Vector2 position, bool canOnlyAutoMove, bool isSwipeMovement)
    {
        var ball = _ball;
        if (!ball.CanSwitch) return;
        // A script from start to end (the finale) takes no touch.
        if (PlayerManager.CachedRow.IsScripted) return;

        bool isLeft = PlayerManager.isLeft;
        float x = position.X;
        float b = isSwipeMovement ? ball._autoMoveDistance_Swipe : ball._autoMoveDistance_Click;

        switch (PlayerManager.Rules.Controls)
        {
            case BallControls.ByItself:
            {
                var at = ball.Transform.Position;
                if (Vector2.Distance(new Vector2(at.X, at.Y), position) < PredatorFailRadius) PlayerManager.Events.OnCharacterMovedFailed.Raise();
                return;
            }
            case BallControls.FarHalf:
                // The far half sends the ball there.
                if (isLeft && x > b) ball.Move(false);
                else if (!isLeft && x < -b) ball.Move(true);
                return;
            case BallControls.EitherHalf:
                if (MathF.Abs(x) > b) ball.Move(x < 0f);
                return;
        }

        if (PlayerManager.AutoMove)
        {
            // The ball's own half, away from the centre band, sends it across.
            if (!isLeft && x > b) ball.Move(false);
            else if (isLeft && x < -b) ball.Move(true);
            return;
        }

        var side = PlayerManager.SidePosition(isLeft);
        if (!canOnlyAutoMove && Vector2.Distance(position, new Vector2(side.X, side.Y)) < ball._moveRadius)
        {
            ball.Move(isLeft);
            return;
        }
        if (_inFeedbackAnimation) return;
        if (x <= 0f && isLeft) StartFeedback(left: true);
        else if (x > 0f && !isLeft) StartFeedback(left: false);
    }

    // ---------------------------------------------------------------- touch hints

    /// <summary>The hints show only while the ball moves by touching it, not by the automatic move.</summary>
    public void SetFeedbackScreensActive()
    {
        bool show = !PlayerManager.AutoMove;
        _ball.LeftFeedbackSprite?.GameObject.SetActive(show);
        _ball.RightFeedbackSprite?.GameObject.SetActive(show);
    }

    private void StartFeedback(bool left)
    {
        var ball = _ball;
        if (left)
        {
            if (_leftHint is null && ball.LeftFeedbackSprite is not null) _leftHint = new AlphaFader(ball, ball.LeftFeedbackSprite);
            ball.StopRoutine(_feedbackRoutineLeft);
            _feedbackRoutineLeft = ball.StartRoutine(HandleFeedbackSpriteAnimationLeft());
        }
        else
        {
            if (_rightHint is null && ball.RightFeedbackSprite is not null) _rightHint = new AlphaFader(ball, ball.RightFeedbackSprite);
            ball.StopRoutine(_feedbackRoutineRight);
            _feedbackRoutineRight = ball.StartRoutine(HandleFeedbackSpriteAnimationRight());
        }
    }

    private RoutineTask HandleFeedbackSpriteAnimationLeft() => HandleFeedbackSpriteAnimation(_leftHint);

    private RoutineTask HandleFeedbackSpriteAnimationRight() => HandleFeedbackSpriteAnimation(_rightHint);

    private async RoutineTask HandleFeedbackSpriteAnimation(AlphaFader? fader)
    {
        var ball = _ball;
        _inFeedbackAnimation = true;
        if (fader is not null)
        {
            fader.Renderer.Alpha = 0f;
            fader.FadeTo(ball.feedbackSpriteFadeAlpha, ball.feedbackSpriteFadeTime);
        }
        await Wait.Seconds(ball.feedbackSpriteFadeTime);

        fader?.FadeTo(0f, ball.feedbackSpriteFadeTime);
        float rest = ball._feedbackAnimationCooldown - ball.feedbackSpriteFadeTime;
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
