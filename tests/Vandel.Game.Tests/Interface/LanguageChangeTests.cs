using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Interface;

/// <summary>
/// A language chosen on the language screen shows at once on every text of the menu, including the
/// ones the code writes itself (the high-performance row, the current challenge under the play
/// button): the menu reads exactly as it does for a player who started the game in that language.
/// </summary>
public sealed class LanguageChangeTests
{
    private const string Panel = "MenuCanvas/SubMenus/Box/OptionsPanel/Content/";

    public static readonly TheoryData<eLanguages, eLanguages> Changes = new()
    {
        { eLanguages.English, eLanguages.French },
        { eLanguages.French, eLanguages.Spanish },
        { eLanguages.Spanish, eLanguages.Italian },
        { eLanguages.Italian, eLanguages.German },
        { eLanguages.German, eLanguages.Turkish },
        { eLanguages.Turkish, eLanguages.English },
    };

    private static MenuScene OptionsOpen(eLanguages language)
    {
        var game = new MenuScene(save: s =>
        {
            s.options!.language = (int)language;
            s.challenges!.CompletedIntro = s.challenges.CompletedTutorial = true;
            s.challenges.currentChallenge = (int)eChallenges.Stage1;
        });
        game.SkipIntro();
        game.Tap("MenuCanvas/MainMenu/Box/Content/SubMenuLabels/OptionsLabel");
        game.Frames(60);
        return game;
    }

    /// <summary>Every text on a shown object, by its path.</summary>
    private static Dictionary<string, string> ShownTexts(Scene scene)
    {
        var texts = new Dictionary<string, string>();
        foreach (var go in scene.Objects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy || go.GetComponent<Text>() is not { Enabled: true } text) continue;
            texts[Path(go)] = text.Value;
        }
        return texts;
    }

    private static string Path(GameObject go)
    {
        string path = go.Name;
        for (var t = go.Transform.Parent; t is not null; t = t.Parent) path = t.GameObject.Name + "/" + path;
        return path;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_text_shows_the_chosen_language_at_once_as_if_the_game_had_started_in_it(eLanguages from, eLanguages to)
    {
        using var changed = OptionsOpen(from);
        changed.Tap(Panel + "Language");
        changed.Tap("MenuCanvas/LanguageScreen/Languages/" + LocalizationManager.LanguageToString(to));
        changed.Frames(60);
        Assert.Equal((int)to, changed.Options.language);
        var now = ShownTexts(changed.Scene);

        using var fresh = OptionsOpen(to);
        var expected = ShownTexts(fresh.Scene);

        foreach (var (path, text) in expected)
        {
            Assert.True(now.TryGetValue(path, out var shown), $"{path} is not shown after the change.");
            Assert.True(text == shown, $"{path} reads '{shown}' after the change to {to}; a game started in {to} reads '{text}'.");
        }
        // The two rows the code writes, named, so a slip reads plainly.
        string perf = changed.Get<Text>(Panel + "HighPerformance/Text").Value;
        Assert.Equal(LocalizationManager.instance!.GetLocalizedValue(eLocalizedValues.LOC_MENU_OPTIONS_HIGH_PERFORMANCE), perf);
    }

    [Fact]
    public void The_name_under_the_play_button_follows_the_language_but_not_a_challenge_changed_while_it_shows()
    {
        using var game = OptionsOpen(eLanguages.English);
        var name = game.Get<Text>("MenuCanvas/MainMenu/Box/Content/PlayButton/CurrentChallenge");
        Assert.Equal("Stage 1", name.Value);

        // A challenge change while the label stays shown keeps the old name until it is shown again.
        game.Challenges.SetEndlessChallenge();
        game.Tap(Panel + "Language");
        game.Tap("MenuCanvas/LanguageScreen/Languages/Français");
        game.Frames(10);

        Assert.Equal("Niveau 1", name.Value);
    }
}
