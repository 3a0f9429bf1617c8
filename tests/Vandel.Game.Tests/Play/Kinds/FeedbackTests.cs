using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Play.Kinds;

/// <summary>
/// The touch feedback on the real touch layer: tap markers and drag trails from the pools, the
/// looping drag sound, and the ends of a trail (lift, rest, and the lifts a pause hides). Frames
/// here are the scene's frames: the feedback runs on real time.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class FeedbackTests
{
    private static RingSwipeBounceScene InRun(bool log = true)
    {
        var s = new RingSwipeBounceScene(log: log);
        s.StartRun(eChallenges.Stage1);
        var clip = s.Scene.Audio.Clips.Add("drag", new ClipRecipe(2f, new[] { new SynthNote(0f, 2f, Waveform.Noise, 500f, 500f, 0.3f) }));
        s.Play.Game.GetAudioManager()!.playerSFXData.SFXPlayerSwipe = new[] { clip };
        return s;
    }

    private static long FrameCount(RingSwipeBounceScene s) => s.Scene.Clock.FrameCount;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_shows_a_marker_at_the_touch_in_front_of_the_play_field_for_three_seconds_unless_paused(bool paused)
    {
        using var s = InRun();
        var pool = s.Pools.Pool_Feedback_Tap;
        Assert.Equal(EnemyPooling.Feedback_Tap, pool.Count);
        var marker = pool[0];

        if (paused) PauseManager.Paused = true;
        s.Play.TapAt(-1f, 2f);
        s.Frames(1);
        PauseManager.Paused = false;
        if (paused)
        {
            Assert.Equal(EnemyPooling.Feedback_Tap, pool.Count);
            Assert.False(marker.GameObject.ActiveSelf);
            return;
        }

        Assert.DoesNotContain(marker, pool);
        Assert.True(marker.GameObject.ActiveInHierarchy);
        var p = marker.Transform.Position;
        Assert.Equal(-1f, p.X, 2);
        Assert.Equal(2f, p.Y, 2);
        Assert.Equal(-8f, p.Z);

        s.Frames(178);
        Assert.DoesNotContain(marker, pool);
        s.Frames(1);
        Assert.Contains(marker, pool);
        Assert.False(marker.GameObject.ActiveSelf);
        Assert.Equal(EnemyPooling.ParkingPosition, marker.Transform.Position);
    }

    [Fact]
    public void Two_dragging_fingers_have_two_trails_and_sounds_and_lifting_one_ends_only_its_own()
    {
        using var s = InRun();
        var a = s.Down(new Vector3(-4f, 2f, 0f));
        var b = s.Down(new Vector3(-4f, -2f, 0f));
        s.Frames(4);
        for (int i = 1; i <= 20; i++)
        {
            s.Move(a, new Vector3(-4f + 0.1f * i, 2f, 0f));
            s.Move(b, new Vector3(-4f + 0.1f * i, -2f, 0f));
            s.Frames(1);
        }
        var records = s.Feedback.SwipeFeedbackObjects.ToArray();
        Assert.Equal(2, records.Length);
        Assert.NotSame(records[0].SwipeObjectTransform, records[1].SwipeObjectTransform);
        foreach (var r in records)
        {
            var source = r.audioSource!;
            Assert.True(source.IsPlaying);
            Assert.True(source.Loop);
            Assert.Equal("drag", source.Clip!.Name);
            // Volume by the finger's speed and pan by its place, from the second drag event on.
            var curve = s.Play.Game.GetAudioManager()!.playerSFXData.SwipeVolumeBySpeed;
            Assert.Equal(curve.Evaluate(r.finger.currentSpeed), source.Volume);
            Assert.True(source.Volume > 0f);
            Assert.Equal(ControlsVisualFeedbackManager.CalculateStereoPan(r.finger.LastScreenPosition), source.PanStereo);
            Assert.Equal(-8f, r.SwipeObjectTransform.Position.Z);
        }

        var first = records.Single(r => r.startPosition.Y > 0f);
        var other = records.Single(r => r.startPosition.Y < 0f);
        var firstTrail = first.SwipeObjectTransform;
        var endedAt = firstTrail.Position;
        // The other finger keeps dragging meanwhile, so nothing but the lift ends a trail.
        int wiggle = 0;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                s.Move(b, new Vector3(-2f + (wiggle++ % 2 == 0 ? 0.1f : -0.1f), -2f, 0f));
                s.Frames(1);
            }
        }

        s.Up(a, new Vector3(-2f, 2f, 0f));
        Frames(1);
        Assert.Equal(new[] { other }, s.Feedback.SwipeFeedbackObjects);
        var fading = firstTrail.GameObject.GetComponent<AudioSource>()!;
        Frames(30);
        // The sound fades out over a second while the trail stays where it ended.
        Assert.InRange(fading.Volume, 0.001f, 0.99f);
        Assert.Equal(endedAt, firstTrail.Position);
        Frames(30);
        Assert.Contains(firstTrail.GameObject.GetComponent<SwipeLineRenderer>(), s.Pools.Pool_Feedback_Swipe);
        Assert.False(fading.IsPlaying);
        Assert.Equal(new[] { other }, s.Feedback.SwipeFeedbackObjects);
        Assert.True(other.audioSource!.IsPlaying);
        s.Up(b, new Vector3(-2f, -2f, 0f));
    }

    /// <summary>
    /// A finger drags from touch-down to frame 180 and then rests, still down: its trail ends in the
    /// first frame more than 0.6 s of real time after its last drag, whatever the time scale.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    public void A_resting_finger_ends_its_trail_after_six_tenths_of_a_second_of_real_time_and_a_new_drag_starts_a_new_one(float timeScale)
    {
        using var s = InRun();
        long lastDrag = -1;
        Action<VorraFinger> dragged = _ => lastDrag = FrameCount(s);
        s.Play.Hook(() => VorraTouch.OnFingerDragged += dragged, () => VorraTouch.OnFingerDragged -= dragged);

        long start = FrameCount(s);
        var at = new Vector3(-4f, 1f, 0f);
        var id = s.Down(at);
        while (FrameCount(s) < start + 180)
        {
            at += new Vector3(0.04f, 0f, 0f);
            s.Move(id, at);
            s.Frames(1);
        }
        Assert.Equal(start + 180, lastDrag);
        Assert.Single(s.Feedback.SwipeFeedbackObjects);
        var trail = s.Feedback.SwipeFeedbackObjects[0].SwipeObjectTransform;

        s.Scene.Clock.TimeScale = timeScale;
        while (s.Feedback.SwipeFeedbackObjects.Count > 0 && FrameCount(s) < start + 400) s.Frames(1);
        s.Scene.Clock.TimeScale = 1f;
        Assert.Equal(start + 180 + 37, FrameCount(s));

        // Dragging again starts a new trail.
        at += new Vector3(0.5f, 0f, 0f);
        s.Move(id, at);
        s.Frames(1);
        Assert.Single(s.Feedback.SwipeFeedbackObjects);
        Assert.NotSame(trail, s.Feedback.SwipeFeedbackObjects[0].SwipeObjectTransform);
        s.Up(id, at);
        s.Frames(1);
        Assert.Empty(s.Feedback.SwipeFeedbackObjects);
    }

    /// <summary>
    /// A finger lifted during a pause is never reported lifted. Its trail and looping sound still
    /// end: when play resumes, or when a new touch takes the same finger.
    /// </summary>
    [Theory]
    [InlineData("unpause")]
    [InlineData("same finger touches again")]
    public void The_drag_sound_never_outlives_its_finger_across_a_pause(string end)
    {
        using var s = InRun();
        var at = new Vector3(-4f, 1f, 0f);
        var id = s.Down(at);
        s.Frames(4);
        for (int i = 0; i < 10; i++)
        {
            at += new Vector3(0.1f, 0f, 0f);
            s.Move(id, at);
            s.Frames(1);
        }
        var record = Assert.Single(s.Feedback.SwipeFeedbackObjects);
        int fingerIndex = record.finger.Index;
        var source = record.audioSource!;
        var trail = record.SwipeObjectTransform.GameObject.GetComponent<SwipeLineRenderer>()!;

        PauseManager.Paused = true;
        s.Up(id, at);
        s.Frames(30);
        Assert.Single(s.Feedback.SwipeFeedbackObjects);
        Assert.True(source.IsPlaying);

        if (end == "unpause")
        {
            s.Play.Raise(typeof(PauseManager), nameof(PauseManager.OnUnpause));
            PauseManager.Paused = false;
        }
        else
        {
            PauseManager.Paused = false;
            // The new touch is held: its own lift comes only much later.
            s.Down(new Vector3(2f, 3f, 0f));
            s.Frames(1);
            Assert.Contains(VorraTouch.Fingers, f => f.Index == fingerIndex);
        }
        s.Frames(1);
        Assert.Empty(s.Feedback.SwipeFeedbackObjects);
        s.Frames(60);
        Assert.False(source.IsPlaying);
        Assert.Contains(trail, s.Pools.Pool_Feedback_Swipe);
        Assert.Equal(s.Pools.Pool_Feedback_Swipe.Count, s.Pools.Pool_Feedback_Swipe.Distinct().Count());
    }

    [Fact]
    public void A_drag_while_paused_starts_no_trail()
    {
        using var s = InRun();
        PauseManager.Paused = true;
        s.Play.DragFrom(-4f, 1f, -1f, 1f);
        PauseManager.Paused = false;
        Assert.Empty(s.Feedback.SwipeFeedbackObjects);
        Assert.Equal(EnemyPooling.Feedback_Swipe, s.Pools.Pool_Feedback_Swipe.Count);
    }

    // Screen pixels from the bottom left: the pan is never negative, 0 along the left edge and the
    // bottom row, and grows with the angle from straight up.
    [Theory]
    [InlineData(0f, 900f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(700f, 0f, 0f)]
    [InlineData(540f, 960f, 0.3262f)]
    [InlineData(1080f, 960f, 0.5374f)]
    [InlineData(1080f, 1f, 0.9994f)]
    public void The_drag_sound_is_never_panned_left(float x, float y, float expected)
    {
        Assert.Equal(expected, ControlsVisualFeedbackManager.CalculateStereoPan(new Vector2(x, y)), 3);
    }

    [Fact]
    public void Warm_taps_and_drags_allocate_nothing()
    {
        using var s = InRun(log: false);
        void Touches()
        {
            // On the half away from the ball, where the ball shows no touch hint of its own.
            s.Play.TapAt(-1f, 1f);
            s.Play.DragFrom(-4f, 1f, -2f, -1f);
            s.Frames(80);
        }
        for (int i = 0; i < 6; i++) Touches();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 6; i++) Touches();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
