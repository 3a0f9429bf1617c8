/*
 * Plays the finale in a simulated scene and samples the orbs' transforms and the screen shake
 * after each frame. Each test builds a Finale with a number of completed stages, 20 where it is to
 * succeed and 15 where one orb stays grey, then moves it on with Until, whose callback gathers the
 * samples that the assertions judge. Until takes a time since the run's start, not a duration, so
 * the calls within a test must go forward, and their limits are set just before or after a mark.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Support;
using static Vandel.Game.ScreenShakeManager;

namespace Vandel.Game.Tests.Spawning;

/// <summary>
/// How the finale's orbs and the screen move, frame by frame, beyond its outcome: the circle
/// widening and spinning, the shakes at their marks, and the orbs' farewell when it fails. Times
/// are from the run's start, so the success's own marks are one second later.
/// </summary>
public sealed class FinaleMotionTests
{
    private const double Step = 1 / 60.0;

    private sealed class Finale : IDisposable
    {
        private readonly double _start;

        public Finale(int completed)
        {
            S = new SpawnerScene();
            S.Scene.Input.SetScreenSize(1920, 1080);
            S.Spawner.PlaysWaveSets = false;
            var data = S.Play.Challenges.challengeData;
            // Flags are set in enum order from Stage1, before the finale is chosen and started:
            // with 15, i runs from 0 to 14 and the last flag is that of Stage1 + 14.
            for (int i = 0; i < completed; i++) ChallengeCatalogue.CompletedFlag(data, (eChallenges)((int)eChallenges.Stage1 + i)) = true;
            S.Choose(eChallenges.Finale);
            Manager = S.Spawner.GetComponent<FinaleManager>()!;
            // Requests are not merged upward, so the running shake reads as the largest request in force.
            Shake = ScreenShakeManager.instance!;
            Shake._overflowMultiplier = 0f;
            // Read before GameStarted, so that Now counts from the start even if the scene's clock
            // is not at zero.
            _start = S.Scene.Clock.Time;
            S.GameStarted(0f);
        }

        public SpawnerScene S { get; }
        public FinaleManager Manager { get; }
        public ScreenShakeManager Shake { get; }
        public double Now => S.Scene.Clock.Time - _start;

        /// <summary>Steps until <paramref name="seconds"/>, calling <paramref name="each"/> after every frame.</summary>
        public void Until(double seconds, Action? each = null)
        {
            // The small tolerance absorbs rounding in the summed sixtieths; without it a clock a
            // hair short of the target would run one frame too many.
            while (Now < seconds - 1e-9)
            {
                S.Scene.Step(Step);
                each?.Invoke();
            }
        }

        public void Dispose() => S.Dispose();
    }

    /// <summary>
    /// Places sixteen orbs 22.5 degrees apart, clockwise from the top, because x takes the sine and
    /// y the cosine: orb 0 is at (0, radius) and orb 4, at 90 degrees, is at (radius, 0).
    /// </summary>
    private static Vector3 OnCircle(int i, float radius)
    {
        float a = 22.5f * i * MathF.PI / 180f;
        return new Vector3(radius * MathF.Sin(a), radius * MathF.Cos(a), 0f);
    }

    /// <summary>
    /// Holds for rotations purely about z. The result lies between -360 and 360 degrees, and as q
    /// and -q are the same rotation, one pose can read as two values 360 degrees apart; callers
    /// must unwrap differences.
    /// </summary>
    private static float TurnAboutZ(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;

    [Fact]
    public void On_success_the_circle_widens_by_half_and_spins_four_whole_turns_before_the_crash()
    {
        using var f = new Finale(20);
        f.Until(9.1);
        var parent = f.Manager.OrbsParent!.Transform;
        float last = TurnAboutZ(parent.LocalRotation), turned = 0f;
        f.Until(18.1, () =>
        {
            float now = TurnAboutZ(parent.LocalRotation);
            // Four whole turns end in the pose they began in, so only the sum of the frames'
            // differences can show them. Each difference is first brought within half a turn: from
            // 170 to -170 gives -340, which becomes +20. That works because 1440 degrees in 8 s is
            // about 3 degrees a frame on average.
            float d = now - last;
            while (d > 180f) d -= 360f;
            while (d < -180f) d += 360f;
            turned += d;
            last = now;
        });

        Assert.True(MathF.Abs(turned - 1440f) < 1f, $"the orbs' parent turns by +1440 degrees about z between 9.2 s and 17.2 s; it turned {turned}");
        // Four whole turns bring each orb back above its first place, on a circle half again as wide.
        for (int i = 0; i < 16; i++)
        {
            // The radius of 5.25 is 1.5 times 3.5, the circle's first radius.
            var at = f.Manager.Orbs[i]!.Transform.Position;
            Assert.True(Vector3.Distance(OnCircle(i, 5.25f), at) < 0.01f, $"orb {i} waits for the crash at 1.5 times its place on the circle, {OnCircle(i, 5.25f)}; it is at {at}");
        }
    }

    [Fact]
    public void On_success_the_screen_shakes_lightly_four_seconds_then_hard_and_briefly_then_at_every_crash()
    {
        using var f = new Finale(20);
        var rises = new List<(double Time, float Intensity, float Duration)>();
        float before = 0f, widest = 0f;
        var camera = f.S.Play.Camera.Transform;
        var rest = camera.Position;
        f.Until(17.15, () =>
        {
            // Only an increase counts as a new shake; one that holds or falls adds nothing, and as
            // the last value follows every frame, a later shake is seen again after a drop.
            if (f.Shake.CurrentIntensity > before + 1e-6f) rises.Add((f.Now, f.Shake.CurrentIntensity, f.Shake.CurrentDuration));
            before = f.Shake.CurrentIntensity;
            // The light shake's last half second, when a fading shake would have all but stopped.
            if (f.Now > 16.65) widest = MathF.Max(widest, (camera.Position - rest).Length());
        });
        // The camera's stray is no longer measured here, since the hard shake at 17.2 s would
        // swamp the light one's. Stopping at 17.25 s leaves just enough room to catch that second
        // rise.
        f.Until(17.25, () =>
        {
            if (f.Shake.CurrentIntensity > before + 1e-6f) rises.Add((f.Now, f.Shake.CurrentIntensity, f.Shake.CurrentDuration));
            before = f.Shake.CurrentIntensity;
        });

        Assert.Equal(2, rises.Count);
        // The margin of 0.02 s is a little over one frame of 0.0167 s. The light shake's 4 s from
        // 13.2 s run out just as the hard one begins.
        Assert.True(Math.Abs(rises[0].Time - 13.2) < 0.02 && rises[0].Intensity == eScreenShakeIntensity.eVeryLow && rises[0].Duration == 4f,
            $"the first shake is very low for 4 s at 13.2 s; it was {rises[0]}");
        Assert.True(widest > 0.5f * eScreenShakeIntensity.eVeryLow,
            $"the four-second shake does not fade out: in its last half second the camera still strays by more than half its strength; it strayed {widest} at most");
        Assert.True(Math.Abs(rises[1].Time - 17.2) < 0.02 && rises[1].Intensity == eScreenShakeIntensity.eVeryHigh && rises[1].Duration == eScreenShakeDuration.eSmall,
            $"the second shake is very high and small at 17.2 s; it was {rises[1]}");

        var crashes = new List<(float Intensity, float Duration)>();
        // The shake is read inside the event, so a crash's request must be in force by the time
        // the event is raised, and the very high shake must be over before the first crash or it
        // would be read instead.
        Action crash = () => crashes.Add((f.Shake.CurrentIntensity, f.Shake.CurrentDuration));
        f.S.Play.Hook(typeof(FinaleManager), nameof(FinaleManager.OnFinaleOrbCrashIntoMiddle), crash);
        f.Until(25);

        Assert.Equal(16, crashes.Count);
        Assert.All(crashes, c => Assert.True(c == (eScreenShakeIntensity.eMedium, eScreenShakeDuration.eMedium),
            $"every orb's crash shakes the screen at medium strength and length; one shook at {c}"));
    }

    [Fact]
    public void On_failure_every_orb_stops_idling_swells_to_1_2_and_shrinks_to_nothing()
    {
        // Fifteen coloured orbs that idle and one grey one that never did.
        using var f = new Finale(15);
        f.Until(9.15);
        // Taken once at 9.15 s, before the orbs leave, so the later checks look at these same
        // sixteen components.
        var orbs = f.Manager.Orbs.Select(o => o!.GetComponent<FinaleFailObject>()!).ToList();
        Assert.All(orbs.Take(15), o => Assert.True(o.IsIdling));

        // The swell is passing, so the peak of each orb is kept over all frames; the scale at the
        // end alone would show only the shrinking.
        var largest = new float[16];
        f.Until(10.1, () =>
        {
            for (int i = 0; i < 16; i++) largest[i] = MathF.Max(largest[i], orbs[i].Transform.LocalScale.X);
        });

        for (int i = 0; i < 16; i++)
        {
            Assert.False(orbs[i].IsIdling, $"orb {i} stops its idle animation as it leaves");
            if (orbs[i].StaticParticles is { } sparks) Assert.False(sparks.EmissionEnabled, $"orb {i} stops its static particles as it leaves");
            Assert.True(MathF.Abs(largest[i] - 1.2f) < 0.01f, $"orb {i} swells to 1.2 over 0.25 s before it shrinks; its largest scale was {largest[i]}");
            Assert.True(orbs[i].Transform.LocalScale.X < 1e-3f, $"orb {i} has shrunk to nothing 0.85 s after it began to leave; it is at {orbs[i].Transform.LocalScale.X}");
        }
    }

    /// <summary>
    /// Gives the whole angle about whatever axis, from 0 to 180 degrees: a w of 0.866 gives 60. The
    /// absolute value makes q and -q agree, and the clamp keeps a w rounded just above 1 from
    /// turning into NaN.
    /// </summary>
    private static float Angle(Quaternion q) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void A_grey_orb_shakes_by_up_to_sixty_degrees_as_it_grows_and_is_still_again_two_and_a_half_seconds_later()
    {
        using var f = new Finale(15);
        // The sixteenth orb, the grey one, comes 6 s in.
        f.Until(5.97);
        // Checking for no orb at 5.97 s and using it at 6.01 s pins its arrival to the 6 s mark
        // within a few frames.
        Assert.Null(f.Manager.Orbs[15]);
        f.Until(6.01);
        var grey = f.Manager.Orbs[15]!.Transform;

        var angles = new List<float>();
        f.Until(8.6, () => angles.Add(Angle(grey.Rotation)));

        float early = angles.Take(30).Max();
        // One sample is taken per frame, so skipping 120 and taking 25 covers about 2 to 2.4 s
        // after the orb came, ahead of the 2.5 s at which it must be still.
        float late = angles.Skip(120).Take(25).Max();
        Assert.True(early > 42f && early <= 60.5f, $"in its first half second the grey orb turns by up to 60 degrees; it turned {early} at most");
        // Bounded on both sides: an early peak of 50 degrees allows less than 12.5 here, while the
        // floor of 0.3 fails a shake that ends too soon.
        Assert.True(late < 0.25f * early && late > 0.3f, $"in its last half second the shake has died down but still moves; it turned {late} at most");
        Assert.True(angles[^1] < 1e-3f, $"2.5 s on, the grey orb is straight again; it is at {angles[^1]} degrees");
    }
}
