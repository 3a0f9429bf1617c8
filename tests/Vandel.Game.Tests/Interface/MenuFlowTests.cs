/*
 * Drives the menu through its buttons and through the game-ended event, then checks what it
 * raises, shows and stores. Taps pass through the interface's hit-testing, while direct Button_
 * calls skip it and test the menu's own refusals. FollowMenu writes the menu's events to the
 * scene's log, so it has to run before the presses a test wants to see there. Waits are frame
 * counts at 60 a second, chosen around the menu's cooldowns, delays and fades.
 */
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Interface;

public sealed class MenuFlowTests
{
    private const string Main = "MenuCanvas/MainMenu/Box/Content/";
    private const string Labels = Main + "SubMenuLabels/";

    /// <summary>
    /// Writes the challenge number straight into the data, without going through the manager's Set
    /// methods.
    /// </summary>
    private static void Current(MenuScene game, eChallenges challenge) =>
        game.Challenges.challengeData.currentChallenge = (int)challenge;

    [Fact]
    public void Play_is_refused_in_the_intro_and_during_a_run_and_accepted_again_after_it()
    {
        using var game = new MenuScene();
        Current(game, eChallenges.Stage1);
        // Followed before the intro is skipped, so that a play press wrongly accepted during the
        // intro would show in the log.
        game.FollowMenu();

        game.Menu.Button_Play();
        game.Frames(60);
        Assert.Empty(game.Log);

        game.SkipIntro();
        game.Tap(Main + "PlayButton");
        game.Frames(30);
        // Called directly because the blocking object is up during a run: the refusal checked here
        // is the menu's own, not that of the hit-testing.
        game.Menu.Button_Play();
        game.Menu.Button_PlayEndless();
        Assert.Equal(["Play"], game.Log);
        Assert.False(game.Menu.CanPressPlay);
        Assert.True(game.Object("MenuCanvas/" + MenuManager.BlockUIGameObjectName).ActiveSelf);

        // Stands for the end of the run. CanPressPlay is true again at once, before a single
        // frame, but taps get through only later.
        MenuScene.Raise(typeof(GameManager), nameof(GameManager.OnGameEnded));
        Assert.True(game.Menu.CanPressPlay);
        game.Frames(90); // the menu takes input 1.5 s after it shows
        game.Tap(Main + "PlayButton");
        Assert.Equal(2, game.Log.Count(e => e == "Play"));
    }

    [Theory]
    [InlineData("PlayButton", eChallenges.Stage1, false)]
    [InlineData("EndlessButton", eChallenges.Endless, false)]
    [InlineData("RelaxationButton", eChallenges.Endless, true)]
    public void Each_play_button_plays_its_mode(string button, eChallenges played, bool relaxation)
    {
        using var game = new MenuScene();
        Current(game, eChallenges.Stage1);
        eChallenges? seen = null;
        // Reads the challenge while the event is being raised, so the button has to set the mode
        // before it announces the play. If the event never comes, seen stays null and the
        // comparison fails.
        game.Follow<Action>(typeof(MenuManager), nameof(MenuManager.OnPlayClicked), () => seen = game.Challenges.GetCurrentChallenge());
        game.SkipIntro();

        game.Tap(Main + button);

        Assert.Equal(played, seen);
        // Endless and relaxation both play the Endless challenge; this flag alone tells them
        // apart.
        Assert.Equal(relaxation, game.Challenges.IsInRelaxationMode());
    }

    /// <summary>Presses are 0.2 s apart, past the sub-menu cooldown; "Play" is the play button.</summary>
    [Theory]
    [InlineData("Options", "Open1", 1)]
    [InlineData("Options Options", "Open1 Close1", 0)]
    [InlineData("Options Colors", "Open1 Open2", 2)]
    [InlineData("Challenges Colors Colors", "Open3 Open2 Close2", 0)]
    [InlineData("Challenges Play", "Open3 Play Close3", -1)]
    public void Sub_menu_buttons_open_close_and_switch(string presses, string events, int open)
    {
        // Switching raises only the new menu's open event: Challenges then Colors gives "Open3
        // Open2" with no Close3, and a second Colors press gives Close2. Play is logged before the
        // close it causes and leaves the number at -1, where a plain close leaves 0.
        using var game = new MenuScene();
        Current(game, eChallenges.Stage1);
        game.SkipIntro();
        game.FollowMenu();

        foreach (var press in presses.Split(' '))
        {
            game.Tap(press == "Play" ? Main + "PlayButton" : Labels + press + "Label");
            game.Frames(10);
        }

        Assert.Equal(events, string.Join(' ', game.Log));
        Assert.Equal(open, game.Menu.CurrentSubMenu);
        // The three panels' animators receive the same number, that of the open sub-menu, rather
        // than a flag of their own.
        foreach (var name in new[] { "OptionsPanel", "ColorsPanel", "ChallengesPanel" })
            Assert.Equal(open, game.Get<Animator>("MenuCanvas/SubMenus/Box/" + name).GetInteger(MenuManager.SubMenuParameter));
    }

