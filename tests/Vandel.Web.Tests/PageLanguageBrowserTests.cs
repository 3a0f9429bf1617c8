/*
 * Checks the page's own wording from two sides. The first test runs once per language row: it
 * blocks the save so the notice appears, changes the game's language, then moves the game to a
 * second tab and quits it there, reading the text at each stage. Its steps build on one another,
 * since each page state is reached from the one before. The second test plays nothing and compares
 * the page's word tables with the English one. Until does the waiting for exact text or state, and
 * Blanks picks out the placeholders to compare.
 */
using System.Text.Json;
using Microsoft.Playwright;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Web.Tests.Support;
using Xunit.Abstractions;

namespace Vandel.Web.Tests;

/// <summary>
/// The page's own words (its save notice, what it says when the game moves to another tab, when it
/// is quit there and in the tab it moved from) follow the game's language, in a real headless
/// Chromium whose own language is English; and every one of them is there in each of the game's
/// languages.
/// </summary>
public sealed class PageLanguageBrowserTests(ChromiumFixture chromium, ITestOutputHelper output) : IClassFixture<ChromiumFixture>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each language row gets a folder of its own
    /// and the blocked save of one cannot touch another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vandel-web-words-" + Guid.NewGuid().ToString("N"));

    private const string Restart = "dotnet run --project src/Vandel.Web -- --data-dir '/home/ada/vandel saves'";

    /// <summary>The language, then its save notice's title, "moved to another tab", "Play here", "You quit", "quit in another tab".</summary>
    public static TheoryData<eLanguages, string, string, string, string, string> Languages => new()
    {
        { eLanguages.French, "La progression n’est pas enregistrée", "Le jeu est passé dans un autre onglet.", "Jouer ici", "Vous avez quitté le jeu.", "Le jeu a été quitté dans un autre onglet." },
        { eLanguages.Spanish, "El progreso no se está guardando", "El juego pasó a otra pestaña.", "Jugar aquí", "Has salido del juego.", "Se salió del juego en otra pestaña." },
        { eLanguages.Italian, "I progressi non vengono salvati", "Il gioco è passato a un’altra scheda.", "Gioca qui", "Sei uscito dal gioco.", "Il gioco è stato chiuso in un’altra scheda." },
        { eLanguages.German, "Der Fortschritt wird nicht gespeichert", "Das Spiel ist in einen anderen Tab gewechselt.", "Hier spielen", "Du hast das Spiel beendet.", "Das Spiel wurde in einem anderen Tab beendet." },
        { eLanguages.Turkish, "İlerleme kaydedilmiyor", "Oyun başka bir sekmeye geçti.", "Burada oyna", "Oyundan çıktınız.", "Oyundan başka bir sekmede çıkıldı." },
    };

    /// <summary>
    /// Gives '' while the notice is hidden, because innerText of an element that is not rendered
    /// still returns its text and a hidden title would otherwise count as shown.
    /// </summary>
    private const string NoticeTitle = "() => { const n = document.getElementById('notice'); return n.hidden ? '' : document.getElementById('notice-title').innerText; }";

    [BrowserTheory]
    [MemberData(nameof(Languages))]
    public async Task The_page_s_own_words_follow_the_game_s_language_even_as_it_changes(
        eLanguages language, string notSaved, string moved, string playHere, string quit, string quitElsewhere)
    {
        // A folder stands where the save's temporary file goes: every save is refused, and the page says so.
        Directory.CreateDirectory(Path.Combine(_folder, DataFolder.TempOf(SaveAndLoad.SAVE_FILE_NAME), "in the way"));
        await using var server = await TestServer.Start(GameScene.Build, dataDir: _folder, errors: TextWriter.Null, restart: Restart);
        // The browser stays English in every row, so a translated text further down can only come
        // from the game's language.
        await using var session = await BrowserSession.Open(chromium, server, BrowserWindows.Desktop, locale: "en-US");
        {
            var tab = session.Page;
            // Seeing the English title first proves the notice was already up, so the next wait
            // tests that a showing notice is reworded.
            await Until(tab, NoticeTitle, "Progress is not being saved");

            // The player picks a language while the notice shows: it is said again in that language.
            await GamePage.Read(server, _ => { GameManager.instance!.ChangeLanguage(language); return true; });
            await Until(tab, NoticeTitle, notSaved);
            Assert.Equal(LocalizationManager.LanguageTag(language), await tab.EvaluateAsync<string>("() => document.documentElement.lang"));
            await Shot(tab, language, "notice");

            var other = await session.NewTab();
            await Until(tab, "() => window.vandel.stats.state", "replaced");
            Assert.Equal(moved, await tab.InnerTextAsync("#status-text"));
            Assert.Equal(playHere, await tab.InnerTextAsync("#status-action"));
            // The second tab must be drawing the game before the quit, so that it is the one that
            // ends in "quit" and the first in "ended".
            await other.WaitForFunctionAsync("() => window.vandel && window.vandel.stats.framesDrawn > 2", null, new PageWaitForFunctionOptions { Timeout = 30_000 });
            await Shot(tab, language, "moved");

            await GamePage.Read(server, s => { s.Settings.Quit(); return true; });
            await Until(other, "() => window.vandel.stats.state", "quit");
            // The line break pins the whole first line: a longer sentence that merely begins with
            // these words fails.
            Assert.StartsWith(quit + "\n", await other.InnerTextAsync("#status-text"));
            Assert.Equal(Restart, await other.InnerTextAsync("#status-command"));
            await Shot(other, language, "quit");
            await Until(tab, "() => window.vandel.stats.state", "ended");
            Assert.StartsWith(quitElsewhere + "\n", await tab.InnerTextAsync("#status-text"));
        }
    }

    [BrowserFact]
    public async Task Every_one_of_the_page_s_own_words_is_there_in_each_of_the_game_s_languages_with_the_same_blanks()
    {
        await using var server = await TestServer.Start(new ProbeScene().Build);
        await using var session = await BrowserSession.Open(chromium, server, BrowserWindows.Desktop);
        {
            var page = session.Page;
            var texts = await page.EvaluateAsync<JsonElement>("async () => (await import('/texts.js')).TEXTS");

            // English is the reference for both the set of keys and the blanks in each text.
            var english = texts.GetProperty("en").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
            Assert.NotEmpty(english);
            // Runs over the enum's values from 0 up to Count, so a language added before Count is
            // checked without touching this test.
            for (var l = (eLanguages)0; l < eLanguages.Count; l++)
            {
                string tag = LocalizationManager.LanguageTag(l);
                Assert.True(texts.TryGetProperty(tag, out var table), $"The page has no words in {l} ('{tag}').");
                var words = table.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
                // Both sides are sorted, so the tables may list their keys in any order, but a
                // missing or an extra key fails.
                Assert.Equal(english.Keys.Order(), words.Keys.Order());
                foreach (var (key, text) in words)
                {
                    Assert.False(string.IsNullOrWhiteSpace(text), $"{l}: '{key}' is empty.");
                    Assert.Equal(Blanks(english[key]), Blanks(text));
                }
            }
        }
    }

    /// <summary>
    /// Sorted with repeats kept: "{b} of {a}, {a}" gives {a}, {a}, {b}. A translation may reorder
    /// its blanks but not drop, rename or repeat one.
    /// </summary>
    private static string[] Blanks(string text) =>
        System.Text.RegularExpressions.Regex.Matches(text, @"\{\w+\}").Select(m => m.Value).Order().ToArray();

    /// <summary>
    /// Takes the source of a JavaScript function in read and calls it in the page until its result
    /// strictly equals value, which travels as an argument, so apostrophes in it need no escaping.
    /// On a timeout it reads once more to report what is there.
    /// </summary>
    private static async Task Until(IPage page, string read, string value)
    {
        try
        {
            await page.WaitForFunctionAsync($"(v) => ({read})() === v", value, new PageWaitForFunctionOptions { Timeout = 30_000 });
        }
        catch (TimeoutException)
        {
            Assert.Fail($"The page never had '{value}': it has '{await page.EvaluateAsync<string>(read)}'.");
        }
    }

    private Task Shot(IPage page, eLanguages language, string what) => GamePage.Shot(page, output, $"page-words-{language}-{what}");

    public void Dispose()
    {
        // The second test never creates the folder; the DirectoryNotFoundException that follows is
        // an IOException and is swallowed here.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
