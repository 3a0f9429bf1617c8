/*
 * Works the options panel and the language screen as a player would, by taps and drags on a built
 * menu scene. A change is followed from the control to the hub's options, to what the row shows
 * and, in several tests, to the save read back from disk. Most tests start from a helper that
 * edits the save, skips the intro and opens the panel. The one about opening the panel while muted
 * does this by hand, because it must mute and start listening first.
 */
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Interface;

public sealed class OptionsTests
{
    /// <summary>
    /// Ends with a slash so that a row's name can be appended directly.
    /// </summary>
    private const string Panel = "MenuCanvas/SubMenus/Box/OptionsPanel/Content/";

    /// <summary>
    /// The save callback runs as part of building the scene, so the panel opens on the values it
    /// set. The caller owns the returned scene and must dispose of it.
    /// </summary>
    private static MenuScene OpenOptions(Action<GameSave>? save = null)
    {
        var game = new MenuScene(save: save);
        game.SkipIntro();
        game.Tap("MenuCanvas/MainMenu/Box/Content/SubMenuLabels/OptionsLabel");
        game.Frames(30);
        return game;
    }

    /// <summary>
    /// Reads the save from the scene's data path instead of the live options, so a change that was
    /// applied but not written is caught.
    /// </summary>
    private static OptionsData Saved(MenuScene game)
    {
        return TestWorld.ReadSave(game.DataPath).options!;
    }

    [Theory]
    [InlineData("HighPerformance")]
    [InlineData("AutoSwitchSide")]
    [InlineData("Ads")]
    public void Each_switch_flips_its_option_through_the_hub_and_shows_it(string row)
    {
        using var game = OpenOptions();
        // The row labelled high performance is backed by low_quality, and the two agree: the
        // switch is on when the flag is true. The last arm serves the Ads row.
        Func<OptionsData, bool> flag = row switch
        {
            "HighPerformance" => o => o.low_quality,
            "AutoSwitchSide" => o => o.auto_move,
            _ => o => o.ads_activated,
        };
        // The starting value is read, not assumed, so the test checks a flip whatever the defaults
        // are.
        bool before = flag(game.Options);

        game.Tap(Panel + row);

        Assert.Equal(!before, flag(game.Options));
        // The Ads row tells its state in its text, while the other two use a toggle.
        if (row == "Ads") Assert.Equal(before ? "Ads : Off" : "Ads : On", game.Get<Text>(Panel + "Ads/Text").Value);
        else Assert.Equal(!before, game.Get<Toggle>(Panel + row).IsOn);
        if (row == "HighPerformance") Assert.Equal(30, game.Scene.Settings.TargetFrameRate);
        Assert.Equal(!before, flag(Saved(game)));
    }

