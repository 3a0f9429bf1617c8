/*
 * Works the real menu and pause screens through taps and key presses, then reads the resulting
 * images, rectangles and saved options. Objects are found by their path in the scene, so renaming
 * or moving one in the interface breaks these tests. The mute test reaches the same kind of row by
 * two routes and checks both alike, while the other two check that an opened page is fully opaque.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Pause;

namespace Vandel.Game.Tests.Interface;

/// <summary>
/// Pages that open over others hide them whole, and the mute rows show their state as a picture: a
/// speaker, struck through exactly while muted.
/// </summary>
public sealed class CoverAndMuteTests
{
    private const string MenuOptions = "MenuCanvas/SubMenus/Box/OptionsPanel/Content/";

    /// <summary>
    /// The second string is both a part of the row's path and the choice of the saved flag to
    /// check.
    /// </summary>
    public static readonly TheoryData<string, string> MuteRows = new()
    {
        { "menu", "Sounds" }, { "menu", "Music" }, { "pause", "Sounds" }, { "pause", "Music" },
    };

    [Theory]
    [MemberData(nameof(MuteRows))]
    public void A_mute_row_shows_a_speaker_struck_through_exactly_while_muted(string where, string row)
    {
        using var game = new PauseScene();
        string mute;
        if (where == "menu")
        {
            game.TapPixel(new Vector2(5f, 5f));
            game.TapPixel(new Vector2(5f, 5f));
            game.Frames(180);
            game.Tap("MenuCanvas/MainMenu/Box/Content/SubMenuLabels/OptionsLabel");
            game.Frames(30);
            mute = MenuOptions + row + "/Mute";
        }
        else
        {
            // The pause screen belongs to a run, so one is started before Escape is pressed.
            game.StartRun();
            game.PressKey(Key.Escape);
            mute = PauseScene.Options + row + "/Mute";
        }
        var speaker = game.Get<Image>(mute + "/Speaker");
        var strike = game.Get<Image>(mute + "/MuteMark");
        Assert.Equal(ShapeKind.Speaker, speaker.Shape);
        // A stroke across the speaker, not a mark of its own beside the text (a cross there reads as "add").
        Assert.Equal(ShapeKind.Segment, strike.Shape);
        // The middle of each rectangle, as a share of its size; the two must lie less than a pixel
        // apart on the screen.
        var centre = new Vector2(0.5f);
        Assert.True(Vector2.Distance(speaker.GetComponent<UiRect>()!.GetScreenPoint(centre), strike.GetComponent<UiRect>()!.GetScreenPoint(centre)) < 1f,
            "The strike does not lie across the speaker.");
        // A remainder of zero would mean a level or upright stroke, so this asks for a slanted one
        // in either direction.
        Assert.NotEqual(0f, strike.Transform.LocalEulerAngles.Z % 90f);

        // The sound starts unmuted, so the first tap mutes and the second brings it back. The
        // order of the values depends on that start.
        foreach (bool muted in new[] { true, false })
        {
            game.Tap(mute);
            // Checked against the saved option too, so the picture cannot change without the
            // setting behind it.
            bool isMuted = row == "Sounds" ? game.Record.sounds_muted : game.Record.music_muted;
            Assert.Equal(muted, isMuted);
            Assert.True(speaker.Enabled && speaker.GameObject.ActiveInHierarchy, "The speaker is not shown.");
            Assert.Equal(muted, strike.Enabled);
        }
    }

    [Fact]
    public void The_pause_time_palette_page_hides_the_pause_screen_whole()
    {
        using var game = new PauseScene();
        game.StartRun(eChallenges.Endless);
        game.PressKey(Key.Escape);
        game.Tap(PauseScene.PaletteButton);
        // Gives the page time to fade in; the opacity below is that of the finished state.
        game.Frames(60);

        var page = game.Object(InterfaceBuilder.PauseCanvasName + "/PalettePage");
        var backdrop = page.GetComponent<Image>()!;
        // The three alphas multiply, so any one of them below 1 would let the pause screen show
        // through.
        Assert.Equal(1f, backdrop.Alpha * backdrop.Color.A * page.GetComponent<FadingGroup>()!.Alpha, 4);
        var rect = page.GetComponent<UiRect>()!;
        // The lower corner must fall on pixel 0, 0 and the opposite one on the full screen size,
        // so no strip is left open at an edge.
        Assert.Equal(Vector2.Zero, rect.GetScreenPoint(Vector2.Zero));
        Assert.Equal(new Vector2(game.Scene.Input.ScreenWidth, game.Scene.Input.ScreenHeight), rect.GetScreenPoint(Vector2.One));
    }

    [Fact]
    public void The_achievements_panel_hides_the_menu_under_it_whole()
    {
        using var game = new MenuScene(wholeGame: true);
        ThirdPartyManager.ShowAchievements();
        game.Frames(30);
        var panel = game.Scene.Find(GamesServiceScreens.ObjectName)!.Transform.Find("Panel")!.GameObject.GetComponent<Image>()!;
        Assert.Equal(1f, panel.Color.A * panel.Alpha, 4);
    }
}
