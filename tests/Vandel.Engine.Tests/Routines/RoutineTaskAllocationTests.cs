using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Routines;

[Collection(AllocationCounting.Name)]
public sealed class RoutineTaskAllocationTests
{
    private static readonly Wait Twentieth = Wait.Seconds(0.05f);
    private static readonly Wait RealThirtieth = Wait.RealSeconds(1 / 30.0);

    /// <summary>Runs laps that await every kind of wait and a routine of its own, and a loop that is stopped mid-way.</summary>
    private sealed class Racer : Behaviour
    {
        public Routine Lap, Loop, Pacer;
        public int Laps, Turns;

        public async RoutineTask RunLap(int length)
        {
            await Wait.NextFrame;
            await Twentieth;
            await Wait.Seconds(0.02 * length);
            await RealThirtieth;
            await Wait.For(Pacer);
            await Wait.Until(this, static r => r.Turns >= 0);
            await Wait.Until(this, static r => r.Pacer.IsRunning || r.Laps >= 0, Twentieth);
            await Turn(length);
            Laps++;
        }

        private async RoutineTask Turn(int length)
        {
            for (int i = 0; i < length; i++) await Wait.NextFrame;
            Turns++;
        }

        public async RoutineTask Pace()
        {
            await Wait.Seconds(0.03f);
            await Wait.NextFrame;
        }

        public async RoutineTask Circle()
        {
            while (true)
            {
                await Wait.NextFrame;
                await Turn(2); // a loop stopped while it awaits a routine leaves that routine running
            }
        }
    }

    [Fact]
    public void Starting_awaiting_every_wait_and_a_routine_finishing_and_stopping_allocate_nothing_once_warmed()
    {
        var scene = TestScenes.Create();
        var racers = new Racer[24];
        for (int i = 0; i < racers.Length; i++) racers[i] = scene.CreateObject("Racer").AddComponent<Racer>();
        Assert.True(racers[0].Pace().Box!.MachineType.IsValueType,
            "Built without optimisation, the compiler makes each async routine's state a new object at each call.");
        long frame = 0;
        void Cycle()
        {
            frame++;
            for (int i = 0; i < racers.Length; i++)
            {
                var r = racers[i];
                if (!r.Pacer.IsRunning) r.Pacer = r.StartRoutine(r.Pace());
                if (!r.Lap.IsRunning) r.Lap = r.StartRoutine(r.RunLap(1 + i % 3));
                else if (i % 4 == 0 && frame % 7 == i % 7) r.StopRoutine(r.Lap); // mid-way, wherever it waits
                if (frame % 5 == i % 5) r.StopRoutine(r.Loop);
                if (!r.Loop.IsRunning) r.Loop = r.StartRoutine(r.Circle());
            }
            scene.Step(1 / 60.0);
        }
        for (int i = 0; i < 120; i++) Cycle();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Cycle();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(racers.Where((_, i) => i % 4 != 0), r => Assert.True(r.Laps > 10 && r.Turns > r.Laps, $"{r.Laps} laps, {r.Turns} turns"));
    }

    private sealed class Sprinter : Behaviour
    {
        public int Dashes;

        public async RoutineTask Dash()
        {
            await Wait.NextFrame;
            await Wait.Seconds(0.05f);
            Dashes++;
        }
    }

    // Many at once: more than a new scene has room for, so the scheduler's own room is tested too.
    private const int Sprinters = 600;

    /// <summary>Each of <paramref name="count"/> sprinters dashes once, all at once; the bytes the dashes allocated.</summary>
    private static long DashAll(int count)
    {
        var scene = TestScenes.Create();
        var sprinters = new Sprinter[count];
        for (int i = 0; i < count; i++) sprinters[i] = scene.CreateObject("Sprinter").AddComponent<Sprinter>();
        // Another method warms the scheduler's own code on this thread.
        var racer = scene.CreateObject("Racer").AddComponent<Racer>();
        var pace = racer.StartRoutine(racer.Pace());
        scene.Run(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var s in sprinters) s.StartRoutine(s.Dash());
        for (int i = 0; i < 10; i++) scene.Step(1 / 60.0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(sprinters, s => Assert.Equal(1, s.Dashes));
        Assert.False(pace.IsRunning);
        return allocated;
    }

    private static T OnAFreshThread<T>(Func<T> body)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { result = body(); }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();
        if (failure is not null) throw new InvalidOperationException("The fresh thread failed.", failure);
        return result;
    }

    [Fact]
    public void A_routine_run_far_more_often_than_ever_before_still_starts_and_a_scene_built_later_on_any_thread_has_its_boxes_made()
    {
        // The first time, on a thread whose pools never met the method: every dash starts, on boxes made for it.
        Assert.True(OnAFreshThread(() => DashAll(Sprinters)) > 0);

        // A scene built on another fresh thread fills that thread's pools with what the first needed at once.
        Assert.Equal(0, OnAFreshThread(() => DashAll(Sprinters)));
    }

