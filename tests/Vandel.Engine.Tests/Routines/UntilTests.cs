/*
 * Checks waits that hold a routine until a condition is true. Gate serves as the condition in most
 * tests: it records the frames it was asked in, while a separate list takes the frames in which
 * the routine went on. Comparing the two shows when asking begins, how often it happens and when
 * it stops. Other tests cover the order of routines within a frame, a condition that throws, a
 * stop during the wait and arguments that are refused.
 */
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Routines;

/// <summary>
/// <see cref="Wait.Until{T}(T, Func{T, bool}, Wait)"/>: the condition is asked each time its wait ends,
/// never in the frame of the await, and the routine goes on at the first ask that finds it holding.
/// </summary>
public sealed class UntilTests
{
    /// <summary>What a condition reads: true from a frame on, and the frames it was asked in.</summary>
    private sealed class Gate(Scene scene, long trueFrom)
    {
        /// <summary>
        /// Can be changed while a routine waits, which lets a test open the gate at a chosen
        /// moment.
        /// </summary>
        public long TrueFrom = trueFrom;
        public readonly List<long> Asked = [];
        /// <summary>
        /// Reading it has a side effect: each read adds an entry, so a condition must read it once
        /// per ask, and a test must not read it for its own checks.
        /// </summary>
        public bool Open
        {
            get
            {
                Asked.Add(scene.Clock.FrameCount);
                return scene.Clock.FrameCount >= TrueFrom;
            }
        }
    }

    /// <summary>
    /// Turns the name in a row into a wait. An unknown name throws, so a mistyped row fails instead
    /// of testing some default.
    /// </summary>
    private static Wait Every(string every) => every switch
    {
        "frame" => Wait.NextFrame,
        "0.5 s" => Wait.Seconds(0.5f),
        "real 0.5 s" => Wait.RealSeconds(0.5f),
        "0 s" => Wait.Seconds(0f),
        _ => throw new ArgumentOutOfRangeException(nameof(every)),
    };

    // every, time scale, the first frame it holds in, the frames it is asked in (the last one goes on).
    public static TheoryData<string, float, long, long[]> Asks => new()
    {
        { "frame", 1f, 4, [1, 2, 3, 4] },
        // Holding already: still not in the frame of the await.
        { "frame", 1f, 0, [1] },
        { "0 s", 1f, 3, [1, 2, 3] },
        { "0.5 s", 1f, 0, [30] },
        { "0.5 s", 1f, 40, [30, 60] },
        { "0.5 s", 1f, 60, [30, 60] },
        { "0.5 s", 1f, 61, [30, 60, 90] },
        { "0.5 s", 2f, 20, [15, 30] },
        // A scaled wait stands still while time does; a real one goes on.
        { "0.5 s", 0f, 0, [] },
        { "real 0.5 s", 0f, 50, [30, 60] },
    };

    /// <summary>
    /// At 60 frames a second 0.5 s is 30 frames, or 15 at double speed. A gate that opens at frame
    /// 61 is asked at 30 and 60, found closed, and passes only at 90, since nothing asks in
    /// between.
    /// </summary>
    [Theory]
    [MemberData(nameof(Asks))]
    public void The_condition_is_asked_each_time_its_wait_ends_and_the_routine_goes_on_at_the_first_that_holds(
        string every, float timeScale, long trueFrom, long[] asked)
    {
        var scene = TestScenes.Create();
        scene.Clock.TimeScale = timeScale;
        var gate = new Gate(scene, trueFrom);
        var resumes = new List<long>();
        // The gate is passed as state, so the lambda can be static and captures nothing.
        scene.CreateObject("Owner").AddComponent<Host>().StartWaiting(resumes, Wait.Until(gate, static g => g.Open, Every(every)));

        scene.Run(120);

        Assert.Equal(asked, gate.Asked);
        // The routine goes on once, in the frame of the last ask. The empty case is split off
        // because asked[^1] would throw on an empty array.
        Assert.Equal(asked.Length == 0 ? [] : [asked[^1]], resumes);
    }

