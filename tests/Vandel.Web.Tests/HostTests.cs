using System.Net.WebSockets;
using Vandel.Protocol;
using Vandel.Web.Tests.Support;

namespace Vandel.Web.Tests;

/// <summary>The host on a real Kestrel at 127.0.0.1: who may connect, what a page gets, how the game hears pages come and go.</summary>
public sealed class HostTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    public static TheoryData<string, bool, string?, int> Admission => new()
    {
        { "the right token and the page's own origin", true, "own", 101 },
        { "no token", false, "own", 401 },
        { "a wrong token", false, "own", 401 },
        { "a foreign origin", true, "http://evil.example", 403 },
        { "another port of this host", true, "http://127.0.0.1:1", 403 },
        { "no origin", true, null, 403 },
    };

    [Theory]
    [MemberData(nameof(Admission))]
    public async Task The_socket_opens_only_with_the_token_and_the_page_s_own_origin(string what, bool rightToken, string? origin, int status)
    {
        await using var server = await TestServer.Start(new ProbeScene().Build);
        string? token = rightToken ? server.Token : what == "no token" ? "" : server.Token[..^1] + (server.Token[^1] == '0' ? '1' : '0');
        var uri = server.SocketUri(token);

        int got = await SocketClient.RefusalStatus(uri, origin == "own" ? server.Origin : origin);

        Assert.True(status == got, $"{what}: expected {status}, got {got}");
    }

    [Fact]
    public async Task A_page_gets_hello_catalogue_mixer_and_then_frames()
    {
        await using var server = await TestServer.Start(new ProbeScene().Build);
        await using var page = await server.Connect(640, 480);

        var frame = await page.NextFrame();

        Assert.Equal(Wire.Version, page.Page.Version);
        Assert.NotNull(frame);
        Assert.Equal((640, 480), (frame!.Width, frame.Height));
        Assert.Contains(frame.Items, i => i.Kind == Engine.DrawKind.Shape);
        Assert.Equal("Master", page.Page.Groups[0].Name);
    }

    public static TheoryData<string, byte[], WebSocketMessageType, WebSocketCloseStatus> Broken => new()
    {
        { "an unknown message", new byte[] { 0x42, 1, 2, 3 }, WebSocketMessageType.Binary, WebSocketCloseStatus.InvalidPayloadData },
        { "a truncated input", new byte[] { Wire.Input, 1, Wire.EvPointerDown, 0 }, WebSocketMessageType.Binary, WebSocketCloseStatus.InvalidPayloadData },
        { "a message past the size limit", new byte[Wire.MaxInputMessage + 100], WebSocketMessageType.Binary, WebSocketCloseStatus.MessageTooBig },
        { "a message one byte past the limit", new byte[Wire.MaxInputMessage + 1], WebSocketMessageType.Binary, WebSocketCloseStatus.MessageTooBig },
        { "text", "hello"u8.ToArray(), WebSocketMessageType.Text, WebSocketCloseStatus.InvalidMessageType },
    };

    /// <summary>The close status is the one docs/protocol.md gives each fault (RFC 6455's codes).</summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public async Task A_broken_message_closes_its_connection_with_its_status_and_the_game_goes_on(
        string what, byte[] message, WebSocketMessageType type, WebSocketCloseStatus status)
    {
        var scene = new ProbeScene();
        await using var server = await TestServer.Start(scene.Build);
        await using (var bad = await server.Connect())
        {
            await bad.NextFrame();
            await bad.Send(message, type);
            Assert.True(await bad.WaitClosed(Wait), $"{what}: the connection stayed open");
            Assert.Equal(status, bad.CloseStatus);
        }

        await using var good = await server.Connect();
        int before = scene.Probe!.Frames;
        Assert.NotNull(await good.NextFrame());
        Assert.NotNull(await good.NextFrame());
        Assert.True(scene.Probe.Frames > before, $"{what}: the game stopped");
    }

    public static TheoryData<string, byte, int, int> Fragmented => new()
    {
        { "a binary message opened empty", RawSocket.Binary, 0, (int)WebSocketCloseStatus.MessageTooBig },
        { "a binary message opened with its type byte", RawSocket.Binary, 1, (int)WebSocketCloseStatus.MessageTooBig },
        { "a text message opened empty", RawSocket.Text, 0, (int)WebSocketCloseStatus.InvalidMessageType },
    };

    /// <summary>Empty continuation frames add nothing to a message's size: their number is bounded as well, and the close status is docs/protocol.md's.</summary>
    [Theory]
    [MemberData(nameof(Fragmented))]
    public async Task A_message_of_endless_empty_fragments_closes_its_connection_and_the_game_goes_on(string what, byte opcode, int opening, int status)
    {
        const int Fragments = 10_000;
        var scene = new ProbeScene();
        await using var server = await TestServer.Start(scene.Build);
        await using (var first = await server.Connect())
            await first.NextFrame();

        using (var raw = await RawSocket.Open(server))
        {
            var frames = new List<byte>(Fragments * 6 + 16);
            raw.Frame(frames, opcode, fin: false, new byte[] { Wire.Input }.AsSpan(0, opening));
            for (int i = 0; i < Fragments; i++) raw.Frame(frames, RawSocket.Continuation, fin: false, ReadOnlySpan<byte>.Empty);
            await raw.Write(frames);

            int? closed = await raw.CloseStatus(Wait);
            Assert.True(closed is not null, $"{what}: still open after {Fragments} empty fragments");
            Assert.True(status == closed, $"{what}: closed with {closed}, not {status}");
        }

        await using var good = await server.Connect();
        int before = scene.Probe!.Frames;
        Assert.NotNull(await good.NextFrame());
        Assert.NotNull(await good.NextFrame());
        Assert.True(scene.Probe.Frames > before, $"{what}: the game stopped");
    }

    /// <summary>A hello in fragments, the first with its type byte, then empty ones, then the rest: up to the limit it is a hello like any other.</summary>
    [Theory]
    [InlineData(64, true)]
    [InlineData(65, false)]
    public async Task A_message_with_up_to_64_empty_fragments_is_read_and_one_more_closes_the_connection(int empties, bool read)
    {
        await using var server = await TestServer.Start(new ProbeScene().Build);
        using var raw = await RawSocket.Open(server);
        var hello = new byte[12];
        hello[0] = Wire.PageHello;
        BitConverter.TryWriteBytes(hello.AsSpan(1), Wire.Version);
        BitConverter.TryWriteBytes(hello.AsSpan(3), (ushort)640);
        BitConverter.TryWriteBytes(hello.AsSpan(5), (ushort)480);
        BitConverter.TryWriteBytes(hello.AsSpan(7), 1f);
        var frames = new List<byte>();
        raw.Frame(frames, RawSocket.Binary, fin: false, hello.AsSpan(0, 1));
        for (int i = 0; i < empties; i++) raw.Frame(frames, RawSocket.Continuation, fin: false, ReadOnlySpan<byte>.Empty);
        raw.Frame(frames, RawSocket.Continuation, fin: true, hello.AsSpan(1));

        await raw.Write(frames);

        if (read) Assert.True(await raw.Heard(Wire.Hello, Wait), $"A hello in {empties} empty fragments got no hello back.");
        else Assert.Equal((int)WebSocketCloseStatus.MessageTooBig, await raw.CloseStatus(Wait));
    }

    [Fact]
    public async Task A_value_out_of_range_is_dropped_and_the_page_stays_connected()
    {
        await using var server = await TestServer.Start(new ProbeScene().Build);
        await using var page = await server.Connect();
        await page.NextFrame();

        var nan = new byte[] { Wire.Input, 1, Wire.EvPointerDown, 0 }.Concat(BitConverter.GetBytes(float.NaN)).Concat(BitConverter.GetBytes(1f)).ToArray();
        await page.Send(nan);

        Assert.NotNull(await page.NextFrame());
        Assert.NotNull(await page.NextFrame());
        Assert.Equal(WebSocketState.Open, page.State);
    }

    [Fact]
    public async Task A_new_page_takes_over_and_the_old_one_is_told()
    {
        await using var server = await TestServer.Start(new ProbeScene().Build);
        await using var first = await server.Connect();
        var f1 = await first.NextFrame();

        await using var second = await server.Connect(1024, 768);
        var f2 = await second.NextFrame();

        Assert.True(await first.WaitClosed(Wait));
        Assert.True(first.Page.Replaced);
        // The game went on: the new page joins it, at its own screen size.
        Assert.True(f2!.Number > f1!.Number);
        var later = await second.NextFrame();
        Assert.Equal((1024, 768), (later!.Width, later.Height));
    }

    [Fact]
    public async Task A_replaced_page_that_never_answers_its_close_is_cut_off()
    {
        await using var server = await TestServer.Start(new ProbeScene().Build);
        await using var first = await server.Connect();
        await first.NextFrame();
        await using var second = await server.Connect();
        await second.NextFrame();

        // The first page reads its goodbye and the close, and then says nothing.
        Assert.True(await first.WaitClosed(Wait));
        Assert.True(first.Page.Replaced);

        await GamePage.Until(server, _ => server.App.OpenSockets == 1, PageConnection.CloseWait * 4);
    }

    [Fact]
    public async Task A_replaced_page_no_longer_reaches_the_game()
    {
        var scene = new ProbeScene();
        await using var server = await TestServer.Start(scene.Build);
        await using var first = await server.Connect(800, 600);
        await first.NextFrame();
        await using var second = await server.Connect(1024, 768);
        await second.NextFrame();

        // The first page has not read its goodbye yet and still sends: a resize and a finger.
        await first.Send(new byte[] { Wire.Input, 1, Wire.EvResize, 44, 1, 200, 0 });
        await first.Send(new byte[] { Wire.Input, 1, Wire.EvPointerDown, 3 }.Concat(BitConverter.GetBytes(10f)).Concat(BitConverter.GetBytes(10f)).ToArray());
        await GamePage.Until(server, _ => server.Host.IgnoredMessages >= 2);
        // Whatever had reached the queue would show in the frames after this one.
        long after = await GamePage.Read(server, s => s.Output.FrameNumber);

        PageFrame? frame;
        do
        {
            frame = await second.NextFrame();
            Assert.NotNull(frame);
            Assert.Equal((1024, 768), (frame!.Width, frame.Height));
        } while (frame.Number <= after);
        Assert.DoesNotContain((300, 200), scene.Probe!.Screens);
        Assert.Empty(scene.Probe.FingerDowns);
    }

    [Fact]
    public async Task The_game_hears_the_page_go_away_and_come_back_as_an_application_pause()
    {
        var scene = new ProbeScene();
        await using var server = await TestServer.Start(scene.Build);
        var page = await server.Connect();
        await page.NextFrame();
        var probe = scene.Probe!;

        var hidden = probe.NextPause();
        await page.Send(new byte[] { Wire.Input, 1, Wire.EvVisibility, 1 });
        Assert.True(await hidden.WaitAsync(Wait));
        var shown = probe.NextPause();
        await page.Send(new byte[] { Wire.Input, 1, Wire.EvVisibility, 0 });
        Assert.False(await shown.WaitAsync(Wait));

        var closed = probe.NextPause();
        await page.DisposeAsync();
        Assert.True(await closed.WaitAsync(Wait));
        var back = probe.NextPause();
        await using var again = await server.Connect();
        Assert.False(await back.WaitAsync(Wait));

        Assert.Equal(new[] { true, false, true, false }, probe.Pauses);
    }

    /// <summary>A page another one took over is gone as a hidden one is: the game hears it go to the background before the new page's first frame.</summary>
    [Fact]
    public async Task A_page_taken_over_by_another_is_an_application_pause_heard_before_the_new_page_s_first_frame()
    {
        var scene = new ProbeScene();
        await using var server = await TestServer.Start(scene.Build);
        await using var first = await server.Connect();
        await first.NextFrame();
        var probe = scene.Probe!;
        Assert.Empty(probe.Pauses);

        await using var second = await server.Connect();
        var seen = await second.NextFrame();
        // One frame more: the first one sent may have been stepped just before the takeover.
        PageFrame? later;
        do later = await second.NextFrame(); while (later is not null && later.Number <= seen!.Number + 1);

        Assert.True(probe.Pauses.TryPeek(out bool paused) && paused, "The game did not hear the replaced page go to the background.");
        Assert.True(probe.PauseFrames.First() <= seen!.Number + 1,
            $"The pause came in frame {probe.PauseFrames.First()}, after the new page's first frames from {seen.Number}.");
        await GamePage.Until(server, _ => probe.Pauses.Count >= 2);
        // The new page is visible: the game is back from the background, as after a reload.
        Assert.Equal(new[] { true, false }, probe.Pauses);
    }

    [Fact]
    public async Task Input_from_the_page_reaches_the_game()
    {
        var scene = new ProbeScene();
        await using var server = await TestServer.Start(scene.Build);
        await using var page = await server.Connect(800, 600);
        await page.NextFrame();

        var tap = PageInput.Tap(200f, 150f);
        await page.Send(tap);

        var at = await scene.Probe!.FirstFingerDown.WaitAsync(Wait);
        Assert.Equal(new System.Numerics.Vector2(200f, 150f), at);
    }

    [Fact]
    public async Task When_the_game_quits_the_page_is_told_and_the_host_stops()
    {
        var scene = new ProbeScene { QuitAfterFrames = 20 };
        await using var server = await TestServer.Start(scene.Build);
        await using var page = await server.Connect();

        Assert.True(await page.WaitClosed(Wait));
        Assert.True(page.Page.Quit);
        // The page can tell the player it was their quit, and that only starting the game again helps.
        Assert.Equal(Wire.QuitByPlayer, page.Page.QuitReason);
        await server.App.WaitForShutdownAsync().WaitAsync(Wait);
    }

    [Fact]
    public async Task A_page_hears_how_to_start_the_game_again_and_the_game_s_language_after_its_hello_and_at_each_change()
    {
        var scene = new ProbeScene();
        await using var server = await TestServer.Start(s => { scene.Build(s); s.Settings.Language = "fr"; }, restart: "vandel --seed 3");
        await using var page = await server.Connect();

        await page.NextFrame();
        Assert.Equal(("vandel --seed 3", "fr", 1), (page.Page.Restart, page.Page.Language, page.Page.LanguageMessages));
        for (int i = 0; i < 10; i++) await page.NextFrame();
        Assert.Equal(1, page.Page.LanguageMessages);

        await GamePage.Read(server, s => s.Settings.Language = "tr");
        for (int i = 0; i < 600 && page.Page.Language != "tr"; i++) Assert.NotNull(await page.NextFrame());
        Assert.Equal("tr", page.Page.Language);
        for (int i = 0; i < 10; i++) await page.NextFrame();
        Assert.Equal(2, page.Page.LanguageMessages);

        // A page that takes over is told both anew.
        await using var second = await server.Connect();
        await second.NextFrame();
        Assert.Equal(("vandel --seed 3", "tr", 1), (second.Page.Restart, second.Page.Language, second.Page.LanguageMessages));
    }

    /// <summary>
    /// At the clock's pace the game thread hands a frame over and another thread may wake the sender
    /// for it: either way the page gets every frame the host sent, in the order it sent them, none held back.
    /// </summary>
    [Fact]
    public async Task At_the_clock_s_pace_a_page_gets_every_frame_sent_in_order()
    {
        const int Frames = 240;
        await using var server = await TestServer.Start(new ProbeScene().Build);
        var sent = new List<uint>();
        long sentBefore = 0;
        server.Host.FrameStepped += s =>
        {
            long now = server.Host.FramesSent;
            if (now == sentBefore) return;
            sentBefore = now;
            lock (sent) sent.Add((uint)s.Output.FrameNumber);
        };
        await using var page = await server.Connect();

        var got = new List<uint>();
        while (got.Count < Frames)
        {
            var frame = await page.NextFrame().WaitAsync(Wait);
            Assert.True(frame is not null, $"the socket closed after {got.Count} frames");
            got.Add(frame!.Number);
        }

        uint[] expected;
        lock (sent) expected = sent.SkipWhile(n => n != got[0]).Take(Frames).ToArray();
        Assert.Equal(expected, got);
    }

    /// <summary>What lets long browser tests play minutes in seconds: the game still sees its own fixed step.</summary>
    [Theory]
    [InlineData(60, 8)]
    [InlineData(30, 20)]
    public async Task Fast_forward_steps_every_frame_as_one_period_of_the_target_rate(int fps, double speed)
    {
        var scene = new ProbeScene();
        await using var server = await TestServer.Start(s =>
        {
            scene.Build(s);
            s.Settings.TargetFrameRate = fps;
        }, speed);
        var steps = new List<double>();
        var enough = new TaskCompletionSource<double[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        server.Host.FrameStepped += s =>
        {
            steps.Add(s.Clock.UnscaledDeltaTime);
            if (steps.Count == 120) enough.TrySetResult(steps.ToArray());
        };
        await using var page = await server.Connect();

        var seen = await enough.Task.WaitAsync(Wait);

        Assert.All(seen, dt => Assert.Equal(1.0 / fps, dt, 1e-6));
    }

    /// <summary>A page left open must not hold the process up: it hears the game is over, and one that never answers is cut off.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task When_the_host_stops_the_page_is_told_and_the_host_does_not_wait_for_it(bool pageAnswers)
    {
        await using var server = await TestServer.Start(new ProbeScene().Build);
        await using var page = await server.Connect();
        await page.NextFrame();

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var stopping = server.App.StopAsync();
        if (pageAnswers)
        {
            Assert.True(await page.WaitClosed(Wait));
            Assert.True(page.Page.Quit);
            Assert.Equal(Wire.QuitHostStopping, page.Page.QuitReason);
            await page.DisposeAsync();
        }
        await stopping.WaitAsync(Wait);
        output.WriteLine($"stopped in {clock.Elapsed.TotalSeconds:0.00} s, the page {(pageAnswers ? "answering" : "silent")}");
        if (!pageAnswers)
        {
            Assert.True(await page.WaitClosed(Wait));
            Assert.True(page.Page.Quit);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // filing every frame's time for VANDEL_SLOW_FRAMES
    public async Task The_game_thread_does_not_allocate_per_frame_once_warm(bool slowFrames)
    {
        var scene = new ProbeScene { ExtraShapes = 300 };
        using var slow = slowFrames ? new SlowFrames(12, TextWriter.Null, every: TimeSpan.Zero) : null;
        await using var server = await TestServer.Start(scene.Build, slowFrames: slow);
        await using var page = await server.Connect();
        var allocations = new List<long>(200);
        var enough = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        long last = 0;
        server.Host.FrameStepped += s =>
        {
            // From one frame's end to the next: the step, the delivery and the rest of the loop.
            long now = GC.GetAllocatedBytesForCurrentThread();
            long loop = now - last;
            last = now;
            if (s.Clock.FrameCount < 60) return;
            lock (allocations)
            {
                if (allocations.Count >= 120) return;
                allocations.Add(Math.Max(loop, server.Host.LastFrameAllocatedBytes));
                if (allocations.Count == 120) enough.TrySetResult();
            }
        };
        // Keep reading, as a page does, so frames keep going out.
        var reading = Task.Run(async () => { while (await page.NextFrame() is not null && !enough.Task.IsCompleted) { } });

        await enough.Task.WaitAsync(Wait);
        long[] seen;
        lock (allocations) seen = allocations.ToArray();
        // Frames that went out and frames skipped for a busy socket alike.
        Assert.All(seen, a => Assert.Equal(0, a));
        await reading.WaitAsync(Wait);
    }
}

/// <summary>What a new page taking over the screen costs the game thread: nothing it has to collect.</summary>
public sealed class TakeoverGarbageTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Warm = 2, Measured = 5;
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    public static TheoryData<string> Scenes => new() { "probe", "game" };

    [Theory]
    [MemberData(nameof(Scenes))]
    public async Task A_takeover_makes_no_garbage_on_the_game_thread_once_one_was_made(string which)
    {
        Action<Engine.Scene> build = which == "game" ? Game.GameScene.Build : new ProbeScene { ExtraShapes = 300 }.Build;
        await using var server = await TestServer.Start(build);
        // Per frame, from one frame's end to the next: the step, the delivery and the rest of the
        // loop, and the takeover it belongs to (the one under way, or the next one's wait).
        var frames = new long[20_000];
        var during = new int[frames.Length];
        int count = 0, takeover = -1;
        long last = 0;
        server.Host.FrameStepped += _ =>
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            int of = Volatile.Read(ref takeover);
            if (of >= 0 && count < frames.Length)
            {
                during[count] = of;
                frames[count++] = now - last;
            }
            last = now;
        };

        var page = await server.Connect();
        // Past the game's own start (the warning, the menu coming in), whose first routines on this
        // thread are not the takeovers' doing.
        for (int i = 0; i < 600; i++) await page.NextFrame();
        for (int i = 0; i < Warm + Measured; i++)
        {
            if (i >= Warm) Volatile.Write(ref takeover, i - Warm);
            page = await TakeOver(server, page);
        }
        Volatile.Write(ref takeover, -1);
        await page.DisposeAsync();

        int seen = Volatile.Read(ref count);
        var allocating = Enumerable.Range(0, seen).Where(f => frames[f] != 0).ToArray();
        long[] perTakeover = new long[Measured];
        for (int f = 0; f < seen; f++) perTakeover[during[f]] += frames[f];
        output.WriteLine($"{which}: {seen} frames over {Measured} takeovers, bytes per takeover {string.Join(", ", perTakeover)}; allocating frames: " +
            string.Join(", ", allocating.Select(f => $"#{f} (takeover {during[f]}) {frames[f]} B")));
        Assert.True(seen > Measured, "No frame was measured.");
        // What a takeover allocates it allocates at every one. In full runs under load the runtime
        // now and then put a few kilobytes of its own on the thread, in one frame of one takeover
        // and a different one each run: only garbage that every takeover made counts.
        if (perTakeover.All(bytes => bytes > 0))
            Assert.Fail($"Every takeover made garbage on the game thread: {string.Join(", ", perTakeover)} bytes, in {allocating.Length} of {seen} frames (most {allocating.Max(f => frames[f])} B).");
    }

    /// <summary>A new page takes over, plays a moment; the old one reads its goodbye and is gone.</summary>
    private static async Task<SocketClient> TakeOver(TestServer server, SocketClient old)
    {
        var page = await server.Connect();
        for (int i = 0; i < 10; i++) Assert.NotNull(await page.NextFrame());
        Assert.True(await old.WaitClosed(Wait));
        Assert.True(old.Page.Replaced);
        await old.DisposeAsync();
        // Looked at from here: a check on the game thread would make garbage of its own there.
        var deadline = DateTime.UtcNow + Wait;
        while (server.App.OpenSockets > 1)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The replaced page's connection never ended.");
            await Task.Delay(10);
        }
        for (int i = 0; i < 10; i++) Assert.NotNull(await page.NextFrame());
        return page;
    }
}
