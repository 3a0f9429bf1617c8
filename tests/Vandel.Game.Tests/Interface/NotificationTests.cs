/*
 * Checks the unlock banner's wording, queue, timing and position by raising the challenge and
 * palette unlock events on a built menu scene. The popup manager shows one banner at a time and
 * holds the others as ready-made strings in its pending list. Each banner takes 3 s to slide in, 5
 * s to stay and 3 s to slide out, so a test reaches the next one by running 11 s of frames. The
 * scene must exist before an event is raised, since its popup manager is what reacts.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Interface;

/// <summary>The unlock banner of the built interface; seconds are counted from the first unlock.</summary>
public sealed class NotificationTests
{
    private static NotificationPopupManager Popup(MenuScene game) => game.Scene.FindComponent<NotificationPopupManager>()!;

    /// <summary>
    /// Inactive children are included so that the text can be found whether or not the banner's
    /// object is active.
    /// </summary>
    private static string Text(MenuScene game) =>
        Popup(game).PopupTransform!.GameObject.GetComponentInChildren<Text>(includeInactive: true)!.Value;

    /// <summary>
    /// The banner's top edge as a share of the screen height: 1.0 when fully shown, 1.2 when
    /// resting above the screen.
    /// </summary>
    private static float Top(MenuScene game) => Popup(game).PopupTransform!.AnchorMax.Y;

    [Fact]
    public void A_first_stage_one_completion_shows_each_unlock_for_eleven_seconds_back_to_back_in_arrival_order()
    {
        using var game = new MenuScene();
        game.SkipIntro();
        // Both unlock events are recorded in one list, under the names the managers give, so the
        // order expected of the banners comes from the events themselves.
        var arrivals = new List<string>();
        game.Follow<Action<eChallenges>>(typeof(ChallengeManager), nameof(ChallengeManager.OnChallengeUnlocked), c => arrivals.Add(game.Challenges.GetChallengeName(c)));
        game.Follow<Action<eColorPalettes>>(typeof(PaletteManager), nameof(PaletteManager.OnColorUnlocked), p => arrivals.Add(game.Palettes.GetPaletteName(p)));

        MenuScene.Raise(typeof(EnemySpawner), "OnStage1Completed");
        Assert.Equal(6, arrivals.Count); // five challenges and the stage's palette

        var shown = new List<string>();
        for (int banner = 0; banner < arrivals.Count; banner++)
        {
            shown.Add(Text(game));
            Assert.True(Popup(game).isPlaying);
            // The banner on show has already left the queue: with six arrivals, five wait during
            // the first and none during the last.
            Assert.Equal(arrivals.Count - 1 - banner, Popup(game).pendingRequests.Count);
            game.Frames(3 * MenuScene.Fps);   // slid in
            Assert.Equal(1f, Top(game), 4);
            game.Frames(5 * MenuScene.Fps);   // stayed
            Assert.Equal(1f, Top(game), 4);
            game.Frames(3 * MenuScene.Fps);   // slid out; the next starts in the same frame
            // The next text is read in the very frame the previous slide ends, so a gap between
            // banners would fail here. The last banner has no successor to check.
            if (banner < arrivals.Count - 1) Assert.Equal("Unlocked : " + arrivals[banner + 1], Text(game));
        }
        Assert.Equal(arrivals.Select(a => "Unlocked : " + a), shown);
        Assert.False(Popup(game).isPlaying);
        Assert.Equal(1.2f, Top(game), 4);
    }

    [Fact]
    public void The_banner_reads_unlocked_a_colon_and_the_name()
    {
        using var game = new MenuScene();
        MenuScene.Raise(typeof(ChallengeManager), nameof(ChallengeManager.OnChallengeUnlocked), eChallenges.Boss1);
        Assert.Equal("Unlocked : Boss 1", Text(game));

        game.Game.ChangeLanguage(eLanguages.French);
        MenuScene.Raise(typeof(PaletteManager), nameof(PaletteManager.OnColorUnlocked), eColorPalettes.Sepia);
        // The palette unlock came while the Boss 1 banner was up, so it waits out those 11 s
        // before its French text can be read.
        game.Frames(11 * MenuScene.Fps);
        Assert.Equal("Débloqué : Sépia", Text(game));
    }

    [Fact]
    public void Unlocks_in_one_frame_show_the_first_and_queue_the_rest_in_the_language_of_their_moment()
    {
        using var game = new MenuScene();
        MenuScene.Raise(typeof(ChallengeManager), nameof(ChallengeManager.OnChallengeUnlocked), eChallenges.Stage2);
        MenuScene.Raise(typeof(ChallengeManager), nameof(ChallengeManager.OnChallengeUnlocked), eChallenges.Hoops);
        Assert.Equal("Unlocked : Stage 2", Text(game));
        Assert.Equal(["Unlocked : Hoops"], Popup(game).pendingRequests);

        // The Hoops text was composed in English when its event was raised. The switch to German
        // must not touch it, although it is shown only afterwards.
        game.Game.ChangeLanguage(eLanguages.German);
        game.Frames(11 * MenuScene.Fps);
        Assert.Equal("Unlocked : Hoops", Text(game));
    }

    [Fact]
    public void A_pause_holds_the_banner_where_it_is()
    {
        using var game = new MenuScene();
        MenuScene.Raise(typeof(ChallengeManager), nameof(ChallengeManager.OnChallengeUnlocked), eChallenges.Stage2);
        // 90 frames are half of the 3 s slide in, which leaves the banner visibly between its two
        // positions.
        game.Frames(90);
        float halfway = Top(game);
        Assert.InRange(halfway, 1.001f, 1.199f);

        GameManager.TIMESCALE = 0f;
        // 20 s is longer than a banner's whole 11 s, so a banner that ignored the time scale would
        // have finished. Its position must be exactly equal, not just close.
        game.Frames(20 * MenuScene.Fps);
        Assert.Equal(halfway, Top(game));
        Assert.True(Popup(game).isPlaying);

        GameManager.TIMESCALE = 1f;
        // With the 1.5 s run before the pause, this makes 11.5 s of unpaused time, enough for the
        // banner to end.
        game.Frames(10 * MenuScene.Fps);
        Assert.False(Popup(game).isPlaying);
    }

    [Fact]
    public void The_banner_rests_out_of_sight_and_shows_across_the_middle_of_the_top()
    {
        using var game = new MenuScene();
        var rect = Popup(game).PopupTransform!;
        Assert.Equal(new Vector2(0.275f, 1.0f), rect.AnchorMin);
        Assert.Equal(new Vector2(0.725f, 1.2f), rect.AnchorMax);

        MenuScene.Raise(typeof(ChallengeManager), nameof(ChallengeManager.OnChallengeUnlocked), eChallenges.Stage2);
        game.Frames(3 * MenuScene.Fps);
        Assert.Equal(new Vector2(0.275f, 0.8f), rect.AnchorMin);
        Assert.Equal(new Vector2(0.725f, 1.0f), rect.AnchorMax);
    }

    /// <summary>
    /// Allows for the rounding that a slide can leave in the anchors.
    /// </summary>
    private static bool Near(Vector2 expected, Vector2 actual) => Vector2.Distance(expected, actual) < 1e-4f;

    [Fact]
    public void A_banner_stays_shown_five_seconds_then_slides_back_to_rest_just_above_the_top_edge()
    {
        using var game = new MenuScene();
        var rect = game.Scene.FindComponent<NotificationPopupManager>()!.PopupTransform!;
        Vector2 shownMin = new(0.275f, 0.8f), shownMax = new(0.725f, 1.0f);
        Vector2 hiddenMin = new(0.275f, 1.0f), hiddenMax = new(0.725f, 1.2f);

        MenuScene.Raise(typeof(ChallengeManager), nameof(ChallengeManager.OnChallengeUnlocked), eChallenges.Stage2);
        game.Frames(3 * MenuScene.Fps);
        Assert.True(Near(shownMin, rect.AnchorMin) && Near(shownMax, rect.AnchorMax), $"a banner is shown 3 s in, it stands at {rect.AnchorMin}-{rect.AnchorMax}");

        game.Frames(5 * MenuScene.Fps);
        Assert.True(Near(shownMin, rect.AnchorMin) && Near(shownMax, rect.AnchorMax), $"a banner stays shown for 5 s, it stands at {rect.AnchorMin}-{rect.AnchorMax} 8 s in");

        // Stops 1.5 s into the slide out; the 91 frames that follow pass its 3 s end by one frame.
        game.Frames(90);
        Assert.True(rect.AnchorMax.Y is > 1.01f and < 1.19f && MathF.Abs(rect.AnchorMin.X - 0.275f) < 1e-4f,
            $"a banner slides out over 3 s, it stands at {rect.AnchorMin}-{rect.AnchorMax} halfway");

        game.Frames(91);
        Assert.True(Near(hiddenMin, rect.AnchorMin) && Near(hiddenMax, rect.AnchorMax),
            $"a banner ends at rest just above the top edge across the middle 45 %, it stands at {rect.AnchorMin}-{rect.AnchorMax} 11 s in");
    }
}
