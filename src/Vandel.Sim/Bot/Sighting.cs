using System.Numerics;
using Vandel.Game;

namespace Vandel.Sim.Bot;

/// <summary>What the bot tells enemies apart by: what it takes to get rid of each.</summary>
public enum EnemyKind : byte
{
    SingleTap,
    MultiTap,
    Pushback,
    SideSwap,
    Ring,
    Swipe,
    BounceBall,
}

/// <summary>
/// When, in game seconds from now, something can kill a ball that stands on one side: at any
/// moment from <see cref="Start"/> until <see cref="End"/>, or, when <see cref="Whole"/>, only a
/// ball that stays there all that time (a hoop the ball must pass through on the other side).
/// <see cref="None"/> starts at infinity.
/// </summary>
public readonly record struct DangerSpan(float Start, float End, bool Whole = false)
{
    public static readonly DangerSpan None = new(float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>From <paramref name="start"/> on, until the enemy is gone.</summary>
    public static DangerSpan From(float start) => new(MathF.Max(0f, start), float.PositiveInfinity);

    public bool Exists => !float.IsPositiveInfinity(Start);
}

/// <summary>
/// One live enemy as the bot sees it this frame: read from the game's own state, never changed.
/// </summary>
public struct Sighting
{
    public Enemy Enemy;
    public EnemyKind Kind;
    public Vector3 Position;

    /// <summary>The side the enemy belongs to; the side rules decide whether a touch may act on it.</summary>
    public bool Left;

    /// <summary>The reaction time has passed since it appeared: the bot knows about it.</summary>
    public bool Noticed;

    /// <summary>It can take a hit now (a push-back or side-swapping enemy in flight cannot).</summary>
    public bool Vulnerable;

    /// <summary>Hits it still needs: taps for the tap kinds, one drag for a swipe enemy.</summary>
    public int HitsLeft;

    /// <summary>How far from it a finger still hits it.</summary>
    public float Reach;

    /// <summary>When it can kill a ball standing on the left side, and on the right side.</summary>
    public DangerSpan DangerLeft, DangerRight;

    /// <summary>It can kill the ball during the first part of a switch too (most enemies in Hoops and Duet).</summary>
    public bool HurtsMovingBall;

    public readonly DangerSpan Danger(bool left) => left ? DangerLeft : DangerRight;

    /// <summary>How soon it must be dealt with: the earlier of its two dangers.</summary>
    public readonly float Urgency => MathF.Min(DangerLeft.Start, DangerRight.Start);

    /// <summary>Rings and bounce balls cannot be killed; the rest can.</summary>
    public readonly bool Killable => Kind is not (EnemyKind.Ring or EnemyKind.BounceBall);

    /// <summary>Swipe enemies die to a drag; the tap kinds and the bounce ball take taps.</summary>
    public readonly bool NeedsDrag => Kind == EnemyKind.Swipe;
}
