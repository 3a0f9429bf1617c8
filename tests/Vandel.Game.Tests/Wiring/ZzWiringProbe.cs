/*
 * Measures the bytes allocated on the current thread by five rounds of a shake request, a tap, or
 * both in either order, each round ending with 70 frames. It prints the figure and asserts
 * nothing.
 */
using System.Numerics;
using Vandel.Game.Tests.Play.Kinds;
using Xunit.Abstractions;
namespace Vandel.Game.Tests.Wiring;
public sealed class ZzWiringProbe(ITestOutputHelper o)
{
    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)]
    public void Probe(int mode)
    {
        using var s = new RingSwipeBounceScene(log: false);
        s.StartRun(eChallenges.Stage1);
        void One()
        {
            if (mode == 0) ScreenShakeManager.AddShakeRequest(0.022f, 0.04f, true);
            if (mode == 1) { ScreenShakeManager.AddShakeRequest(0.022f, 0.04f, true); s.Play.TapAt(-2f, 1f); }
            if (mode == 2) s.Play.TapAt(-2f, 1f);
            if (mode == 3) { s.Play.TapAt(-2f, 1f); s.Frames(2); ScreenShakeManager.AddShakeRequest(0.022f, 0.04f, true); }
            s.Frames(70);
        }
        // These rounds run before the first reading, so one-time costs such as JIT compilation
        // stay out of the difference.
        for (int i = 0; i < 5; i++) One();
        long b = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) One();
        o.WriteLine($"mode={mode} {GC.GetAllocatedBytesForCurrentThread() - b}");
    }
}
