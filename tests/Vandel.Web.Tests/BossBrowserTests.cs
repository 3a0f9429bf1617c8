using System.Numerics;
using Microsoft.Playwright;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Web.Tests.Support;
using Xunit.Abstractions;

namespace Vandel.Web.Tests;

/// <summary>
/// Each boss in a real headless Chromium against the real host, by touch, in one window shape
/// each: a player with the boss challenge current presses play, the boss comes and the player
/// lands a first blow (the ball's pass through the middle boss, taps on the orb's shield, a drag
/// through the worm). Screenshots of the fight are kept like the menu test's.
/// </summary>
public sealed class BossBrowserTests(ChromiumFixture chromium, ITestOutputHelper output) : IClassFixture<ChromiumFixture>
{
    /// <summary>Each boss in one of the three windows, all pressed by a finger (the desktop's a touch screen).</summary>
    public static TheoryData<eChallenges, BrowserWindow> Fights => new()
    {
        { eChallenges.Boss1, BrowserWindows.PhoneUpright },
        { eChallenges.Boss2, BrowserWindows.PhoneOnItsSide },
        { eChallenges.Boss3, BrowserWindows.Desktop.WithTouch() },
    };

    [BrowserTheory]
    [MemberData(nameof(Fights))]
    public async Task The_boss_comes_and_takes_a_first_blow_by_touch(eChallenges challenge, BrowserWindow window)
    {
        await using var server = await TestServer.Start(scene =>
        {
            GameWorld.Attach(scene);
            GamePage.WriteReturningPlayersSave(scene.Data.Path, challenge, c =>
            {
                c.Boss1 = challenge == eChallenges.Boss1;
                c.Boss2 = challenge == eChallenges.Boss2;
                c.Boss3 = challenge == eChallenges.Boss3;
            });
            GameScene.Build(scene);
        });
        await using var session = await BrowserSession.Open(chromium, server, window);
        var page = session.Page;
        float scale = window.Scale;
        {
            await session.PassIntro(server);
            await session.TapWidget(server, "MenuCanvas/MainMenu/Box/Content/PlayButton");
            await Until(server, s => GameManager.instance!.GetIsGameStarted(), TimeSpan.FromSeconds(30));
            Assert.Equal(challenge, await Read(server, s => ChallengeManager.instance!.GetCurrentChallenge()));
            await Until(server, s => Boss(s) is { IsActive: true }, TimeSpan.FromSeconds(30));

            switch (challenge)
            {
                case eChallenges.Boss1:
                    // The ball's pass through the centre opens the fight.
                    await Until(server, s => PlayerManager.instance is { IsAlive: true, IsMoving: false });
                    var side = await Read(server, s => PlayerManager.isLeft ? PlayerManager.GetTargetLeftPosition() : PlayerManager.GetTargetRightPosition());
                    await TapWorld(page, server, scale, side);
                    await Until(server, s => Boss(s) is Boss_Middle { WaitingForFirstHit: false });
                    // The fight's first seconds, on the screenshot.
                    double hit = await Read(server, s => s.Clock.Time);
                    await GamePage.ShotWhen(page, server, output, $"boss-{challenge}-{window.Name}", s => s.Clock.Time >= hit + 2.5);
                    break;
                case eChallenges.Boss2:
                    // A drag through the grown worm once it can be cut.
                    await Until(server, s => Boss(s) is Boss_Worm { wormParts: [{ vulnerable: true, lenght: 7 } part] }
                        && part.wormPartsGO.Any(t => PlayerManager.CanInteractWithSide(t.Position.X < 0f) && MathF.Abs(t.Position.X) > 1f),
                        TimeSpan.FromSeconds(15));
                    // The worm moves on while the page's finger travels, and a loaded machine can leave
                    // a finger's path behind it: the drag follows the segment it aims at, with the game
                    // slowed to a quarter (the touch layer's drag times still fit), and a player whose
                    // stroke missed strokes again.
                    await Read(server, s => GameManager.TIMESCALE = 0.25f);
                    for (int stroke = 0; ; stroke++)
                    {
                        await DragThroughWorm(page, server, scale);
                        try
                        {
                            await Until(server, s => Boss(s) is Boss_Worm { wormParts.Count: >= 2 }, TimeSpan.FromSeconds(3));
                            break;
                        }
                        catch (TimeoutException) when (stroke < 2)
                        {
                        }
                    }
                    await Read(server, s => GameManager.TIMESCALE = 1f);
                    break;
                default:
                    // Taps on the orb's shield while it hovers where the ball is not.
                    await Until(server, s => Boss(s) is Boss_Orb { ShieldVisual: not null }, TimeSpan.FromSeconds(10));
                    for (int i = 0; i < 3; i++)
                    {
                        var at = await Read(server, s => Boss(s)!.Transform.Position);
                        await TapWorld(page, server, scale, at);
                        await GamePage.Frames(server, 7);
                    }
                    await Until(server, s => ((Boss_Orb)Boss(s)!).CurrentShieldHp < 50f, TimeSpan.FromSeconds(10));
                    break;
            }
            if (challenge != eChallenges.Boss1) await GamePage.Shot(page, output, $"boss-{challenge}-{window.Name}");
            session.AssertNoPageErrors();
        }
    }

