namespace Vandel.Engine;

internal enum InputEventKind : byte
{
    PointerDown,
    PointerMove,
    PointerUp,
    PointerCancel,
    MouseMove,
    MouseButtonDown,
    MouseButtonUp,
    MouseWheel,
    KeyDown,
    KeyUp,
    Resize,
    Visibility,
    ReleaseAll,
}

/// <summary>One raw host event, as plain data so the queue can hold them without allocating.</summary>
internal struct InputEvent
{
    public InputEventKind Kind;
    /// <summary>Pointer id, button, key, visibility (1 hidden) or, for a resize, the width.</summary>
    public long Id;
    public float X, Y;
}
