namespace Vandel.Protocol;

/// <summary>Numbers of the socket protocol (docs/protocol.md describes every message byte by byte).</summary>
public static class Wire
{
    /// <summary>Bumped on any change of layout; the page refuses a version it does not know.</summary>
    public const ushort Version = 4;

    // Server to page.
    public const byte Hello = 0x01;
    public const byte Catalogue = 0x02;
    public const byte Mixer = 0x03;
    public const byte Frame = 0x04;
    /// <summary>The game is over; one byte follows: <see cref="QuitHostStopping"/> or <see cref="QuitByPlayer"/>.</summary>
    public const byte Quit = 0x05;
    public const byte QuitHostStopping = 0;
    /// <summary>The player quit from the game itself: the process ends, and only starting it again brings the game back.</summary>
    public const byte QuitByPlayer = 1;
    /// <summary>Another page took over the game; this one stops.</summary>
    public const byte Replaced = 0x06;
    /// <summary>Whether the game's saves reach the disk, and if not, where and why.</summary>
    public const byte SaveTrouble = 0x07;
    /// <summary>The language the game's texts are in, for the page's own few words.</summary>
    public const byte Language = 0x08;
    /// <summary>The command that starts this game again, for the page to tell once the game has ended.</summary>
    public const byte Restart = 0x09;

    // Page to server.
    public const byte PageHello = 0x10;
    public const byte Input = 0x11;

    // Frame header flags.
    public const byte FrameHasGlobals = 1;
    public const byte FrameResetStrings = 2;
    public const byte FrameHasVideo = 4;
    /// <summary>The mouse is over something a click reaches: the page shows a pointing cursor.</summary>
    public const byte FramePointerCursor = 8;
    /// <summary>Bits 4-5: quarter turns, clockwise, of the view on the screen.</summary>
    public const int FrameTurnShift = 4;

    // Item header: kind in bits 0-2, screen space bit 3, role in bits 4-5, clip bit 6, a text's outline bit 7.
    public const byte ItemScreen = 1 << 3;
    public const int ItemRoleShift = 4;
    public const byte ItemHasClip = 1 << 6;
    public const byte ItemOutlined = 1 << 7;

    /// <summary>
    /// What a text or a shape must read on (<c>ReadOnGround</c>): a text's goes in the high half of
    /// its alignment byte; a shape with one sets this bit of its shape byte and sends it in a byte
    /// after its parameter. A tint's alpha follows it, after a text's outline.
    /// </summary>
    public const byte ShapeReadsOn = 1 << 7;
    public const int TextReadOnShift = 4;

    // Input events.
    public const byte EvPointerDown = 1;
    public const byte EvPointerMove = 2;
    public const byte EvPointerUp = 3;
    public const byte EvPointerCancel = 4;
    public const byte EvMouseMove = 5;
    public const byte EvMouseDown = 6;
    public const byte EvMouseUp = 7;
    public const byte EvWheel = 8;
    public const byte EvKeyDown = 9;
    public const byte EvKeyUp = 10;
    public const byte EvResize = 11;
    public const byte EvVisibility = 12;

    /// <summary>The largest message the page may send; anything longer closes the connection.</summary>
    public const int MaxInputMessage = 4096;

    /// <summary>Fragments without a byte one message may have (a page sends none); past them it is too big.</summary>
    public const int MaxEmptyFragments = 64;

    /// <summary>Events one input message may carry.</summary>
    public const int MaxEventsPerMessage = 256;

    /// <summary>Pointer slots the page may use (it maps browser pointer ids onto the lowest free one).</summary>
    public const int MaxPointerSlots = 32;
}
