/*
 * Tests the keeper of slow frames from its setting up to a running host. Two tests need no server:
 * one reads the setting through a fake lookup, the other feeds hand-made frames and checks ranking
 * and printing. The last passes a keeper to a TestServer, sends one tap from a connected page, and
 * reads the snapshot once the server is disposed.
 */
using Vandel.Protocol;
using Vandel.Web.Tests.Support;

namespace Vandel.Web.Tests;

/// <summary>VANDEL_SLOW_FRAMES: the host keeps its slowest game-thread frames and tells what they did.</summary>
public sealed class SlowFramesTests
{
    /// <summary>
    /// Time is the number over 60, so frame 5 falls at 0.083 s, printed as 0.08.
    /// </summary>
    private static SlowFrame Frame(long number, double ms, FrameMarks marks = FrameMarks.None) => new(number, number / 60.0, ms, 0, 0, marks);

    [Theory]
    [InlineData("3", 3)]
    [InlineData("40", 40)]
    [InlineData(null, 0)]
    [InlineData("0", 0)]
    [InlineData("-2", 0)]
    [InlineData("many", 0)]
    public void The_setting_gives_how_many_frames_are_kept(string? value, int kept)
    {
        using var slow = SlowFrames.FromEnvironment(name => name == SlowFrames.Setting ? value : null, TextWriter.Null);

        // A null keeper counts as 0 here, so unset, zero, negative and unreadable values share one
        // expectation.
        Assert.Equal(kept, slow?.Keep ?? 0);
    }

    [Fact]
    public void Only_the_slowest_are_kept_slowest_first_and_the_table_is_printed_only_when_it_changed()
    {
        var text = new StringWriter();
        using var slow = new SlowFrames(3, text, every: TimeSpan.Zero);
        double[] times = [1.0, 5.0, 0.5, 3.0, 9.0, 2.0, 3.0];
        for (int i = 0; i < times.Length; i++) slow.Record(Frame(i + 1, times[i], i == 4 ? FrameMarks.FirstPress | FrameMarks.Saved : FrameMarks.None));

        // Frames 4 and 7 tie at 3.0 ms for the last place, and the earlier one holds it.
        Assert.Equal([5L, 2L, 4L], slow.Snapshot().Select(f => f.Frame));
        slow.PrintIfChanged();
        string first = text.ToString();
        Assert.Contains("The 3 slowest game-thread frames so far", first);
        Assert.Contains("frame 5 at 0.08 s: 9.00 ms (step 9.00, delivery 0.00), 0 KB allocated, the first press, a save", first);
        // Nothing new: nothing printed.
        slow.PrintIfChanged();
        Assert.Equal(first, text.ToString());
        // 0.1 ms is under the slowest three, so the table stays as printed; 4.0 ms below displaces
        // frame 4.
        slow.Record(Frame(8, 0.1));
        slow.PrintIfChanged();
        Assert.Equal(first, text.ToString());
        slow.Record(Frame(9, 4.0));
        slow.PrintIfChanged();
        Assert.Contains("frame 9 at", text.ToString()[first.Length..]);
    }

    [Fact]
    public async Task The_host_files_its_build_its_first_frame_and_the_first_press_of_a_page()
    {
        // Room for 1000 keeps quick frames from being pushed out before their marks are checked.
        var slow = new SlowFrames(1000, TextWriter.Null, every: TimeSpan.Zero);
        var scene = new ProbeScene();
        await using (var server = await TestServer.Start(scene.Build, slowFrames: slow))
        {
            await using var page = await server.Connect(800, 600);
            await page.NextFrame();
            var tap = PageInput.Tap(200f, 150f);
            await page.Send(tap);
            // Frames are awaited only after the scene has felt the finger, so the press's frame
            // can be filed.
            await scene.Probe!.FirstFingerDown.WaitAsync(TimeSpan.FromSeconds(20));
            await page.NextFrame();
            await page.NextFrame();
        }

        var frames = slow.Snapshot();
        Assert.Equal(0, Assert.Single(frames, f => (f.Marks & FrameMarks.Build) != 0).Frame);
        Assert.Equal(1, Assert.Single(frames, f => (f.Marks & FrameMarks.FirstFrame) != 0).Frame);
        var press = Assert.Single(frames, f => (f.Marks & FrameMarks.FirstPress) != 0);
        Assert.True(press.Frame > 1);
        Assert.DoesNotContain(frames, f => (f.Marks & FrameMarks.Press) != 0);
        Assert.All(frames, f => Assert.True(f.CpuMs >= 0));
    }
}
