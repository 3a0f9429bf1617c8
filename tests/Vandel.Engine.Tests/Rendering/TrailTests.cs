/*
 * Checks that trails and particle systems hand their buffers on to later ones once their objects
 * are destroyed, without leaking old contents. Each test destroys an object, steps the scene,
 * makes a successor and compares buffer references as well as the visible points or particles.
 */
using System.Numerics;
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Rendering;

public sealed class TrailTests
{
    /// <summary>
    /// Ten seconds is far longer than these tests run (40 frames at 1/60 s is about 0.67 s), so
    /// points do not age out during a test.
    /// </summary>
    private static TrailRenderer Trail(Scene scene, string name, float x)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = new Vector3(x, 0, 0);
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 10f;
        return trail;
    }

    /// <summary>
    /// The position is set before each step, so the steps see x0, x0 + 1 and so on: three frames
    /// from 100 give points at 100, 101 and 102.
    /// </summary>
    private static void Move(Scene scene, TrailRenderer trail, float x0, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            trail.Transform.Position = new Vector3(x0 + i, 0, 0);
            scene.Step(1 / 60.0);
        }
    }

    private static List<Vector3> Points(TrailRenderer trail) =>
        Enumerable.Range(0, trail.PointCount).Select(trail.GetPoint).ToList();

    [Fact]
    public void A_trail_made_after_another_was_destroyed_keeps_only_its_own_points_and_reuses_the_points_ring()
    {
        var scene = TestScenes.Create();
        var old = Trail(scene, "Old", 0);
        Move(scene, old, 0, 40);
        var ring = old.RingForTests;
        Assert.NotNull(ring);
        old.GameObject.Destroy();
        scene.Step(1 / 60.0);
        Assert.Equal(0, old.PointCount);

        var fresh = Trail(scene, "Fresh", 100);
        // A trail holds no ring until the scene has stepped with it, so reuse can be checked only
        // after the move.
        Assert.Null(fresh.RingForTests);
        Move(scene, fresh, 100, 3);

        Assert.Same(ring, fresh.RingForTests);
        Assert.Equal([new Vector3(100, 0, 0), new Vector3(101, 0, 0), new Vector3(102, 0, 0)], Points(fresh));
    }

    [Fact]
    public void Trails_made_and_destroyed_over_and_over_share_a_few_rings()
    {
        var scene = TestScenes.Create();
        // Compares by reference, so the set counts distinct ring instances whatever they contain.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        for (int round = 0; round < 20; round++)
        {
            var a = Trail(scene, "A", 0);
            var b = Trail(scene, "B", 5);
            scene.Step(1 / 60.0);
            seen.Add(a.RingForTests!);
            seen.Add(b.RingForTests!);
            a.GameObject.Destroy();
            b.GameObject.Destroy();
            scene.Step(1 / 60.0);
        }
        // Two trails live at a time, so 20 rounds making 40 trails need just two rings.
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void An_emitter_made_after_another_was_destroyed_reuses_its_particles_and_starts_with_none_but_its_own()
    {
        var scene = TestScenes.Create();
        var old = scene.CreateObject("Old").AddComponent<ParticleSystem>();
        old.PlayOnEnable = false;
        old.SetParticles(Enumerable.Range(0, 10).Select(i => new Particle { Position = new Vector3(i, 1, 0), Lifetime = 5f }).ToArray());
        var array = old.ParticleArrayForTests;
        old.GameObject.Destroy();
        scene.Step(1 / 60.0);

        var fresh = scene.CreateObject("Fresh").AddComponent<ParticleSystem>();
        fresh.PlayOnEnable = false;
        fresh.SetParticles([new Particle { Position = new Vector3(7, 0, 0), Lifetime = 5f }]);
        // Roomier than the ten old particles, so any left over would show in the returned count.
        var live = new Particle[64];

        Assert.Same(array, fresh.ParticleArrayForTests);
        Assert.Equal(1, fresh.GetParticles(live));
        Assert.Equal(new Vector3(7, 0, 0), live[0].Position);
        Assert.Equal(0, old.GetParticles(live));
    }
}
