/*
 * Times the intro frame by frame: a warning page, a logo page, then the menu. Left alone, the
 * pages last 7 s and 6 s; the menu shows 1 s after the logo ends and accepts play 1.5 s later. The
 * timing test queues fingers before a frame, steps it, then polls the menu's state and keeps the
 * first moment each change is seen.
 */
using System.Globalization;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Interface;

public sealed class MenuIntroTests
{
    /// <summary>
    /// Fingers go down at the listed seconds ("2+2": two fingers in the same frame). Measured from
    /// the menu's first frame: when each page is let go, when the menu is called on, and when play
    /// is first accepted.
    /// </summary>
    [Theory]
    [InlineData("", 7.0, 13.0, 14.0, 15.5)]
    [InlineData("2", 2.0, 8.0, 9.0, 10.5)]
    [InlineData("2 4", 2.0, 4.0, 5.0, 6.5)]
    [InlineData("9", 7.0, 9.0, 10.0, 11.5)]
    [InlineData("2+2", 2.0, 8.0, 9.0, 10.5)]
    public void Each_page_ends_after_its_time_or_at_a_tap(string taps, double warningEnds, double logoEnds, double menuShows, double playAccepted)
    {
        using var game = new MenuScene();
        var pages = game.Get<Animator>("MenuCanvas/IntroPages");
        var main = game.Get<Animator>("MenuCanvas/MainMenu");
        double? warning = null, logo = null, shown = null, accepted = null;
        // Only the first transition to "Shown" is kept; others leave the value null.
        main.TransitionStarted += (_, _, to) => shown ??= to == "Shown" ? game.Seconds : null;
        var downs = Taps(taps);

        long id = 1;
        while (game.Seconds < 16.0)
        {
            // The time the coming frame will have, so a finger listed at 2 is queued before the
            // frame that reads 2 s. The tolerance absorbs the rounding of 1/60.
            double next = game.Seconds + MenuScene.Step;
            foreach (var (at, fingers) in downs)
                if (Math.Abs(at - next) < 1e-6)
                    for (int f = 0; f < fingers; f++) game.Scene.Input.Queue.PointerDown(id++, 10f + 40f * f, 10f);
            game.Frames(1);
            // Lifted after one frame, so that the next listed tap is a new press and not a held
            // finger.
            game.Scene.Input.Queue.ReleaseAll();
            if (pages.GetBool(MenuManager.SkipWarningParameter)) warning ??= game.Seconds;
            if (pages.GetBool(MenuManager.SkipLogoParameter)) logo ??= game.Seconds;
            if (!game.Menu.IsGameStillInIntro) accepted ??= game.Seconds;
        }

        // Six decimals are far finer than a frame, so being one frame off fails.
        Assert.Equal(warningEnds, warning!.Value, 6);
        Assert.Equal(logoEnds, logo!.Value, 6);
        Assert.Equal(menuShows, shown!.Value, 6);
        Assert.Equal(playAccepted, accepted!.Value, 6);
    }

    [Fact]
    public void The_pages_are_gone_once_the_menu_takes_input()
    {
        using var game = new MenuScene();
        Assert.True(game.Object("MenuCanvas/IntroPages").ActiveSelf);

        game.SkipIntro();

        Assert.False(game.Object("MenuCanvas/IntroPages").ActiveSelf);
        Assert.False(game.Get<TimelinePlayer>("MenuCanvas/IntroPages").IsPlaying);
        Assert.True(game.Get<FadingGroup>("MenuCanvas").Interactable);
        Assert.False(game.Object("MenuCanvas/" + MenuManager.BlockUIGameObjectName).ActiveSelf);
    }

    /// <summary>
    /// "2 4" gives (2, 1) and (4, 1); "2+2" gives (2, 2), the time being read from the first part
    /// only. An empty string gives no taps.
    /// </summary>
    private static List<(double At, int Fingers)> Taps(string taps) =>
        taps.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(t => t.Split('+'))
            .Select(p => (double.Parse(p[0], CultureInfo.InvariantCulture), p.Length))
            .ToList();
}
