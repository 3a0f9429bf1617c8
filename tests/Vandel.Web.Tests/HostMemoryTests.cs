using System.Net.WebSockets;
using Vandel.Protocol;
using Vandel.Web.Tests.Support;
using Xunit.Abstractions;

namespace Vandel.Web.Tests;

/// <summary>Tests that weigh the whole process's managed heap: they run alone, after every other test.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone in the process";
}

/// <summary>What a burst of bad connections leaves behind in the host once it is over: next to nothing.</summary>
[Collection(AloneCollection.Name)]
public sealed class HostMemoryTests(ITestOutputHelper output)
{
    private const int Connections = 1500, AtOnce = 16;
    private const long Allowed = 4 << 20;

    private static readonly byte[] NanFinger =
        new byte[] { Wire.Input, 1, Wire.EvPointerDown, 0 }.Concat(BitConverter.GetBytes(float.NaN)).Concat(BitConverter.GetBytes(1f)).ToArray();

    // Each connection's last message, in turn: every fault that closes a connection.
    private static readonly (byte[] Bytes, WebSocketMessageType Type)[] Faults =
    {
        (new byte[] { 0x42, 1, 2, 3 }, WebSocketMessageType.Binary),
        (new byte[] { Wire.Input, 1, Wire.EvPointerDown, 0 }, WebSocketMessageType.Binary),
        (new byte[Wire.MaxInputMessage + 100], WebSocketMessageType.Binary),
        ("hello"u8.ToArray(), WebSocketMessageType.Text),
    };

    [Fact]
    public async Task After_a_flood_of_bad_connections_the_managed_heap_is_back_near_where_it_started()
    {
        await using var server = await TestServer.Start(new ProbeScene().Build);
        await using (var page = await server.Connect())
        {
            for (int i = 0; i < 30; i++) await page.NextFrame();
        }
        await UntilNoConnections(server);
        long before = SettledHeap();

        int next = -1;
        await Task.WhenAll(Enumerable.Range(0, AtOnce).Select(_ => Task.Run(async () =>
        {
            int n;
            while ((n = Interlocked.Increment(ref next)) < Connections)
            {
                // A dropped message first (the connection stays), then one that closes it.
                try
                {
                    await using var bad = await SocketClient.Open(server.SocketUri(), server.Origin);
                    await bad.Send(NanFinger);
                    await bad.Send(Faults[n % Faults.Length].Bytes, Faults[n % Faults.Length].Type);
                    await bad.WaitClosed();
                }
                catch (WebSocketException)
                {
                    // The host may drop a connection right after its close, before the close was read.
                }
            }
        })));
        await UntilNoConnections(server);
        long after = SettledHeap();

        output.WriteLine($"managed heap {before / 1024.0:0} KiB before {Connections} bad connections, {after / 1024.0:0} KiB after");
        Assert.True(after - before < Allowed, $"The host kept {(after - before) / 1024.0:0} KiB after the flood.");
    }

    /// <summary>Bounded: a page that never answers its close is cut off after a few seconds.</summary>
    private static async Task UntilNoConnections(TestServer server)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (server.App.OpenSockets > 0)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{server.App.OpenSockets} connections never ended.");
            await Task.Delay(20);
        }
    }

    private static long SettledHeap()
    {
        for (int i = 0; i < 2; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(false);
    }
}
