using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Where the ball moves by itself (Predator, <see cref="BallControls.ByItself"/>): it switches
/// whenever a tap or swipe enemy is hit or dies. Each handler ignores what the enemy reports and
/// asks for a move. The handlers are joined while such a challenge's run or attempt lasts.
/// </summary>
internal sealed class PredatorMoves
{
    private readonly PlayerManager _ball;

    // Joined only while the ball moves by itself.
    private readonly Subscriptions _predatorHandlers = new();

    public PredatorMoves(PlayerManager ball) => _ball = ball;

    public void Declare(GameWorld w)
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

    /// <summary>A run or attempt starts: joined where the ball moves by itself, left everywhere else.</summary>
    public void SubscribePredatorEvents()
    {
        if (PlayerManager.Rules.Controls == BallControls.ByItself) _predatorHandlers.Bind();
        else _predatorHandlers.Unbind();
    }

    public void UnsubscribePredatorEvents() => _predatorHandlers.Unbind();

    private void OnPredatorMove()
    {
        if (_ball.CanSwitch) _ball.Move(true);
    }

    private void OnPredatorMoveSingle(SingleClickDeathStruct death) => OnPredatorMove();

    private void OnPredatorMoveHit(Vector2 position, int tapsLeft) => OnPredatorMove();

    private void OnPredatorMoveHit(Vector2 position) => OnPredatorMove();

    private void OnPredatorMoveMulti(MultiClickDeathStruct death) => OnPredatorMove();

    private void OnPredatorMoveSwap(SwapClickDeathStruct death) => OnPredatorMove();

    private void OnPredatorMoveSwipe(SwipeDeathStruct death) => OnPredatorMove();
}