    [Fact]
    public void The_rows_read_their_texts_when_refreshed()
    {
        using var game = OpenOptions(s => s.options!.low_quality = true);

        Assert.Equal("High performance", game.Get<Text>(Panel + "HighPerformance/Text").Value);
        Assert.True(game.Get<Toggle>(Panel + "HighPerformance").IsOn);
        Assert.Equal("Auto Switch Side", game.Get<Text>(Panel + "AutoSwitchSide/Text").Value);
        Assert.Equal("Ads : Off", game.Get<Text>(Panel + "Ads/Text").Value);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_returning_player_sees_the_saved_ads_and_side_switching_rows(bool ads, bool autoMove)
    {
        using var game = OpenOptions(s =>
        {
            s.options!.ads_activated = ads;
            s.options!.auto_move = autoMove;
        });

        Assert.Equal(ads ? "Ads : On" : "Ads : Off", game.Get<Text>(Panel + "Ads/Text").Value);
        Assert.Equal(autoMove, game.Get<Toggle>(Panel + "AutoSwitchSide").IsOn);
    }

    [Theory]
    [InlineData("Sounds")]
    [InlineData("Music")]
    public void Dragging_a_slider_sets_the_volume_and_the_mute_with_it(string row)
    {
        using var game = OpenOptions();
        bool sounds = row == "Sounds";
        float Volume() => sounds ? game.Options.sounds_volume : game.Options.music_volume;
        bool Muted() => sounds ? game.Options.sounds_muted : game.Options.music_muted;
        var mark = game.Get<Image>(Panel + row + "/Mute/MuteMark");

        // Dragging to zero also mutes, and the drag back up must clear the mute without a tap on
        // the mute button.
        game.Drag(Panel + row + "/Slider", 0.5f, 0f);
        Assert.Equal(0f, Volume());
        Assert.True(Muted());
        Assert.True(mark.Enabled);

        game.Drag(Panel + row + "/Slider", 0.1f, 0.75f);
        // A drag lands on a pointer position, so the volume is compared to two decimals only.
        Assert.Equal(0.75f, Volume(), 2);
        Assert.False(Muted());
        Assert.False(mark.Enabled);
        var saved = Saved(game);
        Assert.Equal(0.75f, sounds ? saved.sounds_volume : saved.music_volume, 2);
    }

    [Theory]
    [InlineData("Sounds")]
    [InlineData("Music")]
    public void Muting_moves_the_slider_to_zero_keeps_the_volume_and_never_swallows_the_next_drag(string row)
    {
        // Both volumes start at 0.8, so either row has a value to keep that differs from the
        // slider's zero.
        using var game = OpenOptions(s => { s.options!.sounds_volume = 0.8f; s.options!.music_volume = 0.8f; });
        bool sounds = row == "Sounds";
        var slider = game.Get<Slider>(Panel + row + "/Slider");
        float Volume() => sounds ? game.Options.sounds_volume : game.Options.music_volume;
        Assert.Equal(0.8f, slider.Value, 5);

        // Muting changes the slider but not the stored volume: the slider reads 0 while the volume
        // stays 0.8, which is what the second tap restores.
        game.Tap(Panel + row + "/Mute");
        Assert.Equal(0f, slider.Value);
        Assert.Equal(0.8f, Volume(), 5);
        Assert.True(game.Get<Image>(Panel + row + "/Mute/MuteMark").Enabled);

        game.Tap(Panel + row + "/Mute");
        Assert.Equal(0.8f, slider.Value, 5);

        // Muting moves the slider from code. The drag that follows must still count as the
        // player's own, setting 0.5 and lifting the mute.
        game.Tap(Panel + row + "/Mute");
        game.Drag(Panel + row + "/Slider", 0f, 0.5f);
        Assert.Equal(0.5f, Volume(), 2);
        Assert.False(sounds ? game.Options.sounds_muted : game.Options.music_muted);
    }

    [Fact]
    public void Opening_the_options_while_muted_stores_nothing()
    {
        using var game = new MenuScene(save: s => { s.options!.music_volume = 0.7f; });
        game.SkipIntro();
        // Mutes through the hub before the listener below is attached, so that only events caused
        // by opening the panel are recorded.
        game.Game.ToggleOptionsMusic();
        var heard = new List<float>();
        game.Follow<Action<bool, float>>(typeof(GameManager), nameof(GameManager.OnOptionsSoundsMusic), (_, v) => heard.Add(v));

        game.Tap("MenuCanvas/MainMenu/Box/Content/SubMenuLabels/OptionsLabel");
        game.Frames(30);

        // The slider has to show 0 for a muted channel without reporting it as a new volume. Were
        // that 0 passed on, it would replace the stored 0.7.
        Assert.Equal(0f, game.Get<Slider>(Panel + "Music/Slider").Value);
        Assert.Empty(heard);
        Assert.Equal(0.7f, game.Options.music_volume, 5);
        Assert.True(game.Options.music_muted);
    }

    [Fact]
    public void The_language_screen_takes_over_the_menu_and_a_choice_applies_saves_and_gives_it_back()
    {
        using var game = OpenOptions();
        var screen = game.Get<FadingGroup>("MenuCanvas/LanguageScreen");
        var menuGroup = game.Get<FadingGroup>("MenuCanvas");

        game.Tap(Panel + "Language");
        Assert.Equal(1f, screen.Alpha);
        Assert.True(screen.Interactable);
        // The menu's group stops taking input while the language screen is up, and must take it
        // again once a language is chosen.
        Assert.False(menuGroup.Interactable);
        Assert.Equal(["English", "Français", "Español", "Italiano", "Deutsch", "Türkçe"],
            game.Object("MenuCanvas/LanguageScreen/Languages").Transform.Children.Select(c => c.GameObject.Name));

        // The play button lies under the screen: a tap there, beside the languages, changes nothing.
        game.FollowMenu();
        game.Tap("MenuCanvas/MainMenu/Box/Content/PlayButton", 0.03f);
        Assert.Empty(game.Log);

        game.Tap("MenuCanvas/LanguageScreen/Languages/Deutsch");

        // The choice is checked in the live options, in the save and in a menu text outside the
        // panel, since each could fail alone.
        Assert.Equal((int)eLanguages.German, game.Options.language);
        Assert.Equal((int)eLanguages.German, Saved(game).language);
        Assert.Equal(0f, screen.Alpha);
        Assert.False(screen.BlocksPointer);
        Assert.True(menuGroup.Interactable);
        Assert.Equal("Spielen", game.Get<Text>("MenuCanvas/MainMenu/Box/Content/PlayButton/Text").Value);
    }

    [Fact]
    public void The_back_button_leaves_the_language_unchanged()
    {
        using var game = OpenOptions();
        game.Tap(Panel + "Language");

        // Leaving by the back button closes the screen and frees the menu just as a choice does,
        // but the language stays English.
        game.Tap("MenuCanvas/LanguageScreen/Back");

        Assert.Equal((int)eLanguages.English, game.Options.language);
        Assert.Equal(0f, game.Get<FadingGroup>("MenuCanvas/LanguageScreen").Alpha);
        Assert.True(game.Get<FadingGroup>("MenuCanvas").Interactable);
    }
}
