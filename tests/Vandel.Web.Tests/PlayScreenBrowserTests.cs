using Microsoft.Playwright;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Web.Tests.Support;
using Xunit.Abstractions;

namespace Vandel.Web.Tests;

/// <summary>
/// What a player sees in play, in a real headless Chromium as a phone held upright (390 × 844 CSS
/// pixels at three device pixels each), a phone on its side and a desktop window: the pause screen
/// hides the game behind it, an unlock banner in play leaves the score's digits clear, and the mute
/// rows' words keep to one line clear of their speaker in every language. The game is held on each frame that is checked, and what is checked is
/// read from the canvas's own pixels. Screenshots are kept like the other browser tests'.
/// </summary>
public sealed class PlayScreenBrowserTests(ChromiumFixture chromium, ITestOutputHelper output) : IClassFixture<ChromiumFixture>
{
    public static TheoryData<BrowserWindow> SetUps => BrowserWindows.Table;

    private const string Main = "MenuCanvas/MainMenu/Box/Content/";
    private const string PauseButton = InterfaceBuilder.HudCanvasName + "/PauseButtonGroup/" + InterfaceBuilder.PauseButtonName;
    private const string Hud = InterfaceBuilder.HudCanvasName + "/InGame/";

    // Keeps the canvas's pixels as they are now under a name, to compare a later frame with.
    private const string KeepPixels = @"name => {
        const c = document.getElementById('screen');
        const data = c.getContext('2d').getImageData(0, 0, c.width, c.height).data;
        (window.__kept ??= {})[name] = data;
        return data.length;
    }";

    // How many pixels of the canvas differ now from those kept under a name, by more than a rounding.
    private const string ChangedPixels = @"name => {
        const c = document.getElementById('screen');
        const now = c.getContext('2d').getImageData(0, 0, c.width, c.height).data, then = window.__kept[name];
        if (!then || then.length !== now.length) return -1;
        let changed = 0;
        for (let i = 0; i < now.length; i += 4)
            if (Math.abs(now[i] - then[i]) > 2 || Math.abs(now[i + 1] - then[i + 1]) > 2 || Math.abs(now[i + 2] - then[i + 2]) > 2) changed++;
        return changed;
    }";

    [BrowserTheory]
    [MemberData(nameof(SetUps))]
    public async Task Nothing_of_the_game_shows_through_the_pause_screen(BrowserWindow window)
    {
        string name = window.Name;
        await using var server = await GamePage.StartReturning(eChallenges.Stage1);
        await using var session = await BrowserSession.Open(chromium, server, window);
        var page = session.Page;
        await session.PassIntro(server);
        await session.TapWidget(server, Main + "PlayButton");
        // The lives have come in over the field and the pause button takes a press.
        await GamePage.Until(server, s => GamePage.Find(s, PauseButton).GetComponent<FadingGroup>() is { Interactable: true, Alpha: >= 1f },
            TimeSpan.FromSeconds(40));
        await session.TapWidget(server, PauseButton);
        await GamePage.Until(server, s => PauseManager.Paused);
        await GamePage.Until(server, s => GamePage.Find(s, InterfaceBuilder.HudCanvasName + "/InGame").GetComponent<FadingGroup>()!.Alpha >= 1f);
        // The lives shown, as a returning run shows them.
        await GamePage.Until(server, s => s.FindComponent<UILivesCounter>()!.GameObject.GetComponentsInChildren<Image>().Any(i => i.Alpha > 0.3f));
        // A second of frames on the pause screen, settled by then, so both frames compared draw it alike.
        for (int i = 0; i < 60; i++) await GamePage.Read(server, _ => 0);

        using (var hold = await GamePage.HoldWhen(server, _ => true))
        {
            await GamePage.UntilDrawn(page, hold.Frame);
            await page.EvaluateAsync<int>(KeepPixels, "paused");
            await Shot(page, name, "pause");
        }
        // What lies under the pause screen changes (the lives move along, the number reads another
        // value) while the screen draws the very same things: nothing of it may show.
        await GamePage.Read(server, s =>
        {
            GamePage.Find(s, Hud + "Lives").Transform.LocalPosition += new System.Numerics.Vector3(180f, 140f, 0f);
            GamePage.Find(s, Hud + "Score").GetComponent<Text>()!.Value = "88";
            return 0;
        });
        using (var hold = await GamePage.HoldWhen(server, _ => true))
        {
            await GamePage.UntilDrawn(page, hold.Frame);
            int changed = await page.EvaluateAsync<int>(ChangedPixels, "paused");
            Assert.True(changed == 0, $"{changed} pixels of the pause screen change with what lies under it ({name}).");
        }
        session.AssertNoErrors();
    }

    // The first canvas row, from the top, within a box of columns and rows (canvas pixels) where
    // the pixels differ from those kept under a name: where what was taken away since began.
    private const string FirstChangedRow = @"([name, x0, x1, y0, y1]) => {
        const c = document.getElementById('screen');
        const now = c.getContext('2d').getImageData(0, 0, c.width, c.height).data, then = window.__kept[name];
        for (let y = Math.max(0, y0); y < Math.min(c.height, y1); y++)
            for (let x = Math.max(0, x0); x < Math.min(c.width, x1); x++) {
                const i = (y * c.width + x) * 4;
                if (Math.abs(now[i] - then[i]) > 8 || Math.abs(now[i + 1] - then[i + 1]) > 8 || Math.abs(now[i + 2] - then[i + 2]) > 8) return y;
            }
        return -1;
    }";

    /// <summary>Clear room between the banner and the digits, in CSS pixels.</summary>
    private const float BannerClearance = 6f;

    [BrowserTheory]
    [MemberData(nameof(SetUps))]
    public async Task An_unlock_banner_in_play_leaves_the_score_s_digits_clear(BrowserWindow window)
    {
        var (name, _, _, scale, _) = window;
        await using var server = await GamePage.StartReturning(eChallenges.Stage1);
        await using var session = await BrowserSession.Open(chromium, server, window);
        var page = session.Page;
        await session.PassIntro(server);
        await session.TapWidget(server, Main + "PlayButton");
        await GamePage.Until(server, s => Score(s).Alpha >= UI_ScoreUpdater.DEFAULT_COLOR_FADE - 1e-3f, TimeSpan.FromSeconds(40));

        // A challenge unlocked in play: its banner slides in over three seconds and stays five.
        var popup = await GamePage.Read(server, s => s.FindComponent<NotificationPopupManager>()!);
        await GamePage.Read(server, s =>
        {
            string unlocked = LocalizationManager.instance!.GetLocalizedValue(eLocalizedValues.LOC_MENU_UNLOCKED);
            popup.ShowNotification(unlocked + " : " + ChallengeManager.instance!.GetChallengeName(eChallenges.Stage2));
            return 0;
        });
        await GamePage.Until(server, s => popup.isPlaying && popup.PopupTransform!.AnchorMax.Y <= popup.yPosShown + 1e-4f, TimeSpan.FromSeconds(10));
        // The field stands still from here, so that only what the test takes away changes the picture.
        await GamePage.Read(server, s => { GameManager.TIMESCALE = 0f; return 0; });

        var (card, score) = await GamePage.Read(server, s => (
            GamePage.ScreenBox(s, InterfaceBuilder.NotificationCanvasName + "/Popup/Hanger/Card"), GamePage.ScreenBox(s, Hud + "Score")));
        float cardBottom = card[3];
        using (var hold = await GamePage.HoldWhen(server, _ => true))
        {
            await GamePage.UntilDrawn(page, hold.Frame);
            await Shot(page, name, "unlock-banner");
        }
        // The digits' ink: what changes when the number is taken away, the banner taken away first.
        await GamePage.Read(server, s => { GamePage.Find(s, InterfaceBuilder.NotificationCanvasName + "/Popup").SetActive(false); return 0; });
        using (var hold = await GamePage.HoldWhen(server, _ => true))
        {
            await GamePage.UntilDrawn(page, hold.Frame);
            await page.EvaluateAsync<int>(KeepPixels, "digits");
        }
        await GamePage.Read(server, s => { Score(s).Enabled = false; return 0; });
        using (var hold = await GamePage.HoldWhen(server, _ => true))
        {
            await GamePage.UntilDrawn(page, hold.Frame);
            int inkTop = await page.EvaluateAsync<int>(FirstChangedRow,
                new object[] { "digits", (int)score[0], (int)score[2], (int)score[1], (int)score[3] });
            Assert.True(inkTop >= 0, $"No digits were found in the score's box ({name}).");
            float gap = (inkTop - cardBottom) / scale;
            Assert.True(gap >= BannerClearance,
                $"The banner reaches down to canvas row {cardBottom:0}, the score's digits rise to row {inkTop}: {gap:0.#} CSS px apart ({name}).");
        }
        session.AssertNoErrors();
    }

    // The texts and speakers the page drew in its next frame: [kind, shape, x0, y0, x1, y1, widest line, lines, text], in the game's pixels.
    private static readonly string DrawnRows = @"async () => {
        const r = window.vandel.renderer;
        r.recorded = null; r.record = [];
        for (let i = 0; i < 600 && !r.recorded; i++) await new Promise(requestAnimationFrame);
        return (r.recorded || []).filter(n => n.screen && n.a > 0.5 && (n.kind === 1 || n.shape === SPEAKER))
            .map(n => [n.kind, n.shape ?? 0, n.x0, n.y0, n.x1, n.y1, n.widest ?? 0, n.lines ?? 0, n.text ?? '']);
    }".Replace("SPEAKER", ((int)ShapeKind.Speaker).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>Clear room between a mute row's speaker and its words, in CSS pixels.</summary>
    private const float SpeakerClearance = 6f;

    private const string OptionsPanel = "MenuCanvas/SubMenus/Box/OptionsPanel";

    [BrowserTheory]
    [MemberData(nameof(SetUps))]
    public async Task The_mute_rows_keep_their_words_on_one_line_clear_of_the_speaker_in_every_language(BrowserWindow window)
    {
        var (name, _, _, scale, _) = window;
        await using var server = await GamePage.StartReturning(eChallenges.Stage1);
        await using var session = await BrowserSession.Open(chromium, server, window);
        var page = session.Page;
        await session.PassIntro(server);
        await GamePage.Read(server, s => { MenuManager.instance!.Button_Options(); return 0; });
        await GamePage.Until(server, s => GamePage.Find(s, OptionsPanel).GetComponent<FadingGroup>()!.Alpha >= 1f);

        for (var language = eLanguages.English; language < eLanguages.Count; language++)
        {
            var lang = language;
            await GamePage.Read(server, s => { GameManager.instance!.ChangeLanguage(lang); return 0; });
            await GamePage.Until(server, s => GameManager.instance!.optionsData.language == (int)lang && LocalizationManager.instance!.GetIsReady());
            var (sounds, music) = await GamePage.Read(server, s => (
                LocalizationManager.instance!.GetLocalizedValue(eLocalizedValues.LOC_MENU_OPTIONS_SOUNDS_MUTED),
                LocalizationManager.instance!.GetLocalizedValue(eLocalizedValues.LOC_MENU_OPTIONS_MUSIC_MUTED)));
            // Both rows' words are set alike.
            var aligned = await GamePage.Read(server, s => ((int)GamePage.Find(s, OptionsPanel + "/Content/Music/Mute/Text").GetComponent<Text>()!.Alignment & 3) == 0);
            using var hold = await GamePage.HoldWhen(server, s => GamePage.Find(s, OptionsPanel + "/Content/Music/Mute/Text").GetComponent<Text>()!.Value == music);
            await GamePage.UntilDrawn(page, hold.Frame);
            var drawn = (await page.EvaluateAsync<System.Text.Json.JsonElement>(DrawnRows)).EnumerateArray().ToList();
            await Shot(page, name, $"options-{lang}");
            var speakers = drawn.Where(n => n[0].GetInt32() == 0).ToList();
            Assert.True(speakers.Count >= 2, $"The page drew {speakers.Count} speakers ({lang}, {name}).");
            foreach (string words in new[] { sounds, music })
            {
                var text = drawn.First(n => n[0].GetInt32() == 1 && n[8].GetString() == words);
                float F(System.Text.Json.JsonElement n, int i) => n[i].GetSingle();
                Assert.True(text[7].GetInt32() == 1, $"\"{words}\" takes {text[7].GetInt32()} lines ({lang}, {name}).");
                float midY = (F(text, 3) + F(text, 5)) / 2f;
                var speaker = speakers.OrderBy(n => MathF.Abs((F(n, 3) + F(n, 5)) / 2f - midY)).First();
                // Where the words' ink begins: the box's left edge for words set from the left, else its middle less half the line.
                float left = aligned ? F(text, 2) : (F(text, 2) + F(text, 4)) / 2f - F(text, 6) / 2f;
                float gap = (left - F(speaker, 4)) / scale;
                Assert.True(gap >= SpeakerClearance, $"\"{words}\" begins {gap:0.#} CSS px from its speaker ({lang}, {name}).");
            }
        }
        session.AssertNoErrors();
    }

    private static Text Score(Scene s) => s.FindComponent<UI_ScoreUpdater>()!.GetComponent<Text>()!;

    private Task Shot(IPage page, string window, string screen) => GamePage.Shot(page, output, $"play-{window}-{screen}");
}
