/*
 * Pins down, frame by frame, when a tween starts, what it writes and when it completes. Each test
 * builds its own scene, runs a known number of frames, then reads the transform or a frame number
 * stored by a completion callback. Frames count from 1, and a run without a given step advances
 * 1/60 second a frame, so 30 frames are half a second. Expected frames are time divided by step,
 * rounded up.
 */
using System.Numerics;
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Tweens;

public sealed class TweenTimingTests
{
    /// <summary>
    /// The frame is duration x fps / time scale, rounded up and at least 1: 0.5 s at 60 fps and
    /// scale 2 gives 15, while zero and negative durations give 1. As a float, 0.6 lies slightly
    /// above 0.6, yet it must end on frame 36 and not 37.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 60, 1f, 60)]
    [InlineData(1.0f, 30, 1f, 30)]
    [InlineData(0.6f, 60, 1f, 36)]
    [InlineData(0.6f, 30, 1f, 18)]
    [InlineData(0.35f, 60, 1f, 21)]
    [InlineData(0.5f, 60, 2f, 15)]
    [InlineData(0.5f, 30, 0.5f, 30)]
    [InlineData(0f, 60, 1f, 1)]
    [InlineData(-0.1f, 30, 1f, 1)]
    public void A_tween_completes_on_the_frame_its_time_reaches_its_duration_with_its_end_value_exact(
        float duration, int fps, float timeScale, int frame)
    {
        var scene = TestScenes.Create();
        scene.Clock.TimeScale = timeScale;
        var t = scene.Thing(at: new Vector3(0.1f, 0f, 0f));
        long completedIn = 0;
        float xWhenCompleted = 0f;
        t.TweenPositionX(0.3f, duration).OnComplete(() =>
        {
            completedIn = scene.Clock.FrameCount;
            xWhenCompleted = t.Position.X;
        });

        scene.Run(frame - 1, 1.0 / fps);
        Assert.Equal(0, completedIn);
        if (frame > 1) Assert.NotEqual(0.3f, t.Position.X);
        // The due frame and two more: a callback that came late, or ran a second time, would leave
        // a frame number other than the expected one.
        scene.Run(3, 1.0 / fps);

        Assert.Equal(frame, completedIn);
        // Compared without tolerance: interpolating from 0.1 to 0.3 can round, so the last write
        // has to be the end value itself, in place before the callback runs.
        Assert.Equal(0.3f, xWhenCompleted);
        Assert.Equal(0.3f, t.Position.X);
    }

    /// <summary>In the routine phase of a frame, starts a tween and waits as long, noting both ends.</summary>
    private static async RoutineTask TweenAndWait(Host host, float seconds, List<string> notes)
    {
        var scene = host.Scene;
        await Wait.NextFrame;
        host.Transform.TweenLocalScale(2f, seconds).OnComplete(() => notes.Add($"tween@{scene.Clock.FrameCount}"));
        long started = scene.Clock.FrameCount;
        await Wait.Seconds(seconds);
        // Frames waited, not a frame number: the wait starts in frame 1, so wait@36 and tween@37
        // name the same frame.
        notes.Add($"wait@{scene.Clock.FrameCount - started}");
    }

    [Theory]
    [InlineData(0.6f, 60, 36)]
    [InlineData(0.35f, 30, 11)]
    [InlineData(3f, 60, 180)]
    public void A_wait_and_a_tween_of_equal_length_started_together_end_in_the_same_frame(float seconds, int fps, int frames)
    {
        var scene = TestScenes.Create();
        var host = scene.CreateObject("Host").AddComponent<Host>();
        var notes = new List<string>();
        host.StartRoutine(TweenAndWait(host, seconds, notes));

        scene.Run(frames + 3, 1.0 / fps);

        // The order counts too: within the shared frame the routine resumes before the tween
        // completes. 0.35 s at 30 fps is 10.5 frames, so both take 11.
        Assert.Equal([$"wait@{frames}", $"tween@{frames + 1}"], notes);
    }

    [Fact]
    public void A_tween_is_first_advanced_in_the_frame_after_it_was_made_and_reads_its_start_then()
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        scene.Run(1);
        t.TweenLocalPositionX(10f, 1f).SetEase(Ease.Linear);
        t.LocalPosition = new Vector3(4f, 0f, 0f); // moved after the tween was made, before it plays

        Assert.Equal(4f, t.LocalPosition.X);
        scene.Step(1 / 60.0);

