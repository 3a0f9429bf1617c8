using System.Numerics;
using Vandel.Engine.Tests.Support;
using Vandel.Engine.Tests.Tweens;

namespace Vandel.Engine.Tests.Scenes;

/// <summary>The frame order of <see cref="Scene"/>'s doc comment, all of it in one frame.</summary>
public sealed class FrameOrderTests
{
    /// <summary>Writes its hooks to the scene's list, in the frame under test only.</summary>
    private sealed class Recorder : Behaviour
    {
        public Action<string> Note = null!;

        protected internal override void OnFirstFrame() => Note("first-frame hook");
        protected internal override void OnFrame() => Note("per-frame hook");
        protected internal override void OnEndOfFrame() => Note("end-of-frame hook");
        protected internal override void OnDisable() => Note("disable hook");
        protected internal override void OnDestroy() => Note("destroy hook");
        protected internal override void OnApplicationPause(bool paused) => Note("application pause");
    }

    // Phase, then what that phase runs, in the order one frame runs them, and the phase a frame timer
    // hears end after it (none: after the last phase).
    private static readonly (string Phase, string Entry, FramePhase? Timed)[] Order =
    [
        ("input", "application pause", FramePhase.Input),
        ("input", "widget listener", FramePhase.Input),
        ("first-frame hooks", "first-frame hook", FramePhase.FirstFrame),
        ("per-frame hooks", "per-frame hook", FramePhase.Frame),
        ("timed routines", "routine", FramePhase.Routines),
        ("tweens", "tween callback", FramePhase.Tweens),
        ("timed players", "timeline cue", FramePhase.Players),
        ("end-of-frame hooks", "end-of-frame hook", FramePhase.EndOfFrame),
        ("deferred destroys", "disable hook", FramePhase.Destroy),
        ("deferred destroys", "destroy hook", FramePhase.Destroy),
        ("output", "frame finished", null),
    ];

    /// <summary>Notes where the frame begins (before its clocks advance) and each phase ends, among the hooks.</summary>
    private sealed class NotingTimer(Action<string> began, Action<string> note) : IFrameTimer
    {
        public void FrameBegan() => began("frame began");
        public void PhaseEnded(FramePhase phase) => note("end of " + phase);
    }

    private static async RoutineTask NoteNextFrameAsync(Action<string> note)
    {
        await Wait.NextFrame;
        note("routine");
    }

    [Theory]
    [MemberData(nameof(TestScenes.Steps), MemberType = typeof(TestScenes))]
    public void One_frame_runs_its_phases_in_the_documented_order(double dt)
    {
        var scene = TestScenes.Create();
        scene.Input.SetScreenSize(800, 600);
        var notes = new List<string>();
        const long frameUnderTest = 2;
        void Note(string entry)
        {
            if (scene.Clock.FrameCount == frameUnderTest) notes.Add(entry);
        }

        // Made before the first frame: the per-frame and end-of-frame hooks, the cue and the button.
        var ticking = scene.CreateObject("Ticking").AddComponent<Recorder>();
        ticking.Note = Note;
        var timeline = scene.CreateObject("Timeline").AddComponent<TimelinePlayer>();
        timeline.Duration = 10 * dt;
        timeline.AddCue(1.5 * dt, () => Note("timeline cue"));
        timeline.Play();
        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        canvas.ScaleWithScreen = false;
        var button = scene.CreateObject("Button", canvas.Transform).AddComponent<UiRect>();
        button.SizeDelta = new Vector2(100, 100);
        button.GameObject.AddComponent<Image>();
        button.GameObject.AddComponent<Button>().Clicked.AddListener(() => Note("widget listener"));
        var centre = canvas.CanvasToScreen(Vector2.Zero);
        scene.Input.Queue.PointerDown(1, centre.X, centre.Y);
        scene.FrameFinished += () => Note("frame finished");
        scene.Step(dt);
        scene.FrameTimer = new NotingTimer(e => { if (scene.Clock.FrameCount + 1 == frameUnderTest) notes.Add(e); }, Note);

        // Asked for between the frames: each lands in its own phase of the next one.
        scene.Input.Queue.PointerUp(1, centre.X, centre.Y);
        scene.NotifyApplicationPause(true);
        var fresh = scene.CreateObject("Fresh").AddComponent<Recorder>();
        fresh.Note = e => { if (e == "first-frame hook") Note(e); };
        ticking.StartRoutine(NoteNextFrameAsync(Note));
        var gauge = scene.CreateObject("Gauge").AddComponent<Gauge>();
        Tween.Float(gauge, () => gauge.Value, v => gauge.Value = v, 1f, 0f).OnComplete(() => Note("tween callback"));
        var doomed = scene.CreateObject("Doomed").AddComponent<Recorder>();
        doomed.Note = e => { if (e is "disable hook" or "destroy hook") Note(e); };
        doomed.GameObject.Destroy();

        scene.Step(dt);

        Assert.Equal(frameUnderTest, scene.Clock.FrameCount);
        var expected = new List<string> { "frame began" };
        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            expected.AddRange(Order.Where(row => row.Timed == phase).Select(row => row.Entry));
            expected.Add("end of " + phase);
        }
        expected.AddRange(Order.Where(row => row.Timed is null).Select(row => row.Entry));
        Assert.Equal(expected, notes);
        Assert.Equal(Order.Select(row => row.Entry), notes.Where(n => !n.StartsWith("end of ", StringComparison.Ordinal) && n != "frame began"));
    }
}
