/*
 * Checks what a scene does with exceptions thrown by game code: they are counted, numbered and
 * handed to the scene's failure sink, and a strict scene also rethrows. The two theories take a
 * kind from Kinds, let Arrange plant one piece of code that throws in frame 2, run two frames and
 * read the result from a ListFailures. The strings in Kinds must match the cases in Arrange. The
 * facts cover how a failure's place is named, a failure reported from outside a frame, and a sink
 * that itself throws.
 */
using System.Numerics;
using Vandel.Engine.Tests.Support;
using Vandel.Engine.Tests.Tweens;
using Vandel.Engine.Tests.UI;

namespace Vandel.Engine.Tests.Scenes;

/// <summary>A failure sink that keeps what it was given.</summary>
public sealed class ListFailures : IFailureSink
{
    /// <summary>
    /// Holds failures in order of arrival, which the tests rely on when they index into it or
    /// compare it with a running number.
    /// </summary>
    public List<SceneFailure> Reported { get; } = new();

    public void Report(SceneFailure failure) => Reported.Add(failure);
}

public sealed class FailureTests
{
    /// <summary>
    /// A type of its own, so that Assert.IsType can tell the planted failure from an exception
    /// raised by the engine.
    /// </summary>
    private sealed class Boom(string where) : Exception($"{where} failed");

    /// <summary>A behaviour that throws from the hook it is told to.</summary>
    private sealed class Faulty : Behaviour
    {
        /// <summary>
        /// Null matches neither hook, so the behaviour stays quiet until a test names one.
        /// </summary>
        public string? ThrowIn;
        /// <summary>
        /// The first frame that throws, and every later one throws too. With 2, a run of two frames
        /// gives one failure; with 1, a run of three frames gives three.
        /// </summary>
        public long From = 2;

        protected internal override void OnFrame()
        {
            if (ThrowIn == "Frame" && Time.FrameCount >= From) throw new Boom("Frame");
        }

        protected internal override void OnEndOfFrame()
        {
            if (ThrowIn == "EndOfFrame" && Time.FrameCount >= From) throw new Boom("EndOfFrame");
        }
    }

    private static async RoutineTask ThrowingRoutine()
    {
        // The routine is started before frame 1, so the first wait ends in frame 1 and the second
        // in frame 2, where the failure is expected.
        await Wait.NextFrame;
        await Wait.NextFrame;
        throw new Boom("routine");
    }

