/*
 * Checks how a Sequence schedules, plays, loops, pauses and ends its steps. A test builds its own
 * scene, advances it with scene.Run, then compares transform values, callback notes and frame
 * numbers with results worked out by hand. Run takes a count of frames, and the expected numbers
 * rest on 60 frames a second, so 0.25 s is 15 frames. Steps must be added before the first frame,
 * because a sequence that has started refuses more.
 */
using System.Numerics;
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Tweens;

public sealed class SequenceTests
{
    /// <summary>
    /// Two scale steps run back to back, over frames 0-15 and 15-45, while a move is inserted at
    /// 0.5 s, frame 30. Start values read at build time would fail the checks below.
    /// </summary>
    [Fact]
    public void Each_step_reads_its_start_value_when_the_sequence_reaches_it()
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        Sequence.Create(scene)
            .Append(t.TweenLocalScale(4f, 0.25f).SetEase(Ease.InCubic))
            .Append(t.TweenLocalScale(0.75f, 0.5f).SetEase(Ease.Linear))
            .Insert(0.5f, t.TweenLocalPositionX(5f, 0.25f).SetEase(Ease.Linear));
        scene.Run(15);
        Assert.Equal(new Vector3(4f), t.LocalScale);
        t.LocalPosition = new Vector3(2f, 0f, 0f); // moved by something else before the inserted step begins

        scene.Run(15);
        // Half-way through the second step, which began at 4, not at the scale the object was made with.
        Assert.Equal(4f + (0.75f - 4f) * 0.5f, t.LocalScale.X, 4);
        Assert.Equal(2f, t.LocalPosition.X);

