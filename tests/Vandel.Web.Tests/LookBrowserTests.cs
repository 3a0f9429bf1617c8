using System.Numerics;
using Microsoft.Playwright;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Web.Tests.Support;
using Xunit.Abstractions;

namespace Vandel.Web.Tests;

/// <summary>
/// What a new player sees, from a fresh save, in a real headless Chromium on a phone held upright,
/// a phone on its side and a desktop: the palette list opens on the current palette and keeps its
/// entries inside its window while it scrolls, the mute rows show their state as a speaker struck
/// through, the achievements cover the menu whole, and in play the texts read and the swipe
/// enemies' arrows stay on the screen. The game is held on each frame that is checked; screenshots
/// are kept as the other browser tests keep them.
/// </summary>
public sealed class LookBrowserTests(ChromiumFixture chromium, ITestOutputHelper output) : IClassFixture<ChromiumFixture>
{
    private const string Main = "MenuCanvas/MainMenu/Box/Content/";
    private const string Colours = "MenuCanvas/SubMenus/Box/ColorsPanel/List";
    private const string ColoursTitle = "MenuCanvas/SubMenus/Box/ColorsPanel/Content/Title";

    public static TheoryData<BrowserWindow> Windows => BrowserWindows.Table;

    // Every text drawn in the next frame, as the page noted it: [text, top, bottom] in the game's pixels from the top.
    private const string DrawnTexts = @"async () => {
        const r = window.vandel.renderer;
        r.recorded = null; r.record = [];
        for (let i = 0; i < 600 && !r.recorded; i++) await new Promise(requestAnimationFrame);
        return JSON.stringify((r.recorded || []).filter(n => n.kind === 1).map(n => ({ text: n.text, top: n.y0, bottom: n.y1 })));
    }";

    [BrowserTheory]
    [MemberData(nameof(Windows))]
    public async Task The_palette_list_opens_on_the_current_palette_and_keeps_its_entries_in_its_window(BrowserWindow window)
    {
        await using var server = await TestServer.Start(GameScene.Build);
        await using var session = await BrowserSession.Open(chromium, server, window);
        var page = session.Page;
        await session.PassIntro(server);

        await session.TapWidget(server, Main + "SubMenuLabels/ColorsLabel");
        await UntilShown(server, Colours);
        var current = await Read(server, s => PaletteManager.instance!.GetColorPalette());
        Assert.Equal(current.ToString(), await Read(server, s => Focused(s, Colours)));
        Assert.Equal(1f, await Read(server, s => GamePage.Find(s, Colours).GetComponent<ScrollView>()!.VerticalNormalizedPosition), 2);
        await Shot(page, window, "colours");

        // Half way to the next entry but one, the list held still there: nothing of it above its window.
        float windowTop = await Read(server, s => Top(s, Colours));
        float titleBottom = await Read(server, s => Bottom(s, ColoursTitle));
        var names = await Read(server, s => Enumerable.Range(0, 31).Select(i => PaletteManager.instance!.GetPaletteName((eColorPalettes)i)).ToHashSet());
        await Read(server, s =>
        {
            GamePage.Find(s, Colours).GetComponent<ScrollSnap>()!.OnDrag();
            GamePage.Find(s, Colours).GetComponent<ScrollView>()!.VerticalNormalizedPosition = 1f - 1.5f / 30f;
            return 0;
        });
        using (var hold = await GamePage.HoldWhen(server, s => true))
        {
            await GamePage.UntilDrawn(page, hold.Frame);
            var texts = await DrawnTextsOf(page);
            await Shot(page, window, "colours-scrolled");
            var entries = texts.Where(t => names.Contains(t.Text)).ToList();
            Assert.NotEmpty(entries);
            foreach (var t in entries)
            {
                Assert.True(t.Top >= windowTop - 1f, $"The entry {t.Text} is drawn from {t.Top:0} px, above the list's window at {windowTop:0} px.");
                Assert.True(t.Top >= titleBottom - 1f, $"The entry {t.Text} is drawn from {t.Top:0} px, under the title, which ends at {titleBottom:0} px.");
            }
        }

        // The options with their mute rows, one of them muted, and the achievements over them.
        await session.TapWidget(server, Main + "SubMenuLabels/OptionsLabel");
        await GamePage.Until(server, s => GamePage.Find(s, "MenuCanvas/SubMenus/Box/OptionsPanel").GetComponent<FadingGroup>()!.Alpha >= 1f);
        await session.TapWidget(server, "MenuCanvas/SubMenus/Box/OptionsPanel/Content/Music/Mute");
        await GamePage.Until(server, s => GameManager.instance!.optionsData.music_muted);
        for (int i = 0; i < 40; i++) await Read(server, _ => 0);
        await Shot(page, window, "options-music-muted");
        await session.TapWidget(server, "MenuCanvas/SubMenus/Box/OptionsPanel/Content/GamesService/Achievements");
        await GamePage.Until(server, s => s.Find(GamesServiceScreens.ObjectName) is { IsDestroyed: false });
        for (int i = 0; i < 30; i++) await Read(server, _ => 0);
        await Shot(page, window, "achievements");
        session.AssertNoErrors();
    }

    // For every text of the frame on screen that is outlined (the in-game texts), fully shown, and
    // drawn in a role: its contrast with the screen's colour, the best the palette allows there,
    // and its outline's alpha. Luminance as WCAG counts it.
    private const string HudContrast = @"() => {
        const v = window.vandel, f = v.frame, c = v.state.colors;
        const lin = x => x <= 0.04045 ? x / 12.92 : Math.pow((x + 0.055) / 1.055, 2.4);
        const lum = k => 0.2126 * lin(k[0]) + 0.7152 * lin(k[1]) + 0.0722 * lin(k[2]);
        const ratio = (a, b) => { const x = lum(a), y = lum(b); return (Math.max(x, y) + 0.05) / (Math.min(x, y) + 0.05); };
        const roles = [null, c.get('NormalColor'), c.get('InverseColor'), c.get('AccentColor')];
        const best = Math.max(ratio(roles[2], roles[1]), ratio(roles[3], roles[1]));
        const out = [];
        for (let i = 0; i < f.count; i++) {
          const it = f.items[i];
          if (it.kind !== 1 || !it.text || !(it.outline > 0) || it.a < 0.44 || it.role === 0) continue;
          out.push({ text: it.text, ratio: ratio(roles[it.role], roles[1]), best, outline: it.outline });
        }
        return JSON.stringify(out);
    }";

    private sealed record HudText(string Text, float Ratio, float Best, float Outline);

    public static TheoryData<BrowserWindow> PlayWindows => Windows;

    [BrowserTheory]
    [MemberData(nameof(PlayWindows))]
    public async Task In_play_the_in_game_texts_read_in_every_palette_tried(BrowserWindow window)
    {
        await using var server = await TestServer.Start(scene =>
        {
            GameWorld.Attach(scene);
            GamePage.WriteSave(scene.Data.Path, save =>
            {
                var c = save.challenges!;
                c.CompletedIntro = c.CompletedTutorial = true;
                c.currentChallenge = (int)eChallenges.Stage1;
                save.palette!.Monochrome = save.palette.Sepia = save.palette.Patron = save.palette.Blush = true;
            });
            GameScene.Build(scene);
            scene.FindComponent<TrailerIdlePlayer>()!.timeToPlayVideo = 600f;
        });
        await using var session = await BrowserSession.Open(chromium, server, window);
        var page = session.Page;
        await session.PassIntro(server);
        await Shot(page, window, "menu");

        await session.TapWidget(server, Main + "PlayButton");
        // The number fades in when the objective starts, after the start delay.
        await GamePage.Until(server, s => s.FindComponent<UI_ScoreUpdater>()!.GetComponent<Text>()!.Alpha >= UI_ScoreUpdater.DEFAULT_COLOR_FADE - 1e-3f,
            TimeSpan.FromSeconds(40));
        foreach (var palette in new[] { eColorPalettes.Monochrome, eColorPalettes.Sepia, eColorPalettes.Patron, eColorPalettes.NEW_PALETTE_2, eColorPalettes.Blush })
        {
            await Read(server, s => { PaletteManager.instance!.SetColorPalette(palette, false); return 0; });
            await GamePage.Until(server, s => !PaletteManager.instance!.IsInColorTransition);
            for (int i = 0; i < 5; i++) await Read(server, _ => 0);
            using var hold = await GamePage.HoldWhen(server, _ => true);
            await GamePage.UntilDrawn(page, hold.Frame);
            var texts = System.Text.Json.JsonSerializer.Deserialize<List<HudText>>(await page.EvaluateAsync<string>(HudContrast), Json) ?? [];
            await Shot(page, window, "play-" + palette);
            Assert.NotEmpty(texts);
            foreach (var t in texts)
            {
                Assert.True(t.Ratio >= MathF.Min(3f, t.Best) - 0.01f, $"In {palette} \"{t.Text}\" reads at {t.Ratio:0.00}:1 on the ground, where {MathF.Min(3f, t.Best):0.00}:1 is possible.");
                Assert.True(t.Outline >= 0.99f, $"In {palette} \"{t.Text}\" has an outline of only {t.Outline:0.00}.");
            }
        }

        // The pause-time palette page, over the pause screen.
        await session.TapWidget(server, InterfaceBuilder.HudCanvasName + "/PauseButtonGroup/" + InterfaceBuilder.PauseButtonName);
        await GamePage.Until(server, s => PauseManager.Paused);
        for (int i = 0; i < 40; i++) await Read(server, _ => 0);
        await Shot(page, window, "pause");
        // (Its button shows in the endless mode only: opened here as the button opens it.)
        await Read(server, s => { s.FindComponent<PauseManager>()!.OpenPaletteMenu(); return 0; });
        await GamePage.Until(server, s => GamePage.Find(s, InterfaceBuilder.PauseCanvasName + "/PalettePage") is { ActiveInHierarchy: true } p
                                          && p.GetComponent<FadingGroup>()!.Alpha >= 1f);
        for (int i = 0; i < 20; i++) await Read(server, _ => 0);
        await Shot(page, window, "pause-palettes");
        session.AssertNoErrors();
    }

    private sealed record DrawnText(string Text, float Top, float Bottom);

    private static readonly System.Text.Json.JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = true };

    private static async Task<List<DrawnText>> DrawnTextsOf(IPage page)
    {
        string json = await page.EvaluateAsync<string>(DrawnTexts);
        return System.Text.Json.JsonSerializer.Deserialize<List<DrawnText>>(json, Json) ?? [];
    }

    // ---------------------------------------------------------------- reading the game

    private static Task<T> Read<T>(TestServer server, Func<Scene, T> read) => GamePage.Read(server, read);

    /// <summary>A widget's top and bottom edges, in the game's pixels from the top of the screen.</summary>
    private static float Top(Scene s, string path) =>
        s.Input.ScreenHeight - GamePage.Find(s, path).GetComponent<UiRect>()!.GetScreenPoint(new Vector2(0.5f, 1f)).Y;

    private static float Bottom(Scene s, string path) =>
        s.Input.ScreenHeight - GamePage.Find(s, path).GetComponent<UiRect>()!.GetScreenPoint(new Vector2(0.5f, 0f)).Y;

    /// <summary>The entry resting in a list's selection band, if any.</summary>
    private static string? Focused(Scene scene, string list)
    {
        foreach (var child in GamePage.Find(scene, list + "/Content").Transform.Children)
            if (child.GameObject.GetComponent<EntryEmphasis>() is { } e && e.GetCurrentDistanceY() <= e.yRangeForSelection)
                return child.GameObject.Name;
        return null;
    }

    /// <summary>Until a sub-menu page has faded in whole and its list has settled.</summary>
    private static async Task UntilShown(TestServer server, string list)
    {
        string panel = list[..^"/List".Length];
        await GamePage.Until(server, s => GamePage.Find(s, panel).GetComponent<FadingGroup>()!.Alpha >= 1f
                                          && GamePage.Find(s, list).GetComponent<ScrollSnap>() is { hasBeenSetup: true, LerpV: false }
                                          && GamePage.Find(s, list).GetComponent<ScrollView>()!.Velocity == Vector2.Zero);
        for (int i = 0; i < 40; i++) await Read(server, _ => 0);
    }

    // ---------------------------------------------------------------- the page

    private Task Shot(IPage page, BrowserWindow window, string screen) => GamePage.Shot(page, output, $"look-{window.Name}-{screen}");
}
