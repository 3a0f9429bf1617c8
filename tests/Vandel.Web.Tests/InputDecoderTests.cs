/*
 * Feeds hand-built byte messages to an `InputDecoder` and checks three things: the `DecodeResult`,
 * what the scene's input reports, and what the host was told. Small helpers lay out the bytes, and
 * `Decode` hands them over together with the scene's input queue and a recording `IPageEvents`.
 * Game input has to be read after `_scene.Step`, while hello and visibility calls are recorded
 * during decoding itself. xUnit builds a new instance for each case, so scene, decoder and
 * recorded events start fresh.
 */
using Vandel.Engine;
using Vandel.Protocol;

namespace Vandel.Web.Tests;

/// <summary>The page's messages as the host reads them: good ones reach the game, bad ones change nothing.</summary>
public sealed class InputDecoderTests : IDisposable
{
    private readonly Scene _scene = new(new SceneOptions { Seed = 1 });
    private readonly InputDecoder _decoder = new();
    private readonly Events _events = new();

    /// <summary>
    /// Keeps calls in arrival order, so a test can check their number and sequence as well as their
    /// values.
    /// </summary>
    private sealed class Events : IPageEvents
    {
        public readonly List<PageHello> Hellos = new();
        public readonly List<bool> Visibility = new();
        void IPageEvents.Hello(in PageHello hello) => Hellos.Add(hello);
        void IPageEvents.Visibility(bool hidden) => Visibility.Add(hidden);
    }

    /// <summary>
    /// The known starting size lets the out-of-range cases show that a refused resize left 800 by
    /// 600 in place.
    /// </summary>
    public InputDecoderTests() => _scene.Input.SetScreenSize(800, 600);

    public void Dispose() => _scene.Shutdown();

    private DecodeResult Decode(byte[] message) => _decoder.Decode(message, _scene.Input.Queue, _events);

    /// <summary>An input message from events already laid out as bytes.</summary>
    private static byte[] Input(int count, params byte[][] events) =>
        new byte[] { Wire.Input, (byte)count }.Concat(events.SelectMany(e => e)).ToArray();

    private static byte[] F(float v) => BitConverter.GetBytes(v);
    /// <summary>
    /// Ten bytes: kind, slot, then x and y as four-byte floats in the machine's byte order.
    /// </summary>
    private static byte[] Pointer(byte kind, byte slot, float x, float y) => new[] { kind, slot }.Concat(F(x)).Concat(F(y)).ToArray();

    [Fact]
    public void A_tap_that_starts_and_ends_between_two_frames_reaches_the_game()
    {
        var msg = Input(2, Pointer(Wire.EvPointerDown, 3, 100f, 50f), Pointer(Wire.EvPointerUp, 3, 101f, 51f));

        Assert.Equal(DecodeResult.Applied, Decode(msg));
        _scene.Step(1 / 60.0);
        // Down and up are both queued before this step, yet the touch must still show for one
        // frame, at the position of the up event. The next step removes it.
        Assert.Equal(1, _scene.Input.TouchCount);
        Assert.Equal(new System.Numerics.Vector2(101f, 51f), _scene.Input.GetTouch(0).Position);
        _scene.Step(1 / 60.0);
        Assert.Equal(0, _scene.Input.TouchCount);
    }

    [Fact]
    public void Keys_mouse_wheel_and_resize_reach_the_game_in_order()
    {
        // The count must equal the number of events that follow. Resize carries two low-byte-first
        // 16-bit numbers: 00 04 is 0x0400 = 1024 and 00 03 is 0x0300 = 768.
        var msg = Input(5,
            new[] { Wire.EvKeyDown, (byte)Key.Escape },
            new byte[] { Wire.EvMouseMove }.Concat(F(10)).Concat(F(20)).ToArray(),
            new byte[] { Wire.EvMouseDown, 0 },
            new byte[] { Wire.EvWheel }.Concat(F(0.1f)).ToArray(),
            new byte[] { Wire.EvResize, 0x00, 0x04, 0x00, 0x03 });

        Assert.Equal(DecodeResult.Applied, Decode(msg));
        _scene.Step(1 / 60.0);
        var input = _scene.Input;
        Assert.True(input.GetKeyDown(Key.Escape));
        Assert.True(input.GetMouseButton(0));
        Assert.Equal(new System.Numerics.Vector2(10, 20), input.MousePosition);
        Assert.Equal(0.1f, input.GetAxis(InputState.ScrollWheelAxis));
        Assert.Equal((1024, 768), (input.ScreenWidth, input.ScreenHeight));
    }

    [Fact]
    public void Hello_and_visibility_go_to_the_host()
    {
        // Twelve bytes: the type, 1 as two bytes, 0x0320 = 800, 0x0258 = 600, a four-byte float
        // scale, and a flags byte whose value 3 sets both Touch and Hidden.
        var hello = new byte[] { Wire.PageHello, 1, 0, 0x20, 0x03, 0x58, 0x02 }.Concat(F(2f)).Concat(new byte[] { 3 }).ToArray();
        Assert.Equal(DecodeResult.Applied, Decode(hello));
        Assert.Equal(DecodeResult.Applied, Decode(Input(2, new byte[] { Wire.EvVisibility, 1 }, new byte[] { Wire.EvVisibility, 0 })));

        Assert.Equal(new PageHello(1, 800, 600, 2f, Touch: true, Hidden: true), _events.Hellos.Single());
        Assert.Equal(new[] { true, false }, _events.Visibility);
    }

