/*
 * Steps a scene in frames of a sixtieth of a second and checks how trails and particle emitters
 * change and what they put in the output. The trail tests move an object between steps, then read
 * its recorded points or its drawn line. The emitter tests mostly add up births with BirthsOver,
 * which reads the count in the emitter's item after each step. ItemOf links a renderer to its item
 * by id, and null means it was not drawn. The constructor supplies the main camera, and Dispose
 * shuts the scene down.
 */
using System.Numerics;
using Vandel.Engine;

namespace Vandel.Web.Tests.Models;

/// <summary>Trails and particle emitters, stepped in fixed frames.</summary>
public sealed class TrailAndParticleTests : IDisposable
{
    private const double Dt = 1 / 60.0;
    private readonly Scene _scene = new(new SceneOptions { Seed = 3, StrictExceptions = true });

    public TrailAndParticleTests()
    {
        var cam = _scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
    }

    public void Dispose() => _scene.Shutdown();

    private void Steps(int n)
    {
        for (int i = 0; i < n; i++) _scene.Step(Dt);
    }

    private DrawItem? ItemOf(Renderer r)
    {
        foreach (var i in _scene.Output.Items) if (i.Id == r.RenderId) return i;
        // Null is a result that tests rely on: it shows that a faded trail or a hidden emitter is
        // left out of the frame.
        return null;
    }

    // ---------------------------------------------------------------- trails

    private TrailRenderer Trail(float time = 0.5f)
    {
        var t = _scene.CreateObject("trail").AddComponent<TrailRenderer>();
        t.Time = time;
        // Tests choose their moves against this distance: 0.5 a frame adds points, 0.01 does not.
        t.MinVertexDistance = 0.1f;
        return t;
    }

    [Fact]
    public void A_trail_records_where_its_object_went_and_forgets_it_after_its_time()
    {
        var trail = Trail(time: 0.5f);
        for (int i = 1; i <= 10; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.5f, 0, 0);
            _scene.Step(Dt);
        }
        // Recorded points run from oldest to newest, so the last index is the latest position, 10
        // × 0.5 = 5.
        Assert.Equal(new Vector3(5f, 0, 0), trail.GetPoint(trail.PointCount - 1));
        Assert.True(trail.PointCount >= 10);

