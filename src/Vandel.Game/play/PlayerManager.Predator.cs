using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Predator: the ball switches by itself whenever a tap or swipe enemy is hit or dies. Each handler
/// ignores what the enemy reports and asks for a move.
/// </summary>
public partial class PlayerManager
{
    // Joined only while Predator runs.
    private readonly Subscriptions _predatorHandlers = new();

    private void DeclarePredatorHandlers(GameWorld w)
    {
        _predatorHandlers.Add(w.Enemy_SingleClick.OnSingleClickEnemyDead, OnPredatorMoveSingle);
        _predatorHandlers.Add(w.Enemy_MultiClick.OnMultiClickEnemyHit, OnPredatorMoveHit);
        _predatorHandlers.Add(w.Enemy_MultiClick.OnMultiClickEnemyDead, OnPredatorMoveMulti);
        _predatorHandlers.Add(w.Enemy_PushbackMultiClick.OnPushbackMultiClickEnemyHit, OnPredatorMoveHit);
        _predatorHandlers.Add(w.Enemy_PushbackMultiClick.OnPushbackMultiClickEnemyDead, OnPredatorMoveMulti);
        _predatorHandlers.Add(w.Enemy_SwapClick.OnSwapClickEnemyHit, OnPredatorMoveHit);
        _predatorHandlers.Add(w.Enemy_SwapClick.OnSwapClickEnemyDead, OnPredatorMoveSwap);
        _predatorHandlers.Add(w.Enemy_Swipe.OnSwipeEnemyDead, OnPredatorMoveSwipe);
    }

    private void OnPredatorMoveSingle(SingleClickDeathStruct death) => OnPredatorMove();

    private void OnPredatorMoveHit(Vector2 position, int tapsLeft) => OnPredatorMove();

    private void OnPredatorMoveHit(Vector2 position) => OnPredatorMove();

    private void OnPredatorMoveMulti(MultiClickDeathStruct death) => OnPredatorMove();

    private void OnPredatorMoveSwap(SwapClickDeathStruct death) => OnPredatorMove();

    private void OnPredatorMoveSwipe(SwipeDeathStruct death) => OnPredatorMove();
}
