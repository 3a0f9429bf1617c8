using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Interface;

/// <summary>The idle trailer of the built interface. Its count starts once the menu is up, after the warning and logo pages.</summary>
public sealed class TrailerTests
{
    private const int IdleFrames = 30 * MenuScene.Fps;
    private const string Play = "MenuCanvas/MainMenu/Box/Content/PlayButton";

    private static TrailerIdlePlayer Trailer(MenuScene game) => game.Scene.FindComponent<TrailerIdlePlayer>()!;

    private static float MasterVolume(MenuScene game) =>
        game.Scene.Audio.Mixer.GetFloat(TrailerIdlePlayer.MasterVolume, out float db) ? db : float.NaN;

    /// <summary>Steps until frame <paramref name="frame"/> of the scene is done.</summary>
    private static void UntilFrame(MenuScene game, long frame)
    {
        while (game.Scene.Clock.FrameCount < frame) game.Frames(1);
    }

    /// <summary>Steps until the menu is up and takes input; returns the frame it came up in.</summary>
    private static long UntilMenuUp(MenuScene game)
    {
        while (game.Menu.IsGameStillInIntro)
        {
            Assert.False(Trailer(game).IsVideoRunning, "The trailer played before the menu was up.");
            game.Frames(1);
        }
        return game.Scene.Clock.FrameCount;
    }

    /// <summary>Past the intro pages by taps, then untouched until the trailer plays.</summary>
    private static void UntilTrailer(MenuScene game)
    {
        game.SkipIntro();
        for (int i = 0; i < IdleFrames + MenuScene.Fps && !Trailer(game).IsVideoRunning; i++) game.Frames(1);
        Assert.True(Trailer(game).IsVideoRunning);
    }

    [Theory]
    [InlineData(true, "Tap to play")]
    [InlineData(false, "Click to play")]
    public void Thirty_seconds_untouched_in_the_menu_play_the_trailer_looping_over_everything_with_the_game_silenced(bool mobile, string caption)
    {
        using var game = new MenuScene(settings: new AppSettings { IsMobile = mobile });
        var player = game.Get<VideoPlayer>(InterfaceBuilder.TrailerName);

        // Untouched, the warning and logo pages take their full time; the idle count starts after them.
        long up = UntilMenuUp(game);
        Assert.True(up > MenuScene.Fps * 15, $"The menu came up at frame {up}.");
        // The count runs from the first frame that finds the menu up: the next one.
        UntilFrame(game, up + IdleFrames);
        Assert.False(Trailer(game).IsVideoRunning, "The trailer counted the intro pages as idle time.");
        Assert.False(player.IsPlaying);
        Assert.True(float.IsNaN(MasterVolume(game)) || MasterVolume(game) == 0f);

        UntilFrame(game, up + IdleFrames + 1);
        Assert.True(Trailer(game).IsVideoRunning);
        Assert.True(player.IsShownFullScreen);
        Assert.True(player.IsLooping);
        Assert.Equal(TrailerIdlePlayer.SilentDb, MasterVolume(game));

        // The game draws the clip itself, over its interface, with the caption in the player's language.
        game.Frames(MenuScene.Fps * 20); // past the clip's end: it loops
        Assert.True(player.IsPlaying);
        var items = game.Scene.Output.Items;
        Assert.Equal(short.MaxValue, items[^1].Layer);
        var texts = items.Where(i => i.Layer == short.MaxValue && i.Kind == DrawKind.Text).Select(i => game.Scene.Output.Strings[i.DataIndex]);
        Assert.Contains("VANDEL", texts);
        // A touch screen is asked for a tap, a mouse for a click.
        Assert.Contains(caption, texts);
        Assert.Null(game.Scene.Output.Video.Clip);
    }

