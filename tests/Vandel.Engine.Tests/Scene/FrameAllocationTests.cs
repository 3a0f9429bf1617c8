using System.Numerics;
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Scenes;

public sealed class FrameAllocationTests
{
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

        protected internal override void OnEndOfFrame() => Transform.LocalPosition += new Vector3(0, 1e-6f, 0);
    }

    private static IEnumerator<Wait> Loop(Wait wait)
    {
        while (true) yield return wait;
    }

    [Fact]
    public void Warmed_frames_of_behaviours_and_shared_wait_routines_allocate_nothing()
    {
        var scene = TestScenes.Create();
        var parent = scene.CreateObject("Pool Container").Transform;
        for (int i = 0; i < 300; i++)
        {
            var spinner = scene.CreateObject("Spinner", i % 3 == 0 ? parent : null).AddComponent<Spinner>();
            spinner.StartRoutine(Loop(i % 3 == 0 ? Quarter : i % 3 == 1 ? Tick : RealHalf));
            if (i % 5 == 0) spinner.StartRoutine(Loop(Wait.NextFrame));
        }
        scene.Run(120);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) scene.Step(1 / 60.0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
