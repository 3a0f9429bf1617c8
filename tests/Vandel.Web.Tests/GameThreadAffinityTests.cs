/*
 * Checks how the game thread's processor is chosen, how other threads are kept off it, how the
 * pinning setting is parsed, and whether a running host obeys it. The table-driven tests write
 * processor sets as lists of numbers, which Mask and Processors turn into 64-bit words and back.
 * The last test runs a real server and asks Linux, from inside the frame callback, where the
 * thread is and where it may go.
 */
using System.Runtime.InteropServices;
using Vandel.Web.Tests.Support;

namespace Vandel.Web.Tests;

/// <summary>Which processor the game thread is kept on, and what the host's other threads keep.</summary>
public sealed class GameThreadAffinityTests
{
    /// <summary>
    /// Sets bit p % 64 of word p / 64, so processor 70 becomes bit 6 of word 1. Sixteen words hold
    /// processors 0 to 1023; a higher number would index past the array.
    /// </summary>
    private static ulong[] Mask(params int[] processors)
    {
        var mask = new ulong[16];
        foreach (int p in processors) mask[p / 64] |= 1UL << (p % 64);
        return mask;
    }

    /// <summary>
    /// Undoes Mask, always in ascending order, so the expected lists compared with it must be
    /// ascending too.
    /// </summary>
    private static int[] Processors(ulong[] mask) =>
        [.. Enumerable.Range(0, mask.Length * 64).Where(p => (mask[p / 64] & (1UL << (p % 64))) != 0)];

    public static TheoryData<string, int[], int, int> Choices => new()
    {
        { "the processor it is on, when allowed", [0, 1, 2, 3], 2, 2 },
        { "the lowest allowed, when it is on one it may not use", [3, 5, 9], 4, 3 },
        { "the lowest allowed, when the system could not tell", [7, 70], -1, 7 },
        { "one past the first word", [70, 71], 71, 71 },
        { "none, when nothing is allowed", [], 1, -1 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_game_thread_stays_where_it_is_when_it_may(string what, int[] allowed, int current, int chosen)
    {
        Assert.True(chosen == GameThreadAffinity.Choose(Mask(allowed), current), what);
    }

    public static TheoryData<string, int[], int, bool, int[]> Others => new()
    {
        { "another thread gives the game thread's processor up", [0, 1, 2], 1, true, [0, 2] },
        { "a thread that never ran there keeps its own", [0, 2], 1, false, [0, 2] },
        { "a thread with nowhere else to go keeps it", [1], 1, false, [1] },
    };

    [Theory]
    [MemberData(nameof(Others))]
    public void The_other_threads_keep_off_the_game_thread_s_processor_unless_it_is_all_they_have(
        string what, int[] had, int game, bool changed, int[] kept)
    {
        var mask = Mask(had);

        // Without edits the mask in place and returns whether it changed it, so both the result
        // and the mask are checked.
        bool result = GameThreadAffinity.Without(mask, game);

        Assert.True(changed == result, what);
        Assert.Equal(kept, Processors(mask));
    }

    [Theory]
    [InlineData("off", GameThreadPin.Off)]
    [InlineData("0", GameThreadPin.Off)]
    [InlineData(" Thread ", GameThreadPin.Thread)]
    [InlineData("1", GameThreadPin.Thread)]
    [InlineData("ALONE", GameThreadPin.Alone)]
    [InlineData("yes", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_setting_names_a_way_or_none(string? value, GameThreadPin? pin)
    {
        Assert.Equal(pin, GameThreadAffinity.Parse(value));
    }

    [DllImport("libc", EntryPoint = "sched_getcpu")]
    private static extern int GetCpu();

    /// <summary>
    /// A tid of 0 means the calling thread, and the size is in bytes, not words.
    /// </summary>
    [DllImport("libc", EntryPoint = "sched_getaffinity")]
    private static extern int GetAffinity(int tid, nint size, [Out] ulong[] mask);

    // The processors the calling thread may run on.
    private static int[] Allowed()
    {
        var mask = new ulong[16];
        Assert.Equal(0, GetAffinity(0, mask.Length * sizeof(ulong), mask));
        return Processors(mask);
    }

    [Theory]
    [InlineData(GameThreadPin.Off)]
    [InlineData(GameThreadPin.Thread)]
    [InlineData(GameThreadPin.Alone)]
    public async Task The_game_thread_runs_on_its_processor_frame_after_frame(GameThreadPin pin)
    {
        if (!OperatingSystem.IsLinux()) return;
        var seen = new HashSet<int>();
        int[]? allowed = null;
        int frames = 0;
        await using var server = await TestServer.Start(new ProbeScene().Build, fastForward: 100, pin: pin);
        var done = new TaskCompletionSource();
        // Both system calls answer for the thread that makes them, so they have to be made inside
        // this handler, not from the test. It is attached before the page connects.
        server.Host.FrameStepped += _ =>
        {
            lock (seen)
            {
                seen.Add(GetCpu());
                // The allowed set is read on the first frame seen only, while the processor is
                // recorded on each one.
                allowed ??= Allowed();
                if (++frames == 300) done.TrySetResult();
            }
        };
        await using var page = await server.Connect();
        await done.Task.WaitAsync(TimeSpan.FromSeconds(30));

        int processor = server.Host.GameThreadProcessor;
        if (pin == GameThreadPin.Off)
        {
            Assert.Equal(-1, processor);
            return;
        }
        Assert.True(processor >= 0, "the game thread was left free");
        // Frames may still be stepping, so the set is read under the lock the handler writes it
        // with.
        lock (seen)
        {
            Assert.True(allowed is [var only] && only == processor, $"the game thread may run on {string.Join(", ", allowed!)}, not only on {processor}");
            Assert.Equal([processor], seen);
        }
    }
}
