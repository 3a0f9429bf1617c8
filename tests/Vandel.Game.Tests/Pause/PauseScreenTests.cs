/*
 * Opens the pause screen in a running game and works its controls by taps and drags at their place
 * on the screen. Results are checked in three places: the widgets, the live options record and,
 * for the volumes, the save read back from disk. The layout test measures the controls at several
 * screen sizes with ScreenRect and AssertTarget, and the palette picker's tests use ScreenRect as
 * well. Most tests start a run and then press Escape, since nothing pauses outside a run.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game.Tests.Support;
using Vandel.Game;

namespace Vandel.Game.Tests.Pause;

/// <summary>The pause screen's option controls, its palette page, and its layout on phones and desktops.</summary>
public sealed class PauseScreenTests
{
    /// <summary>
    /// Reads the save from the scene's data folder instead of the live record, so a change that was
    /// never written is noticed.
    /// </summary>
    private static OptionsData Saved(PauseScene game)
    {
        return TestWorld.ReadSave(game.DataPath).options!;
    }

    [Theory]
    [InlineData("Sounds")]
    [InlineData("Music")]
    public void Opening_while_muted_keeps_the_volume_and_only_the_players_moves_change_it(string row)
    {
        using var game = new PauseScene();
        game.StartRun();
        bool sounds = row == "Sounds";
        // The two delegates read the record afresh at each call, so one test body can follow
        // either row through its changes.
        Func<float> volume = () => sounds ? game.Record.sounds_volume : game.Record.music_volume;
        Func<bool> muted = () => sounds ? game.Record.sounds_muted : game.Record.music_muted;
        // The volume is set before the mute toggle, which leaves a muted row with 0.6 stored. The
        // toggle flips the state, so this relies on a fresh game starting unmuted.
        if (sounds) { game.Game.SetOptionsSoundsVolume(0.6f); game.Game.ToggleOptionsSounds(); }
        else { game.Game.SetOptionsMusicVolume(0.6f); game.Game.ToggleOptionsMusic(); }
        string slider = PauseScene.Options + row + "/Slider", mute = PauseScene.Options + row + "/Mute";
        var cross = game.Get<Image>(mute + "/MuteMark");

        game.PressKey(Key.Escape);

        // The refresh moved the slider to 0 without storing 0.
        Assert.Equal(0f, game.Get<Slider>(slider).Value);
        Assert.True(cross.Enabled);
        // The slider's 0 is display only. Storing it would lose the level that unmuting has to
        // bring back.
        Assert.Equal(0.6f, volume());
        Assert.True(muted());

        // A drag by the player both stores the new volume and lifts the mute, unlike the slider's
        // move on opening.
        game.Drag(slider, 0.2f, 0.8f);
        Assert.Equal(0.8f, volume(), 3);
        Assert.False(muted());
        Assert.False(cross.Enabled);

        game.Tap(mute);
        Assert.True(muted());
        // Muting sends the slider to 0 again while the record keeps 0.8, and the second tap
        // restores the slider from that value.
        Assert.Equal(0f, game.Get<Slider>(slider).Value);
        Assert.Equal(0.8f, volume(), 3);
        game.Tap(mute);
        Assert.False(muted());
        Assert.Equal(0.8f, game.Get<Slider>(slider).Value, 3);

        // A mute press leaves nothing behind that would swallow the next drag.
        game.Tap(mute);
        game.Drag(slider, 0.3f, 0.5f);
        Assert.Equal(0.5f, volume(), 3);
        Assert.False(muted());

        var saved = Saved(game);
        Assert.Equal(0.5f, sounds ? saved.sounds_volume : saved.music_volume, 3);
    }

    [Fact]
    public void The_quality_toggle_shows_the_low_quality_option_and_flips_it()
    {
        using var game = new PauseScene();
        game.StartRun();
        // Flips the option away from its default, so the toggle has to show a stored state and not
        // merely its initial one.
        game.Game.ToggleOptionsHighPerf();
        string row = PauseScene.Options + "HighPerformance";

        game.PressKey(Key.Escape);
        Assert.True(game.Get<Toggle>(row).IsOn);
        Assert.Equal("High performance", game.Get<Text>(row + "/Text").Value);

        game.Tap(row);

        // The toggle is on while low_quality is true, whatever its caption says. Turning it off
        // clears the flag and gives a target of 60 frames per second.
        Assert.False(game.Record.low_quality);
        Assert.False(game.Get<Toggle>(row).IsOn);
        Assert.Equal(60, game.Scene.Settings.TargetFrameRate);
        Assert.True(PauseManager.Paused);
    }

    /// <summary>
    /// With relaxation set, StartRun presses the relaxation button and does not look at the
    /// challenge, so the last row covers that mode.
    /// </summary>
    [Theory]
    [InlineData(eChallenges.Stage1, false, false)]
    [InlineData(eChallenges.Rings, false, false)]
    [InlineData(eChallenges.Endless, false, true)]
    [InlineData(eChallenges.Endless, true, true)]
    public void The_palette_button_shows_in_the_endless_modes_only(eChallenges challenge, bool relaxation, bool shown)
    {
        using var game = new PauseScene();
        game.StartRun(challenge, relaxation);

        game.PressKey(Key.Escape);

        Assert.Equal(shown, game.Object(PauseScene.PaletteButton).ActiveInHierarchy);
    }

    [Fact]
    public void The_palette_page_takes_input_from_the_pause_controls_until_it_closes()
    {
        using var game = new PauseScene();
        const string page = InterfaceBuilder.PauseCanvasName + "/PalettePage";
        Assert.False(game.Object(page).ActiveSelf);
        game.StartRun(eChallenges.Endless);
        game.PressKey(Key.Escape);

        game.Tap(PauseScene.PaletteButton);
        Assert.True(game.Object(page).ActiveInHierarchy);
        Assert.False(game.Get<Button>(PauseScene.Resume).IsInteractable);
        // Checks the block by its effect as well: a tap at Resume's place must not start the
        // countdown while the page is open.
        game.Tap(PauseScene.Resume);
        Assert.False(PauseManager.Unpausing);

        game.Tap(page + "/Back");
        Assert.False(game.Object(page).ActiveSelf);
        game.Tap(PauseScene.Resume);
        Assert.True(PauseManager.Unpausing);
    }

    [Fact]
    public void While_paused_a_tap_on_the_pause_screen_reaches_neither_the_game_nor_the_hud()
    {
        using var game = new PauseScene();
        game.StartRun();
        game.PressKey(Key.Escape);
        int downs = 0;
        Action<VorraFinger> onDown = _ => downs++;
        // The event is static and outlives the scene, so the handler is removed in the finally
        // block even when a tap throws.
        VorraTouch.OnFingerDown += onDown;
        try
        {
            game.Tap(PauseScene.PauseButton);
            // The middle of the default 1080 by 1920 screen, away from the HUD button tapped just
            // before.
            game.TapPixel(new Vector2(540f, 960f));
        }
        finally
        {
            VorraTouch.OnFingerDown -= onDown;
        }

        Assert.Equal(0, downs);
        Assert.True(PauseManager.Paused);
        Assert.False(PauseManager.Unpausing);
    }

    // ---------------------------------------------------------------- layout

    private static readonly string[] Targets =
    [
        PauseScene.Resume, PauseScene.PaletteButton, PauseScene.BackToMenu,
        PauseScene.Options + "HighPerformance", PauseScene.Options + "Sounds/Mute", PauseScene.Options + "Sounds/Slider",
        PauseScene.Options + "Music/Mute", PauseScene.Options + "Music/Slider",
    ];

    [Theory]
    [InlineData(1080, 2340)]
    [InlineData(2340, 1080)]
    [InlineData(750, 1334)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 500)]
    public void Every_pause_target_is_on_screen_apart_from_the_others_and_finger_sized(int width, int height)
    {
        using var game = new PauseScene(width: width, height: height);
        // An endless run is needed because the palette button is among the targets and is hidden
        // in the other modes.
        game.StartRun(eChallenges.Endless);
        // The smallest allowed side is 4.5% of the shorter screen side: 48.6 pixels at 1080 wide,
        // 22.5 at 500 high.
        float minSide = Math.Min(width, height) * 0.045f;
        // The HUD's pause button is measured during play, before the pause screen comes up, and so
        // is not compared with the targets below.
        AssertTarget(PauseScene.PauseButton, ScreenRect(game.Get<UiRect>(PauseScene.PauseButton)), width, height, minSide);

        game.PressKey(Key.Escape);
        game.Frames(2);

        var rects = Targets.Select(t => (Name: t, Rect: ScreenRect(game.Get<UiRect>(t)))).ToList();
        foreach (var (name, r) in rects) AssertTarget(name, r, width, height, minSide);
        // Each pair of the eight targets is compared once, which makes 28 pairs.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var overlap = rects[i].Rect.Intersect(rects[j].Rect);
                Assert.True(overlap.Width <= 0.5f || overlap.Height <= 0.5f, $"{rects[i].Name} overlaps {rects[j].Name} on {width}x{height}");
            }

        game.Tap(PauseScene.PaletteButton);
        const string back = InterfaceBuilder.PauseCanvasName + "/PalettePage/Back";
        // The Back button is measured only after its page has opened. It is not checked against
        // the pause controls, which take no input while the page is up.
        AssertTarget(back, ScreenRect(game.Get<UiRect>(back)), width, height, minSide);
    }

    private static void AssertTarget(string name, Rect r, int width, int height, float minSide)
    {
        // Half a pixel of slack on each side absorbs rounding in the layout, so a control flush
        // with the screen edge passes.
        Assert.True(r.Min.X >= -0.5f && r.Min.Y >= -0.5f && r.Max.X <= width + 0.5f && r.Max.Y <= height + 0.5f, $"{name} {r} is off a {width}x{height} screen");
        Assert.True(r.Height >= minSide && r.Width >= minSide, $"{name} {r} is too small on {width}x{height}");
    }

    /// <summary>A rectangle's bounds in screen pixels.</summary>
    internal static Rect ScreenRect(UiRect rect) => rect.GetScreenRect();
}
