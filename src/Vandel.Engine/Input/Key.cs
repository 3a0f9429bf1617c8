namespace Vandel.Engine;

/// <summary>
/// The keys the engine tracks. Values are stable: hosts send them as numbers, so new keys are
/// appended and existing ones never renumbered.
/// </summary>
public enum Key : byte
{
    None = 0,
    Escape = 1,
    Space = 2,
    Enter = 3,
    Backspace = 4,
    Tab = 5,
    UpArrow = 6,
    DownArrow = 7,
    LeftArrow = 8,
    RightArrow = 9,
    LeftControl = 10,
    RightControl = 11,
    LeftAlt = 12,
    RightAlt = 13,
    LeftShift = 14,
    RightShift = 15,

    A = 20, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,

    Digit0 = 50, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
}

/// <summary>Sizes of the input model, shared by the host side and the frame side.</summary>
public static class InputLimits
{
    /// <summary>Mouse buttons 0 (primary) to 6.</summary>
    public const int MouseButtons = 7;
    /// <summary>Touches held at once; further fingers are ignored until one lifts.</summary>
    public const int MaxTouches = 10;
    /// <summary>Size of the key table: every <see cref="Key"/> value is below it.</summary>
    public const int KeyCount = 64;
    /// <summary>Largest screen side accepted from a host, in pixels.</summary>
    public const int MaxScreenSide = 16384;
}
