using System.Numerics;
using Microsoft.Playwright;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Web.Tests.Support;
using Xunit.Abstractions;

namespace Vandel.Web.Tests;

/// <summary>
/// The pick lists, the unlock banner, the games service's screens and the trailer, played in a real
/// headless Chromium against the real host by a player past the first stage: on a phone held upright
/// the challenge list is swiped to the second stage, which is then played; on a desktop a palette is
/// picked with a click and the wheel and the page draws its colours; in each window the lists, the
/// banner, the achievements and the leaderboard show and close, and the trailer plays after idling.
/// Screenshots are kept like the menu test's.
/// </summary>
public sealed class ListBrowserTests(ChromiumFixture chromium, ITestOutputHelper output) : IClassFixture<ChromiumFixture>
{
    private const float Scale = 2f;
    private const string Main = "MenuCanvas/MainMenu/Box/Content/";
    private const string Challenges = "MenuCanvas/SubMenus/Box/ChallengesPanel/List";
    private const string Colours = "MenuCanvas/SubMenus/Box/ColorsPanel/List";

    // The colour the page resolves a role to, as 0-255 channels (-1 when it has none yet).
    private const string RoleColour = @"name => {
        const c = window.vandel && window.vandel.state.colors.get(name);
        return c ? [Math.round(c[0] * 255), Math.round(c[1] * 255), Math.round(c[2] * 255)] : [-1, -1, -1];
    }";

    // Whether the frame on screen holds a text item that reads exactly `text`.
    private const string HasText = @"text => {
        const f = window.vandel && window.vandel.frame;
        if (!f) return false;
        for (let i = 0; i < f.count; i++) if (f.items[i].kind === 1 && f.items[i].text === text) return true;
        return false;
    }";

    [BrowserFact]
    public async Task On_a_phone_the_challenge_list_is_swiped_to_stage_two_which_then_plays()
    {
        await using var server = await StartGame();
        await using var session = await Open(server, 390, 844, touch: true);
        var page = session.Page;
        await PassIntro(server, page, touch: true);

        await TapWidget(page, server, Main + "SubMenuLabels/ChallengesLabel", touch: true);
        await UntilShown(server, Challenges);
        Assert.Equal(eChallenges.Stage1, await Read(server, s => ChallengeManager.instance!.GetCurrentChallenge()));
        await Shot(page, "phone-upright", "swipe-1-stage1");

        // One entry's height up, slowly, and let go: the list settles on the next entry down.
        var from = await GamePage.WidgetCentre(server, Challenges + "/Content/Stage1", Scale);
        var to = await GamePage.WidgetCentre(server, Challenges + "/Content/Stage2", Scale);
        await Swipe(session, from, from - (to - from));
        await Until(server, s => ChallengeManager.instance!.GetCurrentChallenge() == eChallenges.Stage2);
        Assert.Equal(eColorPalettes.Sepia, await Read(server, s => PaletteManager.instance!.GetColorPalette()));
        await UntilSettled(server, Challenges);
        await Shot(page, "phone-upright", "swipe-2-stage2-picked");

        // The current challenge's entry plays it.
        await TapWidget(page, server, Challenges + "/Content/Stage2", touch: true);
        await Until(server, s => GameManager.instance!.GetIsGameStarted());
        Assert.Equal(eChallenges.Stage2, await Read(server, s => ChallengeManager.instance!.GetCurrentChallenge()));
        await page.WaitForTimeoutAsync(3500);
        await Shot(page, "phone-upright", "swipe-3-stage2-playing");
        session.AssertNoErrors();
    }

    [BrowserFact]
    public async Task On_a_desktop_a_palette_is_picked_by_click_and_wheel_and_the_page_draws_it()
    {
        await using var server = await StartGame();
        await using var session = await Open(server, 1280, 800, touch: false, scale: 1f);
        var page = session.Page;
        await PassIntro(server, page, touch: false, scale: 1f);

        await TapWidget(page, server, Main + "SubMenuLabels/ColorsLabel", touch: false, scale: 1f);
        await UntilShown(server, Colours);
        await Shot(page, "desktop", "pick-1-monochrome");

        await TapWidget(page, server, Colours + "/Content/Sepia", touch: false, scale: 1f);
        await Until(server, s => PaletteManager.instance!.GetColorPalette() == eColorPalettes.Sepia);
        await UntilPage(page, RoleColour, "NormalColor", new[] { 239, 224, 185 });
        await UntilSettled(server, Colours);
        await Shot(page, "desktop", "pick-2-sepia");

        // One notch down rests on the locked palette below, which changes nothing; two up go back to the first.
        var centre = await GamePage.WidgetCentre(server, Colours, 1f);
        await page.Mouse.MoveAsync(centre.X, centre.Y);
        await page.Mouse.WheelAsync(0, 100);
        await UntilSettled(server, Colours, s => Focused(s, Colours) == "Anarchy");
        await page.WaitForTimeoutAsync(800); // past the dwell
        Assert.Equal(eColorPalettes.Sepia, await Read(server, s => PaletteManager.instance!.GetColorPalette()));
        await Shot(page, "desktop", "pick-3-locked-palette");
        await page.Mouse.WheelAsync(0, -100);
        await UntilSettled(server, Colours, s => Focused(s, Colours) == "Sepia");
        await page.Mouse.WheelAsync(0, -100);
        await Until(server, s => PaletteManager.instance!.GetColorPalette() == eColorPalettes.Monochrome);
        await UntilPage(page, RoleColour, "NormalColor", new[] { 255, 255, 255 });
        session.AssertNoErrors();
    }

    public static readonly TheoryData<string, int, int, float, bool> Windows = BrowserWindows.Table(phoneScale: 2f);

    [BrowserTheory]
    [MemberData(nameof(Windows))]
    public async Task The_lists_the_banner_the_service_screens_and_the_trailer_show_in_every_window(string name, int width, int height, float scale, bool touch)
    {
        await using var server = await StartGame();
        await using var session = await Open(server, width, height, touch, scale);
        var page = session.Page;
        await PassIntro(server, page, touch, scale);

        // Both lists, as they lie on this screen.
        await TapWidget(page, server, Main + "SubMenuLabels/ChallengesLabel", touch, scale);
        await UntilShown(server, Challenges);
        await Shot(page, name, "1-challenges");
        await TapWidget(page, server, Main + "SubMenuLabels/ColorsLabel", touch, scale);
        await UntilShown(server, Colours);
        await Shot(page, name, "2-colours");

        // An unlock slides its banner in.
        string banner = await Read(server, s =>
        {
            PaletteManager.instance!.UnlockColorPalette(eColorPalettes.Lava);
            return s.FindComponent<NotificationPopupManager>()!.PopupTransform!.GameObject.GetComponentInChildren<Text>()!.Value;
        });
        Assert.Equal("Unlocked : Lava", banner);
        await Until(server, s => s.FindComponent<NotificationPopupManager>()!.PopupTransform!.AnchorMax.Y <= 1.0001f);
        Assert.True(await page.EvaluateAsync<bool>(HasText, banner));
        await Shot(page, name, "3-banner");

        // The games service's own screens, over the menu, closed by a tap or by Back.
        await TapWidget(page, server, Main + "SubMenuLabels/OptionsLabel", touch, scale);
        await UntilShown(server, "MenuCanvas/SubMenus/Box/OptionsPanel");
        await TapWidget(page, server, "MenuCanvas/SubMenus/Box/OptionsPanel/Content/GamesService/Achievements", touch, scale);
        await Until(server, s => s.Find(GamesServiceScreens.ObjectName) is { IsDestroyed: false });
        await page.WaitForTimeoutAsync(300);
        await Shot(page, name, "4-achievements");
        await TapCss(page, touch, new Vector2(8, 8));
        await Until(server, s => s.Find(GamesServiceScreens.ObjectName) is null or { IsDestroyed: true });
        await Read(server, s => ThirdPartyManager.PostEndlessScore(87) && ThirdPartyManager.PostEndlessScore(142));
        await TapWidget(page, server, "MenuCanvas/SubMenus/Box/OptionsPanel/Content/GamesService/Leaderboard", touch, scale);
        await Until(server, s => s.Find(GamesServiceScreens.ObjectName) is { IsDestroyed: false });
        await page.WaitForTimeoutAsync(300);
        Assert.True(await page.EvaluateAsync<bool>(HasText, "142"));
        await Shot(page, name, "5-leaderboard");
        await TapWidget(page, server, GamesServiceScreens.ObjectName + "/Panel/Back", touch, scale);
        await Until(server, s => s.Find(GamesServiceScreens.ObjectName) is null or { IsDestroyed: true });

        // Left alone, the trailer plays with the game silenced; a tap stops it.
        await Read(server, s => s.FindComponent<TrailerIdlePlayer>()!.timeToPlayVideo = 2f);
        await TapCss(page, touch, new Vector2(8, height - 8f)); // a finger-down starts the count again, at the new length
        await Until(server, s => s.FindComponent<TrailerIdlePlayer>()!.IsVideoRunning, TimeSpan.FromSeconds(20));
        Assert.Equal(TrailerIdlePlayer.SilentDb, await Read(server, s => MasterVolume(s)));
        await UntilPage(page, HasText, "VANDEL", true);
        await page.WaitForTimeoutAsync(2600);
        await Shot(page, name, "6-trailer");
        await TapCss(page, touch, new Vector2(width / 2f, height / 2f));
        await Until(server, s => !s.FindComponent<TrailerIdlePlayer>()!.IsVideoRunning);
        Assert.Equal(TrailerIdlePlayer.FullDb, await Read(server, s => MasterVolume(s)));
        session.AssertNoErrors();
    }

    // ---------------------------------------------------------------- the game

    /// <summary>The real game for a player past the intro, the tutorial and the first stage, which is current.</summary>
    private static Task<TestServer> StartGame() => TestServer.Start(scene =>
    {
        GameWorld.Attach(scene);
        SaveAndLoad.Reset();
        SaveAndLoad.Load(new DataFolder(scene.Data.Path));
        var save = GameSave.current!;
        var challenges = save.challenges!;
        challenges.CompletedIntro = challenges.CompletedTutorial = challenges.CompletedStage1 = true;
        foreach (var next in ChallengeCatalogue.Get(eChallenges.Stage1).Unlocks) ChallengeCatalogue.UnlockFlag(challenges, next) = true;
        challenges.currentChallenge = (int)eChallenges.Stage1;
        save.palette!.Monochrome = save.palette.Sepia = true;
        SaveAndLoad.Save();
        SaveAndLoad.Reset();
        GameScene.Build(scene);
        // Long enough never to start while the other screens are looked at.
        scene.FindComponent<TrailerIdlePlayer>()!.timeToPlayVideo = 600f;
    });

    private static float MasterVolume(Scene scene) =>
        scene.Audio.Mixer.GetFloat(TrailerIdlePlayer.MasterVolume, out float db) ? db : float.NaN;

    /// <summary>The entry resting in a list's selection band, if any.</summary>
    private static string? Focused(Scene scene, string list)
    {
        var content = GamePage.Find(scene, list + "/Content");
        foreach (var child in content.Transform.Children)
            if (child.GameObject.GetComponent<EntryEmphasis>() is { selected: true } e && e.GetCurrentDistanceY() <= e.yRangeForSelection)
                return child.GameObject.Name;
        return null;
    }

    /// <summary>Until a list's glide has stopped (and, when given, the condition holds).</summary>
    private static Task UntilSettled(TestServer server, string list, Func<Scene, bool>? and = null) =>
        Until(server, s => GamePage.Find(s, list).GetComponent<ScrollSnap>() is { hasBeenSetup: true, LerpV: false }
                           && GamePage.Find(s, list).GetComponent<ScrollView>()!.Velocity == Vector2.Zero
                           && (and?.Invoke(s) ?? true));

    /// <summary>Until a sub-menu page has faded in whole (and a list on it has settled).</summary>
    private static async Task UntilShown(TestServer server, string path)
    {
        string panel = path.EndsWith("/List", StringComparison.Ordinal) ? path[..^"/List".Length] : path;
        await Until(server, s => GamePage.Find(s, panel).GetComponent<FadingGroup>()!.Alpha >= 1f);
        if (panel != path) await UntilSettled(server, path);
        // The labels of the main menu take half a second to settle.
        for (int i = 0; i < 40; i++) await Read(server, _ => 0);
    }

    private static async Task PassIntro(TestServer server, IPage page, bool touch, float scale = Scale)
    {
        await Until(server, s => MenuManager.instance?.CurrentPreMenuPhase == 0);
        var middle = new Vector2(page.ViewportSize!.Width / 2f, page.ViewportSize.Height / 2f);
        await TapCss(page, touch, middle);
        await Until(server, s => MenuManager.instance!.CurrentPreMenuPhase >= 1);
        await TapCss(page, touch, middle);
        await Until(server, s => !MenuManager.instance!.IsGameStillInIntro);
        await page.WaitForTimeoutAsync(700);
    }

    // ---------------------------------------------------------------- the page

    private sealed class Session(IBrowserContext context, IPage page, ICDPSession cdp, List<string> errors) : IAsyncDisposable
    {
        public IPage Page => page;
        public ICDPSession Cdp => cdp;

        public void AssertNoErrors()
        {
            lock (errors) Assert.Empty(errors);
        }

        public async ValueTask DisposeAsync() => await context.CloseAsync();
    }

    private async Task<Session> Open(TestServer server, int width, int height, bool touch, float scale = Scale)
    {
        var browser = await chromium.Get();
        var context = await browser.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = width, Height = height },
            DeviceScaleFactor = scale,
            HasTouch = touch,
            IsMobile = touch,
        });
        var page = await context.NewPageAsync();
        var errors = new List<string>();
        page.Console += (_, m) => { if (m.Type == "error") lock (errors) errors.Add(m.Text); };
        page.PageError += (_, e) => { lock (errors) errors.Add(e); };
        var cdp = await context.NewCDPSessionAsync(page);
        await page.GotoAsync($"{server.Origin}/?t={server.Token}");
        return new Session(context, page, cdp, errors);
    }

    /// <summary>A finger on the page: down, a slow drag in 24 steps, a rest, and up.</summary>
    private static async Task Swipe(Session session, Vector2 from, Vector2 to)
    {
        await Touch(session, "touchStart", from);
        for (int i = 1; i <= 24; i++)
        {
            await Touch(session, "touchMove", Vector2.Lerp(from, to, i / 24f));
            await session.Page.WaitForTimeoutAsync(20);
        }
        // Held still, so the list is let go without a throw.
        await session.Page.WaitForTimeoutAsync(400);
        await Touch(session, "touchEnd", null);
    }

    private static Task<System.Text.Json.JsonElement?> Touch(Session session, string type, Vector2? at) =>
        session.Cdp.SendAsync("Input.dispatchTouchEvent", new Dictionary<string, object>
        {
            ["type"] = type,
            ["touchPoints"] = at is { } p ? new object[] { new Dictionary<string, object> { ["x"] = p.X, ["y"] = p.Y } } : Array.Empty<object>(),
        });

    private static Task TapCss(IPage page, bool touch, Vector2 at) =>
        touch ? page.Touchscreen.TapAsync(at.X, at.Y) : page.Mouse.ClickAsync(at.X, at.Y);

    private static async Task TapWidget(IPage page, TestServer server, string path, bool touch, float scale = Scale) =>
        await TapCss(page, touch, await GamePage.WidgetCentre(server, path, scale));

    private static Task<T> Read<T>(TestServer server, Func<Scene, T> read) => GamePage.Read(server, read);

    private static Task Until(TestServer server, Func<Scene, bool> condition, TimeSpan? within = null) =>
        GamePage.Until(server, s => GameManager.instance is not null && MenuManager.instance is not null && condition(s), within);

    private static async Task UntilPage<T>(IPage page, string script, string arg, T expected)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            var value = await page.EvaluateAsync<T>(script, arg);
            if (expected is int[] e && value is int[] v ? e.SequenceEqual(v) : Equals(value, expected)) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"The page never showed {arg} as expected.");
            await page.WaitForTimeoutAsync(50);
        }
    }

    private Task Shot(IPage page, string window, string screen) => GamePage.Shot(page, output, $"lists-{window}-{screen}");
}
