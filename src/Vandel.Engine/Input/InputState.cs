using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// The frame side of input: what the host reported, as one consistent snapshot per frame. The scene
/// fills it at the very start of each frame's input phase from <see cref="Queue"/>, into which hosts
/// push raw events from any thread.
///
/// Touches. Each finger gets a small slot id, the lowest one free, held while it is down. The
/// snapshot lists the fingers down this frame (<see cref="TouchCount"/>, <see cref="GetTouch"/>), in
/// slot order, each with its latest position. There are no phases: a finger is down in the first
/// snapshot that lists its slot, held while listed, and up in the first one that does not.
/// Two rules keep that reading sound when several events fall between two frames:
/// <list type="bullet">
/// <item>a finger that went down and up between two frames is listed in exactly one snapshot;</item>
/// <item>a slot freed by a lift stays unlisted for one snapshot before another finger may take it, so
/// a lift is never hidden by a new touch; a new touch in that interval takes the next free slot.</item>
/// </list>
/// A cancelled pointer ends as a lift. At most <see cref="InputLimits.MaxTouches"/> fingers are
/// listed; a further finger waits for a free slot, or is forgotten when it lifts before one frees.
///
/// Mouse. Position in pixels (<see cref="MousePosition"/>; outside the screen rectangle,
/// <see cref="IsMouseOnScreen"/> is false and the mouse counts as no finger), buttons 0 to 6 held,
/// down this frame and up this frame, and the wheel. Mouse events never make touches: hosts send
/// fingers and pens as pointers and the mouse as the mouse.
///
/// Keys: held, down this frame, up this frame. For buttons and keys, every press is seen held in at
/// least one frame, even one released before the frame began; a release and a new press within one
/// interval read as up in one frame and down in the next.
///
/// Axes (<see cref="GetAxis"/>): "Mouse ScrollWheel", the wheel's movement this frame, above 0 for up;
/// "Pause", 1 while P is held, else 0.
///
/// Pixels are backing-store pixels with the origin at the bottom left; <see cref="ScreenWidth"/> and
/// <see cref="ScreenHeight"/> follow the host's resizes. A page hidden or shown reaches the scene as
/// an application pause in the same frame.
/// </summary>
public sealed class InputState
{
    public const string ScrollWheelAxis = "Mouse ScrollWheel";
    public const string PauseAxis = "Pause";

    private const int MaxPointers = InputLimits.MaxTouches * 2;

    private enum SlotState : byte { Free, Held, LiftedUnseen }

    private struct Slot
    {
        public SlotState State;
        /// <summary>Listed in the last snapshot.</summary>
        public bool Listed;
        /// <summary>Listed in a snapshot since it went down.</summary>
        public bool Seen;
        public Vector2 Position;
    }

    private struct Pointer
    {
        public bool Used;
        public long HostId;
        /// <summary>-1 while it waits for a slot.</summary>
        public int Slot;
        public Vector2 Position;
        public long Arrival;
    }

    private readonly Scene _scene;
    private readonly Slot[] _slots = new Slot[InputLimits.MaxTouches];
    private readonly Pointer[] _pointers = new Pointer[MaxPointers];
    private readonly Touch[] _touches = new Touch[InputLimits.MaxTouches];
    private readonly ButtonSet _mouseButtons = new(InputLimits.MouseButtons);
    private readonly ButtonSet _keys = new(InputLimits.KeyCount);
    private long _arrivals;
    private float _wheelAccumulated;

    internal InputState(Scene scene) => _scene = scene;

    /// <summary>Where hosts push raw events; safe to use from any thread.</summary>
    public InputQueue Queue { get; } = new();

    public int ScreenWidth { get; private set; } = 1920;
    public int ScreenHeight { get; private set; } = 1080;

    /// <summary>Fingers down this frame.</summary>
    public int TouchCount { get; private set; }

    public Touch GetTouch(int index) =>
        (uint)index < (uint)TouchCount ? _touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>This frame's fingers, in slot order.</summary>
    public ReadOnlySpan<Touch> Touches => _touches.AsSpan(0, TouchCount);

    public Vector2 MousePosition { get; private set; } = new(-1f, -1f);

    /// <summary>The mouse lies within (0, 0, width, height); outside it counts as no finger.</summary>
    public bool IsMouseOnScreen =>
        MousePosition.X >= 0f && MousePosition.Y >= 0f && MousePosition.X <= ScreenWidth && MousePosition.Y <= ScreenHeight;

    /// <summary>The wheel's movement this frame, above 0 for up.</summary>
    public float MouseScrollDelta { get; private set; }

    public bool GetMouseButton(int button) => (uint)button < InputLimits.MouseButtons && _mouseButtons.Held(button);
    public bool GetMouseButtonDown(int button) => (uint)button < InputLimits.MouseButtons && _mouseButtons.Down(button);
    public bool GetMouseButtonUp(int button) => (uint)button < InputLimits.MouseButtons && _mouseButtons.Up(button);

    /// <summary>Any of buttons 0 to 6 held this frame.</summary>
    public bool AnyMouseButton => _mouseButtons.AnyHeld();

    public bool GetKey(Key key) => (uint)key < InputLimits.KeyCount && _keys.Held((int)key);
    public bool GetKeyDown(Key key) => (uint)key < InputLimits.KeyCount && _keys.Down((int)key);
    public bool GetKeyUp(Key key) => (uint)key < InputLimits.KeyCount && _keys.Up((int)key);

    /// <summary>A named axis; an unknown name is a programming error and throws.</summary>
    public float GetAxis(string name) => name switch
    {
        ScrollWheelAxis => MouseScrollDelta,
        PauseAxis => GetKey(Key.P) ? 1f : 0f,
        _ => throw new ArgumentException($"No input axis named '{name}'.", nameof(name)),
    };