    [Fact]
    public void Without_a_game_yet_input_is_checked_and_let_go_while_the_host_still_hears_visibility()
    {
        var good = Input(2, Pointer(Wire.EvPointerDown, 1, 10f, 10f), new byte[] { Wire.EvVisibility, 1 });

        Assert.Equal(DecodeResult.Applied, _decoder.Decode(good, null, _events));
        // The pointer event stops after its slot, so it is refused even with no queue to fill.
        Assert.Equal(DecodeResult.Malformed, _decoder.Decode(new byte[] { Wire.Input, 1, Wire.EvPointerDown, 0 }, null, _events));
        _scene.Step(1 / 60.0);

        Assert.Equal(0, _scene.Input.TouchCount);
        Assert.Equal(new[] { true }, _events.Visibility);
    }

    /// <summary>
    /// Messages whose structure is wrong. The 0x81, 0x02 count is a varint: 1 + 2 × 128 = 257. The
    /// hello with a tail is a complete twelve-byte hello plus one extra byte.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "empty", Array.Empty<byte>() },
        { "unknown type", new byte[] { 0x7F, 0 } },
        { "a server message sent back", new byte[] { Wire.Frame } },
        { "count past the limit", new byte[] { Wire.Input, 0x81, 0x02 } },
        { "count larger than the events", Input(2, new[] { Wire.EvKeyDown, (byte)Key.A }) },
        { "bytes left over", Input(1, new[] { Wire.EvKeyDown, (byte)Key.A, (byte)0 }) },
        { "unknown event", Input(1, new byte[] { 99, 1, 2 }) },
        { "pointer cut short", Input(1, new byte[] { Wire.EvPointerDown, 0, 1, 2 }) },
        { "hello cut short", new byte[] { Wire.PageHello, 1, 0, 0x20 } },
        { "hello with a tail", new byte[] { Wire.PageHello, 1, 0, 0x20, 0x03, 0x58, 0x02, 0, 0, 0x80, 0x3F, 0, 9 } },
        { "a varint that never ends", new byte[] { Wire.Input, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 } },
        { "too long", new byte[Wire.MaxInputMessage + 1] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_message_is_refused_and_changes_nothing(string what, byte[] message)
    {
        // Comparing inside `Assert.True` lets a failure print the case's name.
        Assert.True(DecodeResult.Malformed == Decode(message), what);
        _scene.Step(1 / 60.0);
        Assert.Equal(0, _scene.Input.TouchCount);
        Assert.Empty(_events.Hellos);
    }

    /// <summary>
    /// Each event here has its full length, so only its value is at fault and the expected result
    /// is `Dropped`, not `Malformed`.
    /// </summary>
    public static TheoryData<string, byte[]> OutOfRange => new()
    {
        { "a finger at NaN", Pointer(Wire.EvPointerDown, 0, float.NaN, 1f) },
        { "a finger at infinity", Pointer(Wire.EvPointerMove, 0, 1f, float.PositiveInfinity) },
        { "a finger a million pixels away", Pointer(Wire.EvPointerDown, 0, 1e6f, 1f) },
        { "slot 32", Pointer(Wire.EvPointerDown, 32, 1f, 1f) },
        { "mouse button 7", new byte[] { Wire.EvMouseDown, 7 } },
        { "key 0", new byte[] { Wire.EvKeyDown, 0 } },
        { "a key that does not exist", new byte[] { Wire.EvKeyDown, 17 } },
        { "a key past the table", new byte[] { Wire.EvKeyDown, 200 } },
        { "a wheel turned a thousand notches", new byte[] { Wire.EvWheel }.Concat(F(5000f)).ToArray() },
        { "a screen with no width", new byte[] { Wire.EvResize, 0, 0, 0x00, 0x03 } },
        { "a screen wider than any", new byte[] { Wire.EvResize, 0xFF, 0xFF, 0x00, 0x03 } },
        { "visibility 2", new byte[] { Wire.EvVisibility, 2 } },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_message_with_a_value_out_of_range_is_dropped_whole(string what, byte[] badEvent)
    {
        // A good finger first: a dropped message must not apply even its good part.
        var msg = Input(2, Pointer(Wire.EvPointerDown, 1, 10f, 10f), badEvent);

        Assert.True(DecodeResult.Dropped == Decode(msg), what);
        _scene.Step(1 / 60.0);
        Assert.Equal(0, _scene.Input.TouchCount);
        // Catches a resize applied by halves: both bad resizes carry a valid height of 768.
        Assert.Equal((800, 600), (_scene.Input.ScreenWidth, _scene.Input.ScreenHeight));
        // Visibility goes straight to the host without waiting in the queue, so this list would
        // show a call made before the message was refused.
        Assert.Empty(_events.Visibility);
    }

    [Fact]
    public void A_hello_with_an_impossible_screen_is_dropped()
    {
        // Full length with a width of 0, so it is dropped for its value and not for its shape.
        var hello = new byte[] { Wire.PageHello, 1, 0, 0, 0, 0x58, 0x02 }.Concat(F(1f)).Concat(new byte[] { 0 }).ToArray();
        Assert.Equal(DecodeResult.Dropped, Decode(hello));
        Assert.Empty(_events.Hellos);
    }

    [Fact]
    public void Decoding_allocates_nothing()
    {
        var msg = Input(3, Pointer(Wire.EvPointerDown, 1, 10f, 10f), Pointer(Wire.EvPointerMove, 1, 12f, 10f), Pointer(Wire.EvPointerUp, 1, 12f, 10f));
        // A first pass keeps one-time allocations, such as static set-up, out of the measurement.
        Decode(msg);
        _scene.Step(1 / 60.0);

        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        // `msg` is built beforehand because its helpers allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // No step runs in between, so 150 pointer events reach the queue undrained, and taking
        // them in must not allocate either.
        for (int i = 0; i < 50; i++) Decode(msg);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