    /// <summary>Sets up one piece of game code that throws once, in the second frame.</summary>
    private static void Arrange(Scene scene, string kind)
    {
        switch (kind)
        {
            case "hook":
                scene.CreateObject("Faulty").AddComponent<Faulty>().ThrowIn = "Frame";
                break;
            case "end-of-frame hook":
                scene.CreateObject("Faulty").AddComponent<Faulty>().ThrowIn = "EndOfFrame";
                break;
            case "routine":
                scene.CreateObject("Host").AddComponent<Host>().StartRoutine(ThrowingRoutine());
                break;
            case "tween callback":
                var gauge = scene.CreateObject("Gauge").AddComponent<Gauge>();
                // The callback has to fall in frame 2, so the duration must be longer than one
                // step of scene.Run and no longer than two. The cue time below obeys the same
                // limits.
                Tween.Float(gauge, () => gauge.Value, v => gauge.Value = v, 1f, 0.02f).OnComplete(() => throw new Boom("tween"));
                break;
            case "timeline cue":
                var timeline = scene.CreateObject("Timeline").AddComponent<TimelinePlayer>();
                timeline.Duration = 1;
                timeline.AddCue(0.02, () => throw new Boom("cue"));
                timeline.Play();
                break;
            case "widget listener":
                var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
                canvas.ScaleWithScreen = false;
                var rect = scene.CreateObject("Button", canvas.Transform).AddComponent<UiRect>();
                rect.SizeDelta = new Vector2(100, 100);
                rect.GameObject.AddComponent<Image>();
                rect.GameObject.AddComponent<Button>().Clicked.AddListener(() => throw new Boom("click"));
                // Press and release go to the same point, the middle of the button, so that
                // together they make a click. Both are queued before frame 1, and the theory
                // expects the click's failure in frame 2.
                var centre = canvas.CanvasToScreen(Vector2.Zero);
                scene.Input.Queue.PointerDown(1, centre.X, centre.Y);
                scene.Input.Queue.PointerUp(1, centre.X, centre.Y);
                break;
            default:
                // A kind without a case fails here, rather than running a test in which nothing
                // was planted.
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    public static TheoryData<string> Kinds => new()
    {
        "hook", "end-of-frame hook", "routine", "tween callback", "timeline cue", "widget listener",
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void With_logging_off_a_failure_of_game_code_is_counted_and_handed_to_the_failure_sink(string kind)
    {
        var log = new ListLog();
        var sink = new ListFailures();
        var scene = new Scene(new SceneOptions { Log = log, Failures = sink, DataPath = TempPath() });
        scene.Settings.LogEnabled = false;
        // Set before Arrange, because its widget case converts a canvas point to screen
        // coordinates.
        scene.Input.SetScreenSize(800, 600);
        Arrange(scene, kind);

        scene.Run(2);

        var failure = Assert.Single(sink.Reported);
        Assert.IsType<Boom>(failure.Error);
        Assert.Equal(2, failure.Frame);
        // Failure numbers start at 1, as frame numbers do.
        Assert.Equal(1, failure.Number);
        Assert.Equal(1, scene.FailureCount);
        Assert.Contains(" at ", failure.Place);
        Assert.Empty(log.Entries); // logging off still writes nothing
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_strict_scene_counts_the_failure_reports_it_and_rethrows_it_after_the_frame(string kind)
    {
        var sink = new ListFailures();
        var scene = new Scene(new SceneOptions { StrictExceptions = true, Log = new ListLog(), Failures = sink, DataPath = TempPath() });
        scene.Settings.LogEnabled = false;
        scene.Input.SetScreenSize(800, 600);
        Arrange(scene, kind);

        var thrown = Assert.ThrowsAny<Exception>(() => scene.Run(2));

        // ThrowsAny accepts any exception type, so this line narrows it to exactly HookException.
        Assert.IsType<HookException>(thrown);
        // The sink and the rethrown exception must carry the same object, not merely an equal
        // message.
        Assert.Same(Assert.Single(sink.Reported).Error, thrown.InnerException);
        Assert.Equal(1, scene.FailureCount);
    }

    [Fact]
    public void One_place_names_the_code_that_failed_not_the_object_nor_the_frame()
    {
        var sink = new ListFailures();
        var scene = new Scene(new SceneOptions { Log = new ListLog(), Failures = sink, DataPath = TempPath() });
        foreach (var (name, hook) in new[] { ("First", "Frame"), ("Second", "Frame"), ("Third", "EndOfFrame") })
        {
            var faulty = scene.CreateObject(name).AddComponent<Faulty>();
            faulty.ThrowIn = hook;
            faulty.From = 1;
        }

        scene.Run(3);

        // Three behaviours throwing in each of three frames make 9 failures, numbered 1 to 9
        // without a gap.
        Assert.Equal(9, scene.FailureCount);
        Assert.Equal(Enumerable.Range(1, 9).Select(i => (long)i), sink.Reported.Select(f => f.Number));
        // First and Second fail in the same hook of the same type and so share a place. Per-frame
        // hooks run before end-of-frame hooks, so the Frame place is met first.
        var places = sink.Reported.Select(f => f.Place).Distinct().ToArray();
        Assert.Equal(2, places.Length);
        Assert.StartsWith("Faulty.Frame at ", places[0]);
        Assert.StartsWith("Faulty.EndOfFrame at ", places[1]);
        // The object's name is found in the message, in creation order, while the place leaves it
        // out.
        Assert.Contains("'First'", sink.Reported[0].Message);
        Assert.Contains("'Second'", sink.Reported[1].Message);
    }

    [Fact]
    public void A_failure_reported_by_a_host_is_counted_like_the_engine_own()
    {
        var sink = new ListFailures();
        var scene = new Scene(new SceneOptions { Log = new ListLog(), Failures = sink, DataPath = TempPath() });
        scene.Settings.LogEnabled = false;

        // No frame has run here, so counting and reporting must work outside Step as well.
        scene.ReportException("A frame failed", new Boom("frame"));

        Assert.Equal(1, scene.FailureCount);
        Assert.Equal("A frame failed", Assert.Single(sink.Reported).Origin);
    }

    [Fact]
    public void A_sink_that_throws_does_not_stop_the_frame()
    {
        var scene = new Scene(new SceneOptions { Log = new ListLog(), Failures = new ThrowingSink(), DataPath = TempPath() });
        scene.Settings.LogEnabled = false;
        var faulty = scene.CreateObject("Faulty").AddComponent<Faulty>();
        faulty.ThrowIn = "Frame";
        faulty.From = 1;
        // Created after the faulty object, so its entry shows that the frame went on past the
        // failure.
        scene.Probe("After");
        scene.Journal().Take();

        scene.Run(2);

        // One failure in each of two frames is counted although the sink threw both times.
        Assert.Equal(2, scene.FailureCount);
        Assert.Contains("After.EndOfFrame", scene.Journal().Take());
    }

    private sealed class ThrowingSink : IFailureSink
    {
        public void Report(SceneFailure failure) => throw new InvalidOperationException("sink");
    }

    /// <summary>
    /// The new GUID in each call keeps scenes from sharing a data path. This builds the path and
    /// does not create the directory.
    /// </summary>
    private static string TempPath() => Path.Combine(Path.GetTempPath(), "vandel-engine-tests-" + Guid.NewGuid().ToString("N"));
}
