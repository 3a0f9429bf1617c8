using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Scripts;

/// <summary>
/// A new player's first run goes from the intro through the tutorial into the first stage
/// without a return to the menu: the objective panel follows the challenge being played, off in
/// the intro and on, with the stage's target, once the stage is played.
/// </summary>
public sealed class FirstRunObjectiveTests
{
    [Fact]
    public void From_a_fresh_save_the_first_stage_shows_its_objective_after_the_intro_and_the_tutorial()
    {
        using var s = new ScriptScene();
        var score = s.Scene.FindComponent<UI_ScoreUpdater>()!;
        var panel = score.CompletedObjectiveGO!;
        var label = score.ScoreObjectiveText!;

        s.Play(eChallenges.Intro);
        Assert.True(s.Until(() => s.Intro.IsRunning, 4), "The intro did not start.");
        Assert.False(panel.ActiveSelf, "The intro shows an objective panel.");
        Assert.True(s.PlayUntil(() => s.Current == eChallenges.Stage1, 400), $"The first run stopped in {s.Current}.");

        // The stage's objective starts after the start delay; its label fades in over 1.5 s.
        Assert.True(s.Until(() => label.Alpha >= UI_ScoreUpdater.DEFAULT_COLOR_FADE - 1e-3f, 8), "The target never faded in.");
        Assert.True(panel.ActiveInHierarchy, "Stage 1 is played without its objective panel.");
        Assert.True(label.GameObject.ActiveInHierarchy && label.Enabled);
        Assert.Equal("100", label.Value);
    }
}
