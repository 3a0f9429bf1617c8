namespace Vandel.Game;

/// <summary>
/// Predator: the ball switches by itself whenever a tap or swipe enemy is hit or dies. Each handler
/// ignores what the enemy reports and asks for a move.
/// </summary>
public partial class PlayerManager
{
    private Action<SingleClickDeathStruct>? _onPredatorMoveSingle;

    private void AddEnemyPredatorHandlers()
    {
        _onPredatorMoveSingle ??= OnPredatorMoveSingle;
        Enemy_SingleClick.OnSingleClickEnemyDead += _onPredatorMoveSingle;
        // The multi-tap, push-back, side-swapping and swipe kinds' hit and death events join here
        // (OnPredatorMoveHit, OnPredatorMoveMulti, OnPredatorMoveSwap, OnPredatorMoveSwipe) once those kinds exist.
    }

    private void RemovePredatorHandlers()
    {
        Enemy_SingleClick.OnSingleClickEnemyDead -= _onPredatorMoveSingle;
    }

    private void OnPredatorMoveSingle(SingleClickDeathStruct death) => OnPredatorMove();
}
