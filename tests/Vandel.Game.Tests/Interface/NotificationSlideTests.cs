/*
 * Follows one unlock banner from the raised event to its rest position, reading the popup's
 * anchors at 3 s, 8 s, 9.5 s and just past 11 s. The frame counts add up, so each check depends on
 * the frames run before it. Both anchors are compared, which pins the banner's width and height as
 * well as its slide.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Interface;

/// <summary>Where the unlock banner stands through its eleven seconds.</summary>
public sealed class NotificationSlideTests
{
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

        // 90 frames are 1.5 s, half of the slide out, so the top edge must be strictly between 1.0
        // and 1.2 while the left edge has not moved.
        game.Frames(90);
        Assert.True(rect.AnchorMax.Y is > 1.01f and < 1.19f && MathF.Abs(rect.AnchorMin.X - 0.275f) < 1e-4f,
            $"a banner slides out over 3 s, it stands at {rect.AnchorMin}-{rect.AnchorMax} halfway");

        // 90 + 91 frames are one more than the slide's 180, so the banner has come to rest when it
        // is read.
        game.Frames(91);
        Assert.True(Near(hiddenMin, rect.AnchorMin) && Near(hiddenMax, rect.AnchorMax),
            $"a banner ends at rest just above the top edge across the middle 45 %, it stands at {rect.AnchorMin}-{rect.AnchorMax} 11 s in");
    }
}
