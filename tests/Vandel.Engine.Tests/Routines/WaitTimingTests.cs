/*
 * Checks on which frame a routine resumes from each kind of Wait: scaled seconds, real seconds and
 * the next frame. Typically a test builds a fresh scene, starts a routine that awaits the given
 * waits in order and notes the frame count at each resume, then steps the scene and compares the
 * noted frames. A routine started before the first step begins at frame 0, so its first noted
 * frame equals the number of frames waited. The static waits are shared between routines and
 * cases, which relies on a Wait holding no progress of its own.
 */
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Routines;

public sealed class WaitTimingTests
{
    private static readonly Wait SharedSecond = Wait.Seconds(1f);

    /// <summary>
    /// The cast matters: it rounds the length to float before the wait is made, so 0.6 becomes
    /// about 0.60000002, and the row then checks that the small excess does not cost one more
    /// frame. NextFrame ignores the seconds.
    /// </summary>
    private static Wait Make(string kind, double seconds) => kind switch
    {
        "Seconds(float)" => Wait.Seconds((float)seconds),
        "Seconds(double)" => Wait.Seconds(seconds),
        "RealSeconds(float)" => Wait.RealSeconds((float)seconds),
        "RealSeconds(double)" => Wait.RealSeconds(seconds),
        "NextFrame" => Wait.NextFrame,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Columns are kind, length in seconds, frames per second, time scale and expected frame. A
    /// scaled wait gains timeScale / fps each frame and ends on the first frame where the sum
    /// reaches the length: 0.5 s at 30 fps and scale 2 gains 1/15 s a frame, so 7.5 frames become
    /// 8. Real waits leave the scale out, so their rows at scale 0 still end.
    /// </summary>
    private static readonly object[][] Lengths =
    [
        ["Seconds(double)", 3.0, 60, 1f, 180],
        ["Seconds(double)", 3.0, 30, 1f, 90],
        ["Seconds(double)", 0.5, 60, 1f, 30],
        ["Seconds(double)", 0.5, 30, 1f, 15],
        ["Seconds(float)", 0.6, 60, 1f, 36],
        ["Seconds(float)", 0.6, 30, 1f, 18],
        ["Seconds(float)", 0.1, 60, 1f, 6],
        ["Seconds(float)", 0.35, 60, 1f, 21],
        ["Seconds(float)", 1 / 60.0, 60, 1f, 1],
        ["Seconds(double)", 3.0, 60, 0.5f, 360],
        ["Seconds(double)", 3.0, 60, 2f, 90],
        ["Seconds(double)", 0.5, 30, 2f, 8],
        ["Seconds(float)", 0.6, 60, 0.25f, 144],
        ["Seconds(double)", 0.5, 60, 0.05f, 600],
        ["Seconds(double)", 0.5, 60, 1.25f, 24],
        ["RealSeconds(double)", 0.5, 60, 0f, 30],
        ["RealSeconds(float)", 0.6, 30, 0f, 18],
        ["RealSeconds(double)", 3.0, 60, 2f, 180],
        ["RealSeconds(float)", 0.15, 60, 0f, 9],
    ];

    public static IEnumerable<object[]> LengthsTable => Lengths;

    [Theory]
    [MemberData(nameof(LengthsTable))]
    public void A_wait_resumes_on_the_frame_its_count_reaches_its_length(string kind, double seconds, int fps, float timeScale, int frames)
    {
        var scene = TestScenes.Create();
        scene.Clock.TimeScale = timeScale;
        var resumes = new List<long>();
        scene.CreateObject("Owner").AddComponent<Host>().StartWaiting(resumes, Make(kind, seconds));

        // Three spare frames let a wait that ends slightly late show its actual frame in the
        // failure instead of an empty list.
        scene.Run(frames + 3, 1.0 / fps);

        Assert.Equal([frames], resumes);
    }

    // Frame times: "n" a normal frame of 1/60 s, "0" one at time scale 0, "B" one of 1.5e9 s, "H" one
    // the clock holds at its longest (about a century). Waits: seconds, "r" before for real seconds,
    // "F" for forever (1e30 s); awaited one after another from before the first frame.
    public static TheoryData<string, string, string, long[]> Extremes => new()
    {
        { "a second after the sums pass their limit", "HHHHHH" + new string('n', 70), "F F F F F F 1", [1, 2, 3, 4, 5, 6, 66] },
        { "long frames across the sums' limit", "HHHBBBnn", "F F F 1e9 2e9", [1, 2, 3, 4, 6] },
        { "held frames between normal ones", "nnHnnHnnHnn", "0.5 0.5 0.5", [3, 6, 9] },
        { "a real wait after held frames", "HHH" + new string('n', 40), "rF rF rF r0.5", [1, 2, 3, 33] },
        { "forever, until a held frame", new string('n', 30) + "Hnn", "F F", [31] },
        { "time scale 0 then held frames", "00HHn", "0.25 r0.25 0.25", [3, 4] },
    };

    /// <summary>
    /// Each expected list holds one frame for each wait that ends before the frames run out. In
    /// "HHHBBBnn" a forever wait ends on each held frame, 1e9 s ends on the first B at frame 4, and
    /// 2e9 s needs the other two, ending on frame 6. A wait still pending at the end adds nothing,
    /// like the second F of the row with 30 normal frames, which gets only two short frames after
    /// the H.
    /// </summary>
    [Theory]
    [MemberData(nameof(Extremes))]
    public void Waits_count_every_frame_time_exactly_up_to_the_longest_the_clock_holds(string what, string frames, string waits, long[] expected)
    {
        var scene = TestScenes.Create();
        var resumes = new List<long>();
        var made = waits.Split(' ').Select(w =>
        {
            bool real = w.StartsWith('r');
            string n = real ? w[1..] : w;
            // The invariant culture keeps "0.5" half a second on a machine whose decimal sign is a
            // comma.
            double seconds = n == "F" ? 1e30 : double.Parse(n, System.Globalization.CultureInfo.InvariantCulture);
            return real ? Wait.RealSeconds(seconds) : Wait.Seconds(seconds);
        }).ToArray();
        scene.CreateObject("Owner").AddComponent<Host>().StartWaiting(resumes, made);

        foreach (char f in frames)
        {
            // Set before the step, since it must apply to the frame about to run. A "0" frame
            // still lasts 1/60 s of real time.
            scene.Clock.TimeScale = f == '0' ? 0f : 1f;
            scene.Step(f switch { 'H' => 1e300, 'B' => 1.5e9, _ => 1 / 60.0 });
        }

        Assert.True(expected.SequenceEqual(resumes), $"{what}: resumed at [{string.Join(", ", resumes)}], not [{string.Join(", ", expected)}]");
    }

    /// <summary>
    /// Rows at time scale 0 matter because a wait that had to gain scaled time first would not end
    /// there.
    /// </summary>
    private static readonly object[][] Nothings =
    [
        ["Seconds(float)", 0.0, 1f],
        // Shorter than the tick rule's tolerance: reached as soon as it counts.
        ["Seconds(double)", 0.00005, 1f],
        ["RealSeconds(double)", 0.0001, 0f],
        ["Seconds(float)", -1.0, 1f],
        ["Seconds(float)", double.NaN, 1f],
        ["Seconds(double)", double.NaN, 1f],
        ["Seconds(double)", -0.25, 1f],
        ["Seconds(double)", 0.0, 0f],
        ["Seconds(float)", -1.0, 0f],
        ["RealSeconds(float)", 0.0, 1f],
        ["RealSeconds(double)", double.NaN, 0f],
        ["NextFrame", 0.0, 1f],
        ["NextFrame", 0.0, 0f],
    ];

    public static IEnumerable<object[]> NothingsTable => Nothings;

    /// <summary>
    /// The pair awaited in frame 3's update resumes in frames 4 and 5, as the second wait begins
    /// only when the first ends. The single wait started in frame 3's routine phase resumes in
    /// frame 4. Together they give 4, 4, 5; a resume in the same frame would show up as a 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(NothingsTable))]
    public void Waits_of_nothing_resume_in_the_next_frame_never_the_same_one(string kind, double seconds, float timeScale)
    {
        var scene = TestScenes.Create();
        scene.Clock.TimeScale = timeScale;
        var journal = scene.Journal();
        var resumes = new List<long>();
        // Awaited in frame 3's update and again by a routine started in frame 3's routine phase.
        journal.On("Owner.Frame", p =>
        {
            if (scene.Clock.FrameCount == 3) p.StartWaiting(resumes, Make(kind, seconds), Make(kind, seconds));
        });
        journal.On("Owner.FirstFrame", p => p.StartRoutine(StartInPhase(p)));
        scene.Probe("Owner");

        async RoutineTask StartInPhase(Behaviour owner)
        {
            // Started from frame 1's hook, so two frames of real time bring it to frame 3. Real
            // seconds keep this true in the rows at time scale 0.
            await Wait.RealSeconds(2 / 60.0);
            owner.StartWaiting(resumes, Make(kind, seconds));
        }

        scene.Run(8, 1 / 60.0);

        Assert.Equal([4, 4, 5], resumes.Order());
    }

    /// <summary>
    /// At 60 fps the first routine resumes at 60 and 120. The second begins at frame 30 and resumes
    /// at 90 and 150, so neither overlapping wait may disturb the other's count.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestScenes.Steps), MemberType = typeof(TestScenes))]
    public void One_shared_wait_awaited_by_two_routines_counts_each_from_its_own_await(double dt)
    {
        var scene = TestScenes.Create();
        int fps = (int)Math.Round(1 / dt);
        var first = new List<long>();
        var second = new List<long>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        owner.StartWaiting(first, SharedSecond, SharedSecond);
        owner.StartRoutine(StartLater());

        async RoutineTask StartLater()
        {
            await Wait.Seconds(0.5);
            owner.StartWaiting(second, SharedSecond, SharedSecond);
        }

        scene.Run(3 * fps, dt);

        Assert.Equal([fps, 2 * fps], first);
        Assert.Equal([fps / 2 + fps, fps / 2 + 2 * fps], second);
    }

    /// <summary>
    /// At 60 fps, 30 frames at full speed give the scaled wait half its second, 180 paused frames
    /// give nothing, and 60 frames at half speed give the rest, so it ends at frame 270, the last
    /// one run. The real wait ends at frame 60, in the middle of the pause.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestScenes.Steps), MemberType = typeof(TestScenes))]
    public void Scaled_waits_hold_while_the_time_scale_is_0_and_real_waits_go_on(double dt)
    {
        var scene = TestScenes.Create();
        int fps = (int)Math.Round(1 / dt);
        var scaled = new List<long>();
        var real = new List<long>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        owner.StartWaiting(scaled, Wait.Seconds(1f));
        owner.StartWaiting(real, Wait.RealSeconds(1f));

        scene.Run(fps / 2, dt);
        scene.Clock.TimeScale = 0f;
        scene.Run(3 * fps, dt);
        Assert.Empty(scaled);
        Assert.Equal([fps], real);

        scene.Clock.TimeScale = 0.5f;
        scene.Run(fps, dt);
        // Half a second at full speed before the pause, then half a second at half speed.
        Assert.Equal([fps / 2 + 3 * fps + fps], scaled);
    }

    private static readonly Wait[] Mixed =
    [
        Wait.NextFrame, Wait.Seconds(0.1f), Wait.RealSeconds(0.05), Wait.Seconds(0f), Wait.Seconds(0.6f), Wait.RealSeconds(1 / 60.0),
    ];

    /// <summary>
    /// The note is written before each await, so "2@10" means that wait 1 ended in frame 10 and
    /// wait 2 starts there.
    /// </summary>
    private static async RoutineTask AwaitMixed(Scene scene, List<string> log)
    {
        for (int i = 0; i < Mixed.Length; i++)
        {
            log.Add($"{i}@{scene.Clock.FrameCount}");
            await Mixed[i];
        }
        log.Add($"end@{scene.Clock.FrameCount}");
    }

    /// <summary>
    /// At 60 fps and scale 1 the steps from frame 3 are 1, 6, 3, 1, 36 and 1 frames, ending at 51.
    /// At 30 fps the real 0.05 s is 1.5 frames and takes 2, from 7 to 9. At scale 0 the first
    /// scaled wait holds the routine for good.
    /// </summary>
    [Theory]
    [InlineData(1 / 60.0, 1f, new[] { "0@3", "1@4", "2@10", "3@13", "4@14", "5@50", "end@51" })]
    [InlineData(1 / 30.0, 1f, new[] { "0@3", "1@4", "2@7", "3@9", "4@10", "5@28", "end@29" })]
    [InlineData(1 / 60.0, 0.5f, new[] { "0@3", "1@4", "2@16", "3@19", "4@20", "5@92", "end@93" })]
    [InlineData(1 / 60.0, 0f, new[] { "0@3", "1@4" })]
    public void Waits_of_every_kind_in_a_row_each_count_from_the_frame_the_last_one_resumed_in(double dt, float timeScale, string[] expected)
    {
        var scene = TestScenes.Create();
        scene.Clock.TimeScale = timeScale;
        scene.Run(3, dt);
        var log = new List<string>();
        var handle = scene.CreateObject("Owner").AddComponent<Host>().StartRoutine(AwaitMixed(scene, log));
        // The routine runs up to its first await before StartRoutine returns, without a step.
        Assert.Equal(["0@3"], log);

        scene.Run(120, dt);

        Assert.Equal(expected, log);
        // Scaled waits never end while time stands still.
        Assert.Equal(timeScale == 0f, handle.IsRunning);
    }

    [Fact]
    public void Routines_resume_in_start_order_and_one_started_in_the_phase_waits_for_the_next_frame()
    {
        var scene = TestScenes.Create();
        var order = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        foreach (var name in new[] { "a", "b", "c" }) Start(name, true);

        void Start(string name, bool spawn) => owner.StartRoutine(NoteAsync(name, spawn));

        void Noted(string name, bool spawn)
        {
            order.Add($"{name}@{scene.Clock.FrameCount}");
            // Starts the extra routine once, while b and c have yet to resume in frame 1. It must
            // show no "late@1", and in frame 2 it comes after c because it started last.
            if (spawn && name == "a" && scene.Clock.FrameCount == 1) Start("late", false);
        }

        async RoutineTask NoteAsync(string name, bool spawn)
        {
            while (true)
            {
                await Wait.NextFrame;
                Noted(name, spawn);
            }
        }

        scene.Run(2);

        Assert.Equal(["a@1", "b@1", "c@1", "a@2", "b@2", "c@2", "late@2"], order);
    }
}
