using System.Numerics;

namespace Vandel.Game;

/// <summary>
/// Predator: the ball switches by itself whenever a tap or swipe enemy is hit or dies. Each handler
/// ignores what the enemy reports and asks for a move.
/// </summary>
public partial class PlayerManager
{
    // Made once, so that joining and leaving at every attempt allocates nothing.
    private Action<SingleClickDeathStruct>? _onPredatorMoveSingle;
    private Action<Vector2, int>? _onPredatorMoveHitMulti;
    private Action<Vector2>? _onPredatorMoveHit;
    private Action<MultiClickDeathStruct>? _onPredatorMoveMulti;
    private Action<SwapClickDeathStruct>? _onPredatorMoveSwap;
    private Action<SwipeDeathStruct>? _onPredatorMoveSwipe;

    private void AddEnemyPredatorHandlers()
    {
        _onPredatorMoveSingle ??= OnPredatorMoveSingle;
        _onPredatorMoveHitMulti ??= OnPredatorMoveHit;
        _onPredatorMoveHit ??= OnPredatorMoveHit;
        _onPredatorMoveMulti ??= OnPredatorMoveMulti;
        _onPredatorMoveSwap ??= OnPredatorMoveSwap;
        _onPredatorMoveSwipe ??= OnPredatorMoveSwipe;
        Enemy_SingleClick.OnSingleClickEnemyDead += _onPredatorMoveSingle;
        Enemy_MultiClick.OnMultiClickEnemyHit += _onPredatorMoveHitMulti;
        Enemy_MultiClick.OnMultiClickEnemyDead += _onPredatorMoveMulti;
        Enemy_PushbackMultiClick.OnPushbackMultiClickEnemyHit += _onPredatorMoveHit;
        Enemy_PushbackMultiClick.OnPushbackMultiClickEnemyDead += _onPredatorMoveMulti;
        Enemy_SwapClick.OnSwapClickEnemyHit += _onPredatorMoveHit;
        Enemy_SwapClick.OnSwapClickEnemyDead += _onPredatorMoveSwap;
        Enemy_Swipe.OnSwipeEnemyDead += _onPredatorMoveSwipe;
    }

    private void RemovePredatorHandlers()
    {
        Enemy_SingleClick.OnSingleClickEnemyDead -= _onPredatorMoveSingle;
        Enemy_MultiClick.OnMultiClickEnemyHit -= _onPredatorMoveHitMulti;
        Enemy_MultiClick.OnMultiClickEnemyDead -= _onPredatorMoveMulti;
        Enemy_PushbackMultiClick.OnPushbackMultiClickEnemyHit -= _onPredatorMoveHit;
        Enemy_PushbackMultiClick.OnPushbackMultiClickEnemyDead -= _onPredatorMoveMulti;
        Enemy_SwapClick.OnSwapClickEnemyHit -= _onPredatorMoveHit;
        Enemy_SwapClick.OnSwapClickEnemyDead -= _onPredatorMoveSwap;
        Enemy_Swipe.OnSwipeEnemyDead -= _onPredatorMoveSwipe;
    }

    private void OnPredatorMoveSingle(SingleClickDeathStruct death) => OnPredatorMove();

    private void OnPredatorMoveHit(Vector2 position, int tapsLeft) => OnPredatorMove();

    private void OnPredatorMoveHit(Vector2 position) => OnPredatorMove();

    private void OnPredatorMoveMulti(MultiClickDeathStruct death) => OnPredatorMove();

    private void OnPredatorMoveSwap(SwapClickDeathStruct death) => OnPredatorMove();

    private void OnPredatorMoveSwipe(SwipeDeathStruct death) => OnPredatorMove();
}
