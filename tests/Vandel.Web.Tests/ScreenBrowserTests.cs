/*
 * Drives the game in a browser against a server in the test's own process, so a test can set one
 * side beside the other: the scene's state, read through Read and Until, and the boxes the page's
 * renderer recorded, fetched by Picture. Where the two must describe one moment, GamePage.HoldWhen
 * stops the game on a frame, UntilDrawn waits for the page to reach it, and then the picture is
 * taken. Widgets and sprites are measured in game screen pixels, so sizes are divided by the
 * window's scale, and tap points multiplied by CssPerPixel, to get CSS pixels. Tests that need a
 * certain player write the save before the scene is built.
 */
using System.Numerics;
using System.Text.Json;
using Microsoft.Playwright;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Web.Tests.Support;
using Xunit.Abstractions;

namespace Vandel.Web.Tests;

/// <summary>
/// The real game on a phone held upright (390 × 844 CSS pixels at three device pixels each), a
/// phone on its side and a desktop window, in a real headless Chromium: a new player's tutorial
/// tap step, tapped where the page draws its enemies; every screen drawn inside the window, every
/// widget a finger can reach at least 44 CSS pixels, every label inside its box in German and in
/// Turkish; and a second tab that takes the game and gives it back. What the page drew comes from
/// its renderer's own notes of the boxes it filled. Screenshots are kept like the other browser
/// tests'.
/// </summary>
public sealed class ScreenBrowserTests(ChromiumFixture chromium, ITestOutputHelper output) : IClassFixture<ChromiumFixture>
{
    public static TheoryData<BrowserWindow> SetUps => BrowserWindows.Table;

    /// <summary>
    /// xUnit reads the rows through this public static member, while the private method below
    /// builds them.
    /// </summary>
    public static TheoryData<BrowserWindow, eLanguages> SetUpsAndLanguages => Languages();

    private static TheoryData<BrowserWindow, eLanguages> Languages()
    {
        var data = new TheoryData<BrowserWindow, eLanguages>();
        // Crosses the two languages with the windows, so three windows would give six rows, and
        // each row runs as a test with its own server.
        foreach (var language in new[] { eLanguages.German, eLanguages.Turkish })
            foreach (var window in BrowserWindows.All)
                data.Add(window, language);
        return data;
    }

    /// <summary>
    /// Object names from the canvas down, joined by slashes, as TapWidget takes them. Renaming an
    /// object on this path in the scene breaks the taps that use it.
    /// </summary>
    private const string Main = "MenuCanvas/MainMenu/Box/Content/";

