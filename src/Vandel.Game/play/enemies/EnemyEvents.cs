using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>An enemy's death, of any kind: where, the taps it needed (none for a kind that takes no tap) and whether it scores.</summary>
/// <remarks>A ring's death is told without a place, a bounce ball's as never scoring.</remarks>
public readonly record struct EnemyDeath(EEnemyType Kind, Vector2 Position, int Taps, bool GiveScore);

/// <summary>A hit an enemy lived through, of any kind: a tap that left it taps, a bounce ball turned back.</summary>
public readonly record struct EnemyHit(EEnemyType Kind, Vector2 Position);

/// <summary>
/// The kinds' own events joined into one event per happening, for the services that treat every
/// kind alike (the score, the shakes, the Predator ball): <see cref="Enemy.OnEnemyDead"/>,
/// <see cref="Enemy.OnEnemyHit"/> and <see cref="Enemy.OnPlayerDeath_Enemy"/>. Each kind still
/// raises its own events, and a listener of the joined one hears each kind in the place it would
/// have had on the kind's own event. A new kind joins its events here.
/// </summary>
internal static class EnemyEvents
{
    /// <summary>Joins every kind's events of the world into the enemies' shared ones.</summary>
    public static void Join(GameWorld w)
    {
        var e = w.Enemy;
        e.OnEnemyDead
            .Of(w.Enemy_SingleClick.OnSingleClickEnemyDead, SingleClickDeath)
            .Of(w.Enemy_MultiClick.OnMultiClickEnemyDead, MultiClickDeath)
            .Of(w.Enemy_PushbackMultiClick.OnPushbackMultiClickEnemyDead, PushbackDeath)
            .Of(w.Enemy_SwapClick.OnSwapClickEnemyDead, SwapDeath)
            .Of(w.Enemy_Swipe.OnSwipeEnemyDead, SwipeDeath)
            .Of(w.Enemy_Ring.OnRingEnemyDead, RingDeath)
            .Of(w.Enemy_BounceBall.OnBounceBallEnemyDead, BounceBallDeath);
        e.OnEnemyHit
            .Of(w.Enemy_MultiClick.OnMultiClickEnemyHit, MultiClickHit)
            .Of(w.Enemy_PushbackMultiClick.OnPushbackMultiClickEnemyHit, PushbackHit)
            .Of(w.Enemy_SwapClick.OnSwapClickEnemyHit, SwapHit)
            .Of(w.Enemy_BounceBall.OnBounceBallEnemyHit, BounceBallHit);
        e.OnPlayerDeath_Enemy
            .Of(w.Enemy_SingleClick.OnPlayerDeath_SingleClick, static () => EEnemyType.SingleClick)
            .Of(w.Enemy_MultiClick.OnPlayerDeath_MultiClick, static () => EEnemyType.MultiClick)
            .Of(w.Enemy_PushbackMultiClick.OnPlayerDeath_PushbackMultiClick, static () => EEnemyType.PushbackMultiClick)
            .Of(w.Enemy_SwapClick.OnPlayerDeath_SwapClick, static () => EEnemyType.Swap)
            .Of(w.Enemy_Swipe.OnPlayerDeath_SwipeEnemy, static () => EEnemyType.Swipe)
            .Of(w.Enemy_Ring.OnPlayerDeath_RingEnemy, static () => EEnemyType.Ring)
            .Of(w.Enemy_BounceBall.OnPlayerDeath_BounceBall, static () => EEnemyType.SpikeBall);
    }

    // Each kind's payloads as the shared events carry them; the services' handlers of a kind's own
    // event (the names they answer to) turn theirs the same way.

    public static EnemyDeath SingleClickDeath(SingleClickDeathStruct d) => new(EEnemyType.SingleClick, d.pos, 1, d.giveScore);
    public static EnemyDeath MultiClickDeath(MultiClickDeathStruct d) => new(EEnemyType.MultiClick, d.pos, d.amtClicks, d.giveScore);
    public static EnemyDeath PushbackDeath(MultiClickDeathStruct d) => new(EEnemyType.PushbackMultiClick, d.pos, d.amtClicks, d.giveScore);
    public static EnemyDeath SwapDeath(SwapClickDeathStruct d) => new(EEnemyType.Swap, d.pos, d.amtClicks, d.giveScore);
    public static EnemyDeath SwipeDeath(SwipeDeathStruct d) => new(EEnemyType.Swipe, d.pos, 0, d.giveScore);
    public static EnemyDeath RingDeath(bool giveScore) => new(EEnemyType.Ring, default, 0, giveScore);
    public static EnemyDeath BounceBallDeath(Vector2 position) => new(EEnemyType.SpikeBall, position, 0, false);

    public static EnemyHit MultiClickHit(Vector2 position, int tapsLeft) => new(EEnemyType.MultiClick, position);
    public static EnemyHit PushbackHit(Vector2 position) => new(EEnemyType.PushbackMultiClick, position);
    public static EnemyHit SwapHit(Vector2 position) => new(EEnemyType.Swap, position);
    public static EnemyHit BounceBallHit(Vector2 position) => new(EEnemyType.SpikeBall, position);

    /// <summary>The kinds whose hits and deaths move a ball that moves by itself: the ones a tap or a swipe kills.</summary>
    public static bool KilledByTapOrSwipe(EEnemyType kind) => kind is not (EEnemyType.Ring or EEnemyType.SpikeBall);
}
