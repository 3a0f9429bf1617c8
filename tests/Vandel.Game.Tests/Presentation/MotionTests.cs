using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Presentation;

public sealed class MotionTests : IDisposable
{
    private readonly Scene _scene = new(new SceneOptions
    {
        Seed = 1,
        StrictExceptions = true,
        DataPath = Path.Combine(Path.GetTempPath(), "vandel-motion-tests-" + Guid.NewGuid().ToString("N")),
    });

    private readonly ScriptedRandomSource _random = new();

    public MotionTests() => _scene.EffectsRandom = _random;

    public void Dispose() => _scene.Shutdown();

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _scene.Step(1 / 60.0);
    }

    private static float Z(Transform t) => MathEx.DeltaAngle(0f, t.LocalEulerAngles.Z);

    private T Add<T>(Action<T> configure, bool active = true) where T : Behaviour, new()
    {
        var template = Template.Create("Mover").With(configure);
        if (!active) template.Inactive();
        return _scene.Instantiate(template.Build()).GetComponent<T>()!;
    }

    // ---------------------------------------------------------------- Rotate

    private Rotate Spinner(bool randomDirection, bool active = true) => Add<Rotate>(r =>
    {
        r.rotationType = Rotate.eRotationType.constant;
        r.RangeSpeed = new Vector2(10f, 100f);
        r.RangeRotationZ = new Vector2(0f, 2f);
        r.applyRandomDirection = randomDirection;
    }, active);

    [Theory]
    [InlineData(false, null, 1f)]
    [InlineData(true, 0.5f, 1f)]
    [InlineData(true, 0.51f, -1f)]
    public void A_spin_turns_by_its_drawn_speed_times_its_axis_and_flips_only_on_a_draw_above_one_half(bool randomDirection, float? flip, float sign)
    {
        _random.Floats(45f, 0f, 0f, 2f);
        if (flip is { } v) _random.Values(v);

        var rotate = Spinner(randomDirection);
        Assert.Equal(0, _random.Pending);
        Assert.True(rotate.IsRunning);
        Assert.Equal(45f * sign, rotate.speed);

        // 90 degrees a second about z: a quarter second later the object stands at 22.5 degrees.
        Step(15);
        Assert.Equal(22.5f * sign, Z(rotate.Transform), 2);
    }

    [Fact]
    public void A_spin_reads_its_speed_every_frame_and_a_reset_draws_a_normal_speed_again()
    {
        _random.Floats(45f, 0f, 0f, 2f);
        var rotate = Spinner(randomDirection: false);
        Step(15);

        rotate.speed *= 10f;
        float before = Z(rotate.Transform);
        Step();
        Assert.Equal(15f, MathEx.DeltaAngle(before, Z(rotate.Transform)), 2);

        rotate.StopRotation();
        Assert.False(rotate.IsRunning);
        float stopped = Z(rotate.Transform);
        Step(10);
        Assert.Equal(stopped, Z(rotate.Transform));

        _random.Floats(60f, 0f, 0f, 1f);
        rotate.ResetRotation();
        Assert.True(rotate.IsRunning);
        Assert.Equal(60f, rotate.speed);
    }

    // A reset at 60 degrees a second turns a degree a frame; the spin it replaced turned 1.5.
    // Over the reset's frame and the next: a reset in the input phase stops the old spin before its
    // turn (1 + 1), one between frames turns where it is made and in both frames (1 + 1 + 1), one
    // at the frame's end comes after the old spin's turn (1.5 + 1 + 1). Never twice in a frame.
    [Theory]
    [InlineData("input", 2f)]
    [InlineData("between frames", 3f)]
    [InlineData("frame's end", 3.5f)]
    public void A_spin_turns_where_it_is_started_then_once_a_frame(string when, float degrees)
    {
        _random.Floats(45f, 0f, 0f, 2f);
        var rotate = Spinner(randomDirection: false);
        Step(15);
        float before = Z(rotate.Transform);

        void Reset()
        {
            _random.Floats(60f, 0f, 0f, 1f);
            rotate.ResetRotation();
        }
        Action once = () => { };
        once = () => { Reset(); once = () => { }; };
        if (when == "input") _scene.FrameStarting += () => once();
        else if (when == "frame's end") _scene.FrameFinished += () => once();
        else Reset();
        Step(2);

        Assert.Equal(0, _random.Pending);
        Assert.Equal(degrees, MathEx.DeltaAngle(before, Z(rotate.Transform)), 3);
    }

    private sealed class Stopper : Behaviour
    {
        public Rotate? Target;

        public void StopNextFrame() => StartRoutine(Stop());

        private async RoutineTask Stop()
        {
            await Wait.NextFrame;
            Target!.StopRotation();
        }
    }

    // A routine started before the spin stops it a frame later: a spin in a routine of its own
    // comes after it that frame and turns no more; a spin in the hook turned before the routines ran.
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void A_spin_in_a_routine_keeps_its_place_among_the_routines_that_stop_it(bool inRoutine, float degrees)
    {
        _random.Floats(45f, 0f, 0f, 2f);
        var rotate = Add<Rotate>(r =>
        {
            r.rotationType = Rotate.eRotationType.constant;
            r.RangeSpeed = new Vector2(10f, 100f);
            r.RangeRotationZ = new Vector2(0f, 2f);
            r.applyRandomDirection = false;
            r.spinInRoutine = inRoutine;
        });
        var stopper = Add<Stopper>(s => s.Target = rotate);
        Step(5);

        stopper.StopNextFrame();
        _random.Floats(60f, 0f, 0f, 1f);
        rotate.ResetRotation();
        float before = Z(rotate.Transform);
        Step();

        Assert.False(rotate.IsRunning);
        Assert.Equal(degrees, MathEx.DeltaAngle(before, Z(rotate.Transform)), 3);
    }

    [Fact]
    public void A_reset_before_the_object_was_ever_active_takes_the_start_angles_then()
    {
        var rotate = Add<Rotate>(r =>
        {
            r.rotationType = Rotate.eRotationType.oscillation;
            r.RangeRotationZ = new Vector2(-20f, 20f);
            r.oscillationTime = 0.5f;
        }, active: false);
        rotate.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);

        rotate.ResetRotation();
        rotate.Transform.LocalEulerAngles = Vector3.Zero;
        rotate.GameObject.SetActive(true);

        Assert.Equal(30f, rotate.StartLocalRotation.Z, 3);
        Assert.Equal(10f, Z(rotate.Transform), 3);
    }

    [Fact]
    public void A_swing_snaps_to_its_first_end_and_swings_between_both_ends_once_per_oscillation_time()
    {
        var rotate = Add<Rotate>(r =>
        {
            r.rotationType = Rotate.eRotationType.oscillation;
            r.RangeRotationZ = new Vector2(-20f, 20f);
            r.oscillationTime = 0.5f;
        });
        Assert.Equal(-20f, Z(rotate.Transform), 3);

        Step(15);
        Assert.Equal(0f, Z(rotate.Transform), 2);
        Step(15);
        Assert.Equal(20f, Z(rotate.Transform), 3);
        Step(30);
        Assert.Equal(-20f, Z(rotate.Transform), 3);

        // A stop lets the turn under way finish, then the swing rests there.
        Step(10);
        rotate.StopRotation();
        Step(20);
        Assert.Equal(20f, Z(rotate.Transform), 3);
        Step(60);
        Assert.Equal(20f, Z(rotate.Transform), 3);
    }

    // ---------------------------------------------------------------- RandomMovement

    private RandomMovement Wanderer()
    {
        var go = _scene.CreateObject("Visuals");
        return go.AddComponent<RandomMovement>();
    }

    [Fact]
    public void A_wander_with_no_speed_stays_where_it_stands()
    {
        var wander = Wanderer();
        wander.Transform.LocalPosition = new Vector3(0.3f, 0.2f, 0f);
        wander.Setup(1f, new Vector2(0f, 0.5f), 0f, null);
        Step(120);
        Assert.Equal(new Vector3(0.3f, 0.2f, 0f), wander.Transform.LocalPosition);
        Assert.Equal(0, _random.Pending);
    }

    [Fact]
    public void A_wander_set_up_at_run_time_starts_again_on_its_first_frame_and_the_second_start_leads()
    {
        // Setup: angle a quarter turn, first target (0, 1); first frame: angle 0, target (1, 0);
        // frame 31: the next leg.
        _random.Values(0.25f).Floats(0f).Values(0f).Floats(0f, 0f);
        var wander = Wanderer();
        wander.Setup(1f, Vector2.Zero, 2f, null);

        Step(31);
        Assert.Equal(1f, wander.Transform.LocalPosition.X, 4);
        Assert.Equal(0f, wander.Transform.LocalPosition.Y, 4);
        Assert.Equal(0, _random.Pending);
    }

    [Theory]
    // the start's draw (a share of a turn), the steps' draws (shares of a turn), and the last point at radius 2
    [InlineData(0f, new[] { 0.25f }, 0f, 2f)]
    [InlineData(0f, new[] { 0.25f, 0.5f }, 0f, -2f)]
    [InlineData(0.5f, new[] { 0.125f }, -1.4142135f, -1.4142135f)]
    [InlineData(0.75f, new[] { 0.25f, 0.25f, 0.25f }, -2f, 0f)] // a turn and a half
    public void Each_step_turns_by_its_drawn_share_of_a_whole_turn_round_the_local_origin(float start, float[] steps, float x, float y)
    {
        var wander = _scene.CreateObject("Visuals").AddComponent<RandomMovement>();
        // The start draws its angle and the first leg its step; the leg is long enough to last the test.
        _random.Values(start).Floats(0f);
        wander.Setup(2f, new Vector2(0f, 1f), 0.001f, null);

        Vector3 point = Vector3.Zero;
        foreach (float step in steps)
        {
            _random.Floats(step);
            point = wander.GetNextPointOnCircle();
        }

        Assert.True(Vector3.Distance(new Vector3(x, y, 0f), point) < 1e-4f,
            $"a start at {start} of a turn and steps of {string.Join(", ", steps)} of a turn end at ({x}, {y}), got {point}");
        Assert.Equal(0, _random.Pending);
    }

    [Fact]
    public void Legs_last_their_distance_over_the_speed_and_a_leg_to_the_same_point_lasts_one_frame()
    {
        _random.Values(0f).Floats(0f);
        var wander = Wanderer();
        wander.Setup(1f, Vector2.Zero, 2f, null);
        // Its own first frame starts it again toward the same point.
        _random.Values(0f).Floats(0f);
        Step();

        // One unit at two units a second: the leg ends on frame 31 (started in frame 1).
        Step(29);
        Assert.True(wander.Transform.LocalPosition.X < 1f);
        _random.Floats(0f);
        Step();
        Assert.Equal(new Vector3(1f, 0f, 0f), wander.Transform.LocalPosition);

        // From now on each leg targets the same point and takes one frame: one draw a frame.
        _random.Floats(0f, 0f, 0f);
        Step(3);
        Assert.Equal(0, _random.Pending);
        Assert.Equal(new Vector3(1f, 0f, 0f), wander.Transform.LocalPosition);
    }

    // ---------------------------------------------------------------- TransformModificationLoop

    [Fact]
    public void New_cooldowns_restart_an_active_loop_with_its_period_of_pauses_and_legs()
    {
        var loop = Add<TransformModificationLoop>(l =>
        {
            l.AnimMovement = new Vector3(0f, 1f, 0f);
            l.AnimTime = 0.5f;
            l.cooldownBefore = 100f;
        });
        Step(10);

        loop.SetCooldowns(0.9f, 0.4f);
        float Y() => loop.Transform.LocalPosition.Y;
        Step(54);
        Assert.Equal(0f, Y());          // 0.9 s of pause; the forward leg starts now
        Step(30);
        Assert.Equal(1f, Y());          // out in 0.5 s
        Step(30);
        Assert.Equal(0f, Y());          // back in 0.5 s
        Step(78);
        Assert.Equal(0f, Y());          // 0.4 s, then 0.9 s before the next forward leg
        Step();
        Assert.True(Y() > 0f);
    }

    [Fact]
    public void The_world_loop_moves_in_world_space_and_scales_from_the_scale_it_had()
    {
        var parent = _scene.CreateObject("Parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        parent.Transform.LocalScale = new Vector3(2f);
        var loop = _scene.Instantiate(Template.Create("Layer").Scaled(1.5f)
            .With<TransformModificationLoop>(l =>
            {
                l.isLocalMovement = false;
                l.AnimMovement = new Vector3(1f, 0f, 0f);
                l.AnimScale = new Vector3(0.5f);
                l.AnimTime = 0.25f;
            }).Build(), parent.Transform).GetComponent<TransformModificationLoop>()!;

        Step(1 + 15);
        Assert.Equal(11f, loop.Transform.Position.X, 4);
        Assert.Equal(2f, loop.Transform.LocalScale.X, 4);
        Step(15);
        Assert.Equal(10f, loop.Transform.Position.X, 4);
        Assert.Equal(1.5f, loop.Transform.LocalScale.X, 4);
    }

    // ---------------------------------------------------------------- MovementSwipeMotion

    [Fact]
    public void The_swipe_motion_waits_a_quarter_second_then_glides_to_its_offset_and_back_forever()
    {
        var glide = Add<MovementSwipeMotion>(_ => { });

        Step(15);
        Assert.Equal(Vector3.Zero, glide.Transform.Position);
        Step(180);
        Assert.Equal(new Vector3(1f, 3.5f, 0f), glide.Transform.Position);
        Step(180);
        Assert.Equal(Vector3.Zero, glide.Transform.Position);
        Step(180);
        Assert.Equal(new Vector3(1f, 3.5f, 0f), glide.Transform.Position);
    }
}
