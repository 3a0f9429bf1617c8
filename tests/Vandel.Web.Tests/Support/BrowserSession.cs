using System.Numerics;
using Microsoft.Playwright;
using Vandel.Game;

namespace Vandel.Web.Tests.Support;

/// <summary>
/// The one way a browser test opens the page: a browser context for one window (its size, pixel
/// ratio and touch, and the browser's language if given), its tab on the game's address, and what
/// every tab of it reports as errors collected. Disposing closes the context.
/// </summary>
/// <example><code>
/// await using var session = await BrowserSession.Open(chromium, server, window);
/// await session.PassIntro(server);
/// await session.TapWidget(server, "MenuCanvas/MainMenu/Box/Content/PlayButton");
/// session.AssertNoErrors();
/// </code></example>
internal sealed class BrowserSession : IAsyncDisposable
{
    private readonly TestServer _server;
    private readonly List<string> _errors = [];
    private readonly List<string> _pageErrors = [];

    private BrowserSession(IBrowserContext context, TestServer server, BrowserWindow window)
    {
        Context = context;
        _server = server;
        Window = window;
    }

    /// <summary>The first tab.</summary>
    public IPage Page { get; private set; } = null!;

    public IBrowserContext Context { get; }

    public BrowserWindow Window { get; }

    /// <summary>Whether the window is pressed by a finger rather than clicked.</summary>
    public bool Touch => Window.Touch;

    /// <summary>Device pixels per CSS pixel.</summary>
    public float Scale => Window.Scale;

    /// <summary>The game's address, with the token that lets the page in.</summary>
    public static string Address(TestServer server) => $"{server.Origin}/?t={server.Token}";

    /// <summary>
    /// Opens the page in <paramref name="window"/>: at the game's address, unless
    /// <paramref name="address"/> gives another (a relay's, or none of the token), in a browser
    /// speaking <paramref name="locale"/> when given.
    /// </summary>
    public static async Task<BrowserSession> Open(ChromiumFixture chromium, TestServer server, BrowserWindow window,
        string? locale = null, string? address = null)
    {
        ArgumentNullException.ThrowIfNull(chromium);
        ArgumentNullException.ThrowIfNull(window);
        var browser = await chromium.Get();
        var context = await browser.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = window.Width, Height = window.Height },
            DeviceScaleFactor = window.Scale,
            HasTouch = window.Touch,
            IsMobile = window.Mobile,
            Locale = locale,
        });
        var session = new BrowserSession(context, server, window);
        try
        {
            session.Page = await session.NewTab(address);
        }
        catch
        {
            await context.CloseAsync();
            throw;
        }
        return session;
    }

    /// <summary>Another tab of the same browser on the page, at the game's address unless given another; its errors are collected with the first's.</summary>
    public async Task<IPage> NewTab(string? address = null)
    {
        var page = await Context.NewPageAsync();
        page.Console += (_, m) => { if (m.Type == "error") lock (_errors) _errors.Add(m.Text); };
        page.PageError += (_, e) =>
        {
            lock (_errors) _errors.Add(e);
            lock (_pageErrors) _pageErrors.Add(e);
        };
        await page.GotoAsync(address ?? Address(_server));
        return page;
    }

    /// <summary>What the tabs wrote to the console as errors, and what they threw, so far.</summary>
    public IReadOnlyList<string> Errors
    {
        get { lock (_errors) return [.. _errors]; }
    }

    /// <summary>No tab wrote an error to the console nor threw.</summary>
    public void AssertNoErrors()
    {
        lock (_errors) Assert.Empty(_errors);
    }

    /// <summary>No tab threw (what they wrote to the console aside).</summary>
    public void AssertNoPageErrors()
    {
        lock (_pageErrors) Assert.Empty(_pageErrors);
    }

    /// <summary>Until the first tab has drawn more than <paramref name="frames"/> frames.</summary>
    public Task UntilFramesDrawn(int frames) => UntilFramesDrawn(Page, frames);

    /// <summary>Until <paramref name="page"/> has drawn more than <paramref name="frames"/> frames.</summary>
    public static Task UntilFramesDrawn(IPage page, int frames) =>
        page.WaitForFunctionAsync($"() => window.vandel && window.vandel.stats.framesDrawn > {frames}", null,
            new PageWaitForFunctionOptions { Timeout = 30_000 });

    /// <summary>
    /// Past the warning and the logo, a tap or a click on each, until the main menu has come in whole
    /// and its play button takes a press.
    /// </summary>
    public async Task PassIntro(TestServer server)
    {
        float x = Window.Width / 2f, y = Window.Height / 2f;
        await GamePage.Until(server, s => MenuManager.instance is { CurrentPreMenuPhase: 0 });
        await Tap(x, y);
        await GamePage.Until(server, s => MenuManager.instance!.CurrentPreMenuPhase >= 1);
        await Tap(x, y);
        await GamePage.Until(server, s => GamePage.MenuIn(s));
    }

    /// <summary>A tap by touch, or a click of the mouse, at CSS pixels of the first tab.</summary>
    public Task Tap(float x, float y) => GamePage.Tap(Page, Touch, x, y);

    /// <summary>A tap or a click at CSS pixels of the first tab.</summary>
    public Task Tap(Vector2 css) => Tap(css.X, css.Y);

    /// <summary>Taps the centre of a widget, found in the game's own layout, by touch or by the mouse.</summary>
    public Task TapWidget(TestServer server, string path) => GamePage.TapWidget(Page, server, path, Scale, Touch);

    public async ValueTask DisposeAsync() => await Context.CloseAsync();
}
