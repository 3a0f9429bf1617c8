/*
 * Exercises tweens from the outside: killing and pausing through a handle, killing by target,
 * destroying targets, and failures in callbacks and setters. A handle can outlive the tween it was
 * made for, and the state behind it goes back to a pool, so several tests act on dead handles and
 * expect no effect. Callbacks count or note their calls in captured locals, which shows whether
 * completion ran once or not at all. The last test uses Bouncer to keep the pool busy while
 * allocations are measured.
 */
using System.Numerics;
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Tweens;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which keeps the
/// allocation-counting tests apart.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class TweenControlTests
{
    /// <summary>
    /// Frame 15 of 60 puts a linear move to 10 at 2.5, where a plain kill leaves it. The second
    /// kill meets a dead handle and must not raise the count.
    /// </summary>
    [Theory]
    [InlineData(false, 2.5f, 0)]
    [InlineData(true, 10f, 1)]
    public void Kill_stops_where_it_is_or_jumps_to_the_end_and_calls_back_once(bool complete, float x, int callbacks)
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        int calls = 0;
        var tween = t.TweenLocalPositionX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => calls++);
        scene.Run(15);

        tween.Kill(complete);
        tween.Kill(complete);
        scene.Run(60);

        Assert.Equal(x, t.LocalPosition.X, 4);
        Assert.Equal(callbacks, calls);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsPlaying);
    }

    [Fact]
    public void Kill_with_completing_before_the_first_frame_reads_the_start_and_writes_the_end()
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        int calls = 0;
        var tween = t.TweenLocalScale(new Vector3(2f, 3f, 4f), 1f).OnComplete(() => calls++);

        tween.Kill(complete: true);

        Assert.Equal(new Vector3(2f, 3f, 4f), t.LocalScale);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Operations_on_a_finished_handle_do_nothing_even_when_its_state_is_reused()
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        int oldCalls = 0;
        var old = t.TweenLocalPositionX(1f, 0.1f).OnComplete(() => oldCalls++);
        scene.Run(10);
        Assert.False(old.IsActive);

        // The pool hands the old state to the next tween.
        var fresh = t.TweenLocalPositionY(5f, 1f).SetEase(Ease.Linear);
        // The checks below mean something only if the state really is shared; otherwise the old
        // handle could not reach the fresh tween at all.
        Assert.Same(old.State, fresh.State);
        old.Pause();
        old.SetEase(Ease.InCubic).SetDelay(3f).SetLoops(4);
        old.Kill(complete: true);
        scene.Run(30);

        Assert.Equal(1, oldCalls);
        Assert.True(fresh.IsPlaying);
        // Linear half-way to 5 is 2.5. Had the old handle's InCubic taken hold, Y would be 5 *
        // 0.125 = 0.625, and its 3 s delay would have kept Y at 0.
        Assert.Equal(2.5f, t.LocalPosition.Y, 4);
        Assert.Equal(0f, old.Duration);
        Assert.False(Tween.None.IsActive);
        Tween.None.Kill(complete: true);
    }

    [Fact]
    public void Pause_holds_a_tween_and_resume_goes_on_from_there()
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        long done = 0;
        var tween = t.TweenLocalPositionX(1f, 0.5f).OnComplete(() => done = scene.Clock.FrameCount);
        scene.Run(10);
        tween.Pause();
        float held = t.LocalPosition.X;

        scene.Run(20);
        Assert.Equal(held, t.LocalPosition.X);
        Assert.False(tween.IsPlaying);
        Assert.True(tween.IsActive);

        tween.Resume();
        scene.Run(30);
        // 10 frames played, 20 held and the last 20 of the tween's 30 end it at frame 50.
        Assert.Equal(50, done);
    }

    [Fact]
    public void Destroying_the_target_kills_its_tweens_at_once_without_callbacks()
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        var gauge = scene.CreateObject("Gauge").AddComponent<Gauge>();
        var paint = scene.CreateObject("Paint").AddComponent<Paint>();
        var calls = new List<string>();
        var move = t.TweenLocalPositionX(1f, 1f).OnComplete(() => calls.Add("move"));
        var value = Tween.Float(gauge, () => gauge.Value, v => gauge.Value = v, 1f, 1f).OnComplete(() => calls.Add("value"));
        var fade = paint.TweenAlpha(0f, 1f).OnComplete(() => calls.Add("fade"));
        scene.Run(10);

        t.GameObject.Destroy();
        gauge.Destroy();
        paint.GameObject.Destroy();

        // No frame runs between the destroy calls and these checks, so the tweens must die inside
        // the calls. Gauge is destroyed through the component, the other two through their object.
        Assert.False(move.IsActive);
        Assert.False(value.IsActive);
        Assert.False(fade.IsActive);
        // Made for what is already gone: dead from the start.
        var late = t.TweenLocalScale(2f, 0.1f).OnComplete(() => calls.Add("late"));
        var lateSequence = Sequence.Create(gauge).AppendCallback(() => calls.Add("late sequence"));
        Assert.False(late.IsActive);
        Assert.False(lateSequence.IsActive);
        float x = t.LocalPosition.X, v = gauge.Value;
        scene.Run(60);
        Assert.Empty(calls);
        Assert.Equal(x, t.LocalPosition.X);
        Assert.Equal(v, gauge.Value);
    }

    [Fact]
    public void Destroying_a_parent_kills_the_tweens_of_its_children_too()
    {
        var scene = TestScenes.Create();
        var parent = scene.Thing("Parent");
        var child = scene.CreateObject("Child", parent).Transform;
        var tween = child.TweenLocalScale(0f, 1f);

        parent.GameObject.Destroy();

        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Kill_by_target_takes_the_object_and_its_transform_as_one_and_leaves_steps_of_sequences()
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        var paint = t.GameObject.AddComponent<Paint>();
        var other = scene.Thing("Other");
        var move = t.TweenLocalPositionX(1f, 1f);
        var fade = paint.TweenColor(Color.Black, 1f);
        var step = t.TweenLocalScale(2f, 1f);
        var sequence = Sequence.Create(scene).Append(step);
        var elsewhere = other.TweenLocalPositionX(1f, 1f);

        // Move and fade make the 2, since fade's Paint sits on the same object as t. The step is
        // not counted because it belongs to a sequence, and asking again by the object finds
        // nothing left.
        Assert.Equal(2, Tweening.KillTweensOf(t));
        Assert.Equal(0, Tweening.KillTweensOf(t.GameObject));

        Assert.False(move.IsActive);
        Assert.False(fade.IsActive);
        Assert.True(step.IsActive);
        Assert.True(sequence.IsActive);
        Assert.True(elsewhere.IsActive);
    }

    [Fact]
    public void Kill_by_target_with_completing_writes_the_end_values()
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        bool called = false;
        t.TweenLocalPosition(new Vector3(1f, 2f, 3f), 1f).OnComplete(() => called = true);
        scene.Run(5);

        Tweening.KillTweensOf(t.GameObject, complete: true);

        Assert.Equal(new Vector3(1f, 2f, 3f), t.LocalPosition);
        Assert.True(called);
    }

    [Fact]
    public void A_throwing_callback_is_reported_and_the_frame_goes_on()
    {
        var log = new ListLog();
        // With strict off, the failure goes to the log instead of being rethrown, so Run returns
        // and both tweens can be checked at frame 30, where they end.
        var scene = TestScenes.Create(strict: false, log: log);
        var a = scene.Thing("A");
        var b = scene.Thing("B");
        bool later = false;
        a.TweenLocalScale(2f, 0.5f).OnComplete(() => throw new InvalidOperationException("boom"));
        b.TweenLocalScale(3f, 0.5f).OnComplete(() => later = true);

        scene.Run(30);

        Assert.True(later);
        Assert.Equal(new Vector3(3f), b.LocalScale);
        var entry = Assert.Single(log.Entries);
        Assert.IsType<InvalidOperationException>(entry.Error);
    }

    [Fact]
    public void A_throwing_setter_is_reported_once_and_its_tween_acts_no_more()
    {
        var log = new ListLog();
        var scene = TestScenes.Create(strict: false, log: log);
        var gauge = scene.CreateObject("Gauge").AddComponent<Gauge>();
        int writes = 0;
        var tween = Tween.Float(gauge, () => 0f, _ => { writes++; throw new InvalidOperationException("bad"); }, 1f, 1f);

        scene.Run(90);

        // The tween would last 60 frames, so a single write in 90 shows that it stopped at its
        // first failure.
        Assert.Equal(1, writes);
        Assert.Single(log.Entries);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_strict_scene_rethrows_a_callback_failure_after_the_frame()
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        t.TweenLocalScale(2f, 0f).OnComplete(() => throw new InvalidOperationException("boom"));

        // The zero-length tween ends within this one step, and its end value must be in place even
        // though the step throws.
        Assert.Throws<HookException>(() => scene.Step(1 / 60.0));
        Assert.Equal(new Vector3(2f), t.LocalScale);
    }

    private sealed class Bouncer : Behaviour
    {
        private int _n;

        /// <summary>
        /// At 0.05 s a tween lasts 3 frames, and a new one starts on the first of every four calls,
        /// so states keep leaving the pool and coming back.
        /// </summary>
        protected internal override void OnFrame()
        {
            // A fresh short tween every frame, each finishing and going back to the pool.
            if (_n++ % 4 == 0) Transform.TweenLocalPositionX(_n % 8 == 0 ? 1f : -1f, 0.05f).SetEase(Ease.OutBack);
        }
    }

    [Fact]
    public void Warmed_frames_of_running_finishing_and_new_tweens_allocate_nothing()
    {
        var scene = TestScenes.Create();
        for (int i = 0; i < 100; i++)
        {
            var t = scene.Thing("T" + i);
            t.TweenLocalPositionY(1f, 0.7f).SetLoops(-1, LoopType.Yoyo);
            t.ShakeRotation(1.5f, 30f).SetLoops(-1);
            t.GameObject.AddComponent<Bouncer>();
            // Join shares the first step's time, so one pass is 0.3 + 0.1 + 0.2 = 0.6 s, or 36
            // frames. Looping without end keeps the sequence alive through the whole measurement.
            Sequence.Create(t.GameObject)
                .Append(t.TweenLocalScale(2f, 0.3f))
                .Join(t.TweenLocalRotationZ(90f, 0.3f))
                .AppendInterval(0.1f)
                .Append(t.TweenLocalScale(1f, 0.2f))
                .SetLoops(-1);
        }
        // These 240 frames cover more than six sequence passes, so first-time costs such as
        // growing pools fall before the counting starts.
        scene.Run(240);

        // The counter covers the current thread only, so allocations made by other threads do not
        // show up in the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.Run(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