    /// <summary>Sets the screen size at once, for hosts that own the game thread (headless runs, tests).</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width < 1 || height < 1 || width > InputLimits.MaxScreenSide || height > InputLimits.MaxScreenSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"Not a screen size: {width} x {height}.");
        Resize(width, height);
    }

    /// <summary>Raised as soon as the screen's size changes, so what depends on it alone need not ask every frame.</summary>
    public ISignal<Action> ScreenResized => _screenResized;

    private readonly Signal _screenResized = new();

    private void Resize(int width, int height)
    {
        if (width == ScreenWidth && height == ScreenHeight) return;
        ScreenWidth = width;
        ScreenHeight = height;
        try { _screenResized.Raise(); }
        catch (Exception e) { _scene.ReportException("A screen resize listener threw", e); }
    }

    /// <summary>Drains the queue and builds this frame's snapshot. Called by the scene at the start of the frame.</summary>
    internal void BeginFrame()
    {
        AssignWaitingPointers();
        _wheelAccumulated = 0f;

        var events = Queue.TakeAll();
        for (int i = 0; i < events.Count; i++) Apply(events[i]);
        events.Clear();

        BuildSnapshot();
        _mouseButtons.Commit();
        _keys.Commit();
        MouseScrollDelta = _wheelAccumulated;
    }

    private void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown: PointerDown(e.Id, new Vector2(e.X, e.Y)); break;
            case InputEventKind.PointerMove: PointerMove(e.Id, new Vector2(e.X, e.Y)); break;
            case InputEventKind.PointerUp: PointerEnd(e.Id, new Vector2(e.X, e.Y), true); break;
            case InputEventKind.PointerCancel: PointerEnd(e.Id, default, false); break;
            case InputEventKind.MouseMove: MousePosition = new Vector2(e.X, e.Y); break;
            case InputEventKind.MouseButtonDown: _mouseButtons.Press((int)e.Id); break;
            case InputEventKind.MouseButtonUp: _mouseButtons.Release((int)e.Id); break;
            case InputEventKind.MouseWheel: _wheelAccumulated += e.X; break;
            case InputEventKind.KeyDown: _keys.Press((int)e.Id); break;
            case InputEventKind.KeyUp: _keys.Release((int)e.Id); break;
            case InputEventKind.Resize: Resize((int)e.Id, (int)e.Y); break;
            case InputEventKind.Visibility: _scene.NotifyApplicationPause(e.Id != 0); break;
            case InputEventKind.ReleaseAll: ReleaseAll(); break;
        }
    }

    private void PointerDown(long hostId, Vector2 position)
    {
        int p = FindPointer(hostId);
        if (p >= 0)
        {
            // A second down without a lift: the host lost an up; keep the finger and move it.
            PointerMove(hostId, position);
            return;
        }
        p = Array.FindIndex(_pointers, static q => !q.Used);
        if (p < 0) return;
        _pointers[p] = new Pointer { Used = true, HostId = hostId, Slot = -1, Position = position, Arrival = _arrivals++ };
        TryAssign(p);
    }

    private void PointerMove(long hostId, Vector2 position)
    {
        int p = FindPointer(hostId);
        if (p < 0) return;
        ref var ptr = ref _pointers[p];
        ptr.Position = position;
        if (ptr.Slot >= 0) _slots[ptr.Slot].Position = position;
    }

    private void PointerEnd(long hostId, Vector2 position, bool hasPosition)
    {
        int p = FindPointer(hostId);
        if (p < 0) return;
        ref var ptr = ref _pointers[p];
        if (hasPosition) ptr.Position = position;
        if (ptr.Slot < 0)
        {
            ptr = default; // never listed: nothing to lift
            return;
        }
        ref var slot = ref _slots[ptr.Slot];
        if (hasPosition) slot.Position = position;
        slot.State = slot.Seen ? SlotState.Free : SlotState.LiftedUnseen;
        ptr = default;
    }

    private void ReleaseAll()
    {
        for (int p = 0; p < _pointers.Length; p++)
        {
            if (_pointers[p].Used) PointerEnd(_pointers[p].HostId, default, false);
        }
        _mouseButtons.ReleaseAll();
        _keys.ReleaseAll();
    }

    private int FindPointer(long hostId)
    {
        for (int i = 0; i < _pointers.Length; i++)
            if (_pointers[i].Used && _pointers[i].HostId == hostId) return i;
        return -1;
    }

    private bool TryAssign(int p)
    {
        for (int s = 0; s < _slots.Length; s++)
        {
            ref var slot = ref _slots[s];
            if (slot.State != SlotState.Free || slot.Listed) continue;
            slot.State = SlotState.Held;
            slot.Seen = false;
            slot.Position = _pointers[p].Position;
            _pointers[p].Slot = s;
            return true;
        }
        return false;
    }

    private void AssignWaitingPointers()
    {
        while (true)
        {
            int oldest = -1;
            for (int p = 0; p < _pointers.Length; p++)
            {
                if (_pointers[p].Used && _pointers[p].Slot < 0 &&
                    (oldest < 0 || _pointers[p].Arrival < _pointers[oldest].Arrival))
                    oldest = p;
            }
            if (oldest < 0 || !TryAssign(oldest)) return;
        }
    }

    private void BuildSnapshot()
    {
        int n = 0;
        for (int s = 0; s < _slots.Length; s++)
        {
            ref var slot = ref _slots[s];
            bool listed = slot.State != SlotState.Free;
            slot.Listed = listed;
            if (!listed) continue;
            slot.Seen = true;
            _touches[n++] = new Touch(s, slot.Position);
            if (slot.State == SlotState.LiftedUnseen) slot.State = SlotState.Free;
        }
        TouchCount = n;
    }
}
