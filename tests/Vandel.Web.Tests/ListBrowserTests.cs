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
        var window = BrowserWindows.PhoneUpright;
        await using var session = await BrowserSession.Open(chromium, server, window);
        var page = session.Page;
        var cdp = await session.Context.NewCDPSessionAsync(page);
        await session.PassIntro(server);

        await session.TapWidget(server, Main + "SubMenuLabels/ChallengesLabel");
        await UntilShown(server, Challenges);
        Assert.Equal(eChallenges.Stage1, await Read(server, s => ChallengeManager.instance!.GetCurrentChallenge()));
        await Shot(page, window, "swipe-1-stage1");

        // One entry's height up, slowly, and let go: the list settles on the next entry down.
        var from = await GamePage.WidgetCentre(server, Challenges + "/Content/Stage1", session.Scale);
        var to = await GamePage.WidgetCentre(server, Challenges + "/Content/Stage2", session.Scale);
        await Swipe(server, cdp, from, from - (to - from));
        await Until(server, s => ChallengeManager.instance!.GetCurrentChallenge() == eChallenges.Stage2);
        Assert.Equal(eColorPalettes.Sepia, await Read(server, s => PaletteManager.instance!.GetColorPalette()));
        await UntilSettled(server, Challenges);
        await Shot(page, window, "swipe-2-stage2-picked");

        // The current challenge's entry plays it.
        await session.TapWidget(server, Challenges + "/Content/Stage2");
        await Until(server, s => GameManager.instance!.GetIsGameStarted());
        Assert.Equal(eChallenges.Stage2, await Read(server, s => ChallengeManager.instance!.GetCurrentChallenge()));
        // The run three and a half seconds in, its first waves out.
        await ShotAfter(page, server, window, "swipe-3-stage2-playing", 3.5);
        session.AssertNoErrors();
    }

    [BrowserFact]
    public async Task On_a_desktop_a_palette_is_picked_by_click_and_wheel_and_the_page_draws_it()
    {
        await using var server = await StartGame();
        var window = BrowserWindows.Desktop;
        await using var session = await BrowserSession.Open(chromium, server, window);
        var page = session.Page;
        await session.PassIntro(server);

        await session.TapWidget(server, Main + "SubMenuLabels/ColorsLabel");
        await UntilShown(server, Colours);
        await Shot(page, window, "pick-1-monochrome");

        await session.TapWidget(server, Colours + "/Content/Sepia");
        await Until(server, s => PaletteManager.instance!.GetColorPalette() == eColorPalettes.Sepia);
        await UntilPage(page, RoleColour, "NormalColor", new[] { 239, 224, 185 });
        await UntilSettled(server, Colours);
        await Shot(page, window, "pick-2-sepia");

        // One notch down rests on the locked palette below, which changes nothing; two up go back to the first.
        var centre = await GamePage.WidgetCentre(server, Colours, session.Scale);
        await page.Mouse.MoveAsync(centre.X, centre.Y);
        await page.Mouse.WheelAsync(0, 100);
        await UntilSettled(server, Colours, s => Focused(s, Colours) == "Anarchy");
        // Held on a frame past the dwell: the palette is still the one picked.
        double rested = await Read(server, s => s.Clock.UnscaledTime);
        var palette = eColorPalettes.Count;
        await ShotWhen(page, server, window, "pick-3-locked-palette", s =>
        {
            if (s.Clock.UnscaledTime < rested + 0.8) return false;
            palette = PaletteManager.instance!.GetColorPalette();
            return true;
        });
        Assert.Equal(eColorPalettes.Sepia, palette);
        await page.Mouse.WheelAsync(0, -100);
        await UntilSettled(server, Colours, s => Focused(s, Colours) == "Sepia");
        await page.Mouse.WheelAsync(0, -100);
        await Until(server, s => PaletteManager.instance!.GetColorPalette() == eColorPalettes.Monochrome);
        await UntilPage(page, RoleColour, "NormalColor", new[] { 255, 255, 255 });
        session.AssertNoErrors();
    }

    public static TheoryData<BrowserWindow> Windows => BrowserWindows.Table;

    [BrowserTheory]
    [MemberData(nameof(Windows))]
    public async Task The_lists_the_banner_the_service_screens_and_the_trailer_show_in_every_window(BrowserWindow window)
    {
        await using var server = await StartGame();
        await using var session = await BrowserSession.Open(chromium, server, window);
        var page = session.Page;
        await session.PassIntro(server);

        // Both lists, as they lie on this screen.
        await session.TapWidget(server, Main + "SubMenuLabels/ChallengesLabel");
        await UntilShown(server, Challenges);
        await Shot(page, window, "1-challenges");
        await session.TapWidget(server, Main + "SubMenuLabels/ColorsLabel");
        await UntilShown(server, Colours);
        await Shot(page, window, "2-colours");

        // An unlock slides its banner in.
        string banner = await Read(server, s =>
        {
            PaletteManager.instance!.UnlockColorPalette(eColorPalettes.Lava);
            return s.FindComponent<NotificationPopupManager>()!.PopupTransform!.GameObject.GetComponentInChildren<Text>()!.Value;
        });
        Assert.Equal("Unlocked : Lava", banner);
        await Until(server, s => s.FindComponent<NotificationPopupManager>()!.PopupTransform!.AnchorMax.Y <= 1.0001f);
        Assert.True(await page.EvaluateAsync<bool>(HasText, banner));
        await Shot(page, window, "3-banner");

        // The games service's own screens, over the menu, closed by a tap or by Back.
        await session.TapWidget(server, Main + "SubMenuLabels/OptionsLabel");
        await UntilShown(server, "MenuCanvas/SubMenus/Box/OptionsPanel");
        await session.TapWidget(server, "MenuCanvas/SubMenus/Box/OptionsPanel/Content/GamesService/Achievements");
        await Until(server, s => s.Find(GamesServiceScreens.ObjectName) is { IsDestroyed: false });
        await ShotAfter(page, server, window, "4-achievements", 0.3);
        await session.Tap(new Vector2(8, 8));
        await Until(server, s => s.Find(GamesServiceScreens.ObjectName) is null or { IsDestroyed: true });
        await Read(server, s => ThirdPartyManager.PostEndlessScore(87) && ThirdPartyManager.PostEndlessScore(142));
        await session.TapWidget(server, "MenuCanvas/SubMenus/Box/OptionsPanel/Content/GamesService/Leaderboard");
        await Until(server, s => s.Find(GamesServiceScreens.ObjectName) is { IsDestroyed: false });
        await UntilPage(page, HasText, "142", true);
        await Shot(page, window, "5-leaderboard");
        await session.TapWidget(server, GamesServiceScreens.ObjectName + "/Panel/Back");
        await Until(server, s => s.Find(GamesServiceScreens.ObjectName) is null or { IsDestroyed: true });

        // Left alone, the trailer plays with the game silenced; a tap stops it.
        await Read(server, s => s.FindComponent<TrailerIdlePlayer>()!.timeToPlayVideo = 2f);
        await session.Tap(new Vector2(8, window.Height - 8f)); // a finger-down starts the count again, at the new length
        await Until(server, s => s.FindComponent<TrailerIdlePlayer>()!.IsVideoRunning, TimeSpan.FromSeconds(20));
        Assert.Equal(TrailerIdlePlayer.SilentDb, await Read(server, s => MasterVolume(s)));
        await UntilPage(page, HasText, "VANDEL", true);
        await ShotAfter(page, server, window, "6-trailer", 2.6);
        await session.Tap(new Vector2(window.Width / 2f, window.Height / 2f));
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

    // ---------------------------------------------------------------- the page

    /// <summary>A finger on the page: down, a slow drag in 24 steps, a rest, and up.</summary>
    private static async Task Swipe(TestServer server, ICDPSession cdp, Vector2 from, Vector2 to)
    {
        await Touch(cdp, "touchStart", from);
        for (int i = 1; i <= 24; i++)
        {
            await Touch(cdp, "touchMove", Vector2.Lerp(from, to, i / 24f));
            await GamePage.Frames(server, 1);
        }
        // Held still for the game's 24 frames, so the list is let go without a throw.
        await GamePage.Frames(server, 24);
        await Touch(cdp, "touchEnd", null);
    }

    private static Task<System.Text.Json.JsonElement?> Touch(ICDPSession cdp, string type, Vector2? at) =>
        cdp.SendAsync("Input.dispatchTouchEvent", new Dictionary<string, object>
        {
            ["type"] = type,
            ["touchPoints"] = at is { } p ? new object[] { new Dictionary<string, object> { ["x"] = p.X, ["y"] = p.Y } } : Array.Empty<object>(),
        });

    private static Task<T> Read<T>(TestServer server, Func<Scene, T> read) => GamePage.Read(server, read);

    private static Task Until(TestServer server, Func<Scene, bool> condition, TimeSpan? within = null) =>
        GamePage.Until(server, s => GameManager.instance is not null && MenuManager.instance is not null && condition(s), within);

    private static Task UntilPage<T>(IPage page, string script, string arg, T expected) =>
        GamePage.UntilPage<T>(page, script, arg, value => expected is int[] e && value is int[] v ? e.SequenceEqual(v) : Equals(value, expected), arg + " as expected");

    private Task Shot(IPage page, BrowserWindow window, string screen) => GamePage.Shot(page, output, $"lists-{window.Name}-{screen}");

    private Task ShotWhen(IPage page, TestServer server, BrowserWindow window, string screen, Func<Scene, bool> when) =>
        GamePage.ShotWhen(page, server, output, $"lists-{window.Name}-{screen}", when);

    private Task ShotAfter(IPage page, TestServer server, BrowserWindow window, string screen, double seconds) =>
        GamePage.ShotAfter(page, server, output, $"lists-{window.Name}-{screen}", seconds);
}
