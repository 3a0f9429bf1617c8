/*
 * Builds the menu at many screen sizes and checks the screen rectangles of its controls, then
 * checks that running frames allocate no memory. A layout test makes a MenuScene of the wanted
 * size, opens a page, steps frames until movement is over and reads rectangles in device pixels.
 * Rectangles read too early would show a panel on its way. Both classes belong to one xUnit
 * collection, so their tests do not run in parallel with each other.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Interface;

/// <summary>The menu on a phone held either way and in desktop windows: on screen, apart, big enough for a finger.</summary>
[Collection(AllocationCounting.Name)]
public sealed class LayoutTests
{
    private const string Main = "MenuCanvas/MainMenu/Box/Content/";
    private const string Options = "MenuCanvas/SubMenus/Box/OptionsPanel/Content/";

    /// <summary>
    /// Some of these lie on the options panel, so a test opens that page before measuring. The
    /// order matters too: two layouts are compared index by index.
    /// </summary>
    private static readonly string[] Targets =
    [
        Main + "PlayButton", Main + "EndlessButton", Main + "RelaxationButton",
        Main + "SubMenuLabels/OptionsLabel", Main + "SubMenuLabels/ColorsLabel", Main + "SubMenuLabels/ChallengesLabel",
        Options + "HighPerformance", Options + "Sounds/Mute", Options + "Sounds/Slider", Options + "Music/Mute",
        Options + "Music/Slider", Options + "AutoSwitchSide", Options + "Ads", Options + "Language",
        Options + "GamesService/Achievements", Options + "GamesService/Leaderboard",
        "MenuCanvas/Quit/QuitButton",
    ];

    // Turning the screen lays the menu out as a menu built that way round: what follows the screen's
    // shape follows a resize.
    [Theory]
    [InlineData(1080, 2340)]
    [InlineData(2340, 1080)]
    [InlineData(1600, 500)]
    public void Turned_from_the_other_way_the_menu_lies_as_if_built_this_way(int width, int height)
    {
        List<Rect> Lay(bool turn)
        {
            // A turned game starts with the sides swapped, so the 1080 x 2340 case begins at 2340
            // x 1080 and is resized to the size under test.
            using var game = new MenuScene(turn ? height : width, turn ? width : height);
            game.SkipIntro();
            game.Menu.Button_Options();
            game.Frames(60);
            if (turn)
            {
                // The resize goes through the input queue and takes effect in the frames stepped
                // after it, not in this call.
                game.Scene.Input.Queue.Resize(width, height);
                game.Frames(60);
            }
            // The spread runs the query here, while the game is alive; a lazy query handed back
            // would read rectangles after the using had disposed it.
            return [.. Targets.Select(t => ScreenRect(game.Get<UiRect>(t)))];
        }

        var built = Lay(turn: false);
        var turned = Lay(turn: true);

        for (int i = 0; i < Targets.Length; i++)
        {
            // Comparing both corners pins size as well as place, to within half a pixel of
            // rounding.
            Assert.True(Vector2.Distance(built[i].Min, turned[i].Min) < 0.5f && Vector2.Distance(built[i].Max, turned[i].Max) < 0.5f,
                $"{Targets[i]}: {turned[i]} turned, {built[i]} built");
        }
    }

    [Theory]
    [InlineData(1080, 2340)]
    [InlineData(2340, 1080)]
    [InlineData(750, 1334)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 500)]
    public void Every_menu_target_is_on_screen_apart_from_the_others_and_finger_sized(int width, int height)
    {
        using var game = new MenuScene(width, height);
        game.SkipIntro();
        game.Menu.Button_Options();
        game.Frames(60);

        var rects = Targets.Select(t => (Name: t, Rect: ScreenRect(game.Get<UiRect>(t)))).ToList();
        // The least side follows the shorter screen edge: 48.6 pixels on 1080 x 2340, 22.5 on 1600
        // x 500.
        float minSide = Math.Min(width, height) * 0.045f;
        foreach (var (name, r) in rects)
        {
            Assert.True(r.Min.X >= -0.5f && r.Min.Y >= -0.5f && r.Max.X <= width + 0.5f && r.Max.Y <= height + 0.5f, $"{name} {r} is off a {width}x{height} screen");
            Assert.True(r.Height >= minSide && r.Width >= minSide, $"{name} {r} is too small on {width}x{height}");
        }
        // Starting j at i + 1 takes each pair once and no target against itself: 136 pairs for the
        // 17 targets.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var overlap = rects[i].Rect.Intersect(rects[j].Rect);
                // Two rectangles are apart as soon as they miss each other along one axis, so a
                // shared edge with up to half a pixel of rounding passes.
                Assert.True(overlap.Width <= 0.5f || overlap.Height <= 0.5f, $"{rects[i].Name} overlaps {rects[j].Name} on {width}x{height}");
            }
    }

    [Theory]
    [InlineData(1080, 1920, false)]
    [InlineData(1920, 1080, true)]
    public void The_two_regions_stack_upright_and_sit_side_by_side_on_a_wide_screen(int width, int height, bool sideBySide)
    {
        using var game = new MenuScene(width, height);
        game.Frames(2);

        var main = ScreenRect(game.Get<UiRect>("MenuCanvas/MainMenu/Box"));
        var sub = ScreenRect(game.Get<UiRect>("MenuCanvas/SubMenus/Box"));

        if (sideBySide) Assert.True(main.Max.X <= sub.Min.X + 0.5f);
        // Upright, the main controls lie below, within the thumb's reach (pixels count up from the bottom).
        else Assert.True(main.Max.Y <= sub.Min.Y + 0.5f && main.Max.Y < height / 2f);
    }

    /// <summary>Phones of 390 x 844 CSS pixels at twice as many device pixels, either way up, and a desktop window.</summary>
    [Theory]
    [InlineData(390, 844, 2f)]
    [InlineData(844, 390, 2f)]
    [InlineData(1280, 800, 1f)]
    public void The_lists_their_way_in_and_the_service_screens_catch_a_finger(int cssWidth, int cssHeight, float dpr)
    {
        // The scene is sized in device pixels, so 390 x 844 at a ratio of 2 becomes 780 x 1688.
        // Fits divides by the ratio again, making 44 CSS pixels mean 88 device pixels there.
        using var game = new MenuScene((int)(cssWidth * dpr), (int)(cssHeight * dpr));
        game.SkipIntro();
        float minCss = 44f;
        void Fits(string name, Rect r)
        {
            Assert.True(r.Height / dpr >= minCss && r.Width / dpr >= minCss, $"{name} is {r.Width / dpr}x{r.Height / dpr} CSS px on {cssWidth}x{cssHeight}");
            // Just the left and right edges are asked for here. For the lists, the window that
            // holds the rows is checked for height separately.
            Assert.True(r.Min.X >= -0.5f && r.Max.X <= cssWidth * dpr + 0.5f, $"{name} {r} is off the screen");
        }

        foreach (var label in new[] { "OptionsLabel", "ColorsLabel", "ChallengesLabel" })
            Fits(label, ScreenRect(game.Get<UiRect>(Main + "SubMenuLabels/" + label)));
        foreach (var (page, list, entry) in new[] { ("ChallengesLabel", "ChallengesPanel", "Stage1"), ("ColorsLabel", "ColorsPanel", "Monochrome") })
        {
            game.Tap(Main + "SubMenuLabels/" + page);
            // Four seconds, for the page to open and its list to come to rest before the row is
            // measured.
            game.Frames(4 * MenuScene.Fps);
            var window = ScreenRect(game.Get<UiRect>($"MenuCanvas/SubMenus/Box/{list}/List"));
            var row = ScreenRect(game.Get<UiRect>($"MenuCanvas/SubMenus/Box/{list}/List/Content/{entry}"));
            Fits(entry, row);
            Assert.True(window.Min.Y >= -0.5f && window.Max.Y <= cssHeight * dpr + 0.5f, $"{list} {window} is off the screen");
        }

        // As the local games service shows it (this scene's service only records).
        new GamesServiceScreens(game.Scene, new GamesServiceTexts()).ShowAchievements(_ => false);
        game.Frames(2);
        Fits("Back", ScreenRect(game.Get<UiRect>(GamesServiceScreens.ObjectName + "/Panel/Back")));
        var panel = ScreenRect(game.Get<UiRect>(GamesServiceScreens.ObjectName + "/Panel"));
        Assert.True(panel.Min.Y >= -0.5f && panel.Max.Y <= cssHeight * dpr + 0.5f && panel.Max.X <= cssWidth * dpr + 0.5f);
    }

    /// <summary>A rectangle's bounds in screen pixels.</summary>
    private static Rect ScreenRect(UiRect rect) => rect.GetScreenRect();
}

/// <summary>
/// Steps a warmed game, in the menu or in play, and compares the thread's allocation counter before
/// and after, so that frames give the garbage collector nothing to collect.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class InterfaceFrameTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Warmed_frames_of_the_menu_and_of_play_allocate_nothing(bool playing)
    {
        using var game = new MenuScene(save: s => s.challenges!.currentChallenge = (int)eChallenges.Stage1);
        game.SkipIntro();
        game.Menu.Button_Options();
        if (playing) game.Menu.Button_Play();
        // Eight seconds of warming let one-time costs, such as compiling methods and growing
        // buffers, fall before the count starts.
        game.Frames(60 * 8);

        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Frames(120);
        // The counter covers the calling thread alone, and the difference is taken before the
        // assertion so that the assertion's own allocations stay out of it.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
