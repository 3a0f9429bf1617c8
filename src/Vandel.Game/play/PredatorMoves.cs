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
        _predatorHandlers.Add(w.Enemy.OnEnemyDead, OnPredatorMoveDead);
        _predatorHandlers.Add(w.Enemy.OnEnemyHit, OnPredatorMoveHit);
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

    private void OnPredatorMoveDead(EnemyDeath death)
    {
        if (EnemyEvents.KilledByTapOrSwipe(death.Kind)) OnPredatorMove();
    }

    private void OnPredatorMoveHit(EnemyHit hit)
    {
        if (EnemyEvents.KilledByTapOrSwipe(hit.Kind)) OnPredatorMove();
    }

    // The handlers by the names of the kinds' own events: each moves the ball as the shared ones do.
    internal void OnPredatorMoveSingle(SingleClickDeathStruct death) => OnPredatorMove();
    internal void OnPredatorMoveHit(Vector2 position, int tapsLeft) => OnPredatorMove();
    internal void OnPredatorMoveHit(Vector2 position) => OnPredatorMove();
    internal void OnPredatorMoveMulti(MultiClickDeathStruct death) => OnPredatorMove();
    internal void OnPredatorMoveSwap(SwapClickDeathStruct death) => OnPredatorMove();
    internal void OnPredatorMoveSwipe(SwipeDeathStruct death) => OnPredatorMove();
}
