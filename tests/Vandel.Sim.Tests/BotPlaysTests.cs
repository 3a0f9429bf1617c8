using System.Numerics;
using Vandel.Game;
using Vandel.Sim.Tests.Support;

namespace Vandel.Sim.Tests;

/// <summary>
/// The bot against enemies placed by hand, in a real run with the waves switched off: the ball
/// starts on the right, every enemy comes from the test, and the bot sees and touches only what
/// a player would.
/// </summary>
public sealed class BotPlaysTests
{
    public enum Kind { Single, Multi, Pushback, Swap }

    private static BotGame Ready(out Func<int> deaths)
    {
        var game = new BotGame(eChallenges.Stage1, waves: false);
        game.UntilBallReady(left: false);
        deaths = game.CountDeaths();
        return game;
    }

    // Where an enemy of a side starts: up and out from its side position.
    private static Vector3 Start(bool left) => BotGame.Side(left) + new Vector3(left ? -3.5f : 3.5f, 2.5f, 0f);

    [Theory]
    [InlineData(Kind.Single, true, 1, 2f)]
    [InlineData(Kind.Single, false, 1, 2f)]
    [InlineData(Kind.Multi, true, 3, 2.5f)]
    [InlineData(Kind.Multi, false, 3, 2.5f)]
    [InlineData(Kind.Pushback, true, 3, 3f)]
    [InlineData(Kind.Swap, true, 4, 2.5f)]
    public void A_tap_enemy_is_tapped_to_death_before_it_reaches_the_ball(Kind kind, bool fromLeft, int taps, float lifetime)
    {
        using var game = Ready(out var deaths);
        Enemy enemy = kind switch
        {
            Kind.Single => game.Take<Enemy_SingleClick>(p => p.GetPooledEnemy_SingleClick()),
            Kind.Multi => game.Take<Enemy_MultiClick>(p => p.GetPooledEnemy_MultiClick()),
            Kind.Pushback => game.Take<Enemy_PushbackMultiClick>(p => p.GetPooledEnemy_Pushback()),
            _ => game.Take<Enemy_SwapClick>(p => p.GetPooledEnemy_Swap()),
        };
        if (enemy is Enemy_MultiClick multi)
        {
            // As the spawner starts one.
            multi.SetAmtClicksOnSpawn(taps);
            multi.UpdateAmountOfClicks(taps);
            multi.StartEnemy(Start(fromLeft), lifetime, true);
        }
        else if (enemy is Enemy_SwapClick swap)
        {
            swap.StartEnemy(Start(fromLeft), lifetime, taps, true);
        }
        else
        {
            enemy.StartEnemy(Start(fromLeft), lifetime, true);
        }

        // A side-swapping enemy crosses the screen after every tap but the last, each time anew.
        double allowed = kind == Kind.Swap ? taps * (lifetime + 1.5) : lifetime + 3 * 1.25;
        Assert.True(game.StepUntil(() => !enemy.IsActive, allowed), $"The {kind} enemy is still alive.");
        Assert.Equal(0, deaths());
        Assert.True(game.Bot.Taps >= taps);
        // One coming at the ball's own side can only be tapped once the ball has left it.
        if (!fromLeft) Assert.True(game.Bot.Moves >= 1);
    }

    [Theory]
    [InlineData(false, 1.5f)]
    [InlineData(false, 3f)]
    [InlineData(true, 1.5f)]
    public void A_ring_is_dodged_by_moving_and_only_when_it_is_on_the_balls_side(bool onTheLeft, float lifetime)
    {
        using var game = Ready(out var deaths);
        var ring = game.Take<Enemy_Ring>(p => p.GetPooledEnemy_Ring());
        ring.StartEnemy(BotGame.Side(onTheLeft), lifetime, true);

        game.Seconds(lifetime + 0.5);

        Assert.Equal(0, deaths());
        Assert.True(PlayerManager.instance!.IsAlive);
        // The ball starts on the right: a ring there sends it left; one on the left keeps it still.
        Assert.Equal(onTheLeft ? 0 : 1, game.Bot.Moves);
    }

    [Fact]
    public void Rings_closing_on_both_sides_at_once_are_passed_in_the_middle_of_a_switch()
    {
        using var game = Ready(out var deaths);
        foreach (bool left in new[] { true, false })
            game.Take<Enemy_Ring>(p => p.GetPooledEnemy_Ring()).StartEnemy(BotGame.Side(left), 2f, true);

        game.Seconds(2.5);

        Assert.Equal(0, deaths());
        Assert.True(game.Bot.Moves >= 1);
    }

    [Fact]
    public void A_swipe_enemy_across_is_killed_by_a_drag_through_it()
    {
        using var game = Ready(out var deaths);
        int killed = 0;
        Action<SwipeDeathStruct> onDead = _ => killed++;
        game.Hook(() => Enemy_Swipe.OnSwipeEnemyDead += onDead, () => Enemy_Swipe.OnSwipeEnemyDead -= onDead);
        var swipe = game.Take<Enemy_Swipe>(p => p.GetPooledEnemy_Swipe());
        swipe.StartEnemy(Start(left: true), 2.5f, true);

        Assert.True(game.StepUntil(() => !swipe.IsActive, 2.5), "The swipe enemy is still alive.");
        Assert.Equal(1, killed);
        Assert.Equal(0, deaths());
        Assert.True(game.Bot.Drags >= 1);
        Assert.Equal(0, game.Bot.Taps);
    }

    [Fact]
    public void A_bounce_ball_flying_at_the_ball_is_dodged()
    {
        using var game = Ready(out var deaths);
        var ball = game.Take<Enemy_BounceBall>(p => p.GetPooledEnemy_BounceBall());
        // Flying straight at the ball's side position; harmless for its first 0.8 s, lethal when it gets there.
        ball.StartEnemy(new Vector3(1f, 0f, 0f), 10f, false);
        ball.SetSpeed(3f);
        ball.SetDirection(Vector2.UnitX);

        game.Seconds(2);

        Assert.Equal(0, deaths());
        Assert.True(game.Bot.Moves >= 1);
    }

    [Fact]
    public void A_bot_without_skill_never_touches_and_the_ball_dies()
    {
        using var game = new BotGame(eChallenges.Stage1, skill: 0, waves: false);
        game.UntilBallReady(left: false);
        var deaths = game.CountDeaths();
        game.Take<Enemy_SingleClick>(p => p.GetPooledEnemy_SingleClick()).StartEnemy(Start(left: false), 1.5f, true);

        game.Seconds(2);

        Assert.Equal(1, deaths());
        Assert.Equal(0, game.Bot.Pad.Touches);
    }

    [Fact]
    public void The_same_seed_plays_the_same_game()
    {
        (int, int, int, int, long) Play()
        {
            using var game = new BotGame(eChallenges.Stage2, seed: 11);
            game.Seconds(45);
            return (game.Bot.Taps, game.Bot.Drags, game.Bot.Moves, GameManager.instance!.GetScore(), game.Scene.Objects.Count);
        }

        Assert.Equal(Play(), Play());
    }
}