    // What the page's renderer drew in its next frame: one array per box, in the game's screen
    // pixels from the top left (the canvas may have fewer while its resolution is down): [shape,
    // kind, screen (1/0), x0, y0, x1, y1, alpha, widest line, text box width, text block, text box height, text].
    private const string Drawn = @"async () => {
        const r = window.vandel.renderer;
        r.recorded = null;
        r.record = [];
        for (let i = 0; i < 600 && !r.recorded; i++) await new Promise(requestAnimationFrame);
        const c = document.getElementById('screen'), s = window.vandel.screen;
        return { k: c.clientWidth / s.width, w: s.width, h: s.height, items: (r.recorded || []).map(n =>
            [n.shape ?? 0, n.kind, n.screen ? 1 : 0, n.x0, n.y0, n.x1, n.y1, n.a, n.widest ?? 0, n.width ?? 0, n.block ?? 0, n.height ?? 0, n.text ?? '']) };
    }";

    /// <summary>
    /// One box the renderer filled, in the order of the array that the script above returns, so a
    /// change to one needs the same change in the other and in Picture. Kind 0 is a shape and 1 a
    /// text, and other values are named a mesh. Screen tells the interface from the game's field,
    /// and the last five values matter only for text.
    /// </summary>
    private sealed record Box(int Shape, int Kind, bool Screen, float X0, float Y0, float X1, float Y1, float Alpha,
        float Widest, float TextWidth, float Block, float TextHeight, string Text)
    {
        public Vector2 Centre => new((X0 + X1) / 2f, (Y0 + Y1) / 2f);
    }

    /// <summary>
    /// CssPerPixel is the canvas's CSS width over the game's screen width: 390 over 1170 gives a
    /// third, so a box centred at x = 585 is tapped at x = 195.
    /// </summary>
    private sealed record Drawing(float CssPerPixel, float Width, float Height, List<Box> Boxes);

    // ---------------------------------------------------------------- the tutorial

    [BrowserTheory]
    [MemberData(nameof(SetUps))]
    public async Task A_new_player_sees_the_tutorial_s_tap_enemy_and_hint_and_taps_them_where_the_page_draws_them(
        BrowserWindow window)
    {
        var (name, _, _, _, touch) = window;
        await using var server = await TestServer.Start(scene =>
        {
            GameWorld.Attach(scene);
            // The save goes into the scene's data folder before GameScene.Build, so that the game
            // is built with it already in place.
            GamePage.WriteSave(scene.Data.Path, s =>
            {
                // With the intro marked done and the tutorial as the current challenge, the play
                // button leads into the tutorial, which the wait after the tap confirms.
                s.challenges!.CompletedIntro = true;
                s.challenges.currentChallenge = (int)eChallenges.Tutorial;
            });
            GameScene.Build(scene);
        });
        await using var session = await BrowserSession.Open(chromium, server, window);
        var page = session.Page;
        {
            await session.PassIntro(server);
            await session.TapWidget(server, Main + "PlayButton");
            await Until(server, s => TutorialManager.InTutorial && TutorialManager.currentStep_Tutorial == eSpawnSteps_Tutorial.movement);

            // The first step asks for three moves: the ball, tapped where it is drawn, goes to the other
            // side; a tap too soon after it landed does nothing, and the player taps again.
            for (int attempt = 0; ; attempt++)
            {
                // The loop has no end of its own: it leaves by the break once the step changes,
                // and this bound turns a ball that never responds into a failure.
                Assert.True(attempt < 12, "The ball would not move three times.");
                // A tap sent while the ball is still moving or the player is dead would not count
                // as a move, so each attempt starts from a ball at rest.
                await Until(server, s => PlayerManager.instance is { IsAlive: true, IsMoving: false });
                // Longer than the tutorial's half-second look at the moves, so the step is up to date.
                await GamePage.GameSeconds(server, 0.7);
                if (await Read(server, _ => TutorialManager.currentStep_Tutorial) != eSpawnSteps_Tutorial.movement) break;
                // The side is noted before the tap, because a change of side is how the wait below
                // knows that the ball moved.
                bool left = await Read(server, _ => PlayerManager.isLeft);
                await TapDrawn(page, server, touch, s => PlayerManager.instance!.Transform.Find("Visual")!.GameObject.GetComponent<SpriteRenderer>()!);
                try
                {
                    // Two seconds without a move mean the tap did nothing. The timeout is
                    // swallowed and the loop taps again, up to its bound of twelve attempts.
                    await Until(server, s => PlayerManager.isLeft != left || TutorialManager.currentStep_Tutorial != eSpawnSteps_Tutorial.movement,
                        TimeSpan.FromSeconds(2));
                }
                catch (TimeoutException)
                {
                }
            }
            // Both must be there before the picture is planned: the predicate below reads the
            // first enemy and the hint without checking for null.
            await Until(server, s => TutorialManager.currentStep_Tutorial == eSpawnSteps_Tutorial.tap && LiveTapEnemies(s).Count == 1
                && TutorialHint(s) is not null);
            // Held past the hint's move and turn towards its enemy.
            double shown = await Read(server, s => s.Clock.Time);
            (Vector2 At, int Shape)[] expected = [];
            bool farSide = false;
            Drawing picture;
            // The predicate runs on the game's side and fills expected and farSide on the very
            // frame it holds. Read in a separate call, they could belong to a later frame than the
            // picture.
            using (var hold = await GamePage.HoldWhen(server, s =>
            {
                if (s.Clock.Time < shown + 1.2) return false;
                var hint = TutorialHint(s)!;
                expected = [Expect(s, Model(LiveTapEnemies(s)[0])), Expect(s, Sprite(hint, "Pointer")), Expect(s, Sprite(hint, "Pulse"))];
                // The comparison with zero binds first, so this asks whether being on the left
                // agrees with the enemy's x being positive: a player on the left and an enemy at x
                // = 2 give true, a player on the left and an enemy at x = -2 give false.
                farSide = PlayerManager.isLeft == LiveTapEnemies(s)[0].Transform.Position.X > 0f;
                return true;
            }))
            {
                // The page runs behind the game, so the picture is taken only after the held frame
                // has reached it. The hold lasts to the end of this block, which keeps the
                // screenshot on the same frame.
                await GamePage.UntilDrawn(page, hold.Frame);
                picture = await Picture(page);
                await Shot(page, name, "tutorial-tap-step");
            }
            // The step's enemy waits on the far side, to be tapped without moving.
            Assert.True(farSide);
            var drawn = new Box[3];
            string[] what = ["the enemy", "the hint's arrow", "the hint's ring"];
            for (int i = 0; i < 3; i++)
            {
                // The names in what follow the order in which the predicate filled expected:
                // enemy, arrow, ring. The distance check below relies on the same order.
                drawn[i] = DrawnAt(picture, expected[i])
                    ?? throw new Xunit.Sdk.XunitException($"The page did not draw {what[i]} where the game has it ({expected[i].At}) on the {name}.");
                Assert.True(Inside(drawn[i], picture), $"{what[i]} is drawn at {drawn[i]} outside the {picture.Width}x{picture.Height} screen.");
            }
            // The hint's ring lies on the enemy, its arrow off it, pointing there.
            Assert.True(Vector2.Distance(drawn[2].Centre, drawn[0].Centre) < Vector2.Distance(drawn[1].Centre, drawn[0].Centre));

            // The step: the first enemy, then three more, each tapped where the page draws it.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
            while (await Read(server, _ => TutorialManager.currentStep_Tutorial) == eSpawnSteps_Tutorial.tap)
            {
                Assert.True(DateTime.UtcNow < deadline, "The tap step never ended.");
                // Null stands for nothing to tap yet, either because no enemy is live or because
                // the player is not alive. The loop then lets six frames pass and looks again,
                // within the deadline of ninety seconds.
                var target = await Read(server, s => LiveTapEnemies(s) is { Count: > 0 } live && PlayerManager.instance is { IsAlive: true }
                    ? live[0] : null);
                if (target is null)
                {
                    await GamePage.Frames(server, 6);
                    continue;
                }
                // The target is the game's own object, and its sprite is looked up inside each
                // read, so TapDrawn follows it if it moves between attempts.
                await TapDrawn(page, server, touch, _ => Model(target));
                // Waiting for this enemy to go keeps the next round from picking it again. Unlike
                // the moves above, a tap that has no effect within five seconds fails the test
                // here.
                await Until(server, s => !target.IsActive || TutorialManager.currentStep_Tutorial != eSpawnSteps_Tutorial.tap,
                    TimeSpan.FromSeconds(5));
            }
            Assert.Equal(eSpawnSteps_Tutorial.tapMovement, await Read(server, _ => TutorialManager.currentStep_Tutorial));
            await Shot(page, name, "tutorial-tap-step-done");
            session.AssertNoErrors();
        }
    }

    // ---------------------------------------------------------------- every screen

    [BrowserTheory]
    [MemberData(nameof(SetUps))]
    public async Task Every_screen_is_drawn_inside_the_window_and_every_reachable_widget_catches_a_finger(
        BrowserWindow window)
    {
        var (name, _, _, scale, _) = window;
        await using var server = await TestServer.Start(scene =>
        {
            GameWorld.Attach(scene);
            GamePage.WriteSave(scene.Data.Path, ReturningPlayer);
            GameScene.Build(scene);
        });
        await using var session = await BrowserSession.Open(chromium, server, window);
        var page = session.Page;
        {
            await session.PassIntro(server);
            // The order matters, since each screen is opened from the state the one before left
            // behind.
            foreach (var (screen, open) in MenuScreens())
            {
                await Do(server, open);
                await Check(server, page, name, screen, scale, settle: 0.9);
            }
            // The last menu screen leaves the language page open, and it has to be closed before
            // the endless button beneath can be tapped.
            await Do(server, _ => MenuManager.instance!.ToggleLocalizationScreen(false));
            await GamePage.GameSeconds(server, 0.6);

            await session.TapWidget(server, Main + "EndlessButton");
            await Until(server, s => GameManager.instance!.GetIsGameStarted() && s.FindComponent<PauseManager>()!.CanPause);
            // The field is checked only once it has something on it: an active enemy that is no
            // ring and lies less than 100 world units from the middle sideways.
            await Until(server, s => s.Objects.Any(o => !o.IsDestroyed && o.ActiveInHierarchy && o.GetComponent<Enemy>() is { IsActive: true } e
                && e is not Enemy_Ring && MathF.Abs(e.Transform.Position.X) < 100f), TimeSpan.FromSeconds(30));
            // No settling time, as the waits above already found the moment wanted: the next frame
            // the hold looks at will do.
            await Check(server, page, name, "endless", scale, settle: 0);
            await session.TapWidget(server, "HudCanvas/PauseButtonGroup/PauseButton");
            await Until(server, s => PauseManager.Paused);
            await Check(server, page, name, "pause", scale, settle: 0.8);
            await session.TapWidget(server, "PauseCanvas/PauseScreen/Actions/Box/PaletteButton");
            await Until(server, s => GamePage.Find(s, "PauseCanvas/PalettePage").ActiveInHierarchy);
            await Check(server, page, name, "pause-palettes", scale, settle: 0.8);
            session.AssertNoErrors();
        }
    }

    /// <summary>
    /// Each run visits six screens, the five of the menu and then the pause screen, and compares
    /// the sizes the renderer measured for each text with the box it was given. It takes the
    /// renderer's figures because the fonts are laid out in the page.
    /// </summary>
    [BrowserTheory]
    [MemberData(nameof(SetUpsAndLanguages))]
    public async Task Every_label_fits_its_box_with_room_to_spare(BrowserWindow window, eLanguages language)
    {
        string name = window.Name;
        await using var server = await TestServer.Start(scene =>
        {
            GameWorld.Attach(scene);
            GamePage.WriteSave(scene.Data.Path, s =>
            {
                // The returning player comes first and the language is set on top, so both tests
                // share one kind of save and differ only in this option.
                ReturningPlayer(s);
                s.options!.language = (int)language;
            });
            GameScene.Build(scene);
        });
        await using var session = await BrowserSession.Open(chromium, server, window);
        var page = session.Page;
        {
            await session.PassIntro(server);
            var screens = MenuScreens().ToList();
            // This entry only closes the language page and starts an endless game. Pausing has to
            // wait until the game allows it, which a single action on the scene cannot do, so the
            // loop below finishes the job.
            screens.Add(("pause", s =>
            {
                MenuManager.instance!.ToggleLocalizationScreen(false);
                MenuManager.instance.Button_PlayEndless();
            }));
            foreach (var (screen, open) in screens)
            {
                await Do(server, open);
                if (screen == "pause")
                {
                    await Until(server, s => GameManager.instance!.GetIsGameStarted() && s.FindComponent<PauseManager>()!.CanPause);
                    await Do(server, s => s.FindComponent<PauseManager>()!.SetPause(true));
                }
                var picture = await PictureAfter(server, page, 0.9, $"{language}-{screen}", name);
                // Only interface texts that can be seen are measured: the field's texts, those
                // faded to 0.05 or less and empty ones are passed over.
                foreach (var b in picture.Boxes.Where(b => b.Kind == 1 && b.Screen && b.Alpha > 0.05f && b.Text.Length > 0))
                {
                    // Keeps about four hundredths of the width free, with one pixel for rounding:
                    // a box 200 px wide takes a line of up to 193 px.
                    Assert.True(b.Widest <= 0.96f * b.TextWidth + 1f,
                        $"'{b.Text}' is {b.Widest:0} px wide in a {b.TextWidth:0} px box ({screen}, {language}, {name}).");
                    // Height is looser than width: a box 100 px high takes a block of up to 103
                    // px.
                    Assert.True(b.Block <= 1.02f * b.TextHeight + 1f,
                        $"'{b.Text}' takes {b.Block:0} px of a {b.TextHeight:0} px box ({screen}, {language}, {name}).");
                }
            }
            session.AssertNoErrors();
        }
    }

    // ---------------------------------------------------------------- a second tab

    [BrowserTheory]
    [MemberData(nameof(SetUps))]
    public async Task A_second_tab_takes_the_game_and_the_first_one_offers_to_take_it_back_and_does(
        BrowserWindow window)
    {
        var (name, width, height, _, touch) = window;
        await using var server = await TestServer.Start(GameScene.Build);
        await using var session = await BrowserSession.Open(chromium, server, window);
        {
            var first = session.Page;
            // The first tab must be playing before the second opens, so that losing the game is
            // the second tab's doing and not a slow start.
            await LiveFrames(first, 3);
            var second = await session.NewTab();
            await LiveFrames(second, 3);

            await State(first, "replaced");
            Assert.Contains("another tab", await first.InnerTextAsync("#status-text"));
            var action = first.Locator("#status-action");
            Assert.Equal("Play here", await action.InnerTextAsync());
            var button = await action.BoundingBoxAsync();
            Assert.NotNull(button);
            // Playwright gives the box in CSS pixels already, so it is compared with 44 and with
            // the window's size without the scale.
            Assert.True(button.Width >= 44 && button.Height >= 44, $"The button is {button.Width}x{button.Height} CSS px.");
            Assert.True(button.X >= 0 && button.Y >= 0 && button.X + button.Width <= width && button.Y + button.Height <= height);
            await Shot(first, name, "tab-replaced");

            if (touch) await action.TapAsync();
            else await action.ClickAsync();

            await State(first, "open");
            // An open state alone would not show that the game is back, so new frames must arrive
            // too.
            await LiveFrames(first, 5);
            Assert.True(await first.Locator("#status").IsHiddenAsync());
            await State(second, "replaced");
            Assert.Equal("Play here", await second.InnerTextAsync("#status-action"));
            await Shot(first, name, "tab-taken-back");
        }
    }

    // ---------------------------------------------------------------- the checks

    /// <summary>
    /// What is drawn lies inside the window (the interface wholly, the field's items at least in
    /// part), and every widget a press reaches is at least 44 CSS pixels each way and on the screen.
    /// </summary>
    private async Task Check(TestServer server, IPage page, string name, string screen, float scale, double settle)
    {
        // The widgets and the picture of one frame, held <paramref name="settle"/> seconds from now.
        double from = await Read(server, s => s.Clock.UnscaledTime);
        // Filled by the predicate below on the frame it holds, so the widgets, the screen size and
        // the picture belong together.
        List<(string Path, Vandel.Engine.Rect Rect)> widgets = [];
        var screenSize = Vector2.Zero;
        Drawing picture;
        using (var hold = await GamePage.HoldWhen(server, s =>
        {
            // Time is counted on the unscaled clock, so the wait does not depend on the game's
            // time scale, as on the pause screen. A settle of 0 accepts the first frame looked at.
            if (s.Clock.UnscaledTime < from + settle) return false;
            widgets = ReachableWidgets(s);
            screenSize = new Vector2(s.Input.ScreenWidth, s.Input.ScreenHeight);
            return true;
        }))
        {
            await GamePage.UntilDrawn(page, hold.Frame);
            picture = await Picture(page);
            await Shot(page, name, screen);
        }
        foreach (var b in picture.Boxes.Where(b => b.Alpha > 0.01f))
        {
            // Interface boxes must lie wholly inside, give or take a pixel. A box of the field
            // only has to overlap the screen, since enemies may be drawn partly past its edge.
            if (b.Screen)
                Assert.True(Inside(b, picture), $"An interface {Kind(b)} is drawn at {b} outside the {picture.Width}x{picture.Height} screen ({screen}, {name}).");
            else
                Assert.True(b.X1 > 0 && b.Y1 > 0 && b.X0 < picture.Width && b.Y0 < picture.Height, $"A world {Kind(b)} is drawn wholly off the screen at {b} ({screen}, {name}).");
        }

        // Without this, a screen where no widget could be reached would pass the loop below with
        // nothing checked.
        Assert.NotEmpty(widgets);
        foreach (var (path, r) in widgets)
        {
            // Rectangles are in screen pixels, so at a scale of 3 a widget 132 px wide is 44 CSS
            // pixels. The limit of 43.5 leaves half a pixel for rounding, or 130.5 px at that
            // scale.
            float w = r.Width / scale, h = r.Height / scale;
            Assert.True(w >= 43.5f && h >= 43.5f, $"{path} catches {w:0.#} x {h:0.#} CSS px ({screen}, {name}).");
            Assert.True(r.Min.X >= -1f && r.Min.Y >= -1f && r.Max.X <= screenSize.X + 1f && r.Max.Y <= screenSize.Y + 1f,
                $"{path} at {r} is off the screen ({screen}, {name}).");
        }
    }

    /// <summary>What the page draws of the frame <paramref name="settle"/> seconds from now, the game held on it, and its screenshot.</summary>
    private async Task<Drawing> PictureAfter(TestServer server, IPage page, double settle, string screen, string name)
    {
        double from = await Read(server, s => s.Clock.UnscaledTime);
        // Held until the method returns, so the picture and the screenshot show one frame and the
        // game runs on before the caller opens the next screen.
        using var hold = await GamePage.HoldWhen(server, s => s.Clock.UnscaledTime >= from + settle);
        await GamePage.UntilDrawn(page, hold.Frame);
        var picture = await Picture(page);
        await Shot(page, name, screen);
        return picture;
    }

    private static string Kind(Box b) => b.Kind switch { 0 => "shape", 1 => $"text '{b.Text}'", _ => "mesh" };

    private static bool Inside(Box b, Drawing p) => b.X0 >= -1f && b.Y0 >= -1f && b.X1 <= p.Width + 1f && b.Y1 <= p.Height + 1f;

    /// <summary>Every interactable widget whose centre a press would reach, with its rectangle in screen pixels; rows of a list only while wholly in its window.</summary>
    private static List<(string Path, Vandel.Engine.Rect Rect)> ReachableWidgets(Scene scene)
    {
        var found = new List<(string, Vandel.Engine.Rect)>();
        var selectables = new List<Selectable>();
        foreach (var go in scene.Objects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            // One list serves the whole scan and is emptied first, so that the widgets of the
            // previous object are not judged again with this one's rectangle.
            selectables.Clear();
            go.GetComponents(selectables);
            foreach (var sel in selectables)
            {
                // A scroll view is left out as a widget of its own, though its rows are still
                // considered. Objects without a UiRect have no rectangle to measure.
                if (!sel.IsInteractable || sel is ScrollView || go.GetComponent<UiRect>() is not { } rect) continue;
                var r = ScreenRect(rect);
                var hit = scene.Ui.Raycast(r.Center, out _);
                // The press may land on a label or picture inside the widget, so the nearest
                // Selectable upwards from the hit is compared. A widget covered at its centre by
                // another page gets a different answer and is dropped.
                if (hit is null || hit.GameObject.GetComponentInParent<Selectable>() != sel) continue;
                if (go.GetComponentInParent<ScrollView>() is { } list && list.GameObject != go)
                {
                    var window = ScreenRect(list.GameObject.GetComponent<UiRect>()!);
                    // Rows cut by the top or bottom of their list can be scrolled into view, so
                    // their position is not judged. Only the vertical edges are compared.
                    if (r.Min.Y < window.Min.Y || r.Max.Y > window.Max.Y) continue;
                }
                found.Add((Path(go), r));
            }
        }
        return found;
    }

    /// <summary>
    /// Takes the four world corners into the canvas's own space and from there to screen pixels,
    /// then bounds them, so a scaled or turned widget gives the upright rectangle around it. The
    /// widget must sit under a Canvas.
    /// </summary>
    private static Vandel.Engine.Rect ScreenRect(UiRect rect)
    {
        var canvas = rect.GameObject.GetComponentInParent<Canvas>()!;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        // Starting from the largest and smallest floats lets the first corner set both bounds.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var c in corners)
        {
            Vector3 local = canvas.Transform.InverseTransformPoint(c);
            Vector2 p = canvas.CanvasToScreen(new Vector2(local.X, local.Y));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Vandel.Engine.Rect.FromMinMax(min, max);
    }

    private static string Path(GameObject go)
    {
        string path = go.Name;
        for (var t = go.Transform.Parent; t is not null; t = t.Parent) path = t.GameObject.Name + "/" + path;
        return path;
    }

    /// <summary>The menu's screens, each opened from the one before.</summary>
    private static IEnumerable<(string Name, Action<Scene> Open)> MenuScreens()
    {
        // The menu is already open after the intro, so nothing is done and it is checked as it
        // stands.
        yield return ("menu", _ => { });
        yield return ("options", _ => MenuManager.instance!.Button_Options());
        yield return ("colours", _ => MenuManager.instance!.Button_Color());
        yield return ("challenges", _ => MenuManager.instance!.Button_Donate());
        // The language page is reached by way of the options, and it stays open afterwards:
        // whoever goes on to play must close it first.
        yield return ("language", _ =>
        {
            MenuManager.instance!.Button_Options();
            MenuManager.instance.ToggleLocalizationScreen(true);
        });
    }

    /// <summary>A player past the first two stages, with a few palettes won.</summary>
    private static void ReturningPlayer(GameSave s)
    {
        var c = s.challenges!;
        c.CompletedIntro = c.CompletedTutorial = c.CompletedStage1 = c.CompletedStage2 = true;
        // UnlockFlag hands back a reference to the flag inside the save, so the assignment changes
        // the save itself. What each stage unlocks comes from the catalogue, which keeps this
        // player in step with it.
        foreach (var next in ChallengeCatalogue.Get(eChallenges.Stage1).Unlocks) ChallengeCatalogue.UnlockFlag(c, next) = true;
        foreach (var next in ChallengeCatalogue.Get(eChallenges.Stage2).Unlocks) ChallengeCatalogue.UnlockFlag(c, next) = true;
        c.currentChallenge = (int)eChallenges.Swipes;
        s.palette!.Monochrome = s.palette.Sepia = s.palette.Lava = s.palette.Toxic = true;
    }

    // ---------------------------------------------------------------- the game

    private static List<Enemy_SingleClick> LiveTapEnemies(Scene scene)
    {
        // A list in the scene's own order, so the first entry is simply the first found and not
        // the nearest. Enemies 100 units or more from the middle sideways do not count as live.
        var live = new List<Enemy_SingleClick>();
        foreach (var o in scene.Objects)
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.GetComponent<Enemy_SingleClick>() is { IsActive: true } e
                && MathF.Abs(e.Transform.Position.X) < 100f)
                live.Add(e);
        return live;
    }

    /// <summary>
    /// Null when there is no spawner, no tutorial manager on its object or no hint at the moment,
    /// so it can be polled from the start.
    /// </summary>
    private static GameObject? TutorialHint(Scene scene) => EnemySpawner.instance?.GetComponent<TutorialManager>()?.CurrentTapPrefab;

    private static SpriteRenderer Model(Enemy enemy) => enemy.Transform.Find("Visuals/Model")!.GameObject.GetComponent<SpriteRenderer>()!;

    private static SpriteRenderer Sprite(GameObject hint, string child) => hint.Transform.Find(child)!.GameObject.GetComponent<SpriteRenderer>()!;

    /// <summary>Where the game has a sprite on the screen, in canvas pixels from the top left, and its shape.</summary>
    private static (Vector2 At, int Shape) Expect(Scene scene, SpriteRenderer sprite)
    {
        var p = scene.Rendering.MainCamera!.WorldToScreen(sprite.Transform.Position);
        // The camera counts y from the bottom and the picture from the top: on a screen 2532 px
        // high, a point at y = 2000 becomes 532. DrawnAt then accepts a box of the same shape
        // whose centre is within half its shorter side.
        return (new Vector2(p.X, scene.Input.ScreenHeight - p.Y), (int)sprite.Shape);
    }

    /// <summary>The world shape of that kind the page drew over that point, the nearest if several.</summary>
    private static Box? DrawnAt(Drawing picture, (Vector2 At, int Shape) target) => picture.Boxes
        .Where(b => !b.Screen && b.Kind == 0 && b.Shape == target.Shape
            && Vector2.Distance(b.Centre, target.At) <= MathF.Min(b.X1 - b.X0, b.Y1 - b.Y0) / 2f)
        .OrderBy(b => Vector2.Distance(b.Centre, target.At))
        .FirstOrDefault();

    // ---------------------------------------------------------------- the page

    private static async Task<Drawing> Picture(IPage page)
    {
        // The script asks the renderer to record and waits for its next frame. After 600 animation
        // frames without one the list comes back empty, and DrawnAt then finds nothing.
        var json = await page.EvaluateAsync<JsonElement>(Drawn);
        var boxes = new List<Box>();
        foreach (var e in json.GetProperty("items").EnumerateArray())
        {
            float F(int i) => e[i].GetSingle();
            // Indexes follow the script's array. The screen flag arrives as 1 or 0, and the text
            // comes last.
            boxes.Add(new Box(e[0].GetInt32(), e[1].GetInt32(), e[2].GetInt32() == 1, F(3), F(4), F(5), F(6), F(7), F(8), F(9), F(10), F(11), e[12].GetString() ?? ""));
        }
        return new Drawing(json.GetProperty("k").GetSingle(), json.GetProperty("w").GetSingle(), json.GetProperty("h").GetSingle(), boxes);
    }

    /// <summary>
    /// Taps the middle of what the page drew for a sprite, once it draws it where the game has it
    /// (a ball grows in from nothing).
    /// </summary>
    private static async Task TapDrawn(IPage page, TestServer server, bool touch, Func<Scene, SpriteRenderer> sprite)
    {
        // The game is not held here, so a moving sprite may have left the point read before the
        // picture came. Each attempt reads both anew, and sixty misses throw.
        for (int attempt = 0; attempt < 60; attempt++)
        {
            var target = await Read(server, s => Expect(s, sprite(s)));
            var picture = await Picture(page);
            // A box must be wider than 4 px to be tapped, so a ball that is only starting to grow
            // is waited for.
            if (DrawnAt(picture, target) is { } box && box.X1 - box.X0 > 4f)
            {
                var at = box.Centre * picture.CssPerPixel;
                await GamePage.Tap(page, touch, at.X, at.Y);
                return;
            }
        }
        throw new InvalidOperationException("The page never drew the sprite where the game has it.");
    }

    private static Task<IJSHandle> State(IPage page, string state) =>
        page.WaitForFunctionAsync($"() => window.vandel && window.vandel.stats.state === '{state}'", null,
            new PageWaitForFunctionOptions { Timeout = 30_000 });

    /// <summary>
    /// Waits for frames beyond the count at the call: with 10 received and 3 asked for, it returns
    /// at 14, as the comparison is strict. It first waits for the page's script to set up its
    /// counters.
    /// </summary>
    private static async Task LiveFrames(IPage page, int more)
    {
        await page.WaitForFunctionAsync("() => window.vandel && window.vandel.stats", null, new PageWaitForFunctionOptions { Timeout = 30_000 });
        int now = await page.EvaluateAsync<int>("() => window.vandel.stats.framesReceived");
        await page.WaitForFunctionAsync($"() => window.vandel.stats.framesReceived > {now + more}", null,
            new PageWaitForFunctionOptions { Timeout = 30_000 });
    }

    /// <summary>
    /// Sends an action down the same path as a read, with a 0 nobody uses, so it has run on the
    /// scene when the task completes.
    /// </summary>
    private static Task<int> Do(TestServer server, Action<Scene> act) => GamePage.Read(server, s => { act(s); return 0; });

    private static Task<T> Read<T>(TestServer server, Func<Scene, T> read) => GamePage.Read(server, read);

    /// <summary>
    /// The condition is not asked until the menu manager exists, so conditions passed here may use
    /// it without a null check.
    /// </summary>
    private static Task Until(TestServer server, Func<Scene, bool> condition, TimeSpan? within = null) =>
        GamePage.Until(server, s => MenuManager.instance is not null && condition(s), within);

    /// <summary>
    /// The window comes before the screen here, while PictureAfter and Check order their names
    /// differently. As both are strings, a swap would compile and only misname the picture.
    /// </summary>
    private Task Shot(IPage page, string window, string screen) => GamePage.Shot(page, output, $"screens-{window}-{screen}");
}
