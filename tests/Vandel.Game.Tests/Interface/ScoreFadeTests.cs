/*
 * Times the fades of the objective's display by checking each element just before and exactly at
 * 1.5 s. A scoring objective is started to fade the element in; then either the last life going or
 * the completed banner fades it out. The second fade is counted from the frame where the first one
 * ended, so the order of the steps matters.
 */
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Interface;

/// <summary>The in-game texts fade in and out over a second and a half, no sooner.</summary>
public sealed class ScoreFadeTests
{
    private const string Hud = "HudCanvas/InGame/";
    private const float Shown = 0.45f;

    [Theory]
    // An element of the objective's display, and what ends its showing: the last life going, or the completed banner.
    [InlineData("Score", false)]
    [InlineData("Objective/ScoreObjective", false)]
    [InlineData("Objective/ObjectiveBar", false)]
    [InlineData("Score", true)]
    [InlineData("Objective/ScoreObjective", true)]
    [InlineData("Objective/ObjectiveBar", true)]
    public void An_objective_s_texts_take_a_second_and_a_half_to_fade_in_and_as_long_to_fade_out(string element, bool completed)
    {
        using var game = new MenuScene();
        // Fetched as the general graphic type, so the same steps serve the texts and the bar.
        var graphic = game.Get<UiGraphic>(Hud + element);
        string end = completed ? "the completed banner showed" : "the last life went";
        MenuScene.Raise(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnScoringObjectiveStarted), 50);

        // 87, 88 and then 90 frames in total, at 60 a second, give 1.45 s, 1.47 s and 1.5 s.
        game.Frames(87);
        Assert.True(graphic.Alpha is > 0.3f and < Shown, $"{element} is still fading in 1.45 s after the objective starts; its alpha is {graphic.Alpha}");
        game.Frames(1);
        Assert.True(graphic.Alpha < Shown, $"{element} is still fading in 1.47 s after the objective starts; its alpha is {graphic.Alpha}");
        game.Frames(2);
        Assert.True(graphic.Alpha == Shown, $"{element} has faded in 1.5 s after the objective starts; its alpha is {graphic.Alpha}");

        // Zero is the number of lives left, which ends the display without the completed banner.
        if (completed) MenuScene.Raise(typeof(GameManager), nameof(GameManager.OnShowChallengeCompletedUI));
        else MenuScene.Raise(typeof(GameManager), nameof(GameManager.OnSeemlessLivesUpdated), 0);
        // The same three moments again: nearly gone at 87 frames, still above zero at 88, exactly
        // zero at 90.
        game.Frames(87);
        Assert.True(graphic.Alpha is > 0f and < 0.15f, $"{element} is still fading out 1.45 s after {end}; its alpha is {graphic.Alpha}");
        game.Frames(1);
        Assert.True(graphic.Alpha > 0f, $"{element} is still fading out 1.47 s after {end}; its alpha is {graphic.Alpha}");
        game.Frames(2);
        Assert.True(graphic.Alpha == 0f, $"{element} has faded out 1.5 s after {end}; its alpha is {graphic.Alpha}");
    }
}
