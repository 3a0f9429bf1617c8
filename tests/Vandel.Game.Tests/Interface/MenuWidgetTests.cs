/*
 * Drives the menu's smaller widgets through a built scene: the quit button's two-tap confirmation,
 * the label naming the current challenge, localised texts and the language list. The tests act by
 * taps, hub calls or raised events, advance the scene by whole frames, then read what the widgets
 * show. One test builds a bare scene instead, so that a text can exist before a language table is
 * loaded, and shuts that scene down itself.
 */
using Vandel.Engine;
using Vandel.Game.Tests.Support;
using Vandel.Game;

namespace Vandel.Game.Tests.Interface;

public sealed class MenuWidgetTests
{
    private const string QuitButton = "MenuCanvas/Quit/QuitButton";

    /// <summary>
    /// At 60 frames a second the eight seconds are 480 frames: 60 and 470 fall inside the window,
    /// while 540 (nine seconds) falls outside it.
    /// </summary>
    [Theory]
    [InlineData(60, true)]
    [InlineData(470, true)]
    [InlineData(540, false)]
    public void The_quit_button_quits_on_a_second_tap_within_eight_seconds(int framesBetween, bool quits)
    {
        using var game = new MenuScene();
        game.SkipIntro();
        game.Frames(60 * 4);
        var prompt = game.Get<Text>("MenuCanvas/Quit/Prompt");

        game.Tap(QuitButton);
        game.Frames(30);
        Assert.Equal(1f, prompt.Alpha);
        // The 30 frames already run count towards the gap, so 470 runs 440 more here.
        game.Frames(framesBetween - 30);
        if (!quits) Assert.Equal(0f, prompt.Alpha);
        game.Tap(QuitButton);

        Assert.Equal(quits, game.Scene.Settings.QuitRequested);
        // A tap after the window closed opens a new one.
        Assert.True(game.Get<QuitButton>("MenuCanvas/Quit").isInConfirm);
    }

    [Fact]
    public void The_current_challenge_is_named_when_the_menu_comes_back_not_while_it_stays()
    {
        using var game = new MenuScene(save: s => s.challenges!.currentChallenge = (int)eChallenges.Stage2);
        game.SkipIntro();
        var name = game.Get<Text>("MenuCanvas/MainMenu/Box/Content/PlayButton/CurrentChallenge");
        Assert.Equal("Stage 2", name.Value);

        // Changing the challenge while the menu is up must leave the label alone; it is read again
        // only when the menu returns, which the raised game end brings about below.
        game.Challenges.SetChallenge(eChallenges.Hoops, false);
        game.Frames(10);
        Assert.Equal("Stage 2", name.Value);

        game.Menu.Button_Play();
        game.Frames(60);
        game.Challenges.SetRelaxationChallenge();
        MenuScene.Raise(typeof(GameManager), nameof(GameManager.OnGameEnded));
        game.Frames(1);
        Assert.Equal("Relaxation", name.Value);
    }

    [Fact]
    public void A_localised_text_is_empty_before_the_first_table_and_catches_up_after_being_hidden()
    {
        var scene = TestWorld.NewScene(new SceneOptions { Seed = 1, StrictExceptions = true });
        try
        {
            var manager = scene.CreateObject("Localization").AddComponent<LocalizationManager>();
            var go = scene.CreateObject("Label");
            go.AddComponent<UiRect>();
            var text = go.AddComponent<Text>();
            // The placeholder makes the check below meaningful: the text reads empty only if
            // adding the LocalizedText overwrote it.
            text.Value = "placeholder";
            go.AddComponent<LocalizedText>().key = eLocalizedValues.LOC_MENU_RESUME;
            Assert.Equal("", text.Value);

            manager.LoadLocalizedText(eLanguages.English);
            Assert.Equal("Resume", text.Value);

            // A hidden label misses the Italian load and keeps its English word until enabling it
            // makes it read the current table.
            go.SetActive(false);
            manager.LoadLocalizedText(eLanguages.Italian);
            Assert.Equal("Resume", text.Value);
            go.SetActive(true);
            Assert.Equal("Riprendi", text.Value);
        }
        finally
        {
            scene.Shutdown();
        }
    }

    [Fact]
    public void Texts_enabled_before_the_language_is_broadcast_fill_in_when_it_is()
    {
        using var game = new MenuScene();
        // The hub broadcasts the saved language on its first frame, after the pages' texts were enabled.
        Assert.StartsWith("Warning", game.Get<Text>("MenuCanvas/IntroPages/WarningPage/Content/Text").Value);

        game.SkipIntro();
        Assert.Equal("Play", game.Get<Text>("MenuCanvas/MainMenu/Box/Content/PlayButton/Text").Value);
        Assert.Equal("Options", game.Get<Text>("MenuCanvas/MainMenu/Box/Content/SubMenuLabels/OptionsLabel/Text").Value);
    }

    [Fact]
    public void The_language_screen_rebuilds_its_six_buttons_whatever_it_held()
    {
        using var game = new MenuScene();
        var screen = game.Get<LocalizationScreen>("MenuCanvas/LanguageScreen/Languages");
        // An extra child stands in for leftovers. The exact, ordered comparison below fails if it
        // survives the rebuild or if a language appears twice.
        game.Scene.CreateObject("Stray", screen.Transform);

        screen.SetupLocalizationTexts();
        game.Frames(1);

        var names = screen.Transform.Children.Select(c => c.GameObject.Name).ToList();
        Assert.Equal(["English", "Français", "Español", "Italiano", "Deutsch", "Türkçe"], names);
        Assert.All(screen.Transform.Children, c => Assert.Equal(c.GameObject.Name, c.GameObject.GetComponentInChildren<Text>()!.Value));
    }
}
