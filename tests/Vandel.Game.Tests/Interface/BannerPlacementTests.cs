using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Interface;

/// <summary>The unlock banner, shown during play, leaves the in-game number's digits clear, on a phone either way up and on a desktop.</summary>
public sealed class BannerPlacementTests
{
    // How far a digit's ink rises above the text's middle, as a share of the font size: measured on
    // the page's canvas, outline included, about 0.53 em.
    private const float HalfDigit = 0.55f;

    [Theory]
    [InlineData(780, 1688)]
    [InlineData(1688, 780)]
    [InlineData(1280, 800)]
    public void The_unlock_banner_hangs_above_the_score_s_digits(int width, int height)
    {
        using var game = new MenuScene(width, height);
        MenuScene.Raise(typeof(ChallengeManager), nameof(ChallengeManager.OnChallengeUnlocked), eChallenges.Stage2);
        game.Frames(3 * MenuScene.Fps + 5); // slid in

        var card = game.Object(InterfaceBuilder.NotificationCanvasName + "/Popup/Hanger/Card").GetComponent<UiRect>()!;
        var score = game.Score.GetComponent<Text>()!;
        var rect = score.GetComponent<UiRect>()!;
        float cardBottom = card.GetScreenPoint(new Vector2(0.5f, 0f)).Y;
        float centre = rect.GetScreenPoint(new Vector2(0.5f)).Y;
        // Canvas units to pixels, along the screen's height.
        float scale = (rect.GetScreenPoint(new Vector2(0.5f, 1f)).Y - rect.GetScreenPoint(new Vector2(0.5f, 0f)).Y) / rect.LocalRect.Height;
        float digitsTop = centre + HalfDigit * score.FontSize * scale;
        Assert.True(cardBottom >= digitsTop, $"The banner reaches down to {cardBottom:0} px, over the score's digits, which rise to {digitsTop:0} px.");
        Assert.True(card.GetScreenPoint(new Vector2(0.5f, 1f)).Y <= height + 0.5f, "The banner leaves the screen at its top.");
    }
}
