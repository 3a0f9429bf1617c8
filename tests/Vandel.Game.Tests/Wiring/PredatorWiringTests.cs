/*
 * Raises enemy hit and death events by name in a small player scene and reads which side the ball
 * is on. One table of events feeds both tests: under Predator each event must move the ball, and
 * under Stage1 none may. The Predator test also checks that the reaction stops once the attempt
 * ends.
 */
using System.Numerics;
using Vandel.Game;
using Vandel.Game.Tests.Play;

namespace Vandel.Game.Tests.Wiring;

/// <summary>In Predator the ball crosses by itself when a tap or swipe enemy is hit or dies; in other challenges it does not.</summary>
public sealed class PredatorWiringTests
{
    private static readonly Vector2 Here = new(-2f, 1f);

    /// <summary>
    /// Each payload must match its event's arguments in number, order and type, since the events
    /// are raised by name and the compiler cannot check them.
    /// </summary>
    public static readonly TheoryData<Type, string, object[]> Events = new()
    {
        { typeof(Enemy_MultiClick), nameof(Enemy_MultiClick.OnMultiClickEnemyHit), [Here, 2] },
        { typeof(Enemy_MultiClick), nameof(Enemy_MultiClick.OnMultiClickEnemyDead), [new MultiClickDeathStruct(Here, 3, true)] },
        { typeof(Enemy_PushbackMultiClick), nameof(Enemy_PushbackMultiClick.OnPushbackMultiClickEnemyHit), [Here] },
        { typeof(Enemy_PushbackMultiClick), nameof(Enemy_PushbackMultiClick.OnPushbackMultiClickEnemyDead), [new MultiClickDeathStruct(Here, 3, true)] },
        { typeof(Enemy_SwapClick), nameof(Enemy_SwapClick.OnSwapClickEnemyHit), [Here] },
        { typeof(Enemy_SwapClick), nameof(Enemy_SwapClick.OnSwapClickEnemyDead), [new SwapClickDeathStruct(Here, 2, true)] },
        { typeof(Enemy_Swipe), nameof(Enemy_Swipe.OnSwipeEnemyDead), [new SwipeDeathStruct(Here, true)] },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Predator_a_hit_or_death_moves_the_ball_until_the_attempt_ends(Type owner, string name, object[] payload)
    {
        using var s = new PlayerScene();
        s.StartRun(eChallenges.Predator, autoMove: true);

        s.Raise(owner, name, payload);
        Assert.True(PlayerManager.isLeft);

        // The switch and its cooldown are long over; then the attempt ends.
        s.Frames(90);
        s.Raise(typeof(GameManager), nameof(GameManager.OnGameEndedSeemless), false);
        // If the ball still listened, this second event would send it back to the right, so isLeft
        // staying true shows that it was ignored.
        s.Raise(owner, name, payload);
        Assert.True(PlayerManager.isLeft);
        Assert.False(s.Player.IsMoving);
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void Outside_Predator_a_hit_or_death_leaves_the_ball_where_it_is(Type owner, string name, object[] payload)
    {
        using var s = new PlayerScene();
        // autoMove is on here as well, so the challenge is the only difference from the Predator
        // run.
        s.StartRun(eChallenges.Stage1, autoMove: true);

        s.Raise(owner, name, payload);

        Assert.False(PlayerManager.isLeft);
        Assert.False(s.Player.IsMoving);
    }
}
