namespace Vandel.Game;

/// <summary>Which pool a pooled object belongs to. The bounce balls have a type but no pool: they are made new each time.</summary>
public enum ePoolType
{
    Enemy_SingleClick = 0,
    Enemy_RingEnemy = 1,
    Enemy_MultiClickEnemy = 2,
    Enemy_PushbackMultiClickEnemy = 3,
    Enemy_SwipeEnemy = 4,
    Enemy_BounceBall = 5,
    Enemy_SwapEnemy = 6,
    Feedback_Swipe = 7,
    Feedback_Tap = 8,
    Feedback_Swipe_Death = 9,
    Feedback_Tap_Death = 10,
}
