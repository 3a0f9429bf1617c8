namespace Vandel.Engine;

/// <summary>
/// The host side of input: any thread may enqueue raw events; the scene drains them on its own
/// thread at the start of each frame (<see cref="InputState"/>). Two reused buffers swap under a
/// short lock, so neither side allocates once warm.
///
/// Positions are in backing-store pixels with the origin at the bottom left. Values that are not
/// finite, out-of-range buttons and keys, and sizes outside 1..<see cref="InputLimits.MaxScreenSide"/>
/// are dropped here, so whatever a host forwards cannot corrupt the frame's state. When more than
/// <see cref="Capacity"/> events wait for one frame the extra ones are dropped and counted.
/// </summary>
public sealed class InputQueue
{
    /// <summary>Events held for one frame at most; a flooding host loses the rest.</summary>
    public const int Capacity = 4096;

    private readonly object _gate = new();
    private List<InputEvent> _incoming = new(256);
    private List<InputEvent> _draining = new(256);
    private long _dropped;

    /// <summary>Events refused because a frame's queue was full.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>A finger or pen went down. <paramref name="pointerId"/> is the host's own id.</summary>
    public void PointerDown(long pointerId, float x, float y) => EnqueuePoint(InputEventKind.PointerDown, pointerId, x, y);

    public void PointerMove(long pointerId, float x, float y) => EnqueuePoint(InputEventKind.PointerMove, pointerId, x, y);

    public void PointerUp(long pointerId, float x, float y) => EnqueuePoint(InputEventKind.PointerUp, pointerId, x, y);

    /// <summary>The host gave the pointer up without a lift (a gesture taken over, the page losing it): it ends like a lift.</summary>
    public void PointerCancel(long pointerId) => Enqueue(new InputEvent { Kind = InputEventKind.PointerCancel, Id = pointerId });

    public void MouseMove(float x, float y) => EnqueuePoint(InputEventKind.MouseMove, 0, x, y);

    /// <summary>Mouse button 0 (primary) to 6 pressed or released.</summary>
    public void MouseButton(int button, bool down)
    {
        if ((uint)button >= InputLimits.MouseButtons) return;
        Enqueue(new InputEvent { Kind = down ? InputEventKind.MouseButtonDown : InputEventKind.MouseButtonUp, Id = button });
    }

    /// <summary>Wheel movement, above 0 for up (away from the user).</summary>
    public void MouseWheel(float delta)
    {
        if (!float.IsFinite(delta)) return;
        Enqueue(new InputEvent { Kind = InputEventKind.MouseWheel, X = delta });
    }

    public void KeyDown(Key key) => EnqueueKey(InputEventKind.KeyDown, key);

    public void KeyUp(Key key) => EnqueueKey(InputEventKind.KeyUp, key);

    /// <summary>The drawing surface is now <paramref name="width"/> × <paramref name="height"/> backing-store pixels.</summary>
    public void Resize(int width, int height)
    {
        if (width < 1 || height < 1 || width > InputLimits.MaxScreenSide || height > InputLimits.MaxScreenSide) return;
        Enqueue(new InputEvent { Kind = InputEventKind.Resize, Id = width, Y = height });
    }

    /// <summary>The page was hidden (true) or shown again (false); the scene hears it as an application pause.</summary>
    public void Visibility(bool hidden) => Enqueue(new InputEvent { Kind = InputEventKind.Visibility, Id = hidden ? 1 : 0 });

    /// <summary>
    /// Lifts every pointer and releases every button and key. For a host that lost its page
    /// (closed, replaced, blurred), whose pending lifts will never arrive.
    /// </summary>
    public void ReleaseAll() => Enqueue(new InputEvent { Kind = InputEventKind.ReleaseAll });

    private void EnqueuePoint(InputEventKind kind, long id, float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return;
        Enqueue(new InputEvent { Kind = kind, Id = id, X = x, Y = y });
    }

    private void EnqueueKey(InputEventKind kind, Key key)
    {
        if (key == Key.None || (int)key >= InputLimits.KeyCount) return;
        Enqueue(new InputEvent { Kind = kind, Id = (long)key });
    }

    private void Enqueue(in InputEvent e)
    {
        lock (_gate)
        {
            if (_incoming.Count >= Capacity)
            {
                _dropped++;
                return;
            }
            _incoming.Add(e);
        }
    }

    /// <summary>Swaps the buffers and hands the frame everything queued so far, in arrival order.</summary>
    internal List<InputEvent> TakeAll()
    {
        lock (_gate)
        {
            (_incoming, _draining) = (_draining, _incoming);
            _incoming.Clear();
        }
        return _draining;
    }
}
