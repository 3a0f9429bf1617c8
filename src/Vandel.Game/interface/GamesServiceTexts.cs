using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// What the games service's console holds for this game, as its own screens show it: the 33
/// achievements in their order, each titled with its challenge's name (the three endless marks with
/// their points), the endless leaderboard's name, and the screens' words, all in the player's
/// language at the moment a screen opens.
/// </summary>
internal sealed class GamesServiceTexts : IGamesServiceTexts
{
    private static readonly System.Collections.Immutable.ImmutableArray<int> EndlessMarks = [100, 200, 300];

    public IReadOnlyList<string> AchievementIds => ThirdPartyManager.AchievementIdList;

    public string AchievementTitle(string id)
    {
        int index = ThirdPartyManager.AchievementIdList.IndexOf(id);
        if (index < 0) return id;
        var achievement = (eAchievements)index;
        int mark = achievement - eAchievements.eEndless100;
        if ((uint)mark < (uint)EndlessMarks.Length)
            return Own(eGameTexts.LOC_ACHIEVEMENT_ENDLESS_SCORE)
                .Replace("{0}", EndlessMarks[mark].ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        foreach (var row in ChallengeCatalogue.All)
            if (row.Achievement == achievement)
                return ChallengeManager.instance?.GetChallengeName(row.Challenge) ?? id;
        return id;
    }

    public string LeaderboardTitle(string id) =>
        id == ThirdPartyManager.EndlessLeaderboardId
            ? LocalizationManager.instance?.GetLocalizedValue(eLocalizedValues.LOC_GAMEMODE_ENDLESS) ?? id
            : id;

    public string Label(GamesServiceLabel label) => label switch
    {
        GamesServiceLabel.Achievements => Own(eGameTexts.LOC_MENU_ACHIEVEMENTS),
        GamesServiceLabel.Leaderboard => Own(eGameTexts.LOC_MENU_LEADERBOARD),
        GamesServiceLabel.Back => LocalizationManager.instance?.GetLocalizedValue(eLocalizedValues.LOC_MENU_BACK) ?? "",
        GamesServiceLabel.NoScores => Own(eGameTexts.LOC_LEADERBOARD_EMPTY),
        GamesServiceLabel.UnlockedCount => Own(eGameTexts.LOC_ACHIEVEMENTS_UNLOCKED_COUNT),
        _ => "",
    };

    private static string Own(eGameTexts key) => LocalizationManager.instance?.GetGameText(key) ?? "";
}