        // Start 4, read on this first advance, plus a sixtieth of the remaining 6 gives 4.1; a
        // start read when the tween was made would give about 0.167.
        Assert.Equal(4f + 6f / 60f, t.LocalPosition.X, 5);
    }

    /// <summary>
    /// At progress 0.5, out-quad gives 1 - 0.5 x 0.5 = 0.75 and in-cubic 0.125, while OutBack is
    /// already past its end value. The null row never calls SetEase, so it shows the default.
    /// </summary>
    [Theory]
    [InlineData(null, 0.75f)]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    public void Without_an_ease_a_tween_eases_out_quad(Ease? ease, float atHalfTime)
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        var tween = t.TweenLocalPositionY(1f, 1f);
        if (ease is { } e) tween.SetEase(e);

        scene.Run(30);

        Assert.Equal(atHalfTime, t.LocalPosition.Y, 5);
    }

    [Fact]
    public void A_designer_curve_eases_over_its_own_keys()
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        // Up and back down over keys from 0 to 2: at half time the curve's middle key.
        var curve = new Curve(new CurveKey(0f, 0f), new CurveKey(1f, 1f), new CurveKey(2f, 0f));
        t.TweenLocalPositionX(8f, 1f).SetEase(curve);

        scene.Run(30);
        Assert.Equal(8f, t.LocalPosition.X, 4);
        // Past the end the curve's last key decides, not the tween's target: 8 times 0 puts the
        // object back at its start.
        scene.Run(31);
        Assert.Equal(0f, t.LocalPosition.X, 4);
    }

    /// <summary>
    /// Delay and duration add up before rounding to frames: (0.5 + 1) x 30 = 45. A zero duration
    /// adds no frame of its own, so that tween completes in frame 36, where its delay ends.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 60, 90)]
    [InlineData(0.5f, 1f, 30, 45)]
    [InlineData(0.6f, 0f, 60, 36)]
    [InlineData(0f, 0.5f, 60, 30)]
    public void A_delay_counts_like_a_wait_before_the_tween(float delay, float duration, int fps, int frame)
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        long done = 0;
        t.TweenLocalPositionX(1f, duration).SetDelay(delay).OnComplete(() => done = scene.Clock.FrameCount);

        scene.Run(frame - 1, 1.0 / fps);
        Assert.Equal(0, done);
        scene.Run(2, 1.0 / fps);

        Assert.Equal(frame, done);
        Assert.Equal(1f, t.LocalPosition.X);
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_value_when_its_delay_ends()
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        t.TweenLocalPositionX(1f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        scene.Run(29);
        t.LocalPosition = new Vector3(0.5f, 0f, 0f);

        // Frame 30 ends the delay exactly and leaves no time for the tween itself: it takes 0.5 as
        // its start and stays there. Frame 31 then adds a sixtieth of the remaining 0.5.
        scene.Run(1);
        Assert.Equal(0.5f, t.LocalPosition.X);
        scene.Run(1);
        Assert.Equal(0.5f + 0.5f / 60f, t.LocalPosition.X, 5);
    }

    [Fact]
    public void Scaled_tweens_hold_at_time_scale_0_while_real_time_ones_go_on()
    {
        var scene = TestScenes.Create();
        scene.Clock.TimeScale = 0f;
        var scaled = scene.Thing("Scaled");
        var real = scene.Thing("Real");
        scaled.TweenLocalScale(2f, 0.5f);
        real.TweenLocalScale(2f, 0.5f).SetRealTime();

        scene.Run(30);

        Assert.Equal(Vector3.One, scaled.LocalScale);
        Assert.Equal(new Vector3(2f), real.LocalScale);
        scene.Clock.TimeScale = 1f;
        scene.Run(30);
        Assert.Equal(new Vector3(2f), scaled.LocalScale);
    }

    [Theory]
    [InlineData(3, LoopType.Restart, 180, 10f)]
    [InlineData(2, LoopType.Yoyo, 120, 0f)]
    [InlineData(3, LoopType.Yoyo, 180, 10f)]
    public void Loops_count_in_the_duration_and_end_on_the_last_pass(int loops, LoopType type, int frame, float end)
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        long done = 0;
        var tween = t.TweenLocalPositionX(10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnComplete(() => done = scene.Clock.FrameCount);

        Assert.Equal(loops, tween.Duration, 4);
        scene.Run(75);
        Assert.Equal(1.25f, tween.Elapsed, 4);
        // A quarter into the second pass: forward again, or on the way back.
        Assert.Equal(type == LoopType.Yoyo ? 7.5f : 2.5f, t.LocalPosition.X, 4);

        // Runs to two frames past the end. An even number of yoyo passes ends back at the start,
        // 0, an odd number at the target, 10.
        scene.Run(frame - 75 + 2);
        Assert.Equal(frame, done);
        Assert.Equal(end, t.LocalPosition.X);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Endless_loops_never_complete_until_killed()
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        bool completed = false;
        var tween = t.TweenLocalPositionX(1f, 0.5f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);

        // Ten seconds, or twenty passes; the kill afterwards must end the tween without its
        // completion callback.
        scene.Run(600);

        Assert.True(tween.IsPlaying);
        Assert.Equal(float.PositiveInfinity, tween.Duration);
        tween.Kill();
        scene.Run(2);
        Assert.False(completed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Tweens_on_one_property_all_run_in_creation_order_so_the_newest_wins()
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        var older = t.TweenLocalPositionX(10f, 1f).SetEase(Ease.Linear);
        var newer = t.TweenLocalPositionX(-10f, 0.5f).SetEase(Ease.Linear);

        scene.Run(15);
        // The newer one began after the older had written its first frame, and overrides it.
        Assert.Equal(10f / 60f * 0.5f - 5f, t.LocalPosition.X, 4);
        scene.Run(15);
        // In frame 30 the older tween writes 5 first and the newer then writes its end value over
        // it.
        Assert.Equal(-10f, t.LocalPosition.X);
        Assert.False(newer.IsActive);

        // The older one still runs and takes over once alone.
        scene.Run(15);
        Assert.True(older.IsActive);
        // 45/60 of 10, from the older tween's own start and elapsed time, not onward from the -10
        // left behind.
        Assert.Equal(7.5f, t.LocalPosition.X, 4);
    }

    [Fact]
    public void Tweens_keep_running_on_inactive_objects()
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        t.TweenLocalScale(3f, 0.25f);
        t.GameObject.SetActive(false);

        scene.Run(15);

        Assert.Equal(new Vector3(3f), t.LocalScale);
    }
}
