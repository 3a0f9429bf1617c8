/*
 * Measures the managed memory that frames allocate. One test reads the thread's allocation counter
 * around 100 warmed-up frames and expects no change; the others set an AllocationLog as the
 * scene's probe and check which hook, routine or tween an allocation is laid to. Scenes are run
 * for some frames before measuring, so that start-up work stays out of the figures. The test
 * classes share one collection, so xunit does not run them in parallel with each other.
 */
using System.Numerics;
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Scenes;

[Collection(AllocationCounting.Name)]
public sealed class FrameAllocationTests
{
    /// <summary>
    /// The waits are made once and shared by the routines, so that creating a wait adds nothing to
    /// the measured frames.
    /// </summary>
    private static readonly Wait Quarter = Wait.Seconds(0.25f);
    private static readonly Wait Tick = Wait.Seconds(1 / 60f);
    private static readonly Wait RealHalf = Wait.RealSeconds(0.5);

    private sealed class Spinner : Behaviour
    {
        private float _angle;

        protected internal override void OnFrame()
        {
            _angle += 90f * Time.DeltaTime;
            Transform.LocalRotation = MathEx.FromEuler(0, 0, _angle);
        }

        /// <summary>
        /// A tiny move in every frame, so the measured frames include a position change as well as
        /// a rotation.
        /// </summary>
        protected internal override void OnEndOfFrame() => Transform.LocalPosition += new Vector3(0, 1e-6f, 0);
    }

    private static async RoutineTask Loop(Wait wait)
    {
        while (true) await wait;
    }

    [Fact]
    public void Warmed_frames_of_behaviours_and_shared_wait_routines_allocate_nothing()
    {
        var scene = TestScenes.Create();
        var parent = scene.CreateObject("Pool Container").Transform;
        for (int i = 0; i < 300; i++)
        {
            // Every third spinner, 100 of 300, is a child of the container and the rest are roots.
            // The same remainder picks the wait, and every fifth spinner gets a second routine,
            // which makes 360 routines.
            var spinner = scene.CreateObject("Spinner", i % 3 == 0 ? parent : null).AddComponent<Spinner>();
            spinner.StartRoutine(Loop(i % 3 == 0 ? Quarter : i % 3 == 1 ? Tick : RealHalf));
            if (i % 5 == 0) spinner.StartRoutine(Loop(Wait.NextFrame));
        }
        scene.Run(120);

        // The counter covers the current thread, so allocations made by other threads during the
        // loop do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) scene.Step(1 / 60.0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Exactly zero over all 100 frames: a single boxed value or closure in one of them would
        // fail the test.
        Assert.Equal(0, allocated);
    }
}

[Collection(AllocationCounting.Name)]
public sealed class AllocationProbeTests
{
    private sealed class Garbage : Behaviour
    {
        public int FrameBytes, EndBytes;
        /// <summary>
        /// Storing the array in a field makes it outlive the hook, so the allocation cannot be
        /// optimised away.
        /// </summary>
        public object? Kept;

        protected internal override void OnFrame()
        {
            if (FrameBytes > 0) Kept = new byte[FrameBytes];
        }

        protected internal override void OnEndOfFrame()
        {
            // While EndBytes is 0 every frame starts a new routine, which allocates in the next
            // frame. A positive value replaces that with one array allocated in the hook itself.
            if (EndBytes > 0) Kept = new byte[EndBytes];
            else StartRoutine(Once());
        }

        private async RoutineTask Once()
        {
            await Wait.NextFrame;
            Kept = new int[64];
        }
    }