        scene.Run(8);
        // Eight of the move's 15 frames have passed: 2 + 3 * 8 / 15 = 3.6. A start of 0, read at
        // build time, would give 2.67.
        Assert.Equal(2f + 3f * 8f / 15f, t.LocalPosition.X, 4);
        scene.Run(10);
        Assert.Equal(new Vector3(0.75f), t.LocalScale);
        Assert.Equal(5f, t.LocalPosition.X);
    }

    /// <summary>
    /// Each prepend pushes what is already there later: 0.75 s of appended steps plus twice 0.1 s
    /// makes 0.95 s. The two inserts are added after the prepends, so their times count from the
    /// final start and are not shifted.
    /// </summary>
    [Fact]
    public void Steps_are_laid_out_by_append_prepend_join_insert_and_intervals()
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        var notes = new List<string>();
        void Note(string what) => notes.Add($"{what}@{scene.Clock.FrameCount}");
        var sequence = Sequence.Create(scene)
            .Append(t.TweenLocalPositionX(1f, 0.5f).OnComplete(() => Note("a")))   // 0.2 - 0.7 after the prepends
            .Join(t.TweenLocalPositionY(1f, 0.25f).OnComplete(() => Note("join")))  // 0.2 - 0.45
            .AppendInterval(0.25f)                                                  // to 0.95
            .AppendCallback(() => Note("end"))                                      // 0.95
            .Prepend(t.TweenLocalScale(2f, 0.1f).OnComplete(() => Note("prepended"))) // 0.1 - 0.2
            .PrependInterval(0.1f)                                                  // 0 - 0.1
            .InsertCallback(0.5f, () => Note("inserted"))
            .Insert(0f, t.TweenLocalPositionZ(1f, 0f).OnComplete(() => Note("zero")))
            .OnComplete(() => Note("done"));

        Assert.Equal(0.95f, sequence.Duration, 4);
        scene.Run(70);

        // Times turn into frames at 60 a second: 0.2 s is 12, 0.45 s is 27, 0.95 s is 57. The
        // zero-length step still needs the first frame to finish, and the sequence's own callback
        // follows its last step's within one frame.
        Assert.Equal(["zero@1", "prepended@12", "join@27", "inserted@30", "a@42", "end@57", "done@57"], notes);
    }

    [Fact]
    public void Loops_replay_every_step_from_the_start_and_count_in_duration_elapsed_and_time_left()
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        var notes = new List<long>();
        long done = 0;
        var sequence = Sequence.Create(scene)
            .Append(t.TweenLocalPositionX(3f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => notes.Add(scene.Clock.FrameCount))
            .Insert(0.25f, t.TweenLocalPositionY(1f, 0.25f))
            .SetLoops(3)
            .OnComplete(() => done = scene.Clock.FrameCount);

        Assert.Equal(1.5f, sequence.Duration, 4);
        scene.Run(35);
        // Frame 35 is 5 frames into the second pass, before the Y step begins again at 0.25 s. Y
        // would still read 1 if the new pass did not rewind it.
        Assert.Equal(0f, t.LocalPosition.Y); // the pass starts over: a later step is back at its start too
        scene.Run(10);
        Assert.Equal(0.75f, sequence.Elapsed, 4);
        Assert.Equal(0.75f, sequence.TimeLeft, 4);
        Assert.Equal(1.5f, t.LocalPosition.X, 4); // half-way through the second pass, which started again from 0

        scene.Run(50);
        Assert.Equal([30L, 60L, 90L], notes);
        Assert.Equal(90, done);
        Assert.Equal(3f, t.LocalPosition.X);
    }

    /// <summary>
    /// The running case has used 15 of its 60 frames, so 1 - 0.25 = 0.75 s remains. The finished
    /// case gets 70 frames, enough to pass the one-second end.
    /// </summary>
    [Theory]
    [InlineData("empty", 0f)]
    [InlineData("running", 0.75f)]
    [InlineData("finished", 0f)]
    [InlineData("killed", 0f)]
    [InlineData("killed and completed", 0f)]
    public void Time_left_is_what_remains_and_0_once_there_is_nothing_left(string state, float left)
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        var sequence = Sequence.Create(scene);
        if (state != "empty") sequence.Append(t.TweenLocalScale(2f, 1f));
        scene.Run(state == "finished" ? 70 : 15);
        if (state == "killed") sequence.Kill();
        if (state == "killed and completed") sequence.Kill(complete: true);

        Assert.Equal(left, sequence.TimeLeft, 4);
    }

    [Fact]
    public void An_empty_sequence_completes_at_its_first_update()
    {
        var scene = TestScenes.Create();
        long done = 0;
        var sequence = Sequence.Create(scene).OnComplete(() => done = scene.Clock.FrameCount);

        scene.Run(3);

        Assert.Equal(1, done);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void Kill_with_completing_plays_every_remaining_step_to_its_end_and_calls_back_once()
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        var notes = new List<string>();
        var sequence = Sequence.Create(scene)
            .Append(t.TweenLocalScale(4f, 0.5f).OnComplete(() => notes.Add("grow")))
            .AppendCallback(() => notes.Add("middle"))
            .Append(t.TweenLocalScale(new Vector3(1f, 2f, 3f), 0.5f).OnComplete(() => notes.Add("shape")))
            .Insert(0.9f, t.TweenLocalPositionX(7f, 1f))
            .OnComplete(() => notes.Add("done"));
        // Frame 40 is 0.67 s: the first step and its callback are over, the second scale step is
        // under way, and the move inserted at 0.9 s has not begun.
        scene.Run(40);
        Assert.Equal(["grow", "middle"], notes);

        sequence.Kill(complete: true);
        sequence.Kill(complete: true);
        scene.Run(30);

        Assert.Equal(["grow", "middle", "shape", "done"], notes);
        Assert.Equal(new Vector3(1f, 2f, 3f), t.LocalScale);
        // A step that had not begun is still taken to its end value, so X is 7 although the move
        // never got a frame.
        Assert.Equal(7f, t.LocalPosition.X);
    }

    /// <summary>
    /// Half of a 60-frame linear move has run at the kill, so X must stay at 0.5 for the 60 frames
    /// that follow.
    /// </summary>
    [Fact]
    public void Kill_without_completing_stops_every_step_where_it_is()
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        bool called = false;
        var sequence = Sequence.Create(scene)
            .Append(t.TweenLocalPositionX(1f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => called = true)
            .OnComplete(() => called = true);
        scene.Run(30);

        sequence.Kill();
        scene.Run(60);

        Assert.Equal(0.5f, t.LocalPosition.X, 4);
        Assert.False(called);
        Assert.False(sequence.IsPlaying);
    }

    private sealed class Boss : Behaviour;

    /// <summary>
    /// The sequence belongs to boss, but two of its steps act on body, which a callback destroys at
    /// 3.5 s. Both shakes last 5 s, so they are cut off and "body shaken" must not appear. The last
    /// step ends at 3.5 + 4.5 = 8 s, hence 8 * 60 frames plus two spare.
    /// </summary>
    [Fact]
    public void A_sequence_outlives_a_destroyed_target_whose_steps_stop_acting()
    {
        var scene = TestScenes.Create();
        var boss = scene.CreateObject("Boss").AddComponent<Boss>();
        var body = scene.CreateObject("Body").Transform;
        var notes = new List<string>();
        Sequence.Create(boss)
            .Insert(0f, boss.Transform.TweenLocalScale(1.5f, 3.5f))
            .Insert(0f, body.ShakePosition(5f, 0.6f, 5))
            .Insert(0f, body.ShakeRotation(5f, 35f, 5).OnComplete(() => notes.Add("body shaken")))
            .InsertCallback(3.5f, () => { notes.Add("explode"); body.GameObject.Destroy(); })
            .Insert(3.5f, boss.Transform.TweenLocalScale(0f, 4.5f))
            .OnComplete(() => notes.Add("gone"));

        scene.Run(8 * 60 + 2);

        Assert.Equal(["explode", "gone"], notes);
        Assert.Equal(Vector3.Zero, boss.Transform.LocalScale);
    }

    [Fact]
    public void A_sequence_linked_to_its_owner_dies_with_it_without_callbacks()
    {
        var scene = TestScenes.Create();
        var orb = scene.CreateObject("Orb").AddComponent<Boss>();
        int glides = 0;
        // Glide starts itself again from its own completion callback, raising glides first so that
        // the next target flips between 1 and -1.
        void Glide() => Sequence.Create(orb).Append(orb.Transform.TweenLocalPositionX(glides % 2 == 0 ? 1f : -1f, 0.5f)).OnComplete(() =>
        {
            glides++;
            Glide();
        });
        Glide();
        // A glide takes 30 frames, so by frame 65 two have finished and a third is running when
        // its owner is destroyed.
        scene.Run(65);
        Assert.Equal(2, glides);

        orb.GameObject.Destroy();
        scene.Run(120);

        Assert.Equal(2, glides);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    /// <summary>
    /// 10 frames played, 9 paused and the remaining 20 of the step's 30 put the end at frame 39.
    /// Without the shift it would be 30.
    /// </summary>
    [Fact]
    public void Pause_and_resume_shift_the_whole_sequence()
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        long done = 0;
        var sequence = Sequence.Create(scene).Append(t.TweenLocalScale(2f, 0.5f)).OnComplete(() => done = scene.Clock.FrameCount);
        scene.Run(10);

        sequence.Pause();
        scene.Run(9);
        Assert.False(sequence.IsPlaying);
        sequence.Resume();
        scene.Run(30);

        Assert.Equal(39, done);
    }

    /// <summary>
    /// Two steps of 0.25 s end at frame 30 although the clock's scale is 0, because SetRealTime
    /// takes the sequence off scaled time.
    /// </summary>
    [Fact]
    public void A_real_time_sequence_runs_while_the_time_scale_is_0()
    {
        var scene = TestScenes.Create();
        scene.Clock.TimeScale = 0f;
        var t = scene.Thing();
        long done = 0;
        Sequence.Create(scene).Append(t.TweenLocalScale(1.25f, 0.25f)).Append(t.TweenLocalScale(1f, 0.25f))
            .SetRealTime().OnComplete(() => done = scene.Clock.FrameCount);

        scene.Run(40);

        Assert.Equal(30, done);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void A_step_answers_to_its_sequence_only()
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        var step = t.TweenLocalPositionX(1f, 0.5f);
        var sequence = Sequence.Create(scene).Append(step);
        scene.Run(5);

        // Kill and Pause on a step are ignored without an error, whereas SetDelay throws, so the
        // step still ends on its sequence's schedule.
        step.Kill();
        step.Pause();
        Assert.True(step.IsInSequence);
        Assert.True(step.IsPlaying);
        Assert.Throws<InvalidOperationException>(() => step.SetDelay(1f));
        scene.Run(30);

        Assert.Equal(1f, t.LocalPosition.X);
        Assert.False(step.IsActive);
        Assert.False(sequence.IsActive);
    }

    /// <summary>
    /// A tween that already has a sequence, or a sequence appended to itself, is a bad argument.
    /// Adding after the first frame is a wrong state, hence the other exception type.
    /// </summary>
    [Fact]
    public void Steps_are_added_while_building_only_and_each_tween_joins_one_sequence()
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        var first = Sequence.Create(scene);
        var tween = t.TweenLocalScale(2f, 1f);
        first.Append(tween);

        Assert.Throws<ArgumentException>(() => Sequence.Create(scene).Append(tween));
        Assert.Throws<ArgumentException>(() => first.Append(first));
        scene.Run(1);
        Assert.Throws<InvalidOperationException>(() => first.Append(t.TweenLocalPositionX(1f, 1f)));
    }

    [Fact]
    public void A_step_offered_to_a_finished_sequence_is_dropped_rather_than_played_alone()
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        var gone = Sequence.Create(scene);
        gone.Kill();
        // At 0.1 s the tween would end within the 10 frames below, so X staying at 0 proves that
        // it never played.
        var tween = t.TweenLocalPositionX(1f, 0.1f);

        gone.Append(tween);
        scene.Run(10);

        Assert.False(tween.IsActive);
        Assert.Equal(0f, t.LocalPosition.X);
    }

    /// <summary>
    /// The inner sequence counts as one step of 0.25 + 0.25 = 0.5 s, so the outer one lasts 0.5 +
    /// 0.5 + 0.5 = 1.5 s, or 90 frames.
    /// </summary>
    [Fact]
    public void A_nested_sequence_plays_as_one_step()
    {
        var scene = TestScenes.Create();
        var t = scene.Thing();
        var inner = Sequence.Create(scene)
            .Append(t.TweenLocalPositionX(1f, 0.25f))
            .Append(t.TweenLocalPositionX(2f, 0.25f));
        long done = 0;
        var outer = Sequence.Create(scene)
            .AppendInterval(0.5f)
            .Append(inner)
            .Append(t.TweenLocalPositionY(1f, 0.5f))
            .OnComplete(() => done = scene.Clock.FrameCount);

        Assert.Equal(1.5f, outer.Duration, 4);
        scene.Run(60);
        Assert.Equal(new Vector3(2f, 0f, 0f), t.LocalPosition);
        scene.Run(32);
        Assert.Equal(90, done);
        Assert.Equal(new Vector3(2f, 1f, 0f), t.LocalPosition);
    }
}