    [Fact]
    public void A_finger_down_stops_the_trailer_gives_the_sound_back_and_counts_thirty_seconds_again()
    {
        using var game = new MenuScene();
        UntilTrailer(game);

        game.TapAnywhere();
        long tapped = game.Scene.Clock.FrameCount - 1; // the frame the finger went down in
        Assert.False(Trailer(game).IsVideoRunning);
        Assert.False(game.Get<VideoPlayer>(InterfaceBuilder.TrailerName).IsShownFullScreen);
        Assert.Equal(TrailerIdlePlayer.FullDb, MasterVolume(game));

        UntilFrame(game, tapped + IdleFrames - 1);
        Assert.False(Trailer(game).IsVideoRunning);
        UntilFrame(game, tapped + IdleFrames);
        Assert.True(Trailer(game).IsVideoRunning);
    }

    [Fact]
    public void A_run_stops_the_trailer_and_in_a_run_a_finger_down_only_puts_the_sound_back()
    {
        using var game = new MenuScene();
        UntilTrailer(game);
        MenuScene.Raise(typeof(GameManager), nameof(GameManager.OnGameStarted), 0f);
        Assert.False(Trailer(game).IsVideoRunning);
        Assert.True(Trailer(game).IsGameStarted);
        Assert.Equal(TrailerIdlePlayer.FullDb, MasterVolume(game));

        game.Scene.Audio.Mixer.SetFloat(TrailerIdlePlayer.MasterVolume, -20f);
        game.TapAnywhere();
        Assert.Equal(TrailerIdlePlayer.FullDb, MasterVolume(game));
        game.Frames(IdleFrames * 2);
        Assert.False(Trailer(game).IsVideoRunning);
    }

    [Fact]
    public void After_a_run_the_count_starts_when_the_run_pre_ends_not_when_the_menu_returns()
    {
        using var game = new MenuScene();
        MenuScene.Raise(typeof(GameManager), nameof(GameManager.OnGameStarted), 2f);
        game.Frames(IdleFrames * 2);

        MenuScene.Raise(typeof(GameManager), nameof(GameManager.OnGamePreEnded));
        long ended = game.Scene.Clock.FrameCount;
        game.Frames(MenuScene.Fps);
        MenuScene.Raise(typeof(GameManager), nameof(GameManager.OnGameEnded));
        Assert.False(Trailer(game).IsGameStarted);

        UntilFrame(game, ended + IdleFrames - 1);
        Assert.False(Trailer(game).IsVideoRunning);
        UntilFrame(game, ended + IdleFrames);
        Assert.True(Trailer(game).IsVideoRunning);
    }

    /// <summary>The finger (or the click) that stops the trailer does only that: what the trailer hid is not pressed.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_press_that_stops_the_trailer_presses_nothing_under_it(bool touch)
    {
        using var game = new MenuScene(settings: new AppSettings { IsMobile = touch });
        game.FollowMenu();
        UntilTrailer(game);
        var play = MenuScene.PixelOf(game.Get<UiRect>(Play));

        Press(game, touch, play);
        Assert.False(Trailer(game).IsVideoRunning);
        game.Frames(MenuScene.Fps);
        Assert.True(game.Log.Count == 0, $"The press that stopped the trailer also pressed the play button: {string.Join(", ", game.Log)}.");
        Assert.False(game.Game.GetIsGameStarted());
        Assert.True(game.Menu.CanPressPlay);

        // The trailer gone, the same press plays.
        Press(game, touch, play);
        Assert.Equal(["Play"], game.Log);
    }

    private static void Press(MenuScene game, bool touch, System.Numerics.Vector2 at)
    {
        var queue = game.Scene.Input.Queue;
        if (!touch)
        {
            queue.MouseMove(at.X, at.Y);
            queue.MouseButton(0, true);
            game.Frames(1);
            queue.MouseButton(0, false);
            game.Frames(1);
            // Off the screen again, as a player's hand leaves the mouse.
            queue.MouseMove(-4096f, -4096f);
            game.Frames(1);
            return;
        }
        game.TapPixel(at);
    }
}
