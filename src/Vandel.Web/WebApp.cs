using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Vandel.Protocol;

namespace Vandel.Web;

/// <summary>What the web app is started with.</summary>
public sealed class WebAppOptions
{
    public const int DefaultPort = 47010;

    /// <summary>Addresses to listen on; 127.0.0.1 on <see cref="DefaultPort"/> unless given (port 0 picks a free one).</summary>
    public string[] Urls { get; init; } = { $"http://127.0.0.1:{DefaultPort}" };

    /// <summary>The secret the socket requires; a fresh random one when not given.</summary>
    public string? Token { get; init; }

    public GameHostOptions Game { get; init; } = new();
}

/// <summary>
/// The web app: one page (its few files, served from memory) and one WebSocket, "/ws". It answers
/// only to its own names (<see cref="HostNames"/>); the socket is opened only with the right token
/// in its query ("?t=") and an Origin that is the page's own address under one of those names, so
/// no other page and no other host can drive the game.
/// </summary>
public sealed class WebApp : IAsyncDisposable
{
    private readonly WebApplication _app;

    private WebApp(WebApplication app, GameHost host, string token)
    {
        _app = app;
        Host = host;
        Token = token;
    }

    public GameHost Host { get; }
    public string Token { get; }

    /// <summary>Sockets accepted and not yet ended.</summary>
    public int OpenSockets => Host.Connections;

    /// <summary>The addresses the app listens on, once started.</summary>
    public IReadOnlyList<string> Addresses =>
        _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? new List<string>();

    /// <summary>Ends when the app stops (the game quit, or the process was asked to stop).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public static WebApp Create(WebAppOptions options)
    {
        string token = options.Token ?? NewToken();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(options.Urls);
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // A failed start (a port in use) is told to the player plainly, without the host's stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 64 * 1024;
        });

        // Pages are told and let go as the host stops (GameHost.Stop); nothing else may keep it waiting long.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        var host = new GameHost(options.Game);
        var app = builder.Build();
        var lifetime = app.Lifetime;
        host.QuitRequested += () => lifetime.StopApplication();
        lifetime.ApplicationStarted.Register(host.Start);
        lifetime.ApplicationStopping.Register(() => host.Stop(TimeSpan.FromSeconds(5)));

        var files = PageFiles.Load();
        var names = new HostNames(options.Urls);
        app.Use(async (context, next) =>
        {
            // The page is the only thing a browser should load from here: no framing, no sniffing.
            var h = context.Response.Headers;
            h["X-Content-Type-Options"] = "nosniff";
            h["X-Frame-Options"] = "DENY";
            h["Referrer-Policy"] = "no-referrer";
            if (!names.Allows(context.Request.Host))
            {
                context.Response.StatusCode = StatusCodes.Status403Forbidden;
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync(HostNames.Refusal);
                return;
            }
            await next();
        });
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
        app.Run(context => context.Request.Path == "/ws" ? Socket(context, host, token) : files.Serve(context));
        return new WebApp(app, host, token);
    }

    public Task StartAsync(CancellationToken ct = default) => _app.StartAsync(ct);

    public async Task StopAsync()
    {
        await _app.StopAsync();
        Host.Stop(TimeSpan.FromSeconds(5));
    }

    public async ValueTask DisposeAsync()
    {
        Host.Stop(TimeSpan.FromSeconds(5));
        await _app.DisposeAsync();
    }

    /// <summary>128 random bits, URL-safe.</summary>
    public static string NewToken() =>
        Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    /// <summary>The right secret and the page's own origin (under a name <see cref="HostNames"/> let in), or a refusal.</summary>
    internal static int Admit(HttpContext context, string token)
    {
        string? given = context.Request.Query["t"];
        if (string.IsNullOrEmpty(given) || !FixedTimeEquals(given, token)) return StatusCodes.Status401Unauthorized;
        string? origin = context.Request.Headers.Origin;
        string own = $"{context.Request.Scheme}://{context.Request.Host.Value}";
        if (string.IsNullOrEmpty(origin) || !string.Equals(origin, own, StringComparison.OrdinalIgnoreCase))
            return StatusCodes.Status403Forbidden;
        return StatusCodes.Status200OK;
    }

    private static bool FixedTimeEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    private static async Task Socket(HttpContext context, GameHost host, string token)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        int status = Admit(context, token);
        if (status != StatusCodes.Status200OK)
        {
            context.Response.StatusCode = status;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        using var connection = new PageConnection(host, socket);
        host.Attach(connection);
        var sending = connection.SendLoop();
        try
        {
            await Receive(connection, host);
        }
        finally
        {
            host.Detach(connection);
            await sending;
        }
    }

    private static async Task Receive(PageConnection connection, GameHost host)
    {
        var socket = connection.Socket;
        // One byte past the limit tells an oversized message from one that fills it exactly. Not
        // pooled: the shared pool would hold on to a burst's worth of them.
        var buffer = new byte[Wire.MaxInputMessage + 1];
        int length = 0, empty = 0;
        try
        {
            while (socket.State is WebSocketState.Open or WebSocketState.CloseSent)
            {
                // Not cancelled from here: cancelling a receive aborts the socket, and with it a goodbye on its way out.
                var r = await socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) break;
                length += r.Count;
                if (r.MessageType != WebSocketMessageType.Binary)
                {
                    await connection.CloseWith(WebSocketCloseStatus.InvalidMessageType, "binary messages only");
                    return;
                }
                // Empty fragments add nothing to the length: without a count of their own a message could go on for ever.
                if (r.Count == 0 && !r.EndOfMessage) empty++;
                if (length > Wire.MaxInputMessage || empty > Wire.MaxEmptyFragments)
                {
                    await connection.CloseWith(WebSocketCloseStatus.MessageTooBig, "message too big");
                    return;
                }
                if (!r.EndOfMessage) continue;
                var result = host.OnMessage(connection, buffer.AsSpan(0, length));
                length = 0;
                empty = 0;
                if (result == DecodeResult.Malformed)
                {
                    await connection.CloseWith(WebSocketCloseStatus.InvalidPayloadData, "malformed message");
                    return;
                }
            }
            await connection.CloseWith(WebSocketCloseStatus.NormalClosure, "bye");
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            // The page went away or the connection was replaced.
        }
    }

    /// <summary>The addresses to show the player: the token added, and wildcard hosts replaced by this machine's addresses.</summary>
    public IReadOnlyList<string> PlayAddresses()
    {
        var result = new List<string>();
        foreach (var a in Addresses)
        {
            var uri = new Uri(a.Replace("://+", "://0.0.0.0").Replace("://*", "://0.0.0.0").Replace("://[::]", "://0.0.0.0"));
            if (uri.Host is "0.0.0.0")
            {
                foreach (var ip in LocalAddresses()) result.Add($"{uri.Scheme}://{ip}:{uri.Port}/?t={Token}");
            }
            else
            {
                result.Add($"{uri.Scheme}://{uri.Authority}/?t={Token}");
            }
        }
        return result;
    }

    // The same addresses the host answers to when it listens on all of them.
    private static IEnumerable<string> LocalAddresses()
    {
        yield return "127.0.0.1";
        foreach (var ip in HostNames.MachineAddresses().Distinct())
            if (ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && !IPAddress.IsLoopback(ip)) yield return ip.ToString();
    }
}
