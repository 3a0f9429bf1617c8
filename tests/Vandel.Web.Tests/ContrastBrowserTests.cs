using System.Text.Json;
using Microsoft.Playwright;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Web.Tests.Support;
using Xunit.Abstractions;

namespace Vandel.Web.Tests;

/// <summary>
/// How the texts and marks read in each of the 31 palettes, measured on the page's own canvas in a
/// real headless Chromium as a phone held upright and a desktop window: the menu's labels (the
/// quit button's, the challenge's name on the play button), the results of an endless run, and in
/// play the score, its objective and the pause button's bars. For each, the contrast (WCAG) of its
/// most standing-out pixel with the colour most of its box shows (its ground) is at least 3:1: where
/// a palette has no colour that reaches it, the page draws the text's rim, or the mark, in a shade
/// of its own colour that does. The game is held on each frame measured; the table is written to
/// the test's output.
/// </summary>
public sealed class ContrastBrowserTests(ChromiumFixture chromium, ITestOutputHelper output) : IClassFixture<ChromiumFixture>
{
    /// <summary>The phone held upright and the desktop window.</summary>
    public static TheoryData<BrowserWindow> SetUps => [.. BrowserWindows.All.Where(w => w != BrowserWindows.PhoneOnItsSide)];

    private const string Main = "MenuCanvas/MainMenu/Box/Content/";
    private const string Results = "MenuCanvas/SubMenus/Box/EndGamePanel/Content/";
    private const string Hud = InterfaceBuilder.HudCanvasName + "/InGame/";

    private static readonly (string Name, string Path)[] MenuLabels =
    [
        ("quit label", "MenuCanvas/Quit/QuitButton/Text"),
        ("challenge name", Main + "PlayButton/CurrentChallenge"),
    ];

    private static readonly (string Name, string Path)[] ResultTexts =
    [
        ("results title", Results + "Title"), ("results score", Results + "Score"), ("results best", Results + "Best"),
    ];

    private static readonly (string Name, string Path)[] InPlay =
    [
        ("score", Hud + "Score"), ("objective", Hud + "Objective/ScoreObjective"),
        ("pause bars", InterfaceBuilder.HudCanvasName + "/PauseButtonGroup/" + InterfaceBuilder.PauseButtonName),
    ];

