/*
 * Checks timelines and videos by counting frames: each test plays a component in a new scene for a
 * known number of frames, so the expected times can be worked out by hand. The two end
 * differently: a timeline rests at its duration, while a video loops or goes back to zero. The
 * last test gives the clip a painter that records its calls, and reads the scene's draw output to
 * see what the picture became and where it lies.
 */
using Vandel.Engine.Tests.Support;
using Vandel.Engine.Tests.Tweens;

namespace Vandel.Engine.Tests.Animation;

public sealed class TimelineAndVideoTests
{
    /// <summary>
    /// The expected frames are duration times fps over the time scale: 0.6 * 60 / 0.5 = 72.
    /// Unscaled time ignores the scale, so 2 seconds end after 120 frames even at scale 0. A
    /// duration of 0 still takes one frame.
    /// </summary>
    [Theory]
    [InlineData(3.0, 60, 1f, false, 180)]
    [InlineData(14.0, 30, 1f, false, 420)]
    [InlineData(0.6, 60, 0.5f, false, 72)]
    [InlineData(2.0, 60, 0f, true, 120)]
    [InlineData(0.0, 60, 1f, false, 1)]
    public void A_timeline_plays_from_the_next_frame_on_its_clock_and_stops_at_its_duration(
        double duration, int fps, float timeScale, bool unscaled, int frames)
    {
        var scene = TestScenes.Create();
        scene.Clock.TimeScale = timeScale;
        var timeline = scene.CreateObject("Intro").AddComponent<TimelinePlayer>();
        timeline.Duration = duration;
        timeline.UseUnscaledTime = unscaled;
        timeline.Play();

        long stopped = scene.FrameWhen(() => !timeline.IsPlaying, frames + 10, 1.0 / fps);

        Assert.Equal(frames, stopped);
        // Compared without tolerance: the time must rest on the duration itself, not a part of a
        // frame past it.
        Assert.Equal(timeline.Duration, timeline.Time);
    }

    [Fact]
    public void Cues_fire_once_per_play_as_the_time_passes_them()
    {
        var scene = TestScenes.Create();
        var timeline = scene.CreateObject("Finale").AddComponent<TimelinePlayer>();
        timeline.Duration = 1.0;
        var notes = new List<string>();
        timeline.AddCue(0.5, () => notes.Add($"half@{scene.Clock.FrameCount}"))
                .AddCue(0.0, () => notes.Add($"start@{scene.Clock.FrameCount}"))
                .AddCue(1.0, () => notes.Add($"end@{scene.Clock.FrameCount}"));
        scene.Run(1);
        timeline.Play();
        scene.Run(70);

        timeline.Play(); // from its end: starts over
        scene.Run(30);
        timeline.Stop();
        Assert.Equal(0.0, timeline.Time);
        scene.Run(30);

        // The first play begins in frame 2, so its 30th frame, 31, reaches 0.5 and its 60th, 61,
        // reaches the end. The second begins in frame 72 and is stopped after 101, so its end cue
        // never fires. The cues were added out of order but fire by time.
        Assert.Equal(["start@2", "half@31", "end@61", "start@72", "half@101"], notes);
    }

    [Fact]
    public void An_intro_can_watch_a_timeline_s_time_each_frame()
    {
        var scene = TestScenes.Create();
        var timeline = scene.CreateObject("Intro").AddComponent<TimelinePlayer>();
        timeline.Duration = 20.0;
        timeline.Play();
        double stopTime = timeline.Duration - 1.0;

        long reached = scene.FrameWhen(() => timeline.Time >= stopTime, 2000, 1 / 60.0);

        // The duration less 1 second is 19 seconds, reached after 19 * 60 = 1140 frames, with the
        // last second still to play.
        Assert.Equal(19 * 60, reached);
        Assert.True(timeline.IsPlaying);
    }