    [Fact]
    public void A_condition_without_state_is_asked_the_same_way()
    {
        var scene = TestScenes.Create();
        var resumes = new List<long>();
        scene.CreateObject("Owner").AddComponent<Host>().StartWaiting(resumes, Wait.Until(static () => true, Wait.Seconds(0.25f)));

        scene.Run(20);

        // 0.25 s is 15 frames, and the condition holds at the first ask.
        Assert.Equal([15], resumes);
    }

    [Theory]
    [InlineData(true, 10)]
    [InlineData(false, 11)]
    public void The_condition_sees_what_the_routines_before_it_did_in_the_same_phase(bool setterFirst, long resumed)
    {
        var scene = TestScenes.Create();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        // Closed for good unless the setter opens it.
        var gate = new Gate(scene, long.MaxValue);
        var resumes = new List<long>();

        async RoutineTask Setter()
        {
            await Wait.Seconds(10 / 60.0);
            gate.TrueFrom = 0;
        }

        // Start order decides who runs first in frame 10. With the setter first, the gate is
        // already open when asked in that frame. Otherwise it is asked too early, and the routine
        // goes on at frame 11.
        if (setterFirst) owner.StartRoutine(Setter());
        owner.StartWaiting(resumes, Wait.Until(gate, static g => g.Open));
        if (!setterFirst) owner.StartRoutine(Setter());
        scene.Run(15);

        Assert.Equal([resumed], resumes);
    }

    private sealed class Catcher : Behaviour
    {
        public string? Caught;

        public async RoutineTask WaitForBroken()
        {
            try
            {
                // The first ask comes in frame 1, and its exception arrives here with its own
                // type, so an ordinary catch takes it.
                await Wait.Until(this, static _ => throw new InvalidOperationException("broken gate"));
            }
            catch (InvalidOperationException e)
            {
                Caught = $"{e.Message}@{Scene.Clock.FrameCount}";
            }
        }
    }

    [Fact]
    public void A_condition_that_throws_throws_at_the_await()
    {
        var scene = TestScenes.Create();
        var catcher = scene.CreateObject("Owner").AddComponent<Catcher>();
        var run = catcher.StartRoutine(catcher.WaitForBroken());

        scene.Run(3);

        Assert.Equal("broken gate@1", catcher.Caught);
        Assert.False(run.IsRunning);
        // The routine handled the exception itself, so the scene counts no failure.
        Assert.Equal(0, scene.FailureCount);
    }

    [Fact]
    public void A_stopped_routine_is_not_asked_again()
    {
        var scene = TestScenes.Create();
        var gate = new Gate(scene, long.MaxValue);
        var resumes = new List<long>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        var run = owner.StartWaiting(resumes, Wait.Until(gate, static g => g.Open));

        scene.Run(3);
        owner.StopRoutine(run);
        // Opened after the stop: a condition that was still being asked would add frame 4 and let
        // the routine go on.
        gate.TrueFrom = 0;
        scene.Run(3);

        Assert.Equal([1, 2, 3], gate.Asked);
        Assert.Empty(resumes);
    }

    [Fact]
    public void A_condition_is_asked_each_frame_or_each_timed_wait_only()
    {
        var scene = TestScenes.Create();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        var other = owner.StartRoutine(Forever());

        // Waiting for another routine, or for another condition, is refused as the interval
        // between asks. The exception comes when the wait is made, with no await needed.
        Assert.Throws<ArgumentException>(() => Wait.Until(static () => true, Wait.For(other)));
        Assert.Throws<ArgumentException>(() => Wait.Until(static () => true, Wait.Until(static () => true)));
        Assert.Throws<ArgumentNullException>(() => Wait.Until(null!));
    }

    /// <summary>
    /// Runs for as long as its owner lets it, which gives the test a live routine to wait for.
    /// </summary>
    private static async RoutineTask Forever()
    {
        while (true) await Wait.NextFrame;
    }
}
