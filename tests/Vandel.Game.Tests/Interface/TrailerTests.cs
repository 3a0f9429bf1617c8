using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Interface;

/// <summary>The idle trailer of the built interface. Frames are counted from the scene's build, when the trailer starts counting.</summary>
public sealed class TrailerTests
{
    private const int IdleFrames = 30 * MenuScene.Fps;

    private static TrailerIdlePlayer Trailer(MenuScene game) => game.Scene.FindComponent<TrailerIdlePlayer>()!;

    private static float MasterVolume(MenuScene game) =>
        game.Scene.Audio.Mixer.GetFloat(TrailerIdlePlayer.MasterVolume, out float db) ? db : float.NaN;

    /// <summary>Steps until frame <paramref name="frame"/> of the scene is done.</summary>
    private static void UntilFrame(MenuScene game, long frame)
    {
        while (game.Scene.Clock.FrameCount < frame) game.Frames(1);
    }

    [Fact]
    public void Thirty_seconds_untouched_play_the_trailer_looping_over_everything_with_the_game_silenced()
    {
        using var game = new MenuScene();
        var player = game.Get<VideoPlayer>(InterfaceBuilder.TrailerName);

        UntilFrame(game, IdleFrames - 1);
        Assert.False(Trailer(game).IsVideoRunning);
        Assert.False(player.IsPlaying);
        Assert.True(float.IsNaN(MasterVolume(game)) || MasterVolume(game) == 0f);

        UntilFrame(game, IdleFrames);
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
        Assert.Contains("Tap to play", texts);
        Assert.Null(game.Scene.Output.Video.Clip);
    }

    [Fact]
    public void A_finger_down_stops_the_trailer_gives_the_sound_back_and_counts_thirty_seconds_again()
    {
        using var game = new MenuScene();
        UntilFrame(game, IdleFrames);
        Assert.True(Trailer(game).IsVideoRunning);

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
        UntilFrame(game, IdleFrames);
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
}
