/*
 * Checks that a scene which reserved room for a peak reaches it without a managed allocation, and
 * that the same peak without the reservation does allocate. Prepare does the setup for one named
 * case and returns a delegate that holds back the step causing the peak. PeakFrame builds a scene,
 * lets it settle for three frames, then counts the bytes allocated by that delegate and the frame
 * after it. The theory runs PeakFrame twice per case, each time in its own scene, so setup cost
 * must stay in Prepare and out of the delegate.
 */
using System.Numerics;
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Scenes;

/// <summary>Reserved room: the first time a scene reaches its reserved peak, the frame allocates nothing.</summary>
[Collection(AllocationCounting.Name)]
public sealed class ReserveTests
{
    private const int Peak = 300;

    /// <summary>
    /// Has no end, so a routine started on it still occupies its place when the measured frame
    /// closes.
    /// </summary>
    private static async RoutineTask Forever()
    {
        while (true) await Wait.NextFrame;
    }

    // Reads its routine when it starts, so the task can be made before the handle it waits on.
    private static async RoutineTask WaitFor(Routine[] handles, int index)
    {
        await Wait.For(handles[index]);
        while (true) await Wait.NextFrame;
    }

    private static ClipRecipe Tone() => new(0.5f, [new SynthNote(0f, 0.5f, Waveform.Sine, 440f, 440f, 0.5f, 0f, 0f, 0f)], 0f, 0f);

    /// <summary>Sets up the scene, reserving when asked, and returns the step that reaches the peak.</summary>
    private static Action Prepare(Scene scene, string what, bool reserve)
    {
        switch (what)
        {
            case "tweens":
            {
                if (reserve) scene.Tweens.Reserve(Peak);
                // ToArray makes the objects here. Left lazy, the Select would create them inside
                // the returned delegate and their cost would be counted.
                var objects = Enumerable.Range(0, Peak).Select(i => scene.CreateObject("t" + i).Transform).ToArray();
                return () => { foreach (var t in objects) t.TweenPosition(Vector3.One, 1f); };
            }
            case "routines":
            {
                // A scene starts with room for what the process has seen: the peak is past it.
                int peak = Math.Max(Peak, scene.Routines.Room + 1);
                // Uses the local peak, not the constant: with Room at 500 the case starts 501
                // routines, and a reservation of 300 would fall short.
                if (reserve) scene.Routines.Reserve(peak);
                var host = scene.CreateObject("host").AddComponent<Host>();
                var routines = Enumerable.Range(0, peak).Select(_ => Forever()).ToArray();
                return () => { foreach (var r in routines) host.StartRoutine(r); };
            }
            case "draw items":
            {
                // Ten more than the 300 sprites switched on, so the reservation does not have to
                // match the count exactly.
                if (reserve) scene.Rendering.Reserve(drawItems: Peak + 10, trails: 0);
                var sprites = Enumerable.Range(0, Peak).Select(i =>
                {
                    var s = scene.CreateObject("s" + i).AddComponent<SpriteRenderer>();
                    // No shape during the warm-up frames. The change to Circle for all 300 falls
                    // in the measured part.
                    s.Shape = ShapeKind.None;
                    s.Transform.LocalScale = new Vector3(0.01f);
                    return s;
                }).ToArray();
                return () => { foreach (var s in sprites) s.Shape = ShapeKind.Circle; };
            }
            case "audio commands":
            {
                if (reserve) scene.Audio.Reserve(sources: Peak, commands: Peak + 10);
                var clip = scene.Audio.Clips.Add("tone", Tone());
                var sources = Enumerable.Range(0, Peak).Select(i =>
                {
                    var s = scene.CreateObject("a" + i).AddComponent<AudioSource>();
                    s.Clip = clip;
                    return s;
                }).ToArray();
                return () => { foreach (var s in sources) s.Play(); };
            }
            case "trails":
            {
                if (reserve) scene.Rendering.Reserve(drawItems: 0, trails: 4);
                var trails = Enumerable.Range(0, 4).Select(i =>
                {
                    var t = scene.CreateObject("trail" + i).AddComponent<TrailRenderer>();
                    // Off through the warm-up frames, so the four trails begin together in the
                    // measured part.
                    t.Emitting = false;
                    return t;
                }).ToArray();
                return () => { foreach (var t in trails) t.Emitting = true; };
            }
            case "emitters":
            {
                // Draw items are reserved in both branches. The two runs then differ in the
                // emitter room alone, and growth in the unreserved run cannot be put down to draw
                // items.
                if (reserve) scene.Rendering.Reserve(drawItems: Peak + 10, trails: 0, emitters: Peak);
                else scene.Rendering.Reserve(drawItems: Peak + 10, trails: 0);
                var systems = Enumerable.Range(0, Peak).Select(i =>
                {
                    var p = scene.CreateObject("p" + i).AddComponent<ParticleSystem>();
                    p.Enabled = false;
                    return p;
                }).ToArray();
                return () => { foreach (var p in systems) p.Enabled = true; };
            }
            case "routine waiters":
            {
                // Each waiter's first wait on another routine: the awaited state's list of waiters.
                int peak = Math.Max(Peak, scene.Routines.Room / 2 + 1);
                // Twice the peak, because each pair is two routines. With Room at 600 the peak is
                // max(300, 301) = 301, which makes 602 routines and so passes the existing room.
                if (reserve) scene.Routines.Reserve(2 * peak);
                var host = scene.CreateObject("host").AddComponent<Host>();
                var awaited = Enumerable.Range(0, peak).Select(_ => Forever()).ToArray();
                var handles = new Routine[peak];
                var waiters = Enumerable.Range(0, peak).Select(i => WaitFor(handles, i)).ToArray();
                return () =>
                {
                    for (int i = 0; i < peak; i++)
                    {
                        // The handle must be stored before the waiter starts, since WaitFor reads
                        // handles[i] at that point and would otherwise wait on a default handle.
                        handles[i] = host.StartRoutine(awaited[i]);
                        host.StartRoutine(waiters[i]);
                    }
                };
            }
            case "destroyed trees":
            {
                // A wide tree destroyed at once queues every object in it for the destroy phase.
                if (reserve) scene.Reserve(objects: Peak + 10, components: 16);
                var root = scene.CreateObject("root");
                for (int i = 0; i < Peak; i++) scene.CreateObject("leaf" + i).Transform.SetParent(root.Transform, keepWorld: false);
                return () => root.Destroy();
            }
            default: throw new ArgumentOutOfRangeException(nameof(what));
        }
    }

    /// <summary>
    /// Returns the bytes allocated on the calling thread from just before the peak step to the end
    /// of one frame. Work done on other threads is not in the count.
    /// </summary>
    private static long PeakFrame(string what, bool reserve)
    {
        var scene = TestScenes.Create();
        var peak = Prepare(scene, what, reserve);
        // Runs before the first reading, so what the scene allocates for the prepared objects in
        // its early frames is left out.
        scene.Run(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        peak();
        scene.Step(1 / 60.0);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [InlineData("tweens")]
    [InlineData("routines")]
    [InlineData("draw items")]
    [InlineData("audio commands")]
    [InlineData("trails")]
    [InlineData("emitters")]
    [InlineData("routine waiters")]
    [InlineData("destroyed trees")]
    public void Reaching_a_reserved_peak_allocates_nothing_and_an_unreserved_one_grows(string what)
    {
        // Shows that the case really outgrows the default room. Without this, a peak too small to
        // need a reservation would pass the zero check below and prove nothing.
        Assert.True(PeakFrame(what, reserve: false) > 0);
        Assert.Equal(0, PeakFrame(what, reserve: true));
    }
}
