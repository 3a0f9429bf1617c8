using Microsoft.Playwright;
using Vandel.Game;

namespace Vandel.Web.Tests.Support;

/// <summary>
/// One window of the page on a test server: a browser context of the window's size, pixel ratio
/// and touch, its page on the game's address, and the page's errors and console errors collected.
/// Disposing closes the context.
/// </summary>
internal sealed class BrowserSession : IAsyncDisposable
{
    private readonly IBrowserContext _context;
    private readonly List<string> _errors;

    private BrowserSession(IBrowserContext context, IPage page, List<string> errors, bool touch)
    {
        _context = context;
        Page = page;
        _errors = errors;
        Touch = touch;
    }

    public IPage Page { get; }

    /// <summary>Whether the window is a phone's, pressed by touch rather than clicked.</summary>
    public bool Touch { get; }

    public static async Task<BrowserSession> Open(ChromiumFixture chromium, TestServer server, int width, int height, float scale, bool touch)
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
        await page.GotoAsync($"{server.Origin}/?t={server.Token}");
        return new BrowserSession(context, page, errors, touch);
    }

    /// <summary>Past the warning and the logo, a tap or a click on each, until the play button takes a press.</summary>
    public async Task PassIntro(TestServer server)
    {
        float x = Page.ViewportSize!.Width / 2f, y = Page.ViewportSize.Height / 2f;
        await GamePage.Until(server, s => MenuManager.instance is { CurrentPreMenuPhase: 0 });
        await GamePage.Tap(Page, Touch, x, y);
        await GamePage.Until(server, s => MenuManager.instance!.CurrentPreMenuPhase >= 1);
        await GamePage.Tap(Page, Touch, x, y);
        await GamePage.Until(server, s => GamePage.Find(s, "MenuCanvas/MainMenu/Box/Content/PlayButton").GetComponent<Vandel.Engine.Button>()!.IsInteractable);
    }

    public void AssertNoErrors()
    {
        lock (_errors) Assert.Empty(_errors);
    }

    public async ValueTask DisposeAsync() => await _context.CloseAsync();
}
