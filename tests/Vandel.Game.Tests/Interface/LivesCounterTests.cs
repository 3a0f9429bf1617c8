using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Interface;

public sealed class LivesCounterTests
{
    /// <summary>A run of <paramref name="challenge"/> started from the menu, 3 s in: the first life has just gone to the ball.</summary>
    private static MenuScene Run(eChallenges challenge, out List<string> flights)
    {
        var game = new MenuScene(withBall: true, save: s => s.challenges!.currentChallenge = (int)challenge);
        var log = new List<string>();
        game.Follow<Action>(typeof(UILivesCounter), nameof(UILivesCounter.OnPlayerRespawnSequenceAnimation), () => log.Add($"{game.Seconds:0.###}"));
        game.SkipIntro();
        game.Menu.Button_Play();
        game.Frames(180);
        flights = log;
        return game;
    }

    /// <summary>"O" a full icon, "o" an empty one, "-" an icon not shown.</summary>
    private static string Icons(MenuScene game) =>
        string.Concat(game.Lives._lifeSpritesRenderers.Select(i => !i.Enabled ? '-' : i.Shape == ShapeKind.Circle ? 'O' : 'o'));

    private static void LivesUpdated(int lives) => MenuScene.Raise(typeof(GameManager), nameof(GameManager.OnSeemlessLivesUpdated), lives);

    private static void LifeToBall(int lives) => MenuScene.Raise(typeof(GameManager), nameof(GameManager.OnSeemlessLivesUpdatedAnim), lives, 2f, 0f);

    [Fact]
    public void A_new_challenge_shows_five_lives_and_three_seconds_in_one_flies_to_the_ball()
    {
        using var game = Run(eChallenges.Stage1, out var flights);

        Assert.Equal("OOOOo", Icons(game));
        var flight = Assert.Single(flights);
        var copy = game.Get<Image>("HudCanvas/InGame/RespawnLife");
        var palettes = PaletteManager.instance!;
        Color ballColour = palettes.GetPrimaryColor(palettes.GetColorPalette());

        game.Frames(96); // 0.8 x 2 s
        Assert.True(Vector3.Distance(PlayerManager.GetTargetRightPosition(), copy.Transform.Position) < 1e-3f);
        Assert.Equal(ballColour.R, copy.Color.R, 4);
        game.Frames(24);
        Assert.Equal(new Vector3(1000f), copy.Transform.Position);
        Assert.Equal(0f, copy.Transform.LocalScale.X, 5);
    }

    /// <summary>Each death lowers the count (nothing empties) and the next attempt hands one more life over.</summary>
    [Theory]
    [InlineData(4, "OOOoo")]
    [InlineData(3, "OOooo")]
    [InlineData(1, "ooooo")]
    public void With_lives_left_the_icons_below_the_one_in_play_are_full(int livesLeft, string icons)
    {
        using var game = Run(eChallenges.Stage1, out _);
        for (int lives = 4; lives >= livesLeft; lives--)
        {
            string before = Icons(game);
            LivesUpdated(lives);
            Assert.Equal(before, Icons(game));
            game.Frames(60);
            LifeToBall(lives);
            game.Frames(60);
        }
        Assert.Equal(icons, Icons(game));
    }

    [Fact]
    public void Lives_refilled_after_running_out_pop_one_after_another()
    {
        using var game = Run(eChallenges.Stage1, out _);
        LivesUpdated(0);
        game.Frames(120);

        LivesUpdated(5);
        Assert.Equal("OOOOO", Icons(game));
        game.Frames(6);
        Assert.Equal([true, false, false, false, false], game.Lives._lifeSpritesRenderers.Select(i => i.Transform.LocalScale.X > 1f));
        game.Frames(25);
        Assert.All(game.Lives._lifeSpritesRenderers, i => Assert.True(i.Transform.LocalScale.X > 1f));
        game.Frames(120);
        Assert.All(game.Lives._lifeSpritesRenderers, i =>
        {
            Assert.Equal(1f, i.Transform.LocalScale.X, 5);
            Assert.Equal(140f / 255f, i.Alpha, 5);
        });
    }

    [Fact]
    public void A_ball_already_alive_gets_no_flight()
    {
        using var game = Run(eChallenges.Stage1, out var flights);
        game.Frames(180);
        Assert.True(PlayerManager.instance!.IsAlive);

        LifeToBall(4);

        Assert.Equal("OOOoo", Icons(game));
        Assert.Single(flights);
    }

    [Theory]
    [InlineData(eChallenges.Intro)]
    [InlineData(eChallenges.Tutorial)]
    [InlineData(eChallenges.Finale)]
    [InlineData(eChallenges.Endless)]
    public void Outside_the_continuous_challenges_the_lives_stay_hidden(eChallenges challenge)
    {
        using var game = Run(challenge, out var flights);

        Assert.Equal("-----", Icons(game));
        Assert.Empty(flights);
    }

    [Fact]
    public void More_lives_than_icons_never_reach_past_the_row_and_the_end_of_a_run_hides_it()
    {
        using var game = Run(eChallenges.Stage1, out _);

        LivesUpdated(7);
        LifeToBall(7);
        Assert.Equal("OOOOO", Icons(game));

        MenuScene.Raise(typeof(GameManager), nameof(GameManager.OnGameEnded));
        Assert.Equal("-----", Icons(game));
        Assert.False(game.Lives.Shown);
    }
}
