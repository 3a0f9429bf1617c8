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

    [Fact]
    public void Reserve_fills_a_methods_pool_so_that_its_first_runs_allocate_nothing()
    {
        var scene = TestScenes.Create();
        var sprinters = new Sprinter[4];
        for (int i = 0; i < sprinters.Length; i++) sprinters[i] = scene.CreateObject("Sprinter").AddComponent<Sprinter>();
        // Another method warms the scheduler's own code; this one's pool is still empty.
        var racer = scene.CreateObject("Racer").AddComponent<Racer>();
        var pace = racer.StartRoutine(racer.Pace());
        scene.Run(10);
        scene.Routines.Reserve(sprinters.Length, sprinters[0].Dash);
        Assert.Equal(0, sprinters[0].Dashes);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var s in sprinters) s.StartRoutine(s.Dash());
        for (int i = 0; i < 10; i++) scene.Step(1 / 60.0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(sprinters, s => Assert.Equal(1, s.Dashes));
        Assert.False(pace.IsRunning);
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
