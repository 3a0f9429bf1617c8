using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Routines;

public sealed class WaitTimingTests
{
    private static readonly Wait SharedSecond = Wait.Seconds(1f);

    private static Wait Make(string kind, double seconds) => kind switch
    {
        "Seconds(float)" => Wait.Seconds((float)seconds),
        "Seconds(double)" => Wait.Seconds(seconds),
        "RealSeconds(float)" => Wait.RealSeconds((float)seconds),
        "RealSeconds(double)" => Wait.RealSeconds(seconds),
        "NextFrame" => Wait.NextFrame,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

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

    public static IEnumerable<object[]> LengthsInEachStyle => RoutineStyles.Cross(Lengths);

    [Theory]
    [MemberData(nameof(LengthsInEachStyle))]
    public void A_wait_resumes_on_the_frame_its_count_reaches_its_length(string kind, double seconds, int fps, float timeScale, int frames, RoutineStyle style)
    {
        var scene = TestScenes.Create();
        scene.Clock.TimeScale = timeScale;
        var resumes = new List<long>();
        scene.CreateObject("Owner").AddComponent<Host>().StartWaiting(style, resumes, Make(kind, seconds));

        scene.Run(frames + 3, 1.0 / fps);

        Assert.Equal([frames], resumes);
    }

    private static readonly object[][] Nothings =
    [
        ["Seconds(float)", 0.0, 1f],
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

    public static IEnumerable<object[]> NothingsInEachStyle => RoutineStyles.Cross(Nothings);

    [Theory]
    [MemberData(nameof(NothingsInEachStyle))]
    public void Waits_of_nothing_resume_in_the_next_frame_never_the_same_one(string kind, double seconds, float timeScale, RoutineStyle style)
    {
        var scene = TestScenes.Create();
        scene.Clock.TimeScale = timeScale;
        var journal = scene.Journal();
        var resumes = new List<long>();
        // Yielded in frame 3's update and again by a routine started in frame 3's routine phase.
        journal.On("Owner.Frame", p =>
        {
            if (scene.Clock.FrameCount == 3) p.StartWaiting(style, resumes, Make(kind, seconds), Make(kind, seconds));
        });
        journal.On("Owner.FirstFrame", p => p.StartRoutine(StartInPhase(p)));
        scene.Probe("Owner");

        IEnumerator<Wait> StartInPhase(Behaviour owner)
        {
            yield return Wait.RealSeconds(2 / 60.0);
            owner.StartWaiting(style, resumes, Make(kind, seconds));
        }

        scene.Run(8, 1 / 60.0);

        Assert.Equal([4, 4, 5], resumes.Order());
    }

    public static IEnumerable<object[]> StepsInEachStyle => RoutineStyles.Cross(TestScenes.Steps);

    [Theory]
    [MemberData(nameof(StepsInEachStyle))]
    public void One_shared_wait_yielded_by_two_routines_counts_each_from_its_own_yield(double dt, RoutineStyle style)
    {
        var scene = TestScenes.Create();
        int fps = (int)Math.Round(1 / dt);
        var first = new List<long>();
        var second = new List<long>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        owner.StartWaiting(style, first, SharedSecond, SharedSecond);
        owner.StartRoutine(StartLater());

        IEnumerator<Wait> StartLater()
        {
            yield return Wait.Seconds(0.5);
            owner.StartWaiting(style, second, SharedSecond, SharedSecond);
        }

        scene.Run(3 * fps, dt);

        Assert.Equal([fps, 2 * fps], first);
        Assert.Equal([fps / 2 + fps, fps / 2 + 2 * fps], second);
    }

    [Theory]
    [MemberData(nameof(StepsInEachStyle))]
    public void Scaled_waits_hold_while_the_time_scale_is_0_and_real_waits_go_on(double dt, RoutineStyle style)
    {
        var scene = TestScenes.Create();
        int fps = (int)Math.Round(1 / dt);
        var scaled = new List<long>();
        var real = new List<long>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        owner.StartWaiting(style, scaled, Wait.Seconds(1f));
        owner.StartWaiting(style, real, Wait.RealSeconds(1f));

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

    [Theory]
    [InlineData(RoutineStyle.Iterator)]
    [InlineData(RoutineStyle.Async)]
    public void Routines_resume_in_start_order_and_one_started_in_the_phase_waits_for_the_next_frame(RoutineStyle style)
    {
        var scene = TestScenes.Create();
        var order = new List<string>();
        var owner = scene.CreateObject("Owner").AddComponent<Host>();
        foreach (var name in new[] { "a", "b", "c" }) Start(name, true);

        void Start(string name, bool spawn)
        {
            if (style == RoutineStyle.Iterator) owner.StartRoutine(Note(name, spawn));
            else owner.StartRoutine(NoteAsync(name, spawn));
        }

        void Noted(string name, bool spawn)
        {
            order.Add($"{name}@{scene.Clock.FrameCount}");
            if (spawn && name == "a" && scene.Clock.FrameCount == 1) Start("late", false);
        }

        IEnumerator<Wait> Note(string name, bool spawn)
        {
            while (true)
            {
                yield return Wait.NextFrame;
                Noted(name, spawn);
            }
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
