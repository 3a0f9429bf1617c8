/*
 * Checks that a fresh ShaderGlobals accepts its first colours, floats, vector and keywords without
 * allocating on the calling thread, and that the values then read back correctly.
 */
using System.Numerics;

namespace Vandel.Engine.Tests.Rendering;

[Collection(AllocationCounting.Name)]
public sealed class ShaderGlobalsTests
{
    private static readonly string[] ColorNames = ["_Normal", "_Inverse", "_Accent", "_PrevNormal", "_PrevInverse", "_PrevAccent", "_Fog", "_Glow"];

    /// <summary>A palette's first change in play sets its globals for the first time: that makes no garbage.</summary>
    [Fact]
    public void A_fresh_set_takes_a_games_globals_without_garbage()
    {
        var globals = new ShaderGlobals();
        var names = ColorNames;

        // The counter covers this thread alone. Everything up to the second reading is measured,
        // so the assertions, which may allocate, stay after it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < names.Length; i++) globals.SetColor(names[i], new Color(i / 8f, 0f, 0f, 1f));
        globals.SetFloat("_Distance", 1f);
        globals.SetFloat("_MaxDistance", 2f);
        globals.SetVector("_Centre", new Vector4(1f, 2f, 0f, 0f));
        globals.EnableKeyword("SWEEP_ON");
        // Disabled before it was ever enabled, then enabled: it must end up counted once, making
        // two keywords with SWEEP_ON.
        globals.DisableKeyword("SWEEP_OFF");
        globals.EnableKeyword("SWEEP_OFF");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(ColorNames.Length, globals.ColorCount);
        Assert.Equal(new Color(3 / 8f, 0f, 0f, 1f), globals.GetColor("_PrevNormal"));
        Assert.Equal(2f, globals.GetFloat("_MaxDistance"));
        Assert.Equal(2, globals.KeywordCount);
    }
}
