namespace Vandel.Sim.Tests;

/// <summary>What a plain run (no measuring) keeps in memory as the cap on game time grows.</summary>
public sealed class RunMemoryTests
{
    private static (long Frames, long Allocated) Play(double seconds)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var summary = global::Sim.Run(new SimOptions(seconds, 2, 60, "Stage1", Bench: false, null) { Skill = 0 }, TextWriter.Null);
        return (summary.Frames, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_same_run_under_a_day_long_cap_costs_no_more_than_under_a_short_one()
    {
        // Both runs end when the bot's lives run out, at the same frame; only the cap differs.
        var shortCap = Play(600);
        var dayCap = Play(86_400);

        Assert.Equal(shortCap.Frames, dayCap.Frames);
        // A per-frame reservation would cost 8 bytes for each of the day's 5.2 million frames (41 MB).
        long extra = dayCap.Allocated - shortCap.Allocated;
        Assert.True(extra < 1 << 20, $"the day-long cap cost {extra} bytes more");
    }
}
