/*
 * Checks the in-game score display from the outside: each test builds its own scene, raises the
 * game's events by name or directly, steps frames where a fade or delay is involved, and reads
 * back text, alpha, scale and active state. The helpers at the top raise the events and find the
 * texts under the HUD. Order matters within a test. An objective is started before points or
 * seconds are sent, because it decides which of them the number follows, and a run start wipes
 * what an objective has faded in. Frame counts are sixtieths of a second.
 */
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Interface;

/// <summary>
/// xUnit runs the tests of one collection one after another, so this class takes turns with any
/// other class that carries the same collection name.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class ScoreUpdaterTests
{
    private const string Hud = "HudCanvas/InGame/";
    /// <summary>
    /// The alpha at which a fade-in ends. Tests compare it with exact equality, so a fade has to
    /// land on this value and not merely come close to it.
    /// </summary>
    private const float Shown = 0.45f;

    /// <summary>
    /// The params array and the boxed number allocate on each call, so the two garbage tests use
    /// these helpers only before they start measuring and raise the events directly inside the
    /// loop.
    /// </summary>
    private static void Objectives(string name, params object?[] args) => MenuScene.Raise(typeof(ChallengeCustomObjectives), name, args);
    private static void Hub(string name, params object?[] args) => MenuScene.Raise(typeof(GameManager), name, args);
    private static void Points(int points) => MenuScene.Raise(typeof(StatsManager), nameof(StatsManager.OnScoreUpdated), points);

    private static Text Number(MenuScene game) => game.Get<Text>(Hud + "Score");
    private static Text Label(MenuScene game, string name) => game.Get<Text>(Hud + "Objective/" + name);

    [Theory]
    [InlineData(0, "00")]
    [InlineData(7, "07")]
    [InlineData(9, "09")]
    [InlineData(10, "10")]
    [InlineData(125, "125")]
    [InlineData(9999, "9999")]
    [InlineData(12345, "12345")]
    [InlineData(-1, "")]
    public void The_number_has_two_digits_at_least(int value, string shown)
    {
        using var game = new MenuScene();
        // Text that no row expects, so a row cannot pass on something left over from building the
        // scene.
        Number(game).Value = "x";

        Points(value);

        Assert.Equal(shown, Number(game).Value);
    }

    /// <summary>The clock counts down to a number not shown before every second of a timed challenge.</summary>
    [Fact]
    public void Counting_to_new_numbers_makes_no_garbage()
    {
        using var game = new MenuScene(wholeGame: true);
        var w = GameWorld.Current;
        Objectives(nameof(ChallengeCustomObjectives.OnSurviveObjectiveStarted), 999);
        // One raise before the first reading keeps the one-time costs of this path out of the
        // measured bytes.
        w.ChallengeCustomObjectives.OnTimeLeftUpdate.Raise(999);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // 997 raises, each with a new value, passing from three digits through two to the padded
        // single digits; the last one, 2, must read "02".
        for (int n = 998; n >= 2; n--) w.ChallengeCustomObjectives.OnTimeLeftUpdate.Raise(n);
        long after = GC.GetAllocatedBytesForCurrentThread();

        // Both readings are taken before any assertion, since the assertions may allocate. The
        // limit is exactly zero, so one string built in one raise is enough to fail.
        Assert.Equal(0, after - before);
        Assert.Equal("02", Number(game).Value);
    }

    /// <summary>A long endless game scores into the thousands, each point a number not shown before.</summary>
    [Fact]
    public void Scoring_into_the_thousands_makes_no_garbage()
    {
        using var game = new MenuScene(wholeGame: true);
        // The endless objective makes the number follow points; under a timed one the raises below
        // would not reach the text and the loop would prove nothing.
        Objectives(nameof(ChallengeCustomObjectives.OnEndlessObjectiveStarted));
        var w = GameWorld.Current;
        w.StatsManager.OnScoreUpdated.Raise(999);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // 9000 raises covering every four-digit score. Larger scores are checked only for their
        // text, in the theory above, and not for garbage.
        for (int n = 1000; n <= 9999; n++) w.StatsManager.OnScoreUpdated.Raise(n);
        long after = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(0, after - before);
        Assert.Equal("9999", Number(game).Value);
    }

    /// <summary>The started objective picks what the number follows; the objective animation always gets through.</summary>
    [Theory]
    [InlineData("survive", "80", "80", "79", "05")]
    [InlineData("timeattack", "30", "30", "29", "05")]
    [InlineData("scoring", "07", "09", "09", "05")]
    [InlineData("endless", "07", "09", "09", "05")]
    public void Points_and_seconds_reach_the_number_only_while_it_follows_them(string objective, string atStart,
        string afterPoints, string afterSeconds, string afterAnimation)
    {
        using var game = new MenuScene();
        // The points are put into the stats data as well as raised, so both sources agree on 7
        // when an objective starts. The two timed rows must replace that 07 with their own
        // seconds.
        game.Game.GetStatsData().game_amt_points = 7;
        Points(7);
        switch (objective)
        {
            case "survive": Objectives(nameof(ChallengeCustomObjectives.OnSurviveObjectiveStarted), 80); break;
            case "timeattack": Objectives(nameof(ChallengeCustomObjectives.OnTimeAttackObjectiveStarted), 30); break;
            case "scoring": Objectives(nameof(ChallengeCustomObjectives.OnScoringObjectiveStarted), 50); break;
            default: Objectives(nameof(ChallengeCustomObjectives.OnEndlessObjectiveStarted)); break;
        }
        Assert.Equal(atStart, Number(game).Value);

        // In the timed rows the 9 must be ignored, so survive stays at 80; in the scoring and
        // endless rows it must show as 09.
        Points(9);
        Assert.Equal(afterPoints, Number(game).Value);
        // One less than the starting text: survive goes from 80 to 79, while scoring is sent 6 and
        // must keep showing 09.
        Objectives(nameof(ChallengeCustomObjectives.OnTimeLeftUpdate), int.Parse(atStart) - 1);
        Assert.Equal(afterSeconds, Number(game).Value);
        // 5 differs from every text shown so far, so "05" can only come from the animation event,
        // whichever source the number follows.
        Objectives(nameof(ChallengeCustomObjectives.OnObjectiveAnimationUpdate), 5);
        Assert.Equal(afterAnimation, Number(game).Value);
    }

    /// <summary>
    /// A null label stands for an objective without a label of its own: endless fades in the number
    /// alone, relaxation not even that.
    /// </summary>
    [Theory]
    [InlineData("scoring", "ScoreObjective")]
    [InlineData("survive", "SurviveObjective")]
    [InlineData("timeattack", "TimeAttackObjective")]
    [InlineData("endless", null)]
    [InlineData("relaxation", null)]
    public void An_objective_fades_in_its_own_label_and_the_number(string objective, string? label)
    {
        using var game = new MenuScene();
        switch (objective)
        {
            case "survive": Objectives(nameof(ChallengeCustomObjectives.OnSurviveObjectiveStarted), 80); break;
            case "timeattack": Objectives(nameof(ChallengeCustomObjectives.OnTimeAttackObjectiveStarted), 30); break;
            case "scoring": Objectives(nameof(ChallengeCustomObjectives.OnScoringObjectiveStarted), 50); break;
            case "endless": Objectives(nameof(ChallengeCustomObjectives.OnEndlessObjectiveStarted)); break;
            default: Objectives(nameof(ChallengeCustomObjectives.OnRelaxationObjectiveStarted)); break;
        }
        // Halfway through the 90 frames the alpha must lie strictly between the two ends, which
        // tells a fade from a sudden switch.
        game.Frames(45);
        if (objective != "relaxation") Assert.InRange(Number(game).Alpha, 0.01f, Shown - 0.01f);
        game.Frames(45);

        Assert.Equal(objective == "relaxation" ? 0f : Shown, Number(game).Alpha);
        // All three labels are checked in each row, so a label that belongs to another objective
        // and lights up as well fails the test.
        foreach (var name in new[] { "ScoreObjective", "SurviveObjective", "TimeAttackObjective" })
            Assert.Equal(name == label ? Shown : 0f, Label(game, name).Alpha);
        Assert.Equal(label == "ScoreObjective" ? Shown : 0f, game.Get<Image>(Hud + "Objective/ObjectiveBar").Alpha);
        if (label == "ScoreObjective") Assert.Equal("50", Label(game, "ScoreObjective").Value);
    }

    [Theory]
    [InlineData(3, Shown)]
    [InlineData(0, 0f)]
    public void Only_the_last_life_lost_hides_the_number(int lives, float alpha)
    {
        using var game = new MenuScene();
        Objectives(nameof(ChallengeCustomObjectives.OnSurviveObjectiveStarted), 80);
        // Lets the fade-in finish, so that three lives left has a visible number to leave alone
        // and zero lives has one to hide.
        game.Frames(90);

        Hub(nameof(GameManager.OnSeemlessLivesUpdated), lives);
        game.Frames(90);

        Assert.Equal(alpha, Number(game).Alpha);
        Assert.Equal(alpha, Label(game, "SurviveObjective").Alpha);
    }

    [Fact]
    public void The_name_banner_shows_for_eight_seconds_and_a_newer_one_takes_over_without_a_jump()
    {
        using var game = new MenuScene(save: s => s.challenges!.currentChallenge = (int)eChallenges.Hoops);
        var banner = game.Get<Text>(Hud + "ChallengeBanner");

        Hub(nameof(GameManager.OnChallengeChangedSeemless));
        Assert.Equal("Hoops", banner.Value);
        Assert.True(banner.Enabled);
        game.Frames(120);
        Assert.Equal(Shown, banner.Alpha);
        game.Frames(60);
        // Three seconds in. The value is remembered, not assumed, because the test is about the
        // next banner carrying on from it.
        float atThree = banner.Alpha;

        game.Challenges.SetChallenge(eChallenges.Duet, false);
        Hub(nameof(GameManager.OnChallengeChangedSeemless));
        Assert.Equal("Duet", banner.Value);
        game.Frames(1);
        // One frame after the second banner the alpha has hardly moved; a fade restarted from zero
        // would drop it here.
        Assert.Equal(atThree, banner.Alpha, 3);
        game.Frames(5 * 60 - 1); // 8 s after the first: the first would have ended here
        Assert.True(banner.Enabled);
        // Completes 480 frames since the second banner (1 + 299 + 180), so the full eight seconds
        // are counted from the newer one.
        game.Frames(3 * 60);
        Assert.Equal(0f, banner.Alpha);
        Assert.False(banner.Enabled);
    }

    /// <summary>
    /// The second row shows that only {0} is replaced: {1} and a lone brace stay as plain text,
    /// where string.Format would throw on them.
    /// </summary>
    [Theory]
    [InlineData("You completed {0}!", "You completed Stage 1!")]
    [InlineData("{0} {1} done {", "Stage 1 {1} done {")]
    public void The_completed_banner_names_the_challenge_just_completed_and_fades_by_its_times(string format, string shown)
    {
        using var game = new MenuScene(save: s => s.challenges!.currentChallenge = (int)eChallenges.Stage1);
        // Loads its own two entries, so the expected text does not depend on the game's wording.
        // The format goes into the JSON unescaped, so a row must not contain quotes or
        // backslashes.
        LocalizationManager.instance!.LoadFromText(
            $"{{\"items\":[{{\"key\":\"LOC_ENDGAME_YOU_COMPLETED_X\",\"value\":\"{format}\"}},{{\"key\":\"LOC_CHALLENGES_STAGE1\",\"value\":\"Stage 1\"}}]}}");
        var banner = game.Get<Text>(Hud + "CompletedBanner");
        Objectives(nameof(ChallengeCustomObjectives.OnSurviveObjectiveStarted), 80);

        Hub(nameof(GameManager.OnShowChallengeCompletedUI));
        Assert.Equal(shown, banner.Value);
        Assert.False(game.Score.TrackScore);
        Assert.False(game.Score.TrackTime);

        // 2.5 seconds in, the banner is still invisible; at 4 seconds it is fully shown and the
        // number has faded out.
        game.Frames(150);
        Assert.Equal(0f, banner.Alpha);
        game.Frames(90);
        Assert.Equal(Shown, banner.Alpha);
        Assert.Equal(0f, Number(game).Alpha);
        // 240 + 629 = 869 frames, one short of 14.5 seconds, so the next single step pins the end
        // to the exact frame.
        game.Frames(630 - 1); // to 14.5 s
        Assert.True(banner.Enabled);
        game.Frames(1);
        Assert.Equal(0f, banner.Alpha);
        Assert.False(banner.Enabled);
    }

    [Theory]
    [InlineData(eChallenges.Intro, false)]
    [InlineData(eChallenges.Finale, false)]
    [InlineData(eChallenges.Stage2, true)]
    public void A_run_start_resets_the_texts_and_switches_the_objective_panel_on_except_in_the_cinematics(eChallenges challenge, bool resets)
    {
        using var game = new MenuScene(save: s => s.challenges!.currentChallenge = (int)challenge);
        Objectives(nameof(ChallengeCustomObjectives.OnSurviveObjectiveStarted), 80);
        // Brings the number and label to full alpha first; without that, a reset to zero could not
        // be told from a text that was never shown.
        game.Frames(90);

        Hub(nameof(GameManager.OnGameStarted), 0f);

        // Read without stepping a frame: the reset takes effect at once and is not a fade. In the
        // cinematic rows the label keeps its alpha even though its panel is inactive.
        Assert.Equal(resets ? 0f : Shown, Number(game).Alpha);
        Assert.Equal(resets ? 0f : Shown, Label(game, "SurviveObjective").Alpha);
        Assert.Equal(resets, game.Object(Hud + "Objective").ActiveSelf);
    }

    [Fact]
    public void A_continuous_run_names_its_challenge_when_it_starts()
    {
        using var game = new MenuScene(save: s => s.challenges!.currentChallenge = (int)eChallenges.Swipes);
        game.SkipIntro();
        var banner = game.Get<Text>(Hud + "ChallengeBanner");

        game.Menu.Button_Play();
        // Five seconds cover the start of the run and the banner's fade-in, which the banner test
        // above finds complete after two.
        game.Frames(180 + 120);

        Assert.Equal("Swipes", banner.Value);
        Assert.Equal(Shown, banner.Alpha);
        Assert.True(game.Object(Hud + "Objective").ActiveSelf);
    }

    [Fact]
    public void The_finales_success_shows_a_fresh_zero_at_full_size()
    {
        using var game = new MenuScene();
        Objectives(nameof(ChallengeCustomObjectives.OnTimeAttackObjectiveStarted), 30);
        // The scale and the running 30 both differ from the expected result, so the event has to
        // restore size and text alike.
        Number(game).Transform.LocalScale = new System.Numerics.Vector3(1.4f);

        MenuScene.Raise(typeof(FinaleManager), nameof(FinaleManager.OnFinaleSucceededStop));
        game.Frames(90);

        Assert.Equal("00", Number(game).Value);
        Assert.Equal(System.Numerics.Vector3.One, Number(game).Transform.LocalScale);
        Assert.Equal(Shown, Number(game).Alpha);
    }

    [Fact]
    public void The_end_of_a_run_hides_the_number_and_the_objective_panel()
    {
        using var game = new MenuScene();
        // The run start comes first for two reasons: it switches the panel on, without which the
        // last assertion would hold from the outset, and it resets the texts, which would undo an
        // objective started earlier.
        Hub(nameof(GameManager.OnGameStarted), 0f);
        Objectives(nameof(ChallengeCustomObjectives.OnEndlessObjectiveStarted));
        game.Frames(90);

        Hub(nameof(GameManager.OnGameEnded));
        game.Frames(90);

        Assert.Equal(0f, Number(game).Alpha);
        Assert.False(game.Object(Hud + "Objective").ActiveSelf);
    }
}