    /// <summary>
    /// Holds each run of its routine for good: the runs at once only climb. One method per tag, since
    /// what the process has seen of a method outlives the scenes that ran it.
    /// </summary>
    private sealed class Climber<TTag> : Behaviour
    {
        public int Runs;

        public async RoutineTask Hold()
        {
            Runs++;
            while (true) await Wait.Seconds(60f);
        }
    }

    private sealed class Grown;

    private sealed class NeverGrown;

    /// <summary>A few runs at once, ended, then 100 frames that each run 3 more at once than ever: the bytes in the frames and between them.</summary>
    private static (long InFrames, long Between, int Runs) Climb<TTag>(bool growBetweenFrames) => OnAFreshThread(() =>
    {
        var scene = TestScenes.Create();
        var climber = scene.CreateObject("Climber").AddComponent<Climber<TTag>>();
        for (int i = 0; i < 8; i++) climber.StartRoutine(climber.Hold());
        scene.Run(2);
        climber.StopAllRoutines();
        scene.Run(2);
        if (growBetweenFrames) scene.GrowPools();

        long inFrames = 0, between = 0;
        for (int frame = 0; frame < 100; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 3; i++) climber.StartRoutine(climber.Hold());
            scene.Step(1 / 60.0);
            long stepped = GC.GetAllocatedBytesForCurrentThread();
            inFrames += stepped - before;
            if (growBetweenFrames) scene.GrowPools();
            between += GC.GetAllocatedBytesForCurrentThread() - stepped;
        }
        return (inFrames, between, climber.Runs);
    });

    [Fact]
    public void A_routine_whose_runs_at_once_climb_past_any_seen_has_its_pool_grown_between_frames_not_in_them()
    {
        var grown = Climb<Grown>(growBetweenFrames: true);
        Assert.Equal(8 + 300, grown.Runs);
        // Every new most took from the margin, which was made again between the frames.
        Assert.Equal(0, grown.InFrames);
        Assert.True(grown.Between > 0);

        // A host that never grows them between frames: each new most past the margin makes its boxes in a frame.
        var never = Climb<NeverGrown>(growBetweenFrames: false);
        Assert.Equal(8 + 300, never.Runs);
        Assert.True(never.InFrames > 0);
    }

    /// <summary>A copy of a reusable template that holds a routine of its own while it lives.</summary>
    private sealed class Keeper : Behaviour
    {
        protected internal override void OnEnable() => StartRoutine(Keep());

        private async RoutineTask Keep()
        {
            while (true) await Wait.Seconds(60f);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_template_whose_copies_at_once_climb_past_those_ready_grows_its_stock_between_frames(bool growBetweenFrames)
    {
        var (inFrames, builtInPlay) = OnAFreshThread(() =>
        {
            var scene = TestScenes.Create();
            scene.Reserve(objects: 256, components: 256);
            // One template per row: what the process has seen of the copies' routine outlives the scene.
            var template = Template.Create(growBetweenFrames ? "Kept, grown" : "Kept").With<Keeper>().Reusable(ready: 4).Build();
            scene.Prepare(template);
            scene.Instantiate(template).Destroy();
            scene.Run(3);

            long bytes = 0;
            for (int frame = 0; frame < 60; frame++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                scene.Instantiate(template);
                scene.Step(1 / 60.0);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                if (growBetweenFrames) scene.GrowPools();
            }
            return (bytes, scene.BuiltBeyondReady(template));
        });

        if (growBetweenFrames)
        {
            // Each last ready copy taken was made up for between the frames, its routine's boxes with it.
            Assert.Equal(0, inFrames);
            Assert.Equal(0, builtInPlay);
        }
        else
        {
            Assert.True(builtInPlay > 0);
            Assert.True(inFrames > 0);
        }
    }

    /// <summary>A routine with cleanup in it, but none around the wait it is stopped at.</summary>
    private sealed class Tidy : Behaviour
    {
        public readonly List<int> Items = [1, 2, 3];
        public int Cleanups, Sum;

        public async RoutineTask Work()
        {
            try
            {
                await Wait.NextFrame;
            }
            finally
            {
                Cleanups++;
            }
            // A foreach over a list disposes its enumerator in a finally of its own.
            foreach (int i in Items) Sum += i;
            while (true) await Wait.NextFrame;
        }
    }

    [Fact]
    public void Stopping_a_routine_at_a_wait_with_no_cleanup_around_it_throws_nothing_and_allocates_nothing()
    {
        var scene = TestScenes.Create();
        var tidies = new Tidy[16];
        for (int i = 0; i < tidies.Length; i++) tidies[i] = scene.CreateObject("Tidy").AddComponent<Tidy>();
        var handles = new Routine[tidies.Length];
        void Round()
        {
            for (int i = 0; i < tidies.Length; i++) handles[i] = tidies[i].StartRoutine(tidies[i].Work());
            scene.Run(3);
            for (int i = 0; i < tidies.Length; i++) tidies[i].StopRoutine(handles[i]);
            scene.Step(1 / 60.0);
        }
        for (int i = 0; i < 5; i++) Round();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(tidies, t => Assert.Equal(25, t.Cleanups));
    }

    /// <summary>A behaviour of a template made ahead, whose routine no scene has run yet.</summary>
    private sealed class Flasher : Behaviour
    {
        public int Flashes;

        protected internal override void OnEnable() => StartRoutine(Flash());

        private async RoutineTask Flash()
        {
            await Wait.NextFrame;
            Flashes++;
        }
    }

    [Fact]
    public void A_template_made_ahead_fills_the_pools_of_its_behaviours_routines_one_run_each_per_copy()
    {
        const int Copies = 12;
        long allocated = OnAFreshThread(() =>
        {
            var scene = TestScenes.Create();
            // Room for the copies in the scene's own lists: only the routines are in question.
            scene.Reserve(objects: 64, components: 64);
            var template = Template.Create("Flash").With<Flasher>().MadeAhead(Copies).Build();
            scene.Prepare(template);
            // A copy of another template warms the hand-out and the scheduler's code on this thread.
            var warm = Template.Create("Warm").With<Host>().MadeAhead(1).Build();
            scene.Prepare(warm);
            scene.Instantiate(warm);
            scene.Run(3);

            var copies = new GameObject[Copies];
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Copies; i++) copies[i] = scene.Instantiate(template);
            scene.Run(2);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.All(copies, c => Assert.Equal(1, c.GetComponent<Flasher>()!.Flashes));
            Assert.Equal(0, scene.BuiltBeyondReady(template));
            return bytes;
        });

        Assert.Equal(0, allocated);
    }

    /// <summary>A routine method that two behaviours share, declared by their base class.</summary>
    private abstract class Glower : Behaviour
    {
        public int Glows;

        protected internal override void OnEnable() => StartRoutine(Glow());

        private async RoutineTask Glow()
        {
            await Wait.NextFrame;
            Glows++;
        }
    }

    private sealed class WarmGlower : Glower;

    private sealed class ColdGlower : Glower;

    [Fact]
    public void Templates_made_ahead_whose_behaviours_share_a_routine_method_add_up_their_copies_runs_of_it()
    {
        const int Warm = 12, Cold = 10;
        long allocated = OnAFreshThread(() =>
        {
            var scene = TestScenes.Create();
            scene.Reserve(objects: 64, components: 64);
            var warm = Template.Create("Warm glow").With<WarmGlower>().MadeAhead(Warm).Build();
            var cold = Template.Create("Cold glow").With<ColdGlower>().MadeAhead(Cold).Build();
            scene.Prepare(warm);
            scene.Prepare(cold);
            var other = Template.Create("Warm").With<Host>().MadeAhead(1).Build();
            scene.Prepare(other);
            scene.Instantiate(other);
            scene.Run(3);

            var copies = new GameObject[Warm + Cold];
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Every copy of both at once: the shared method runs as many times at once as both have copies.
            for (int i = 0; i < copies.Length; i++) copies[i] = scene.Instantiate(i < Warm ? warm : cold);
            scene.Run(2);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.All(copies, c => Assert.Equal(1, c.GetComponent<Glower>()!.Glows));
            return bytes;
        });

        Assert.Equal(0, allocated);
    }

    private sealed class Litterer : Behaviour
    {
        public object? Kept;

        public async RoutineTask Litter()
        {
            await Wait.NextFrame;
            Kept = new int[64];
        }
    }

    [Fact]
    public void What_an_async_routine_allocates_is_laid_to_its_method()
    {
        var scene = TestScenes.Create();
        var litterer = scene.CreateObject("Litterer").AddComponent<Litterer>();
        scene.Run(2);
        var log = new AllocationLog();
        scene.AllocationProbe = log;
        litterer.StartRoutine(litterer.Litter());

        scene.Step(1 / 60.0);

        var step = Assert.Single(log.Entries, e => e.Phase == "Routine" && e.Source is not null);
        Assert.InRange(step.Bytes, 64 * sizeof(int), 64 * sizeof(int) + 64);
        Assert.Contains("+Litterer+<Litter>", AllocationLog.Describe(step.Source), StringComparison.Ordinal);
    }
}
