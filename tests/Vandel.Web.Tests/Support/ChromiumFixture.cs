/*
 * Shares one lazily launched browser among a class's tests, and closes it with its Playwright
 * driver on disposal.
 */
using Microsoft.Playwright;

namespace Vandel.Web.Tests.Support;

/// <summary>One Chromium for the class, started on first use.</summary>
public sealed class ChromiumFixture : IAsyncDisposable
{
    private (IPlaywright Playwright, IBrowser Browser)? _launched;
    private readonly SemaphoreSlim _gate = new(1, 1);

    public async Task<IBrowser> Get()
    {
        // Tests asking at once wait here, so two cannot both find the field null and launch twice.
        await _gate.WaitAsync();
        try
        {
            // A failed launch leaves the field null, so the next call tries again.
            _launched ??= await Browser.Launch();
            return _launched.Value.Browser;
        }
        finally
        {
            _gate.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_launched is { } l)
        {
            await l.Browser.CloseAsync();
            l.Playwright.Dispose();
        }
    }
}
