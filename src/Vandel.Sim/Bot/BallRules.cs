using System.Numerics;
using Vandel.Game;

namespace Vandel.Sim.Bot;

/// <summary>
/// How a touch moves the ball, seen from the player's side of the glass: where a tap sends the
/// ball across, and which touches leave it where it is. It follows the ball's rules for the
/// challenge and the automatic-move option, with a safety margin on every border.
/// </summary>
public readonly struct BallRules
{
    /// <summary>Half-width of the centre band in which a tap never moves the ball under the automatic rules.</summary>
    public const float TapBand = 0.6f;

    /// <summary>The same band for drags.</summary>
    public const float DragBand = 1f;

    /// <summary>How close to its side position a tap must land to move the ball under the manual rules.</summary>
    public const float MoveRadius = 1.5f;

    /// <summary>Kept between a touch meant to leave the ball alone and any border that would move it.</summary>
    public const float Margin = 0.15f;

    public BallRules(eChallenges challenge, bool ballLeft, bool autoMove)
    {
        Challenge = challenge;
        BallLeft = ballLeft;
        AutoMove = autoMove;
    }

    public eChallenges Challenge { get; }

    /// <summary>What the challenge changes in the ball, from its row.</summary>
    public PlayerRules Ball => ChallengeCatalogue.Of(Challenge).Player;

    public bool BallLeft { get; }
    public bool AutoMove { get; }

    /// <summary>The rules in force now.</summary>
    public static BallRules Current() =>
        new(PlayerManager._currentChallengeCached, PlayerManager.isLeft, GameManager.instance?.optionsData.auto_move ?? false);

    /// <summary>Whether any touch can move the ball: not where it moves by itself (Predator), nor in a script (the finale).</summary>
    public bool TouchMovesBall => Ball.Controls != BallControls.ByItself && !ChallengeCatalogue.Of(Challenge).IsScripted;

    private Vector2 Side => new(BallLeft ? -PlayerManager.playerMaxDistance : PlayerManager.playerMaxDistance, 0f);

    /// <summary>
    /// Whether a touch at <paramref name="point"/> would (or might, within <paramref name="margin"/>)
    /// move a ball that is free to move.
    /// </summary>
    public bool WouldMove(Vector2 point, bool drag, float margin = Margin)
    {
        float b = (drag ? DragBand : TapBand) - margin;
        float x = point.X;
        if (!TouchMovesBall) return false;
        switch (Ball.Controls)
        {
            case BallControls.FarHalf:
                return BallLeft ? x > b : x < -b;
            case BallControls.EitherHalf:
                return MathF.Abs(x) > b;
        }
        if (AutoMove) return BallLeft ? x < -b : x > b;
        return !drag && Vector2.Distance(point, Side) < MoveRadius + margin;
    }

    /// <summary>Where a tap moves the ball by every rule of the challenge: the ball's own position, or the far side in Inverse.</summary>
    public Vector3 MovePoint()
    {
        var side = Side;
        return Ball.Controls == BallControls.FarHalf ? new Vector3(-side.X, 0f, 0f) : new Vector3(side, 0f);
    }

    /// <summary>
    /// The point nearest to <paramref name="wanted"/> that a touch can land on without moving the
    /// ball, as long as it stays within <paramref name="reach"/> of <paramref name="target"/>; null
    /// when no such point exists.
    /// </summary>
    public Vector3? Safe(Vector3 wanted, Vector3 target, float reach, bool drag)
    {
        var w = new Vector2(wanted.X, wanted.Y);
        if (!WouldMove(w, drag)) return wanted;

        Vector2 p;
        var controls = Ball.Controls;
        if (!AutoMove && controls is not (BallControls.FarHalf or BallControls.EitherHalf))
        {
            // Manual rules: push the point out of the circle round the ball's position.
            var away = w - Side;
            var dir = away.LengthSquared() > 1e-6f ? Vector2.Normalize(away) : new Vector2(BallLeft ? 1f : -1f, 0f);
            p = Side + dir * (MoveRadius + 2f * Margin);
        }
        else
        {
            // Band rules: slide the point back across the border it crossed.
            float b = (drag ? DragBand : TapBand) - 2f * Margin;
            float x = controls == BallControls.EitherHalf ? Math.Clamp(w.X, -b, b)
                : (controls == BallControls.FarHalf ? !BallLeft : BallLeft) ? MathF.Max(w.X, -b) : MathF.Min(w.X, b);
            p = new Vector2(x, w.Y);
        }
        if (WouldMove(p, drag)) return null;
        var t = new Vector2(target.X, target.Y);
        return Vector2.Distance(p, t) <= reach ? new Vector3(p, wanted.Z) : null;
    }
}
