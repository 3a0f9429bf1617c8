/*
 * Raises game, tutorial and objective events on a menu scene and reads how the in-game texts
 * respond. The first test puts the display into a survive objective, applies an event, lets the
 * fades finish, then sends a score and a time to see which of them the number still follows. The
 * second walks a banner through its wait, fade in, hold and fade out. Frame counts are cumulative
 * at 60 a second, so each step relies on the ones before it.
 */
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Interface;

/// <summary>What the end of a run, the completed banner and the tutorial's phases do to the number, its label and what it follows.</summary>
public sealed class ScoreEventTests
{
    private const string Hud = "HudCanvas/InGame/";
    /// <summary>
    /// The alpha of a fully shown text, and so the end value of a fade in.
    /// </summary>
    private const float Shown = 0.45f;

    /// <summary>
    /// Turns the short owner names of the test data into types; a name other than Game or Tutorial
    /// means the objectives class.
    /// </summary>
    private static void Raise(string owner, string name, params object?[] args) => MenuScene.Raise(owner switch
    {
        "Game" => typeof(GameManager),
        "Tutorial" => typeof(TutorialManager),
        _ => typeof(ChallengeCustomObjectives),
    }, name, args);

    private static Text Number(MenuScene game) => game.Get<Text>(Hud + "Score");
    private static Text Label(MenuScene game) => game.Get<Text>(Hud + "Objective/SurviveObjective");

    [Theory]
    // From a survive objective under way (number and survive label shown, seconds followed): an event
    // (after an earlier one, when given), then the number's and the label's alpha once the fades are
    // over, and whether points and seconds still reach the number.
    [InlineData(null, "Game", nameof(GameManager.OnGamePreEnded), Shown, 0f, true, false)]
    [InlineData(null, "Game", nameof(GameManager.OnGameEndedSeemless), Shown, 0f, true, false)]
    [InlineData(null, "Game", nameof(GameManager.OnShowChallengeCompletedUI), 0f, 0f, false, false)]
    [InlineData(null, "Game", nameof(GameManager.OnGameEnded), 0f, Shown, false, true)]
    [InlineData(null, "Tutorial", nameof(TutorialManager.OnTutorialStarted), 0f, 0f, false, true)]
    [InlineData(null, "Tutorial", nameof(TutorialManager.OnTutorialScriptedPhase), 0f, Shown, false, true)]
    [InlineData(nameof(TutorialManager.OnTutorialScriptedPhase), "Tutorial", nameof(TutorialManager.OnTutorialSurvivePhase), Shown, Shown, false, true)]
    public void Each_event_leaves_the_number_its_label_and_what_it_follows_as_its_rule_says(string? before, string owner, string name,
        float numberAlpha, float labelAlpha, bool followsPoints, bool followsSeconds)
    {
        using var game = new MenuScene();
        Raise("Objectives", nameof(ChallengeCustomObjectives.OnSurviveObjectiveStarted), 80);
        // 90 frames cover the 1.5 s fade, so the number and label are fully shown before the event
        // under test.
        game.Frames(90);
        if (before is not null)
        {
            // The earlier event is raised on the same owner as the main one, and its fades are
            // also left to finish.
            Raise(owner, before);
            game.Frames(90);
        }

        // This event carries a bool, so it is raised with an argument; the other events in the
        // data take none.
        if (name == nameof(GameManager.OnGameEndedSeemless)) Raise(owner, name, true);
        else Raise(owner, name);
        game.Frames(45);
        float midway = Number(game).Alpha;
        game.Frames(45);

        Assert.True(Number(game).Alpha == numberAlpha, $"after {name} the number's alpha is {numberAlpha}, got {Number(game).Alpha}");
        Assert.True(Label(game).Alpha == labelAlpha, $"after {name} the objective's label's alpha is {labelAlpha}, got {Label(game).Alpha}");
        // The midway check needs a number that started fully shown, hence only rows without an
        // earlier event. The margin of 0.01 rules out a fade that jumped or has not begun.
        if (numberAlpha == 0f && before is null)
            Assert.True(midway is > 0.01f and < Shown - 0.01f, $"after {name} the number fades out over 1.5 s, it was at {midway} halfway");

        string shown = Number(game).Value;
        // 33 and 44 differ from each other and from the 80 the objective started with, so finding
        // one in the number shows that this very update got through.
        MenuScene.Raise(typeof(StatsManager), nameof(StatsManager.OnScoreUpdated), 33);
        Assert.True((Number(game).Value == "33") == followsPoints,
            $"after {name} points {(followsPoints ? "reach" : "do not reach")} the number: it read {shown}, then {Number(game).Value}");
        shown = Number(game).Value;
        Raise("Objectives", nameof(ChallengeCustomObjectives.OnTimeLeftUpdate), 44);
        Assert.True((Number(game).Value == "44") == followsSeconds,
            $"after {name} seconds {(followsSeconds ? "reach" : "do not reach")} the number: it read {shown}, then {Number(game).Value}");
    }
    [Theory]
    // the banner, the frames of its fade in, of its hold at full and of its fade out, at 60 a second
    [InlineData("ChallengeBanner", 0, 120, 180, 180)]
    [InlineData("CompletedBanner", 150, 90, 390, 240)]
    public void Each_banner_fades_in_holds_and_fades_out_by_its_own_times(string name, int wait, int fadeIn, int hold, int fadeOut)
    {
        using var game = new MenuScene(save: s => s.challenges!.currentChallenge = (int)eChallenges.Stage1);
        var banner = game.Get<Text>(Hud + name);
        if (name == "ChallengeBanner") Raise("Game", nameof(GameManager.OnChallengeChangedSeemless));
        else Raise("Game", nameof(GameManager.OnShowChallengeCompletedUI));

        // Advances by the given frames from wherever the last step stopped, then tests the alpha
        // at that moment only.
        void At(int frames, Func<float, bool> holds, string what)
        {
            game.Frames(frames);
            Assert.True(holds(banner.Alpha), $"the {name} {what}, its alpha is {banner.Alpha}");
        }

        // The completed banner has to be still invisible at 2.5 s; the challenge banner starts at
        // once and skips this step.
        if (wait > 0) At(wait, a => a == 0f, $"waits {wait / 60f} s before it fades in");
        // Checks sit three frames either side of a change. For the challenge banner they fall on
        // frames 117, 120, 300, 303, 477 and 480, the last being 120 + 180 + 180.
        At(fadeIn - 3, a => a is > 0f and < Shown, $"fades in over {fadeIn / 60f} s");
        At(3, a => a == Shown, $"is in after {fadeIn / 60f} s");
        At(hold, a => a == Shown, $"holds for {hold / 60f} s");
        At(3, a => a < Shown, $"fades out after holding {hold / 60f} s");
        At(fadeOut - 6, a => a > 0f, $"fades out over {fadeOut / 60f} s");
        At(3, a => a == 0f, $"is out {fadeOut / 60f} s after it began to fade");
        // Once faded out, the banner must also be disabled, not merely transparent.
        Assert.False(banner.Enabled);
    }
}
