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

    // Phase, then what that phase runs, in the order one frame runs them.
    private static readonly (string Phase, string Entry)[] Order =
    [
        ("input", "application pause"),
        ("input", "widget listener"),
        ("first-frame hooks", "first-frame hook"),
        ("per-frame hooks", "per-frame hook"),
        ("timed routines", "routine"),
        ("tweens", "tween callback"),
        ("timed players", "timeline cue"),
        ("end-of-frame hooks", "end-of-frame hook"),
        ("deferred destroys", "disable hook"),
        ("deferred destroys", "destroy hook"),
        ("output", "frame finished"),
    ];

    private static IEnumerator<Wait> NoteNextFrame(Action<string> note)
    {
        yield return Wait.NextFrame;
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

        // Asked for between the frames: each lands in its own phase of the next one.
        scene.Input.Queue.PointerUp(1, centre.X, centre.Y);
        scene.NotifyApplicationPause(true);
        var fresh = scene.CreateObject("Fresh").AddComponent<Recorder>();
        fresh.Note = e => { if (e == "first-frame hook") Note(e); };
        ticking.StartRoutine(NoteNextFrame(Note));
        var gauge = scene.CreateObject("Gauge").AddComponent<Gauge>();
        Tween.Float(gauge, () => gauge.Value, v => gauge.Value = v, 1f, 0f).OnComplete(() => Note("tween callback"));
        var doomed = scene.CreateObject("Doomed").AddComponent<Recorder>();
        doomed.Note = e => { if (e is "disable hook" or "destroy hook") Note(e); };
        doomed.GameObject.Destroy();

        scene.Step(dt);

        Assert.Equal(frameUnderTest, scene.Clock.FrameCount);
        Assert.Equal(Order.Select(row => row.Entry), notes);
    }
}
