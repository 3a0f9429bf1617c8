/*
 * Drives the games service through ThirdPartyManager with no platform client, then reads the
 * screen it puts in the scene. Each test first reports achievements or scores, then opens a
 * screen, and checks its texts and icons by walking the object tree from the screen's root. The
 * constructor builds the scene with a screen size, the English texts and a challenge manager
 * before the third-party manager is added.
 */
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Services;

/// <summary>The games service kept on this machine, as the game sets it up, showing its own screens.</summary>
public sealed class GamesServiceScreenTests : IDisposable
{
    private readonly ServiceScene _world = new();

    public GamesServiceScreenTests()
    {
        _world.Scene.Input.SetScreenSize(780, 1688);
        _world.AddLocalization(eLanguages.English);
        var hub = _world.Scene.CreateObject("Hub");
        hub.AddComponent<ChallengeManager>();
        _world.AddThirdParty(null); // no platform client: the local one, with its screens
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Searched anew at each use, so a test must open a screen first; otherwise this throws instead
    /// of failing later on a null.
    /// </summary>
    private GameObject Screen => _world.Scene.Find(GamesServiceScreens.ObjectName) ?? throw new InvalidOperationException("No screen shown.");

    /// <summary>
    /// Gives one text per row in display order, taken from the named child; a row without that
    /// child or without a Text on it fails the test.
    /// </summary>
    private List<string> Rows(string child) =>
        Screen.Transform.Find("Panel/List/Content")!.Children
            .Select(r => r.Find(child)!.GameObject.GetComponent<Text>()!.Value).ToList();

    private string TextOf(string path) => Screen.Transform.Find(path)!.GameObject.GetComponent<Text>()!.Value;

    [Fact]
    public void The_achievements_screen_names_all_33_after_their_challenges_with_their_state()
    {
        ThirdPartyManager.UnlockAchievement(eAchievements.eStage2);
        ThirdPartyManager.UnlockAchievement(eAchievements.eEndless200);

        ThirdPartyManager.ShowAchievements();

        Assert.Equal("Achievements", TextOf("Panel/Title"));
        Assert.Equal("2 of 33 unlocked", TextOf("Panel/Subtitle"));
        var titles = Rows("Title");
        Assert.Equal(33, titles.Count);
        Assert.Equal(["Tutorial", "Stage 1", "Stage 2"], titles.Take(3));
        // Rows stand in enum order, so an achievement's number is also its row index here and for
        // the icons below.
        Assert.Equal("Boss 1", titles[(int)eAchievements.eBoss1]);
        Assert.Equal(["Endless: over 100 points", "Endless: over 200 points", "Endless: over 300 points"], titles.TakeLast(3));
        var icons = Screen.Transform.Find("Panel/List/Content")!.Children.Select(r => r.Find("Icon")!.GameObject.GetComponent<Image>()!.Shape).ToList();
        Assert.Equal(ShapeKind.Check, icons[(int)eAchievements.eStage2]);
        Assert.Equal(ShapeKind.Check, icons[(int)eAchievements.eEndless200]);
        // 33 rows less the two unlocked above leave 31 locks, which proves no other row was marked
        // as done.
        Assert.Equal(31, icons.Count(s => s == ShapeKind.Lock));
        // After this run the preference for signing in automatically is stored as 1.
        Assert.Equal(1, _world.Scene.Preferences.GetInt(ThirdPartyManager.AutoAuthenticatePreference));
    }

    [Fact]
    public void The_endless_leaderboard_lists_the_best_local_scores_in_the_player_s_language()
    {
        // Posted out of order, so the expected 300, 120, 45 can come from sorting but not from
        // posting order.
        foreach (int score in new[] { 120, 45, 300 }) ThirdPartyManager.PostEndlessScore(score);
        // The language changes after the scores are posted and before the screen opens, so its
        // captions must come from the Spanish table and not from the English one loaded at set-up.
        LocalizationManager.instance!.LoadLocalizedText(eLanguages.Spanish);

        ThirdPartyManager.ShowEndlessLearderboard();

        Assert.Equal("Clasificación", TextOf("Panel/Title"));
        Assert.Equal("Sin fin", TextOf("Panel/Subtitle"));
        Assert.Equal(["300", "120", "45"], Rows("Points"));
        Assert.Equal("Atrás", TextOf("Panel/Back/Text"));
    }
}
