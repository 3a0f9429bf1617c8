using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Interface;

/// <summary>
/// In the menu the quit button takes its taps on every shape of screen: on a wide one it shares the
/// top left corner with the in-game pause button, which is out of the way until a run can be paused.
/// </summary>
public sealed class QuitButtonReachTests
{
    private const string Quit = "MenuCanvas/Quit/QuitButton";

    public static readonly TheoryData<int, int, eChallenges> Screens = new()
    {
        { 1170, 2532, eChallenges.Intro },
        { 2532, 1170, eChallenges.Intro },
        { 1280, 800, eChallenges.Intro },
        { 1170, 2532, eChallenges.Stage1 },
        { 2532, 1170, eChallenges.Stage1 },
        { 1280, 800, eChallenges.Stage1 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_quit_button_takes_the_menu_s_taps_and_the_pause_button_shows_only_in_a_run_that_can_pause(int width, int height, eChallenges current)
    {
        using var game = new MenuScene(width, height, wholeGame: true, save: s =>
        {
            s.challenges!.CompletedIntro = current != eChallenges.Intro;
            s.challenges.CompletedTutorial = current != eChallenges.Intro;
            s.challenges.currentChallenge = (int)current;
        });
        game.SkipIntro();
        game.Frames(MenuScene.Fps * 4); // the quit button's fade in

        var pause = game.Get<FadingGroup>(InterfaceBuilder.HudCanvasName + "/PauseButtonGroup/" + InterfaceBuilder.PauseButtonName);
        Assert.False(pause.BlocksPointer, "The pause button catches taps in the menu.");
        game.Tap(Quit);
        Assert.True(game.Get<QuitButton>("MenuCanvas/Quit").isInConfirm, $"The quit button did not take the tap ({width}x{height}).");

        game.Tap("MenuCanvas/MainMenu/Box/Content/PlayButton");
        game.Frames(MenuScene.Fps * 5);
        Assert.True(game.Game.GetIsGameStarted());
        // The intro cannot be paused; a stage can.
        Assert.Equal(current != eChallenges.Intro, pause.BlocksPointer);
        Assert.Equal(current != eChallenges.Intro ? 1f : 0f, pause.Alpha);
    }

    [Theory]
    [InlineData(true, eLanguages.English, "Tap again to quit")]
    [InlineData(false, eLanguages.English, "Click again to quit")]
    [InlineData(true, eLanguages.German, "Zum Beenden erneut tippen")]
    [InlineData(false, eLanguages.German, "Zum Beenden erneut klicken")]
    public void The_quit_prompt_asks_a_finger_for_a_tap_and_a_mouse_for_a_click(bool mobile, eLanguages language, string prompt)
    {
        using var game = new MenuScene(wholeGame: true, settings: new AppSettings { IsMobile = mobile }, save: s => s.options!.language = (int)language);
        game.SkipIntro();
        Assert.Equal(prompt, game.Get<Text>("MenuCanvas/Quit/Prompt").Value);
    }
}
