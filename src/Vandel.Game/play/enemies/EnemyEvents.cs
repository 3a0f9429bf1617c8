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
            .Of(w.Enemy_SingleClick.OnSingleClickEnemyDead, static d => new EnemyDeath(EEnemyType.SingleClick, d.pos, 1, d.giveScore))
            .Of(w.Enemy_MultiClick.OnMultiClickEnemyDead, static d => new EnemyDeath(EEnemyType.MultiClick, d.pos, d.amtClicks, d.giveScore))
            .Of(w.Enemy_PushbackMultiClick.OnPushbackMultiClickEnemyDead, static d => new EnemyDeath(EEnemyType.PushbackMultiClick, d.pos, d.amtClicks, d.giveScore))
            .Of(w.Enemy_SwapClick.OnSwapClickEnemyDead, static d => new EnemyDeath(EEnemyType.Swap, d.pos, d.amtClicks, d.giveScore))
            .Of(w.Enemy_Swipe.OnSwipeEnemyDead, static d => new EnemyDeath(EEnemyType.Swipe, d.pos, 0, d.giveScore))
            .Of(w.Enemy_Ring.OnRingEnemyDead, static giveScore => new EnemyDeath(EEnemyType.Ring, default, 0, giveScore))
            .Of(w.Enemy_BounceBall.OnBounceBallEnemyDead, static p => new EnemyDeath(EEnemyType.SpikeBall, p, 0, false));
        e.OnEnemyHit
            .Of(w.Enemy_MultiClick.OnMultiClickEnemyHit, static (p, tapsLeft) => new EnemyHit(EEnemyType.MultiClick, p))
            .Of(w.Enemy_PushbackMultiClick.OnPushbackMultiClickEnemyHit, static p => new EnemyHit(EEnemyType.PushbackMultiClick, p))
            .Of(w.Enemy_SwapClick.OnSwapClickEnemyHit, static p => new EnemyHit(EEnemyType.Swap, p))
            .Of(w.Enemy_BounceBall.OnBounceBallEnemyHit, static p => new EnemyHit(EEnemyType.SpikeBall, p));
        e.OnPlayerDeath_Enemy
            .Of(w.Enemy_SingleClick.OnPlayerDeath_SingleClick, static () => EEnemyType.SingleClick)
            .Of(w.Enemy_MultiClick.OnPlayerDeath_MultiClick, static () => EEnemyType.MultiClick)
            .Of(w.Enemy_PushbackMultiClick.OnPlayerDeath_PushbackMultiClick, static () => EEnemyType.PushbackMultiClick)
            .Of(w.Enemy_SwapClick.OnPlayerDeath_SwapClick, static () => EEnemyType.Swap)
            .Of(w.Enemy_Swipe.OnPlayerDeath_SwipeEnemy, static () => EEnemyType.Swipe)
            .Of(w.Enemy_Ring.OnPlayerDeath_RingEnemy, static () => EEnemyType.Ring)
            .Of(w.Enemy_BounceBall.OnPlayerDeath_BounceBall, static () => EEnemyType.SpikeBall);
    }

    /// <summary>The kinds whose hits and deaths move a ball that moves by itself: the ones a tap or a swipe kills.</summary>
    public static bool KilledByTapOrSwipe(EEnemyType kind) => kind is not (EEnemyType.Ring or EEnemyType.SpikeBall);
}
