using System.Diagnostics;
using System.Net.WebSockets;
using Vandel.Engine;
using Vandel.Web;

// Floods the web host with bad messages over many connections, then says how much memory it gave back:
//   dotnet run -c Release --project bench/Vandel.Flood -- [--messages 100000] [--connections 43000] [--parallel 64]
// The host runs the real game in this process, so its managed heap can be read before, during and after.
// Prints one summary line; a figure, not a pass mark.
return await Flood.Run(args);

internal static class Flood
{
    private const double MiB = 1024 * 1024;

    public static async Task<int> Run(string[] args)
    {
        int messages = 100_000, connections = 43_000, parallel = 64;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            bool ok = int.TryParse(args[i + 1], out int v) && v > 0;
            switch (args[i])
            {
                case "--messages" when ok: messages = v; break;
                case "--connections" when ok: connections = v; break;
                case "--parallel" when ok: parallel = v; break;
                default:
                    Console.Error.WriteLine("usage: Vandel.Flood [--messages N] [--connections N] [--parallel N]");
                    return 2;
            }
        }
        connections = Math.Min(connections, messages);

        string dir = Path.Combine(Path.GetTempPath(), "vandel-flood-" + Guid.NewGuid().ToString("N"));
        var app = WebApp.Create(new WebAppOptions
        {
            Urls = ["http://127.0.0.1:0"],
            Game = new GameHostOptions { DataPath = dir, Seed = 1, Log = new NoLog() },
        });
        try
        {
            await app.StartAsync();
            string origin = app.Addresses[0].TrimEnd('/');
            var uri = new Uri($"{origin.Replace("http://", "ws://")}/ws?t={app.Token}");

            // A page that plays a moment, so the game is built and warm, then leaves.
            await using (var page = await Client.Open(uri, origin))
            {
                await page.Send(Messages.Hello);
                for (int i = 0; i < 60; i++) await page.Receive();
            }
            await Quiet(app);
            var idle = Measure();

            var peak = new Peak();
            using var sampler = new Timer(_ => peak.Sample(), null, 0, 100);
            var clock = Stopwatch.StartNew();
            int next = -1, cut = 0;
            var workers = Enumerable.Range(0, parallel).Select(_ => Task.Run(async () =>
            {
                int n;
                while ((n = Interlocked.Increment(ref next)) < connections)
                {
                    // The messages spread evenly over the connections; each connection's last one is malformed.
                    int count = (int)((long)(n + 1) * messages / connections - (long)n * messages / connections);
                    if (!await Client.SendThenWaitForClose(uri, origin, n, count)) Interlocked.Increment(ref cut);
                }
            })).ToArray();
            await Task.WhenAll(workers);
            double seconds = clock.Elapsed.TotalSeconds;
            await Quiet(app);
            sampler.Change(Timeout.Infinite, Timeout.Infinite);
            var after = Measure();

            Console.WriteLine(
                $"flood: {messages} messages over {connections} connections ({parallel} at once, {cut} cut off before their close was read) in {seconds:0.0} s; " +
                $"host managed heap {idle.Heap / MiB:0.0} MiB idle, {peak.Heap / MiB:0.0} MiB at most, {after.Heap / MiB:0.0} MiB after; " +
                $"working set {idle.WorkingSet / MiB:0} MiB idle, {peak.WorkingSet / MiB:0} MiB at most, {after.WorkingSet / MiB:0} MiB after");
            return 0;
        }
        finally
        {
            await app.DisposeAsync();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Waits until the host has let go of every socket (connections that go quiet are cut off after a few seconds).</summary>
    private static async Task Quiet(WebApp app)
    {
        var until = Stopwatch.StartNew();
        while (app.OpenSockets > 0 && until.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(50);
    }

    private static (long Heap, long WorkingSet) Measure()
    {
        for (int i = 0; i < 2; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        using var self = Process.GetCurrentProcess();
        return (GC.GetTotalMemory(false), self.WorkingSet64);
    }

    private sealed class Peak
    {
        public long Heap, WorkingSet;

        public void Sample()
        {
            using var self = Process.GetCurrentProcess();
            lock (this)
            {
                Heap = Math.Max(Heap, GC.GetTotalMemory(false));
                WorkingSet = Math.Max(WorkingSet, self.WorkingSet64);
            }
        }
    }

    private sealed class NoLog : ILogSink
    {
        public void Write(string message, Exception? error) { }
    }
}

/// <summary>What the flood sends: well-formed messages with values out of range (dropped), then one the host must refuse.</summary>
internal static class Messages
{
    public static readonly byte[] Hello = { 0x10, 1, 0, 0x20, 3, 0x58, 2, 0, 0, 0x80, 0x3F, 0 };

    // A finger at a coordinate that is not a number: dropped, the connection stays.
    private static readonly byte[] OutOfRange = { 0x11, 1, 1, 0, 0, 0, 0xC0, 0x7F, 0, 0, 0x80, 0x3F };

    private static readonly (byte[] Bytes, WebSocketMessageType Type)[] Malformed =
    {
        (new byte[] { 0x42, 1, 2, 3 }, WebSocketMessageType.Binary),
        (new byte[] { 0x11, 1, 1, 0 }, WebSocketMessageType.Binary),
        (new byte[4096 + 100], WebSocketMessageType.Binary),
        ("hello"u8.ToArray(), WebSocketMessageType.Text),
    };

    public static (byte[] Bytes, WebSocketMessageType Type) Nth(int connection, int index, int count) =>
        index < count - 1 ? (OutOfRange, WebSocketMessageType.Binary) : Malformed[connection % Malformed.Length];
}

internal sealed class Client : IAsyncDisposable
{
    private readonly ClientWebSocket _ws;
    private readonly byte[] _buffer = new byte[1 << 16];

    private Client(ClientWebSocket ws) => _ws = ws;

    public static async Task<Client> Open(Uri uri, string origin)
    {
        var ws = new ClientWebSocket();
        ws.Options.SetRequestHeader("Origin", origin);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await ws.ConnectAsync(uri, timeout.Token);
        return new Client(ws);
    }

    public async Task Send(byte[] message, WebSocketMessageType type = WebSocketMessageType.Binary)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await _ws.SendAsync(message, type, true, timeout.Token);
    }

    /// <summary>The next whole message; false once the host closed.</summary>
    public async Task<bool> Receive()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            var r = await _ws.ReceiveAsync(_buffer, timeout.Token);
            if (r.MessageType == WebSocketMessageType.Close) return false;
            if (r.EndOfMessage) return true;
        }
    }

    /// <summary>
    /// Opens a connection, sends its messages without waiting, and reads until the host closes it.
    /// False when the socket was reset first (the host may drop the connection right after its close).
    /// </summary>
    public static async Task<bool> SendThenWaitForClose(Uri uri, string origin, int connection, int count)
    {
        try
        {
            await using var c = await Open(uri, origin);
            for (int i = 0; i < count; i++)
            {
                var (bytes, type) = Messages.Nth(connection, i, count);
                await c.Send(bytes, type);
            }
            while (await c.Receive()) { }
            return true;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            if (_ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", timeout.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
        _ws.Dispose();
    }
}
