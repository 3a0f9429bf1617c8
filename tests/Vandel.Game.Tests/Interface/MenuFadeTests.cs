/*
 * Checks when the menu's fades and its label's movement begin and end, by stepping the scene at 60
 * frames a second and reading values just before and just after each expected moment. Both tests
 * get past the intro, then start the animation with a direct call on the menu. Frame counts add up
 * from that call, so changing one shifts the later checks of the same test.
 */
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Interface;

/// <summary>The fades of the menu's groups and of the game's groups when the menu comes back.</summary>
public sealed class MenuFadeTests
{
    [Fact]
    public void A_returning_menu_fades_its_groups_in_after_two_seconds_over_three_and_a_half_and_the_games_out_over_one_and_a_half()
    {
        using var game = new MenuScene();
        game.Challenges.challengeData.currentChallenge = (int)eChallenges.Stage1;
        game.SkipIntro();
        // The menu shows 1 s after the last intro tap, and its groups then wait 2 s and fade for
        // 3.5 s: 6.5 s, within the 3 s of SkipIntro plus these 4 s.
        game.Frames(60 * 4);
        game.Menu.Button_Play();
        game.Frames(60 * 5);
        var menu = game.Menu;
        FadingGroup quit = menu._quitImage!, service = menu._thirdPartyScreen!, inGame = menu._inGameMenuGroup!, pause = menu._pauseButtonGroup!;
        // Both sides must rest at the ends of their fades, or the values read below would belong
        // to an unfinished hide.
        Assert.All(new[] { quit, service }, g => Assert.Equal(0f, g.Alpha));
        Assert.All(new[] { inGame, pause }, g => Assert.Equal(1f, g.Alpha));

        menu.ShowMenu();
        Assert.True(quit.Interactable && service.Interactable, "the menu's groups take input as soon as it shows");
        game.Frames(45);
        Assert.All(new[] { inGame, pause }, g => Assert.True(g.Alpha is > 0.01f and < 0.99f,
            $"the game's groups fade out over 1.5 s from the menu's show, one is at {g.Alpha} 0.75 s in"));
        game.Frames(42);
        Assert.All(new[] { inGame, pause }, g => Assert.True(g.Alpha > 0f, "the game's groups fade out over 1.5 s, one is out already at 1.45 s"));
        game.Frames(3);
        Assert.All(new[] { inGame, pause }, g => Assert.True(g.Alpha == 0f, $"the game's groups are out 1.5 s after the menu shows, one is at {g.Alpha}"));

        game.Frames(27); // 1.95 s
        Assert.All(new[] { quit, service }, g => Assert.True(g.Alpha == 0f, $"the menu's groups wait 2 s before they fade in, one is at {g.Alpha} 1.95 s in"));
        game.Frames(108); // 3.75 s: halfway
        Assert.All(new[] { quit, service }, g => Assert.True(g.Alpha is > 0.01f and < 0.99f,
            $"the menu's groups fade in over 3.5 s, one is at {g.Alpha} halfway"));
        game.Frames(102); // 5.45 s
        Assert.All(new[] { quit, service }, g => Assert.True(g.Alpha < 1f, $"the menu's groups fade in over 3.5 s after 2 s, one is in already at 5.45 s"));
        // 331 frames after the show, one past the 330 that make 5.5 s.
        game.Frames(4);
        Assert.All(new[] { quit, service }, g => Assert.True(g.Alpha == 1f, $"the menu's groups are in 5.5 s after the menu shows, one is at {g.Alpha}"));
    }
    [Fact]
    public void The_open_sub_menus_label_takes_half_a_second_to_move_in_and_grow()
    {
        using var game = new MenuScene();
        game.SkipIntro();
        var label = game.Get<UiRect>("MenuCanvas/MainMenu/Box/Content/SubMenuLabels/OptionsLabel");

        game.Menu.Button_Options();
        game.Frames(27);
        // The upper bounds stop 1e-5 short of the targets, the tolerance of the final check, so a
        // label that has already arrived fails here.
        Assert.True(label.AnchorMin.X is > 0.45f and < 0.51f - 1e-5f && label.Transform.LocalScale.X is > 1f and < 1.1f - 1e-5f,
            $"the label moves in and grows over 0.5 s, 0.45 s in it is at {label.AnchorMin.X} and {label.Transform.LocalScale.X}");
        game.Frames(3);
        Assert.True(MathF.Abs(label.AnchorMin.X - 0.51f) < 1e-5f && MathF.Abs(label.Transform.LocalScale.X - 1.1f) < 1e-5f,
            $"the label is in and grown after 0.5 s, it is at {label.AnchorMin.X} and {label.Transform.LocalScale.X}");
    }
}
