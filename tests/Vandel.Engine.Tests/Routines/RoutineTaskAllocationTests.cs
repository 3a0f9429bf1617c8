using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Routines;

[Collection(AllocationCounting.Name)]
public sealed class RoutineTaskAllocationTests
{
    private sealed class Mover : Behaviour
    {
        public int Laps;

        public async RoutineTask Lap()
        {
            await Wait.NextFrame;
            await Wait.Seconds(0.05f);
            Laps++;
        }
    }

    [Fact]
    public void Smoke()
    {
        var scene = TestScenes.Create();
        var m = scene.CreateObject("M").AddComponent<Mover>();
        void Cycle()
        {
            m.StartRoutine(m.Lap());
            scene.Step(1 / 60.0);
        }
        for (int i = 0; i < 60; i++) Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