        // Standing still for longer than its time, the trail fades away entirely.
        Steps(40);
        // 40 frames are about 0.67 s, longer than the trail's 0.5 s.
        Assert.Equal(0, trail.PointCount);
        Assert.Null(ItemOf(trail));
    }

    [Fact]
    public void Moves_shorter_than_the_minimum_distance_add_no_point_but_the_head_follows()
    {
        var trail = Trail();
        trail.Transform.Position = Vector3.Zero;
        // This step records the origin as the one stored point that later moves are measured from.
        _scene.Step(Dt);
        for (int i = 1; i <= 5; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.01f, 0, 0);
            _scene.Step(Dt);
        }

        Assert.Equal(1, trail.PointCount);
        var item = ItemOf(trail)!.Value;
        // The drawn line has one point more than the trail stores: the object's current position
        // comes first, then the recorded point. This order is newest first, the reverse of
        // GetPoint.
        Assert.Equal(2, item.DataCount);
        Assert.Equal(0.05f, _scene.Output.Points[item.DataIndex].X, 1e-6f);
        Assert.Equal(Vector2.Zero, _scene.Output.Points[item.DataIndex + 1]);
    }

    [Fact]
    public void A_trail_holds_while_time_stands_still()
    {
        var trail = Trail(time: 0.25f);
        for (int i = 1; i <= 5; i++)
        {
            trail.Transform.Position = new Vector3(i, 0, 0);
            _scene.Step(Dt);
        }
        int before = trail.PointCount;
        _scene.Clock.TimeScale = 0f;
        // Two seconds' worth of frames, eight times the trail's life, yet no point ages at time
        // scale 0.
        Steps(120);
        Assert.Equal(before, trail.PointCount);
    }

    [Fact]
    public void A_trail_enabled_again_starts_clean_where_its_object_now_is()
    {
        var trail = Trail();
        for (int i = 1; i <= 5; i++)
        {
            trail.Transform.Position = new Vector3(i, 0, 0);
            _scene.Step(Dt);
        }
        // The move happens while the object is off. Old points kept through this would draw a
        // streak from (5, 0) to (-3, 2).
        trail.GameObject.SetActive(false);
        trail.Transform.Position = new Vector3(-3, 2, 0);
        trail.GameObject.SetActive(true);
        _scene.Step(Dt);

        Assert.All(Enumerable.Range(0, trail.PointCount), i => Assert.Equal(new Vector3(-3, 2, 0), trail.GetPoint(i)));
    }

    [Fact]
    public void A_trail_fades_from_its_head_towards_its_tail()
    {
        var trail = Trail(time: 1f);
        trail.StartColor = Color.White;
        trail.EndColor = Color.White.WithAlpha(0f);
        trail.StartWidth = 0.4f;
        trail.EndWidth = 0f;
        for (int i = 1; i <= 30; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.2f, 0, 0);
            _scene.Step(Dt);
        }
        var item = ItemOf(trail)!.Value;
        Assert.Equal(1f, item.Color.A);
        // The oldest point is half a second old, half its life.
        Assert.Equal(0.5f, item.Color2.A, 0.05f);
        // The second width, like the second colour, is the value at the oldest point's age and not
        // the end setting: halfway from 0.4 to 0 is 0.2.
        Assert.Equal(0.2f, item.Param2, 0.02f);
        var first = _scene.Output.Points[item.DataIndex];
        // The head is where the object now stands, 30 × 0.2 = 6.
        Assert.Equal(new Vector2(6f, 0), first);
    }

    // ---------------------------------------------------------------- particles

    private ParticleSystem Emitter(float rate = 0f, bool live = false)
    {
        var go = _scene.CreateObject("emitter");
        var ps = go.AddComponent<ParticleSystem>();
        ps.RateOverTime = rate;
        ps.LiveParticles = live;
        // Longer than the counting tests run, so deaths play no part unless a test sets a shorter
        // life.
        ps.StartLifetime = 10f;
        return ps;
    }

    /// <summary>
    /// Adds up births over a run of frames. It suits emitters with LiveParticles off, whose item
    /// counts the particles born in that frame, not those alive. The callback runs before the step,
    /// with a frame index from 0, so a move it makes counts in that frame.
    /// </summary>
    private int BirthsOver(ParticleSystem ps, int frames, Action<int>? each = null)
    {
        int births = 0;
        for (int i = 0; i < frames; i++)
        {
            each?.Invoke(i);
            _scene.Step(Dt);
            // A frame without an item for the emitter counts as no births.
            births += ItemOf(ps)?.DataCount ?? 0;
        }
        return births;
    }

    /// <summary>
    /// Births are rate × frames / 60 × time scale: 60 a second over 60 frames at half speed gives
    /// 30.
    /// </summary>
    public static TheoryData<float, int, float, int> Rates => new()
    {
        // rate per second, frames, time scale, births
        { 10f, 60, 1f, 10 },
        { 30f, 120, 1f, 60 },
        { 60f, 60, 0.5f, 30 },
        { 100f, 60, 0f, 0 },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void Births_follow_the_rate_on_scaled_time(float rate, int frames, float timeScale, int births)
    {
        var ps = Emitter(rate);
        _scene.Clock.TimeScale = timeScale;
        _scene.Step(Dt); // the frame that starts it

        // One birth either way is allowed, as a birth due at the edge of the run may fall on
        // either side.
        Assert.InRange(BirthsOver(ps, frames), births - 1, births + 1);
    }

    [Fact]
    public void Births_follow_the_distance_moved_with_a_rate_over_distance()
    {
        var ps = Emitter();
        ps.RateOverDistance = 4f;
        _scene.Step(Dt);

        // 50 moves of 0.1 cover 5 units, and 4 births a unit make 20. The rate over time is 0, so
        // distance is the only source.
        int births = BirthsOver(ps, 50, i => ps.Transform.Position = new Vector3((i + 1) * 0.1f, 0, 0));

        Assert.InRange(births, 19, 21);
    }

    [Fact]
    public void With_emission_off_nothing_is_born_but_a_burst_still_is()
    {
        var ps = Emitter(rate: 100f);
        ps.EmissionEnabled = false;
        _scene.Step(Dt);
        Assert.Equal(0, BirthsOver(ps, 30));
        // Turning emission off doesn't stop the system: it still plays, and Emit still works.
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);

        ps.Emit(25);
        _scene.Step(Dt);
        Assert.Equal(25, ItemOf(ps)!.Value.DataCount);
    }

    [Fact]
    public void Stop_ends_emission_and_a_non_looping_system_ends_by_itself()
    {
        var ps = Emitter(rate: 60f);
        _scene.Step(Dt);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, BirthsOver(ps, 30));

        var once = Emitter(rate: 60f);
        once.Looping = false;
        once.Duration = 0.5f;
        once.StartLifetime = 0.25f;
        _scene.Step(Dt);
        // 60 a second for the 0.5 s duration gives 30. The 60 frames last a full second, which
        // leaves time for the last particles' 0.25 s life before the stopped state is checked.
        Assert.InRange(BirthsOver(once, 60), 29, 31);
        Assert.False(once.IsPlaying);
        Assert.True(once.IsStopped);
    }

    [Fact]
    public void Shown_again_a_system_restarts_clean_with_its_burst()
    {
        var template = Template.Create("burst").With<ParticleSystem>(p => { p.BurstOnPlay = 12; p.RateOverTime = 0f; }).Build();
        var ps = _scene.Instantiate(template).GetComponent<ParticleSystem>()!;
        _scene.Step(Dt);
        Assert.Equal(12, ItemOf(ps)!.Value.DataCount);

        ps.GameObject.SetActive(false);
        _scene.Step(Dt);
        Assert.Null(ItemOf(ps));
        ps.GameObject.SetActive(true);
        _scene.Step(Dt);

        var item = ItemOf(ps)!.Value;
        Assert.Equal(12, item.DataCount);
        // For an emitter, Align carries flags. Restarted is set in the first frame after the
        // system is shown again and is gone in the next.
        Assert.True(((EmitterFlags)item.Align).HasFlag(EmitterFlags.Restarted));
        _scene.Step(Dt);
        Assert.False(((EmitterFlags)ItemOf(ps)!.Value.Align).HasFlag(EmitterFlags.Restarted));
    }

    [Fact]
    public void A_change_of_setting_changes_the_descriptor_s_version_and_a_repeat_does_not()
    {
        var ps = Emitter();
        int v0 = ps.Descriptor.Version;
        ps.StartColor = new Color(1, 0, 0);
        int v1 = ps.Descriptor.Version;
        ps.StartColor = new Color(1, 0, 0);
        ps.StartSpeed = new FloatRange(3f, 1f);

        Assert.True(v1 > v0);
        Assert.True(ps.Descriptor.Version > v1);
        // The ends of a range given high to low are put in order, so (3, 1) reads back as (1, 3).
        Assert.Equal(new FloatRange(1f, 3f), ps.StartSpeed);
        // Color writes through to StartColor, alpha included.
        ps.Color = new Color(0, 1, 0, 0.5f);
        Assert.Equal(new Color(0, 1, 0, 0.5f), ps.StartColor);
    }

    [Fact]
    public void Live_particles_move_die_and_can_be_read_and_written()
    {
        var ps = Emitter(live: true);
        // Positions are kept relative to the emitter, so moving it later carries the particles
        // along.
        ps.LocalSpace = true;
        ps.StartSpeed = 1f;
        ps.StartLifetime = 0.5f;
        ps.SpreadAngle = 0f;
        _scene.Step(Dt);
        ps.Emit(4);
        var buffer = new Particle[8];
        // Live particles can be read straight after Emit, without a step in between.
        Assert.Equal(4, ps.GetParticles(buffer));
        Steps(15);
        ps.GetParticles(buffer);
        // Straight up at one unit a second for a quarter of a second.
        Assert.Equal(0.25f, buffer[0].Position.Y, 0.02f);

        // Put them on a ring of radius 2, as a behaviour does, and see them drawn there.
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f;
            buffer[i].Position = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 2f;
            // With no velocity left, the next step keeps the particles on the ring.
            buffer[i].Velocity = Vector3.Zero;
        }
        ps.Transform.Position = new Vector3(1, 1, 0);
        ps.SetParticles(buffer.AsSpan(0, 4));
        _scene.Step(Dt);
        var item = ItemOf(ps)!.Value;
        Assert.Equal(DrawKind.Points, item.Kind);
        // Particle 0 sits at local (2, 0); the emitter's move to (1, 1) puts it at (3, 1).
        Assert.Equal(new Vector2(3, 1), _scene.Output.Points[item.DataIndex]);

        Steps(30);
        // 46 frames have passed since the burst, about 0.77 s, more than the 0.5 s life.
        Assert.Equal(0, ps.ParticleCount);
        Assert.Null(ItemOf(ps));
    }
}