    // For each box (in the game's pixels from the top left): the contrast of its most standing-out
    // pixel with the colour most of its pixels show, and those two colours.
    private const string Measure = @"([gameWidth, boxes]) => {
        const c = document.getElementById('screen'), k = c.width / gameWidth, ctx = c.getContext('2d');
        const lin = x => { x /= 255; return x <= 0.04045 ? x / 12.92 : Math.pow((x + 0.055) / 1.055, 2.4); };
        const lum = (r, g, b) => 0.2126 * lin(r) + 0.7152 * lin(g) + 0.0722 * lin(b);
        const hex = v => '#' + v.toString(16).padStart(6, '0');
        return boxes.map(([x0, y0, x1, y1]) => {
            const X0 = Math.max(0, Math.floor(x0 * k)), Y0 = Math.max(0, Math.floor(y0 * k));
            const W = Math.min(c.width, Math.ceil(x1 * k)) - X0, H = Math.min(c.height, Math.ceil(y1 * k)) - Y0;
            const d = ctx.getImageData(X0, Y0, W, H).data, counts = new Map();
            let ground = 0, most = 0;
            for (let i = 0; i < d.length; i += 4) {
                const key = d[i] << 16 | d[i + 1] << 8 | d[i + 2], n = (counts.get(key) ?? 0) + 1;
                counts.set(key, n);
                if (n > most) { most = n; ground = key; }
            }
            const lg = lum(ground >> 16, (ground >> 8) & 255, ground & 255);
            let best = 1, ink = ground;
            for (const key of counts.keys()) {
                const l = lum(key >> 16, (key >> 8) & 255, key & 255), r = (Math.max(l, lg) + 0.05) / (Math.min(l, lg) + 0.05);
                if (r > best) { best = r; ink = key; }
            }
            return [best, hex(ground), hex(ink)];
        });
    }";

    private sealed record Reading(string What, float Ratio, string Ground, string Ink);

    [BrowserTheory]
    [MemberData(nameof(SetUps))]
    public async Task Every_text_and_mark_measured_reads_at_three_to_one_in_all_31_palettes(BrowserWindow window)
    {
        string name = window.Name;
        await using var server = await GamePage.StartReturning(eChallenges.Stage1);
        await using var session = await BrowserSession.Open(chromium, server, window);
        var page = session.Page;
        await session.PassIntro(server);
        var table = new Dictionary<eColorPalettes, List<Reading>>();
        for (var p = eColorPalettes.Monochrome; p < eColorPalettes.Count; p++) table[p] = [];

        // The menu, its quit button faded in.
        await GamePage.Until(server, s => GamePage.Find(s, "MenuCanvas/Quit").GetComponent<FadingGroup>()!.Alpha >= 1f);
        await MeasureAll(page, server, table, MenuLabels, "menu");

        // The results of an endless run that ends at once; no waves from here on.
        await GamePage.Read(server, s => { EnemySpawner.instance!.Enabled = false; MenuManager.instance!.Button_PlayEndless(); return 0; });
        await GamePage.Until(server, s => PlayerManager.instance is { IsAlive: true } && GameManager.instance!.GetIsGameStarted(), TimeSpan.FromSeconds(20));
        await GamePage.Read(server, s => { PlayerManager.instance!.ForceKill(); return 0; });
        await GamePage.Until(server, s => GamePage.Find(s, "MenuCanvas/SubMenus/Box/EndGamePanel").GetComponent<FadingGroup>()!.Alpha >= 1f
                                          && GamePage.Find(s, Main + "PlayButton").GetComponent<Button>()!.IsInteractable, TimeSpan.FromSeconds(20));
        await MeasureAll(page, server, table, ResultTexts, "results");

        // In play: the first stage, without waves, its number and objective shown.
        await GamePage.Read(server, s => { ChallengeManager.instance!.SetChallenge(eChallenges.Stage1, false); MenuManager.instance!.Button_Play(); return 0; });
        await GamePage.Until(server, s =>
            s.FindComponent<UI_ScoreUpdater>() is { } score && score.GetComponent<Text>()!.Alpha >= UI_ScoreUpdater.DEFAULT_COLOR_FADE - 1e-3f
            && score.ScoreObjectiveText!.Alpha >= UI_ScoreUpdater.DEFAULT_COLOR_FADE - 1e-3f
            && GamePage.Find(s, InPlay[2].Path).GetComponent<FadingGroup>()!.Alpha >= 1f, TimeSpan.FromSeconds(40));
        await MeasureAll(page, server, table, InPlay, "play");

        output.WriteLine($"Contrast on the canvas ({name}), the most standing-out pixel against its box's ground:");
        output.WriteLine("palette        | " + string.Join(" | ", table[eColorPalettes.Monochrome].Select(r => r.What)));
        var faults = new List<string>();
        foreach (var (palette, readings) in table)
        {
            output.WriteLine($"{palette,-14} | " + string.Join(" | ", readings.Select(r => $"{r.Ratio:0.00} ({r.Ink} on {r.Ground})")));
            foreach (var r in readings.Where(r => r.Ratio < 3f))
                faults.Add($"{palette}, {r.What}: {r.Ratio:0.00}:1 ({r.Ink} on {r.Ground})");
        }
        Assert.True(faults.Count == 0, $"On the {name}:\n" + string.Join("\n", faults));
        session.AssertNoErrors();
    }

    /// <summary>Each palette in turn, settled; the game held on a frame, each box measured there. The palettes none of whose colours read get a screenshot.</summary>
    private async Task MeasureAll(IPage page, TestServer server, Dictionary<eColorPalettes, List<Reading>> table, (string Name, string Path)[] what, string screen)
    {
        string window = $"{page.ViewportSize!.Width}x{page.ViewportSize.Height}";
        for (var palette = eColorPalettes.Monochrome; palette < eColorPalettes.Count; palette++)
        {
            var p = palette;
            await GamePage.Read(server, s => { PaletteManager.instance!.SetColorPalette(p, false); return 0; });
            await GamePage.Until(server, s => !PaletteManager.instance!.IsInColorTransition);
            var (gameWidth, boxes, readable) = await GamePage.Read(server, s => (s.Input.ScreenWidth, what.Select(w => GamePage.ScreenBox(s, w.Path)).ToArray(), Readable(p)));
            using var hold = await GamePage.HoldWhen(server, _ => true);
            await GamePage.UntilDrawn(page, hold.Frame);
            var got = await page.EvaluateAsync<JsonElement>(Measure, new object[] { gameWidth, boxes.Select(b => b.Select(v => (double)v).ToArray()).ToArray() });
            if (!readable) await GamePage.Shot(page, output, $"contrast-{window}-{screen}-{palette}");
            int i = 0;
            foreach (var m in got.EnumerateArray())
            {
                table[palette].Add(new Reading(what[i].Name, m[0].GetSingle(), m[1].GetString()!, m[2].GetString()!));
                i++;
            }
        }
    }

    /// <summary>Whether one of the palette's colours reads at 3:1 on its normal colour.</summary>
    private static bool Readable(eColorPalettes p)
    {
        var palettes = PaletteManager.instance!;
        var ground = palettes.GetPrimaryColor(p);
        return MathF.Max(PaletteContrast.Ratio(palettes.GetSecondaryColor(p), ground), PaletteContrast.Ratio(palettes.GetAccentColor(p), ground))
            >= PaletteContrast.LegibleRatio;
    }
}
