using Vandel.Protocol;

namespace Vandel.Web.Tests.Support;

/// <summary>Input messages as a page sends them.</summary>
internal static class PageInput
{
    /// <summary>One finger down and up again at (x, y) in the page's pixels, in one message.</summary>
    public static byte[] Tap(float x, float y, byte finger = 5) =>
        new byte[] { Wire.Input, 2 }
            .Concat(new byte[] { Wire.EvPointerDown, finger }).Concat(BitConverter.GetBytes(x)).Concat(BitConverter.GetBytes(y))
            .Concat(new byte[] { Wire.EvPointerUp, finger }).Concat(BitConverter.GetBytes(x)).Concat(BitConverter.GetBytes(y)).ToArray();

    /// <summary>One pointer event of a finger at (x, y) in the page's pixels, as a message of its own.</summary>
    public static byte[] Pointer(byte ev, float x, float y, byte finger = 5) =>
        new byte[] { Wire.Input, 1, ev, finger }.Concat(BitConverter.GetBytes(x)).Concat(BitConverter.GetBytes(y)).ToArray();
}