    [Fact]
    public void A_video_loops_or_stops_at_its_end_and_is_shown_only_onto_the_main_camera()
    {
        var scene = TestScenes.Create();
        var video = scene.CreateObject("Trailer").AddComponent<VideoPlayer>();
        video.Clip = new VideoClip("trailer", 2.0);
        video.IsLooping = true;
        video.Target = VideoTarget.MainCamera;
        scene.Clock.TimeScale = 0f; // videos run on real time

        video.Play();
        scene.Run(150);
        Assert.True(video.IsPlaying);
        // 150 frames are 2.5 seconds, which is 0.5 into the second round of a 2 second clip.
        Assert.Equal(0.5, video.Time, 6);
        Assert.Same(video, scene.Tweens.ShownVideo);

        video.Target = VideoTarget.None;
        Assert.Null(scene.Tweens.ShownVideo);
        video.IsLooping = false;
        // From 0.5, 90 frames add the 1.5 seconds left to the end. Taking the video off the camera
        // did not pause it.
        scene.Run(90);
        Assert.False(video.IsPlaying);
        Assert.Equal(0.0, video.Time);

        video.Clip = null;
        video.Play();
        Assert.False(video.IsPlaying);
    }

    /// <summary>Draws a backdrop and the clip's time as text; throws when asked.</summary>
    private sealed class TimePainter : IVideoPainter
    {
        public bool Throw;
        public readonly List<double> Times = new();

        public void Paint(ref VideoFrame frame, double seconds)
        {
            // Noted before the throw, so a painting that fails is counted too, as the last
            // assertion expects.
            Times.Add(seconds);
            if (Throw) throw new InvalidOperationException("bad picture");
            frame.Fill(Color.Black);
            frame.Shape(ShapeKind.Circle, frame.Centre, new System.Numerics.Vector2(frame.Short / 4), Color.White, alpha: 0f); // invisible: left out
            frame.Text("VANDEL", frame.Centre, new System.Numerics.Vector2(frame.Width, 100), 64, Color.White);
        }
    }

    [Fact]
    public void A_painted_clip_is_drawn_over_the_game_and_its_interface_while_shown()
    {
        var scene = TestScenes.Create(strict: false);
        scene.Input.SetScreenSize(800, 600);
        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        scene.CreateObject("Pad", canvas.Transform).AddComponent<UiRect>().GameObject.AddComponent<Image>();
        var painter = new TimePainter();
        var video = scene.CreateObject("Trailer").AddComponent<VideoPlayer>();
        video.Clip = new VideoClip("trailer", 2.0, painter);
        video.IsLooping = true;

        video.Play();
        scene.Run(30);
        Assert.Empty(painter.Times); // playing onto no camera: nothing to draw

        video.Target = VideoTarget.MainCamera;
        scene.Run(1);
        var items = scene.Output.Items;
        Assert.Null(scene.Output.Video.Clip); // the page has nothing of its own to show
        Assert.Equal(3, items.Count);         // the interface's pad, then the picture on top
        Assert.Equal(DrawKind.Shape, items[1].Kind);
        // The fill covers the whole 800 by 600 screen and is placed by its centre, 400 and 300,
        // not by a corner.
        Assert.Equal((800f, 600f, 400f, 300f), (items[1].ScaleX, items[1].ScaleY, items[1].X, items[1].Y));
        Assert.Equal(DrawKind.Text, items[2].Kind);
        Assert.Equal("VANDEL", scene.Output.Strings[items[2].DataIndex]);
        // Skips the pad and checks the picture's own items: the highest layer a short can hold is
        // what puts them over the interface.
        Assert.All(items.Skip(1), i => Assert.Equal((DrawSpace.Screen, ColorRole.Explicit, short.MaxValue), (i.Space, i.Role, i.Layer)));
        Assert.Equal(video.Time, painter.Times[^1]);

        painter.Throw = true;
        scene.Run(1); // a painter that throws costs its picture, not the frame
        // The item left is the pad, drawn as before.
        Assert.Single(scene.Output.Items);

        video.Stop();
        scene.Run(1);
        // One painting that was shown and one that threw; the frame after Stop adds none.
        Assert.Equal(2, painter.Times.Count);
    }
}