    private static Boss? Boss(Scene scene)
    {
        foreach (var o in scene.Objects)
            if (!o.IsDestroyed && o.GetComponent<Boss>() is { } b) return b;
        return null;
    }

    private static async Task DragThroughWorm(IPage page, TestServer server, float scale)
    {
        // Across the part's middle segment, on a side the touch may act on; the finger rests first so
        // the touch layer takes it for a drag.
        var target = await Read(server, s =>
        {
            var segments = ((Boss_Worm)Boss(s)!).wormParts[0].wormPartsGO;
            for (int i = 0; i < segments.Count; i++)
                if (PlayerManager.CanInteractWithSide(segments[i].Position.X < 0f) && MathF.Abs(segments[i].Position.X) > 1f) return i;
            return 0;
        });
        // Where the stroke is at step i of 12, from 1.2 above the aimed segment to 1.2 below it, as the segment is now.
        Task<Vector2> At(int i) => Read(server, s =>
        {
            var part = ((Boss_Worm)Boss(s)!).wormParts[0];
            var seg = part.wormPartsGO[Math.Clamp(target, 0, part.wormPartsGO.Count - 1)].Position;
            return ToCss(s, seg + new Vector3(0f, 1.2f - 2.4f * i / 12f, 0f), scale);
        });
        var from = await At(0);
        await page.Mouse.MoveAsync(from.X, from.Y);
        await page.Mouse.DownAsync();
        await GamePage.Frames(server, 7);
        for (int i = 1; i <= 12; i++)
        {
            var at = await At(i);
            await page.Mouse.MoveAsync(at.X, at.Y);
            await GamePage.Frames(server, 1);
        }
        await page.Mouse.UpAsync();
    }

    private static async Task TapWorld(IPage page, TestServer server, float scale, Vector3 world)
    {
        var css = await Read(server, s => ToCss(s, world, scale));
        await page.Touchscreen.TapAsync(css.X, css.Y);
    }

    private static Vector2 ToCss(Scene scene, Vector3 world, float scale)
    {
        var px = scene.Rendering.MainCamera!.WorldToScreen(world);
        return GamePage.ToCss(scene, new Vector2(px.X, px.Y), scale);
    }

    private static Task<T> Read<T>(TestServer server, Func<Scene, T> read) => GamePage.Read(server, read);

    private static Task Until(TestServer server, Func<Scene, bool> condition, TimeSpan? within = null) =>
        GamePage.Until(server, s => GameManager.instance is not null && MenuManager.instance is not null && condition(s), within);
}
