using System.Collections.Concurrent;
using System.Net.WebSockets;
using Vandel.Engine;

namespace Vandel.Web.Tests.Support;

/// <summary>A real web app on 127.0.0.1 at a free port, running a scene the test builds.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    private readonly string _dataDir;

    private TestServer(WebApp app, string dataDir)
    {
        App = app;
        _dataDir = dataDir;
    }

    public WebApp App { get; }
    public GameHost Host => App.Host;
    public string Token => App.Token;

    /// <summary>http://127.0.0.1:PORT (or the address it listens on, as the server tells it)</summary>
    public string Origin { get; private set; } = "";

    public Uri SocketUri(string? token = null) => new($"{Origin.Replace("http://", "ws://")}/ws?t={token ?? Token}");

    /// <param name="build">Builds the game's scene.</param>
    /// <param name="fastForward">Frames stepped per frame of the clock (<see cref="GameHost.FastForward"/>).</param>
    /// <param name="like">A stopped server whose address and token this one takes, as the same host started again would.</param>
    /// <param name="warmUp">What the host runs while it waits for the first page (<see cref="GameHostOptions.WarmUp"/>).</param>
    /// <param name="slowFrames">Where the host files each frame's game-thread time (<see cref="GameHostOptions.SlowFrames"/>).</param>
    /// <param name="dataDir">The game's data folder, made ready by the test (and removed with the server); a fresh one when not given.</param>
    /// <param name="errors">Where the host tells what the player must know of (<see cref="GameHostOptions.Errors"/>).</param>
    /// <param name="urls">Where it listens, as --urls says; 127.0.0.1 at a free port when not given.</param>
    /// <param name="restart">The command the page is told starts the game again (<see cref="GameHostOptions.RestartCommand"/>).</param>
    public static async Task<TestServer> Start(Action<Scene> build, double fastForward = 1, TestServer? like = null, Action<Func<bool>>? warmUp = null,
        SlowFrames? slowFrames = null, string? dataDir = null, TextWriter? errors = null, string? urls = null, string restart = "")
    {
        string dir = dataDir ?? Path.Combine(Path.GetTempPath(), "vandel-web-test-" + Guid.NewGuid().ToString("N"));
        var app = WebApp.Create(new WebAppOptions
        {
            Urls = new[] { like?.Origin ?? urls ?? "http://127.0.0.1:0" },
            Token = like?.Token,
            Game = new GameHostOptions { SceneBuilder = build, DataPath = dir, Seed = 7, Log = new QuietLog(), FastForward = fastForward, WarmUp = warmUp, SlowFrames = slowFrames, Errors = errors,
                RestartCommand = restart },
        });
        await app.StartAsync();
        var server = new TestServer(app, dir) { };
        server.Origin = app.Addresses[0].TrimEnd('/');
        return server;
    }

    /// <summary>A client that passed admission and said hello.</summary>
    public async Task<SocketClient> Connect(int width = 800, int height = 600, bool touch = false, float pixelRatio = 1f)
    {
        var client = await SocketClient.Open(SocketUri(), Origin);
        await client.SendHello(width, height, touch, pixelRatio: pixelRatio);
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        await App.DisposeAsync();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

internal sealed class QuietLog : ILogSink
{
    public readonly ConcurrentQueue<string> Lines = new();
    public void Write(string message, Exception? error) => Lines.Enqueue(error is null ? message : $"{message}: {error}");
}

/// <summary>A bare page for the host tests: a raw WebSocket that reads messages as the page would.</summary>
internal sealed class SocketClient : IAsyncDisposable
{
    private readonly ClientWebSocket _ws;
    private readonly byte[] _buffer = new byte[1 << 20];

    private SocketClient(ClientWebSocket ws) => _ws = ws;

    public PageState Page { get; } = new();
    public WebSocketState State => _ws.State;
    public WebSocketCloseStatus? CloseStatus => _ws.CloseStatus;

    public static async Task<SocketClient> Open(Uri uri, string? origin)
    {
        var ws = new ClientWebSocket();
        if (origin is not null) ws.Options.SetRequestHeader("Origin", origin);
        ws.Options.CollectHttpResponseDetails = true;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await ws.ConnectAsync(uri, timeout.Token);
        return new SocketClient(ws);
    }

    /// <summary>The HTTP status a refused connection got (0 if it was not refused that way).</summary>
    public static async Task<int> RefusalStatus(Uri uri, string? origin)
    {
        using var ws = new ClientWebSocket();
        if (origin is not null) ws.Options.SetRequestHeader("Origin", origin);
        ws.Options.CollectHttpResponseDetails = true;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await ws.ConnectAsync(uri, timeout.Token);
            return 101;
        }
        catch (WebSocketException)
        {
            return (int)ws.HttpStatusCode;
        }
    }

    public Task SendHello(int width, int height, bool touch = false, bool hidden = false, float pixelRatio = 1f)
    {
        var b = new byte[12];
        b[0] = 0x10;
        BitConverter.TryWriteBytes(b.AsSpan(1), (ushort)1);
        BitConverter.TryWriteBytes(b.AsSpan(3), (ushort)width);
        BitConverter.TryWriteBytes(b.AsSpan(5), (ushort)height);
        BitConverter.TryWriteBytes(b.AsSpan(7), pixelRatio);
        b[11] = (byte)((touch ? 1 : 0) | (hidden ? 2 : 0));
        return Send(b);
    }

    public async Task Send(byte[] message, WebSocketMessageType type = WebSocketMessageType.Binary)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await _ws.SendAsync(message, type, true, timeout.Token);
    }

    /// <summary>The next whole message, or null once the server closed the socket.</summary>
    public async Task<byte[]?> Receive(TimeSpan? wait = null)
    {
        using var timeout = new CancellationTokenSource(wait ?? TimeSpan.FromSeconds(10));
        int length = 0;
        while (true)
        {
            var r = await _ws.ReceiveAsync(_buffer.AsMemory(length), timeout.Token);
            if (r.MessageType == WebSocketMessageType.Close) return null;
            length += r.Count;
            if (r.EndOfMessage) return _buffer.AsSpan(0, length).ToArray();
        }
    }

    /// <summary>Reads messages until a frame arrives, keeping the page state up to date.</summary>
    public async Task<PageFrame?> NextFrame()
    {
        while (true)
        {
            var m = await Receive();
            if (m is null) return null;
            var f = Page.Read(m);
            if (f is not null) return f;
        }
    }

    /// <summary>Reads until the server closes; true when it did within the wait.</summary>
    public async Task<bool> WaitClosed(TimeSpan? wait = null)
    {
        try
        {
            while (await Receive(wait ?? TimeSpan.FromSeconds(10)) is { } m) Page.Read(m);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (WebSocketException)
        {
            return true;
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_ws.State == WebSocketState.Open)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", timeout.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        _ws.Dispose();
    }
}