    [Fact]
    public void A_sub_menu_press_within_the_cooldown_is_ignored()
    {
        using var game = new MenuScene();
        game.SkipIntro();
        game.FollowMenu();

        game.Menu.Button_Options();
        game.Frames(5); // 0.083 s
        game.Menu.Button_Color();
        game.Frames(1); // 0.1 s
        game.Menu.Button_Color();

        // The refused press leaves no trace. Had it been accepted, the second Color press would
        // have closed the menu and logged Close2; had it restarted the cooldown, Open2 would be
        // missing.
        Assert.Equal("Open1 Open2", string.Join(' ', game.Log));
    }

    [Fact]
    public void The_open_sub_menus_label_is_indented_and_grown_then_put_back()
    {
        using var game = new MenuScene();
        game.SkipIntro();
        var label = game.Get<UiRect>(Labels + "OptionsLabel");

        game.Menu.Button_Options();
        game.Frames(30);
        Assert.Equal(0.51f, label.AnchorMin.X, 5);
        Assert.Equal(1.1f, label.Transform.LocalScale.X, 5);
        // The label's vertical anchors stay together, so the indent moves it sideways without
        // stretching it.
        Assert.Equal(label.AnchorMax.Y, label.AnchorMin.Y, 5);

        game.Frames(10);
        game.Menu.Button_Options();
        game.Frames(30);
        Assert.Equal(0.45f, label.AnchorMin.X, 5);
        Assert.Equal(1f, label.Transform.LocalScale.X, 5);
    }

    [Theory]
    [InlineData("Colors", true)]
    [InlineData("Challenges", false)]
    public void Opening_a_list_clears_its_new_unlock_badge(string list, bool palettes)
    {
        // Both flags are saved as set before the game loads, so both badges start lit and the test
        // can tell which one the press clears.
        using var game = new MenuScene(save: s =>
        {
            s.palette!.showNewUnlockFeedback = true;
            s.challenges!.showNewUnlockFeedback = true;
        });
        game.SkipIntro();
        var badge = game.Object(Labels + list + "Label/NewUnlock");
        var other = game.Object(Labels + (palettes ? "Challenges" : "Colors") + "Label/NewUnlock");
        Assert.True(badge.ActiveSelf);

        game.Tap(Labels + list + "Label");

        Assert.False(badge.ActiveSelf);
        Assert.True(other.ActiveSelf);
        // The stored flag must go out along with the badge object, in the manager that owns the
        // opened list.
        Assert.False(palettes
            ? game.Game.GetPaletteManager()!.paletteData.showNewUnlockFeedback
            : game.Challenges.challengeData.showNewUnlockFeedback);
    }

    [Fact]
    public void Hiding_fades_the_menu_groups_out_and_the_game_in_and_switches_the_canvas_off_in_a_run()
    {
        using var game = new MenuScene();
        Current(game, eChallenges.Stage1);
        game.SkipIntro();
        var quit = game.Get<FadingGroup>("MenuCanvas/Quit");
        var inGame = game.Get<FadingGroup>("HudCanvas/InGame");
        Assert.True(quit.Alpha < 1f); // it comes 2 s after the menu, over 3.5 s
        game.Frames(60 * 4);
        Assert.Equal(1f, quit.Alpha);
        Assert.Equal(0f, inGame.Alpha);

        game.Tap(Main + "PlayButton");
        // Input is cut at the tap itself, while the group is still fully visible.
        Assert.False(quit.Interactable);
        game.Frames(60 + 210); // 1 s delay + 3.5 s
        Assert.Equal(0f, quit.Alpha);
        Assert.Equal(1f, inGame.Alpha);
        // The canvas outlives the fades: it is still on when they end and is off half a second
        // later.
        Assert.True(game.Get<Canvas>("MenuCanvas").Enabled);

        game.Frames(30);
        Assert.True(game.Game.GetIsGameStarted());
        Assert.False(game.Get<Canvas>("MenuCanvas").Enabled);
    }

    [Theory]
    [InlineData(1, 1.25f, 2.125f)]
    [InlineData(4, 2f, 2.5f)]
    [InlineData(8, 2f, 2.5f)]
    public void Every_return_speeds_the_animators_up_to_their_caps(int returns, float main, float sub)
    {
        using var game = new MenuScene();
        // Each raise counts as a return, with no run or frame needed in between.
        for (int i = 0; i < returns; i++) MenuScene.Raise(typeof(GameManager), nameof(GameManager.OnGameEnded));

        // One return gives 1 + 0.25 = 1.25. Eight would give 3, but the main animator stops at 2
        // and the panels at 2.5, while currentMenuSpeed below keeps the full 3.
        Assert.Equal(main, game.Get<Animator>("MenuCanvas/MainMenu").Speed, 5);
        foreach (var name in new[] { "OptionsPanel", "ColorsPanel", "ChallengesPanel", "EndGamePanel" })
            Assert.Equal(sub, game.Get<Animator>("MenuCanvas/SubMenus/Box/" + name).Speed, 5);
        Assert.Equal(1f + 0.25f * returns, game.Menu.currentMenuSpeed, 5);
    }

