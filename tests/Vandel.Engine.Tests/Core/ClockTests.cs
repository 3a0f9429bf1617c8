/*
 * Checks the scene clock, which counts time in whole ticks and keeps a scaled time beside an
 * unscaled one. The tests step a scene with ordinary, fractional or absurd frame times and read
 * its Clock, or collect what a probe sees during a frame. The last ones call Ticks directly, for
 * the rounding and the tolerance that comparisons of durations rely on.
 */
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Core;

public sealed class ClockTests
{
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    [InlineData(-1 / 60.0)]
    [InlineData(-0.0)]
    public void A_frame_time_that_is_not_finite_and_non_negative_counts_as_0(double dt)
    {
        var scene = TestScenes.Create();
        scene.Step(1 / 60.0);

        scene.Step(dt);

        var clock = scene.Clock;
        // The bad frame still counts as a frame; only its time is dropped, so both clocks stay at
        // the first step's 1/60 s.
        Assert.Equal(2, clock.FrameCount);
        Assert.Equal(0f, clock.DeltaTime);
        Assert.Equal(0f, clock.UnscaledDeltaTime);
        Assert.Equal(1 / 60.0, clock.Time, 12);
        Assert.Equal(1 / 60.0, clock.RealtimeSinceStartup, 12);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(-0.0001f)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.PositiveInfinity)]
    public void A_bad_time_scale_is_refused_and_the_old_one_stays(float bad)
    {
        var scene = TestScenes.Create();
        scene.Clock.TimeScale = 0.5f;

        // The setter ignores a bad value without throwing. Zero is valid and freezes scaled time.
        scene.Clock.TimeScale = bad;

        Assert.Equal(0.5f, scene.Clock.TimeScale);
        scene.Clock.TimeScale = 0f;
        Assert.Equal(0f, scene.Clock.TimeScale);
    }

    [Theory]
    [MemberData(nameof(TestScenes.Steps), MemberType = typeof(TestScenes))]
    public void A_time_scale_set_during_a_frame_is_in_force_from_the_next_frame(double dt)
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        var seen = new List<(float Scaled, float Unscaled, float Scale)>();
        journal.On("Freeze.Frame", p =>
        {
            seen.Add((p.Time.DeltaTime, p.Time.UnscaledDeltaTime, p.Time.FrameTimeScale));
            if (p.Time.FrameCount == 1) p.Time.TimeScale = 0.5f;
            if (p.Time.FrameCount == 2) p.Time.TimeScale = 0f;
        });
        scene.Probe("Freeze");

        scene.Run(3, dt);

        // FrameTimeScale is the scale the running frame was stepped with, while TimeScale takes
        // the value for the next. The scales 1, 0.5 and 0 add up to 1.5 dt of scaled time against
        // 3 dt of real time.
        Assert.Equal([((float)dt, (float)dt, 1f), ((float)(dt / 2), (float)dt, 0.5f), (0f, (float)dt, 0f)], seen);
        Assert.Equal(dt * 1.5, scene.Clock.Time, 12);
        Assert.Equal(dt * 3, scene.Clock.RealtimeSinceStartup, 12);
    }

    [Theory]
    [InlineData(60, 180, 3.0)]
    [InlineData(30, 90, 3.0)]
    [InlineData(120, 1200, 10.0)]
    [InlineData(144, 144, 1.0)]
    public void Fixed_steps_add_up_exactly_in_ticks(int fps, int frames, double seconds)
    {
        var scene = TestScenes.Create();

        scene.Run(frames, 1.0 / fps);

        Assert.Equal(frames, scene.Clock.FrameCount);
        // A second is 705,600,000 ticks, which divides evenly by 30, 60, 120 and 144: a frame at
        // 144 is 4,900,000 ticks. No remainder builds up, so the seconds are compared without a
        // tolerance.
        Assert.Equal((long)(seconds * Ticks.PerSecond), scene.Clock.TimeTicks);
        Assert.Equal(seconds, scene.Clock.Time);
        Assert.Equal(seconds, scene.Clock.RealtimeSinceStartup);
    }

    [Fact]
    public void The_first_frame_stepped_is_frame_1()
    {
        var scene = TestScenes.Create();
        var frames = new List<long>();
        scene.Journal().On("A.FirstFrame", p => frames.Add(p.Time.FrameCount));
        scene.Probe("A");
        // The count goes from 0 to 1 before the behaviour's first frame runs.
        Assert.Equal(0, scene.Clock.FrameCount);

        scene.Step(1 / 60.0);

        Assert.Equal([1], frames);
    }

    [Fact]
    public void An_absurd_frame_time_holds_the_clocks_at_their_limit_instead_of_wrapping()
    {
        var scene = TestScenes.Create();
        scene.Clock.TimeScale = 100f;

        // Several frames are needed, since both turning 1e300 s into ticks and adding to a clock
        // already at its limit could overflow.
        scene.Run(3, 1e300);

        Assert.Equal(Ticks.Max, scene.Clock.UnscaledTimeTicks);
        Assert.Equal(Ticks.Max, scene.Clock.TimeTicks);
        Assert.True(scene.Clock.DeltaTicks > 0);
    }

    [Theory]
    [InlineData(0.6f, 423_360_017L)]
    [InlineData(0.5f, 352_800_000L)]
    [InlineData(0f, 0L)]
    [InlineData(-2f, 0L)]
    [InlineData(float.NaN, 0L)]
    [InlineData(float.PositiveInfinity, Ticks.Max)]
    public void Durations_round_to_the_nearest_tick(float seconds, long ticks)
    {
        // As a float, 0.6 is slightly above 0.6 and comes to 423,360,016.8 ticks, so it rounds up
        // to 17 at the end. Negative and NaN durations become 0, and infinity becomes the limit.
        Assert.Equal(ticks, Ticks.FromSeconds(seconds));
    }

    [Fact]
    public void A_count_reaches_a_duration_within_a_tenth_of_a_millisecond()
    {
        long duration = Ticks.FromSeconds(0.6f);
        // 36 frames of 11,760,000 ticks are 423,360,000, which is 17 short of the rounded 0.6 s.
        // Without the tolerance a timer would fire one frame late. Being short by exactly the
        // tolerance still counts as reached.
        Assert.True(Ticks.Reached(36 * Ticks.FromSeconds(1 / 60.0), duration));
        Assert.True(Ticks.Reached(duration - Ticks.Tolerance, duration));
        Assert.False(Ticks.Reached(duration - Ticks.Tolerance - 1, duration));
        Assert.False(Ticks.Reached(35 * Ticks.FromSeconds(1 / 60.0), duration));
    }
}
