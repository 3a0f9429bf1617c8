/*
 * Checks how LocalizationManager loads a language, looks texts up and tells others about a change.
 * A load goes by language or straight from JSON text, and both replace the table, raise
 * OnLocalizationChanged and leave the manager ready. Lookups give three results: empty before any
 * load, the text once loaded, or a "%Missing : KEY" marker when the table lacks the key. A load
 * that fails keeps the table in use but is still announced, which is why the tests count
 * announcements as well as texts.
 */
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Services;

public sealed class LocalizationTests : IDisposable
{
    private readonly ServiceScene _world = new();
    private readonly LocalizationManager _localization;
    /// <summary>
    /// Counts announcements from this test alone, as xUnit makes a new instance of the class for
    /// every test.
    /// </summary>
    private int _changes;

    public LocalizationTests()
    {
        // Added without a language, so each test starts before any load and decides itself what to
        // load first.
        _localization = _world.AddLocalization();
        LocalizationManager.OnLocalizationChanged += () => _changes++;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Puts keys and values in as they are, with no JSON escaping, so callers must not pass quotes
    /// or backslashes.
    /// </summary>
    private static string Table(params (string Key, string Value)[] items) =>
        "{\"items\":[" + string.Join(",", items.Select(i => $"{{\"key\":\"{i.Key}\",\"value\":\"{i.Value}\"}}")) + "]}";

    [Fact]
    public void Before_any_load_every_lookup_is_empty()
    {
        Assert.False(_localization.GetIsReady());
        // Empty and not the "%Missing" marker: the marker appears after the first load, even one
        // that found no table.
        Assert.Equal("", _localization.GetLocalizedValue(eLocalizedValues.LOC_MENU_PLAY));
    }

    [Fact]
    public void Loading_a_language_fills_the_table_and_announces_it()
    {
        _localization.LoadLocalizedText(eLanguages.English);

        Assert.True(_localization.GetIsReady());
        Assert.Equal(1, _changes);
        Assert.Equal("Play", _localization.GetLocalizedValue(eLocalizedValues.LOC_MENU_PLAY));
        // This key and the next have mixed-case names, which must match the file's spelling
        // exactly.
        Assert.Equal("Boss 1", _localization.GetLocalizedValue(eLocalizedValues.LOC_CHALLENGES_Boss1));
        Assert.Equal("Game mode", _localization.GetLocalizedValue(eLocalizedValues.LOC_MENU_GameMode));
    }

    [Fact]
    public void Reloading_the_current_language_announces_again()
    {
        _localization.LoadLocalizedText(eLanguages.German);
        _localization.LoadLocalizedText(eLanguages.German);

        // Loading the same language again is not skipped, so listeners can count on an
        // announcement for every load call.
        Assert.Equal(2, _changes);
        Assert.Equal("Spielen", _localization.GetLocalizedValue(eLocalizedValues.LOC_MENU_PLAY));
    }

    [Theory]
    [InlineData(eLanguages.Count)]
    [InlineData((eLanguages)(-1))]
    [InlineData((eLanguages)77)]
    public void A_language_without_a_table_keeps_the_one_in_use(eLanguages missing)
    {
        _localization.LoadLocalizedText(eLanguages.French);
        _localization.LoadLocalizedText(missing);

        // One announcement for French and one for the language without a table, although the
        // second changed no text.
        Assert.Equal(2, _changes);
        Assert.Equal("Jouer", _localization.GetLocalizedValue(eLocalizedValues.LOC_MENU_PLAY));
    }

    [Theory]
    [InlineData(eLanguages.English, "en")]
    [InlineData(eLanguages.French, "fr")]
    [InlineData(eLanguages.Spanish, "es")]
    [InlineData(eLanguages.Italian, "it")]
    [InlineData(eLanguages.German, "de")]
    [InlineData(eLanguages.Turkish, "tr")]
    public void The_host_hears_the_language_the_texts_are_in_and_a_language_without_a_table_changes_nothing(eLanguages language, string tag)
    {
        // The host's language stays empty until the first table is in use.
        Assert.Equal("", _world.Scene.Settings.Language);

        _localization.LoadLocalizedText(language);
        Assert.Equal(tag, _world.Scene.Settings.Language);
        // The failed load must not pass on a tag of its own: the texts are still in the earlier
        // language, and so must the host's setting be.
        _localization.LoadLocalizedText(eLanguages.Count);
        Assert.Equal(tag, _world.Scene.Settings.Language);
    }

    [Fact]
    public void A_missing_table_before_any_other_makes_every_key_missing()
    {
        // With no earlier table to keep, the manager still becomes ready, with nothing in it, so
        // lookups change from empty to the marker.
        _localization.LoadLocalizedText(eLanguages.Count);

        Assert.True(_localization.GetIsReady());
        Assert.Equal(1, _changes);
        Assert.Equal("%Missing : LOC_MENU_PLAY", _localization.GetLocalizedValue(eLocalizedValues.LOC_MENU_PLAY));
    }

    [Theory]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"items\":5}")]
    [InlineData("{\"other\":[]}")]
    [InlineData("{\"items\":[{\"key\":\"LOC_MENU_PLAY\",\"value\":\"Go\"},{\"key\":\"LOC_PAUSE\",\"value\":3}]}")]
    [InlineData("{\"items\":[{\"key\":\"LOC_MENU_PLAY\",\"value\":\"Go\"}")]
    public void A_broken_file_never_replaces_the_table_in_use(string broken)
    {
        _localization.LoadLocalizedText(eLanguages.Italian);
        // Two of the cases hold a good "Go" entry before the fault. Had entries been put into the
        // live table while reading, the play text would now be "Go" and not "Gioca".
        _localization.LoadFromText(broken);

        // The Italian load and the rejected text each announce once.
        Assert.Equal(2, _changes);
        Assert.True(_localization.GetIsReady());
        Assert.Equal("Gioca", _localization.GetLocalizedValue(eLocalizedValues.LOC_MENU_PLAY));
        Assert.Equal("Pausa", _localization.GetLocalizedValue(eLocalizedValues.LOC_PAUSE));
    }

    [Fact]
    public void A_file_replaces_the_whole_table()
    {
        _localization.LoadLocalizedText(eLanguages.English);
        // Tries three things at once: a changed text, a key present with an empty value, and a key
        // the enum does not know, which must do no harm.
        _localization.LoadFromText(Table(("LOC_MENU_PLAY", "Go"), ("LOC_MENU_BACK", ""), ("LOC_NOT_A_KEY", "x")));

        Assert.Equal("Go", _localization.GetLocalizedValue(eLocalizedValues.LOC_MENU_PLAY));
        // A present but empty value is returned as it is and is not taken for a missing one.
        Assert.Equal("", _localization.GetLocalizedValue(eLocalizedValues.LOC_MENU_BACK));
        // English had this key and the new text lacks it, so the old entry must not shine through:
        // tables are replaced and not merged.
        Assert.Equal("%Missing : LOC_MENU_QUIT", _localization.GetLocalizedValue(eLocalizedValues.LOC_MENU_QUIT));
    }

    [Fact]
    public void Keys_are_matched_exactly_and_odd_items_are_skipped()
    {
        // Begins with a byte order mark, which must not stop the parse. Items with no key, a null
        // key or no object at all are passed over, and an additional property is ignored.
        _localization.LoadFromText(
            "\uFEFF{\"items\":[" +
            "{\"key\":\"LOC_CHALLENGES_BOSS1\",\"value\":\"upper\"}," +
            "{\"value\":\"no key\"}," +
            "{\"key\":null,\"value\":\"null key\"}," +
            "null," +
            "{\"key\":\"LOC_PAUSE\",\"value\":\"first\",\"note\":\"ignored\"}," +
            "{\"key\":\"LOC_PAUSE\",\"value\":\"last\"}]}");

        // The file spells this key in capitals, so a lookup that ignored case would have found
        // "upper".
        Assert.Equal("%Missing : LOC_CHALLENGES_Boss1", _localization.GetLocalizedValue(eLocalizedValues.LOC_CHALLENGES_Boss1));
        // Of two items with the same key the later one wins.
        Assert.Equal("last", _localization.GetLocalizedValue(eLocalizedValues.LOC_PAUSE));
    }

    /// <summary>
    /// Needs no loaded table, as the names are fixed. A value without a name of its own gives its
    /// enum text, so an undefined 42 prints as the number.
    /// </summary>
    [Theory]
    [InlineData(eLanguages.English, "English")]
    [InlineData(eLanguages.French, "Français")]
    [InlineData(eLanguages.Spanish, "Español")]
    [InlineData(eLanguages.Italian, "Italiano")]
    [InlineData(eLanguages.German, "Deutsch")]
    [InlineData(eLanguages.Turkish, "Türkçe")]
    [InlineData(eLanguages.Count, "Count UNIMPLEMENTED")]
    [InlineData((eLanguages)42, "42 UNIMPLEMENTED")]
    public void Each_language_is_named_in_itself(eLanguages language, string name) =>
        Assert.Equal(name, LocalizationManager.LanguageToString(language));

    /// <summary>
    /// Each sample has letters outside ASCII or typographic marks, so reading the files in the
    /// wrong encoding would show up here. LOC_MENU_GameMode also has a mixed-case key.
    /// </summary>
    [Theory]
    [InlineData(eLanguages.Turkish, eLocalizedValues.LOC_MENU_QUIT, "Çıkış")]
    [InlineData(eLanguages.Turkish, eLocalizedValues.LOC_ENDGAME_NICETRY, "İyi deneme!")]
    [InlineData(eLanguages.Turkish, eLocalizedValues.LOC_COLORS_RAINBOW, "Gökkuşağı")]
    [InlineData(eLanguages.French, eLocalizedValues.LOC_MENU_CHALLENGES, "Défis")]
    [InlineData(eLanguages.French, eLocalizedValues.LOC_MENU_OPTIONS_CREDITS_GAME, "Jeu : l’équipe Vandel")]
    [InlineData(eLanguages.Spanish, eLocalizedValues.LOC_ENDGAME_CONGRATS, "¡Enhorabuena!")]
    [InlineData(eLanguages.Italian, eLocalizedValues.LOC_MENU_GameMode, "Modalità di gioco")]
    [InlineData(eLanguages.German, eLocalizedValues.LOC_MENU_BACKTOMENU, "Zurück zum Menü")]
    public void Accented_and_dotless_letters_survive_the_trip(eLanguages language, eLocalizedValues key, string text)
    {
        _localization.LoadLocalizedText(language);
        Assert.Equal(text, _localization.GetLocalizedValue(key));
    }

    [Theory]
    [InlineData(eLanguages.English, eGameTexts.LOC_MENU_QUIT_CONFIRM, "Tap again to quit")]
    [InlineData(eLanguages.German, eGameTexts.LOC_MENU_ACHIEVEMENTS, "Erfolge")]
    [InlineData(eLanguages.Turkish, eGameTexts.LOC_TRAILER_TAP, "Oynamak için dokun")]
    public void The_games_own_texts_load_with_the_language_and_follow_the_same_rules(eLanguages language, eGameTexts key, string text)
    {
        Assert.Equal("", _localization.GetGameText(key)); // before any load

        _localization.LoadLocalizedText(language);
        Assert.Equal(text, _localization.GetGameText(key));
        // COUNT is the end marker and has no entry in the files, so it shows what a lookup gives
        // for a missing key.
        Assert.Equal("%Missing : COUNT", _localization.GetGameText(eGameTexts.COUNT));

        _localization.LoadLocalizedText(eLanguages.Count); // no such table: both stay
        Assert.Equal(text, _localization.GetGameText(key));
    }

    [Fact]
    public void A_text_bound_to_one_of_the_games_own_texts_follows_the_language()
    {
        var go = _world.Scene.CreateObject("Caption");
        var text = go.AddComponent<Text>();
        // The key is set while no language is loaded; the text is then filled by the announcements
        // of the two loads below and not by a direct call.
        go.AddComponent<LocalizedText>().ownKey = eGameTexts.LOC_MENU_LEADERBOARD;

        _localization.LoadLocalizedText(eLanguages.Italian);
        Assert.Equal("Classifica", text.Value);
        _localization.LoadLocalizedText(eLanguages.Spanish);
        Assert.Equal("Clasificación", text.Value);
    }

    [Fact]
    public void A_second_manager_goes_away_with_its_object()
    {
        var other = _world.Scene.CreateObject("Other");
        // Adding the component is enough to trigger the check: no frame is stepped before the
        // asserts, so the first manager must stay and the second object be destroyed at once.
        other.AddComponent<LocalizationManager>();

        Assert.Same(_localization, LocalizationManager.instance);
        Assert.True(other.IsDestroyed);
    }

    [Fact]
    public void The_game_managers_language_option_loads_the_table()
    {
        var hub = _world.Scene.CreateObject("Hub");
        hub.AddComponent<PaletteManager>();
        hub.AddComponent<GameManager>();

        _world.Scene.Step(1 / 60.0); // the hub broadcasts the saved language on its first frame
        Assert.Equal("Play", _localization.GetLocalizedValue(eLocalizedValues.LOC_MENU_PLAY));

        // Unlike the saved language above, a change through the manager takes effect inside the
        // call, without another frame.
        GameManager.instance!.ChangeLanguage(eLanguages.Turkish);
        Assert.Equal("Oyna", _localization.GetLocalizedValue(eLocalizedValues.LOC_MENU_PLAY));
        // The option is stored as a number, so it is cast back to the enum to check that the
        // choice was recorded too.
        Assert.Equal("Türkçe", LocalizationManager.LanguageToString((eLanguages)GameManager.instance.optionsData.language));
    }
}