    [Fact]
    public void After_eight_returns_the_hide_fades_use_the_uncapped_speed()
    {
        using var game = new MenuScene();
        Current(game, eChallenges.Stage1);
        game.SkipIntro();
        for (int i = 0; i < 8; i++) MenuScene.Raise(typeof(GameManager), nameof(GameManager.OnGameEnded));
        game.Frames(60 * 6);
        var quit = game.Get<FadingGroup>("MenuCanvas/Quit");
        var inGame = game.Get<FadingGroup>("HudCanvas/InGame");

        // In frames, quit waits 20 and fades for 70, ending at 90. At the animators' cap of 2 it
        // would wait 30 and fade for 105, and still be visible at the last check.
        game.Menu.Button_Play(); // speed 3: out over 3.5/3 s after 1/3 s, in over 2.5/3 s
        game.Frames(20);
        Assert.Equal(1f, quit.Alpha);
        game.Frames(50);
        Assert.Equal(1f, inGame.Alpha);
        Assert.True(quit.Alpha > 0f);
        game.Frames(20);
        Assert.Equal(0f, quit.Alpha);
    }

    [Theory]
    [InlineData("endless", true)]
    [InlineData("relaxation", false)]
    [InlineData("stage", false)]
    public void The_end_panel_shows_the_result_of_an_endless_run_only(string mode, bool shown)
    {
        using var game = new MenuScene();
        game.SkipIntro();
        switch (mode)
        {
            case "endless": game.Challenges.SetEndlessChallenge(); break;
            case "relaxation": game.Challenges.SetRelaxationChallenge(); break;
            default: Current(game, eChallenges.Stage2); break;
        }
        // No run is played: the scores are put in the statistics by hand, in every mode, so an
        // empty panel comes from the mode and not from missing numbers.
        game.Game.GetStatsData().game_amt_points = 42;
        game.Game.GetStatsData().best_amt_points = 99;

        MenuScene.Raise(typeof(GameManager), nameof(GameManager.OnGameEnded));
        game.Frames(30);

        const string panel = "MenuCanvas/SubMenus/Box/EndGamePanel";
        // The decision is followed from the menu's flag to the animator's parameter, the panel's
        // visibility and its texts, which must be empty when there is no result.
        Assert.Equal(shown, game.Menu.HasEndGameStats);
        Assert.Equal(shown, game.Get<Animator>(panel).GetBool(MenuManager.HasEndGameDataParameter));
        Assert.Equal(shown, game.Get<AnimatedPanel>(panel).IsShown);
        Assert.Equal(shown ? "Results" : "", game.Get<Text>(panel + "/Content/Title").Value);
        Assert.Equal(shown ? "Score : 42" : "", game.Get<Text>(panel + "/Content/Score").Value);
        Assert.Equal(shown ? "Best : 99" : "", game.Get<Text>(panel + "/Content/Best").Value);
    }

    [Fact]
    public void A_language_change_rewrites_the_end_panel()
    {
        using var game = new MenuScene();
        game.SkipIntro();
        game.Challenges.SetEndlessChallenge();
        game.Game.GetStatsData().game_amt_points = 7;
        game.Game.GetStatsData().best_amt_points = 12;
        MenuScene.Raise(typeof(GameManager), nameof(GameManager.OnGameEnded));

        // No frame is stepped before the texts are read, so the change has to rewrite them within
        // the call. The score line reads the same in both languages; the title and the record show
        // the switch.
        game.Game.ChangeLanguage(eLanguages.French);

        const string panel = "MenuCanvas/SubMenus/Box/EndGamePanel/Content/";
        Assert.Equal("Résultats", game.Get<Text>(panel + "Title").Value);
        Assert.Equal("Score : 7", game.Get<Text>(panel + "Score").Value);
        Assert.Equal("Record : 12", game.Get<Text>(panel + "Best").Value);
    }
}

/// <summary>
/// Runs on the scene GameScene.Build makes, not on the parts MenuScene otherwise assembles, in
/// portrait and in landscape, so the taps must find their targets in both layouts.
/// </summary>
public sealed class WholeGameMenuTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void In_the_game_as_it_ships_a_player_taps_through_the_intro_and_starts_a_run(int width, int height)
    {
        using var game = new MenuScene(width, height, wholeGame: true);

        game.SkipIntro();
        Assert.False(game.Menu.IsGameStillInIntro);
        game.Tap("MenuCanvas/MainMenu/Box/Content/PlayButton");

        Assert.True(game.Game.GetIsGameStarted());
        Assert.Equal(MenuManager.SubMenuHidden, game.Menu.CurrentSubMenu);
        game.Frames(60 * 4);
        Assert.Equal(1f, game.Get<FadingGroup>("HudCanvas/InGame").Alpha);
    }
}