    [Fact]
    public void Each_allocation_is_laid_to_the_hook_or_routine_that_made_it_and_counted_once()
    {
        var scene = TestScenes.Create();
        var quiet = scene.CreateObject("Quiet").AddComponent<Garbage>();
        var loud = scene.CreateObject("Loud").AddComponent<Garbage>();
        scene.Run(3);
        var log = new AllocationLog();
        scene.AllocationProbe = log;
        // Stops Quiet from starting another routine, but the one it started in the last warm-up
        // frame still resumes in the measured step.
        quiet.EndBytes = 1;

        loud.FrameBytes = 1000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.Step(1 / 60.0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        long frame = scene.Clock.FrameCount;

        var loudFrame = Assert.Single(log.Entries, e => e.Source == loud && e.Phase == "Frame");
        // An array takes its 1000 bytes plus object overhead, hence a range rather than an exact
        // size.
        Assert.InRange(loudFrame.Bytes, 1000, 1100);
        Assert.Contains(log.Entries, e => e.Source == quiet && e.Phase == "EndOfFrame");
        Assert.DoesNotContain(log.Entries, e => e.Source == quiet && e.Phase == "Frame");
        // The routines started the frame before run its step in the routine phase, laid to its method.
        var steps = log.Entries.Where(e => e.Phase == "Routine" && e.Source is not null).ToList();
        // One step for Quiet and one for Loud, both from routines begun in the previous frame.
        Assert.Equal(2, steps.Count);
        Assert.All(steps, s => Assert.Contains("Garbage+<Once>", AllocationLog.Describe(s.Source)));
        Assert.All(log.Entries, e => Assert.Equal(frame, e.Frame));
        // Nested measurements are not counted again by the phase around them, and the log's own keeping is left out.
        Assert.InRange(log.TotalBytes, 1, allocated);
        Assert.Contains("Garbage on 'Loud'", log.Report());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tween_that_allocates_is_laid_to_what_it_plays_on_and_one_that_does_not_is_not_named(bool moving)
    {
        var scene = TestScenes.Create();
        var loud = scene.CreateObject("Loud").AddComponent<Garbage>();
        var quiet = scene.CreateObject("Quiet").AddComponent<Garbage>();
        float kept = 0f;
        // The setter allocates whenever the tween plays, and ten seconds is far longer than the
        // few frames run, so it is still playing in the measured step.
        Tween.Float(loud, () => kept, v => { kept = v; loud.Kept = new byte[500]; }, 1f, 10f);
        var mover = quiet.Transform.TweenLocalPosition(new System.Numerics.Vector3(1f, 2f, 0f), 10f);
        // Killed before the first frame, so Quiet stays at zero, which the last assertion checks.
        if (!moving) mover.Kill();
        scene.Run(3);
        var log = new AllocationLog();
        scene.AllocationProbe = log;

        scene.Step(1 / 60.0);

        // Single must hold in both cases: when the second tween is playing too, it allocates
        // nothing and gets no entry.
        var tween = Assert.Single(log.Entries, e => e.Phase == "Tween");
        Assert.Same(loud, tween.Source);
        Assert.InRange(tween.Bytes, 500, 600);
        Assert.True(kept > 0f, "the measured tween still played");
        Assert.Equal(moving, quiet.Transform.LocalPosition != System.Numerics.Vector3.Zero);
    }

    [Fact]
    public void A_frame_that_allocates_nothing_reports_nothing_and_the_probe_is_set_only_between_frames()
    {
        var scene = TestScenes.Create();
        var setter = scene.CreateObject("Setter").AddComponent<ProbeSetter>();
        scene.Run(3);
        var log = new AllocationLog();
        scene.AllocationProbe = log;

        scene.Run(10);

        Assert.Empty(log.Entries);
        // Ten frames ran with the probe set, yet the report says 0 frames, because those without
        // an allocation are not counted.
        Assert.Equal("0 B allocated in 0 frames.", log.Report().TrimEnd());
        // Until now Log was null and the hook returned early, so the refused assignment happens in
        // this next step.
        setter.Log = log;
        scene.Step(1 / 60.0);
        Assert.IsType<InvalidOperationException>(setter.Refused);
    }

    private sealed class ProbeSetter : Behaviour
    {
        public AllocationLog? Log;
        public Exception? Refused;

        protected internal override void OnFrame()
        {
            if (Log is null) return;
            // Caught inside the hook, so that the refusal reaches the test through Refused and not
            // as a failure of the hook.
            try { Scene.AllocationProbe = Log; }
            catch (InvalidOperationException e) { Refused = e; }
            Log = null;
        }
    }
}
