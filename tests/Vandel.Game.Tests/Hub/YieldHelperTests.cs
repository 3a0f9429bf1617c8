/*
 * Checks that the ready-made waits of YieldHelper last their stated time to the exact frame, even
 * when several routines use the same one, and that they follow the game clock. A Waiter awaits the
 * wait it is given and notes the frame on which it goes on; the tests step the scene by hand and
 * compare that frame with the one worked out.
 */
using Vandel.Engine;
using Vandel.Game.Tests.Support;
using Vandel.Game;

namespace Vandel.Game.Tests.Hub;

public sealed class YieldHelperTests
{
    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Stays at -1 until the wait is over, a value no frame count can have.
        /// </summary>
        public long ResumedFrame = -1;

        public void Begin(Wait wait) => StartRoutine(Run(wait));

        private async RoutineTask Run(Wait wait)
        {
            await wait;
            ResumedFrame = Time.FrameCount;
        }
    }

    public static TheoryData<string, double, int> Waits => new()
    {
        { nameof(YieldHelper.PointOneSeconds), 0.1, 60 },
        { nameof(YieldHelper.PointTwentyFiveSeconds), 0.25, 60 },
        { nameof(YieldHelper.PointThreeSeconds), 0.3, 60 },
        { nameof(YieldHelper.PointFiveSeconds), 0.5, 60 },
        { nameof(YieldHelper.OneSeconds), 1.0, 60 },
        { nameof(YieldHelper.OnePointFiveSeconds), 1.5, 60 },
        { nameof(YieldHelper.TwoSeconds), 2.0, 60 },
        { nameof(YieldHelper.ThreeSeconds), 3.0, 60 },
        { nameof(YieldHelper.PointOneSeconds), 0.1, 30 },
        { nameof(YieldHelper.PointTwentyFiveSeconds), 0.25, 30 },
        { nameof(YieldHelper.PointThreeSeconds), 0.3, 30 },
        { nameof(YieldHelper.OnePointFiveSeconds), 1.5, 30 },
        { nameof(YieldHelper.ThreeSeconds), 3.0, 30 },
    };

    /// <summary>
    /// Looks the wait up as a public static field. Both routines of a test read the same field,
    /// which is what makes them share a wait.
    /// </summary>
    private static Wait Member(string name) =>
        (Wait)typeof(YieldHelper).GetField(name)!.GetValue(null)!;

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_shared_wait_resumes_after_its_seconds_in_frames(string member, double seconds, int fps)
    {
        var scene = TestWorld.NewScene(new SceneOptions { Seed = 1, StrictExceptions = true });
        try
        {
            // Two routines yield the same wait half a second apart; each waits its full length.
            var first = scene.CreateObject("First").AddComponent<Waiter>();
            var second = scene.CreateObject("Second").AddComponent<Waiter>();
            // At 30 frames a second, 0.25 seconds is 7.5 frames. Math.Round takes the half to the
            // even 8, which is also the first whole frame at or past the time.
            int lengthInFrames = (int)Math.Round(seconds * fps);
            // Half a second is 30 or 15 frames. Waits longer than that overlap, so one that kept
            // its progress in the shared object would release the second routine too early.
            int gap = fps / 2;
            first.Begin(Member(member));
            for (int i = 0; i < gap; i++) scene.Step(1.0 / fps);
            second.Begin(Member(member));
            // Steps one frame past the expected end; the exact comparison below then catches a
            // wait that is a frame late as well as one that is early.
            for (int i = 0; i < lengthInFrames + 1; i++) scene.Step(1.0 / fps);

            Assert.Equal(lengthInFrames, first.ResumedFrame);
            Assert.Equal(gap + lengthInFrames, second.ResumedFrame);
        }
        finally
        {
            scene.Shutdown();
        }
    }

    [Fact]
    public void Shared_waits_stand_still_while_the_game_clock_does()
    {
        var scene = TestWorld.NewScene(new SceneOptions { Seed = 1, StrictExceptions = true });
        try
        {
            var waiter = scene.CreateObject("Waiter").AddComponent<Waiter>();
            waiter.Begin(YieldHelper.PointFiveSeconds);
            scene.Clock.TimeScale = 0f;
            // Two seconds of frames, four times the length of the wait, pass with the clock
            // stopped.
            for (int i = 0; i < 120; i++) scene.Step(1 / 60.0);
            Assert.Equal(-1, waiter.ResumedFrame);

            scene.Clock.TimeScale = 1f;
            for (int i = 0; i < 30; i++) scene.Step(1 / 60.0);
            // Frames are counted even while the clock stands still, so the wait ends at 120 + 30 =
            // 150, with its full half second still to run after the pause.
            Assert.Equal(150, waiter.ResumedFrame);
        }
        finally
        {
            scene.Shutdown();
        }
    }
}
