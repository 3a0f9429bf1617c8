using System.Numerics;
using Vandel.Engine;
using Vandel.Protocol;
using Vandel.Web.Tests.Support;

namespace Vandel.Web.Tests;

/// <summary>
/// A button pressed through the host: how far the finger may wander before the press no longer
/// clicks is measured in the shown page's own pixels, whatever its pixel density.
/// </summary>
public sealed class HostClickTests
{
    private const int Width = 1170, Height = 2532;

    /// <summary>A canvas covered by one button that counts its clicks.</summary>
    private sealed class ButtonScene
    {
        public volatile int Clicks;

        public void Build(Scene scene)
        {
            var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            var pad = scene.CreateObject("Pad", canvas.Transform);
            pad.AddComponent<UiRect>().Stretch();
            pad.AddComponent<Image>();
            pad.AddComponent<Button>().Clicked.AddListener(() => Clicks++);
        }
    }

    public static TheoryData<float, float, bool> Wanders => new()
    {
        // pixel ratio, page pixels wandered between down and up, clicks
        { 1f, 4f, true },
        { 1f, 12f, false },
        // A phone: 4 page pixels are 12 of its backing store, an ordinary tap's wobble.
        { 3f, 4f, true },
        { 3f, 9f, true },
        { 3f, 12f, false },
        { 2.5f, 6f, true },
    };

    [Theory]
    [MemberData(nameof(Wanders))]
    public async Task A_tap_clicks_unless_the_finger_wandered_ten_of_the_page_s_pixels(float ratio, float pagePixels, bool clicks)
    {
        var scene = new ButtonScene();
        await using var server = await TestServer.Start(scene.Build);
        await using var page = await server.Connect(Width, Height, touch: true, pixelRatio: ratio);
        await page.NextFrame();

        await Wander(server, page, ratio * pagePixels);

        Assert.True(clicks == (scene.Clicks == 1),
            $"A tap that wandered {pagePixels} page pixels on a page of pixel ratio {ratio} clicked {scene.Clicks} times; " +
            $"a click is lost only past {GameHost.ClickSlopPagePixels} page pixels.");
    }

    [Fact]
    public async Task A_page_that_takes_over_brings_its_own_pixel_ratio()
    {
        var scene = new ButtonScene();
        await using var server = await TestServer.Start(scene.Build);
        await using var desk = await server.Connect(Width, Height, pixelRatio: 1f);
        await desk.NextFrame();
        await using var phone = await server.Connect(Width, Height, touch: true, pixelRatio: 3f);
        await phone.NextFrame();

        await Wander(server, phone, 3f * 4f);

        Assert.True(scene.Clicks == 1, "The phone's tap was measured by the replaced page's pixel ratio.");
    }

    /// <summary>A finger down in the middle, moved right by <paramref name="backingPixels"/>, lifted there; each step seen by the game before the next.</summary>
    private static async Task Wander(TestServer server, SocketClient page, float backingPixels)
    {
        float x = Width / 2f, y = Height / 2f, to = x + backingPixels;
        await page.Send(PageInput.Pointer(Wire.EvPointerDown, x, y));
        await GamePage.Until(server, s => s.Input.TouchCount == 1);
        await page.Send(PageInput.Pointer(Wire.EvPointerMove, to, y));
        await GamePage.Until(server, s => s.Input.TouchCount == 1 && s.Input.GetTouch(0).Position.X == to);
        await page.Send(PageInput.Pointer(Wire.EvPointerUp, to, y));
        // The frame that no longer lists the finger has dispatched its lift.
        await GamePage.Until(server, s => s.Input.TouchCount == 0);
    }
}
