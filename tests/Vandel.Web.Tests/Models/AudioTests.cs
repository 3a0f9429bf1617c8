/*
 * Checks audio by driving a scene at a fixed step and reading the commands it puts out, so no
 * sound has to be heard. A typical test makes a source, changes it, steps the scene, and then
 * compares the source's own state with the commands of the last step. Changes reach the output
 * only when the scene steps, so the commands must be read after the step that sends them and
 * before the next one. The tests towards the end check the mixer, the clip catalogue and the
 * synthesised recipes, partly without stepping at all.
 */
using Vandel.Engine;

namespace Vandel.Web.Tests.Models;

/// <summary>Audio sources, clips and the mixer, as the frame's audio commands show them.</summary>
public sealed class AudioTests : IDisposable
{
    private const double Dt = 1 / 60.0;
    private readonly Scene _scene = new(new SceneOptions { Seed = 1, StrictExceptions = true });
    private readonly AudioRecorder _recorder;
    private readonly AudioClip _second;
    private readonly AudioClip _quarter;

    /// <summary>
    /// xUnit builds a new instance for every test case, so clips, voices and frame numbers never
    /// carry over between tests. The recorder is attached before any step, so it sees the scene's
    /// commands from frame 1 on.
    /// </summary>
    public AudioTests()
    {
        _recorder = new AudioRecorder(_scene);
        var note = new SynthNote(0f, 0.2f, Waveform.Sine, 440f, 440f, 0.5f);
        _second = _scene.Audio.Clips.Add("second", new ClipRecipe(1f, new[] { note }));
        _quarter = _scene.Audio.Clips.Add("quarter", new ClipRecipe(0.25f, new[] { note }));
    }

    /// <summary>
    /// Releases in the reverse order of creation: the recorder was built on the scene, so it goes
    /// before the scene shuts down.
    /// </summary>
    public void Dispose()
    {
        _recorder.Dispose();
        _scene.Shutdown();
    }

    /// <summary>
    /// Gives a source on its own new object, not yet playing, with the one-second clip unless
    /// another is passed.
    /// </summary>
    private AudioSource Source(AudioClip? clip = null)
    {
        var s = _scene.CreateObject("source").AddComponent<AudioSource>();
        s.Clip = clip ?? _second;
        return s;
    }

    private void Steps(int n)
    {
        for (int i = 0; i < n; i++) _scene.Step(Dt);
    }

    /// <summary>
    /// The commands of the latest step only, copied to a list; what earlier steps sent has to be
    /// read before stepping again or taken from the recorder.
    /// </summary>
    private List<AudioCommand> LastFrame() => _scene.Output.Audio.ToList();

    /// <summary>
    /// A time scale of zero would hold the position at 0 if it followed game time. The position
    /// counts up from 0 even when the pitch is negative: 60 frames of 1/60 s times 0.5 gives 0.5.
    /// </summary>
    [Fact]
    public void The_position_runs_on_real_time_times_the_pitch_even_while_the_game_is_frozen()
    {
        var s = Source();
        s.Pitch = -0.5f;
        s.Play();
        _scene.Clock.TimeScale = 0f;
        Steps(60);

        // Sixty frames at half speed: half a second into the (reversed) clip.
        Assert.Equal(0.5f, s.Time, 1e-3f);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_clip_stops_at_its_end_and_a_looping_one_wraps()
    {
        var once = Source(_quarter);
        var looped = Source(_quarter);
        looped.Loop = true;
        once.Play();
        looped.Play();
        _scene.Step(Dt);

        // With the step above this makes 16 frames, about 0.267 s: one more than the 15 that fill
        // the quarter-second clip, so the end is clearly passed.
        Steps(15);
        Assert.False(once.IsPlaying);
        Assert.Equal(0f, once.Time);
        Assert.True(looped.IsPlaying);
        Steps(5);
        // 21 frames: 0.35 s, wrapped once at 0.25 s.
        Assert.Equal(6 / 60f, looped.Time, 1e-3f);
    }

    public static TheoryData<float, float> Volumes => new()
    {
        { 0.5f, 0.5f }, { -100f, 0f }, { -0.01f, 0f }, { 1.5f, 1f }, { float.NaN, 0f }, { float.NegativeInfinity, 0f },
    };

    /// <summary>
    /// The kept volume is checked twice, on the source and in its Play command, so the page gets
    /// the limited value and not the raw one. NaN and negative infinity both become 0, and a source
    /// at 0 still sends its Play.
    /// </summary>
    [Theory]
    [MemberData(nameof(Volumes))]
    public void A_volume_is_kept_within_zero_and_one_and_a_negative_one_plays_silent(float set, float kept)
    {
        var s = Source();
        s.Volume = set;
        s.Play();
        _scene.Step(Dt);

        Assert.Equal(kept, s.Volume);
        Assert.Equal(kept, LastFrame().Single(c => c.Kind == AudioCommandKind.Play).Volume);
    }

    public static TheoryData<float, float> Pitches => new()
    {
        { 1.5f, 1.5f }, { -1f, -1f }, { float.NaN, 1f }, { float.PositiveInfinity, 1f }, { 100f, AudioSource.MaxPitch }, { -100f, -AudioSource.MaxPitch },
    };

    /// <summary>
    /// The rows cover finite values too: a negative pitch is kept as it is, and one too large
    /// either way is limited to MaxPitch with its sign, while NaN and infinity fall back to 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pitches))]
    public void A_pitch_that_is_not_a_finite_number_plays_at_one(float set, float kept)
    {
        var s = Source();
        s.Pitch = set;
        Assert.Equal(kept, s.Pitch);
    }

    [Fact]
    public void A_play_then_a_jump_in_one_frame_is_one_start_at_the_jump()
    {
        var s = Source();
        s.Volume = 0.3f;
        s.Play();
        s.Time = 0.75f;
        s.Volume = 0.6f;
        _scene.Step(Dt);

        var cmds = LastFrame();
        // Single fails on no start as well as on two, so the jump has to be folded into the
        // pending Play, whose Value is the starting position in seconds.
        var play = cmds.Single(c => c.Kind == AudioCommandKind.Play);
        Assert.Equal(0.75f, play.Value);
        Assert.Equal(s.VoiceId, play.Voice);
        Assert.Equal(_second.Id, play.Clip);
        // The later volume travels too, as its own command after the start.
        Assert.Equal(0.6f, cmds.Last(c => c.Kind is AudioCommandKind.Play or AudioCommandKind.SetVolume).Volume);
    }

    [Fact]
    public void Several_changes_of_a_setting_in_one_frame_send_only_the_last()
    {
        var s = Source();
        s.Play();
        // Sends the Play in a frame of its own, so that the next frame holds nothing but the
        // changed settings.
        _scene.Step(Dt);

        for (int i = 1; i <= 10; i++) s.Volume = i / 10f;
        s.PanStereo = 0.25f;
        s.PanStereo = -0.5f;
        _scene.Step(Dt);

        var cmds = LastFrame();
        Assert.Equal(1f, cmds.Single(c => c.Kind == AudioCommandKind.SetVolume).Volume);
        Assert.Equal(-0.5f, cmds.Single(c => c.Kind == AudioCommandKind.SetPan).Pan);
        _scene.Step(Dt);
        Assert.Empty(LastFrame());
    }

    /// <summary>
    /// A position is measured in the direction of play. A quarter of a second into the one-second
    /// clip is 1 - 0.25 = 0.75 s into the reversed one, and the turn is sent as a new Play from
    /// there.
    /// </summary>
    [Fact]
    public void Turning_the_pitch_round_mid_clip_continues_from_the_mirror_point()
    {
        var s = Source();
        s.Play();
        Steps(15); // a quarter of a second in
        s.Pitch = -1f;
        _scene.Step(Dt);

        var play = LastFrame().Single(c => c.Kind == AudioCommandKind.Play);
        Assert.Equal(-1f, play.Pitch);
        Assert.Equal(0.75f, play.Value, 1e-3f);
    }

    [Fact]
    public void Hiding_or_destroying_a_playing_source_stops_it()
    {
        var hidden = Source();
        var destroyed = Source();
        hidden.Play();
        destroyed.Play();
        _scene.Step(Dt);

        hidden.GameObject.SetActive(false);
        destroyed.GameObject.Destroy();
        _scene.Step(Dt);

        // Both lists are sorted because the order of the two stops does not matter; a missing or
        // repeated stop would still fail.
        var stops = LastFrame().Where(c => c.Kind == AudioCommandKind.Stop).Select(c => c.Voice).Order();
        Assert.Equal(new[] { hidden.VoiceId, destroyed.VoiceId }.Order(), stops);
        Assert.False(hidden.IsPlaying);
    }

    [Fact]
    public void A_source_that_is_not_active_does_not_play()
    {
        var s = Source();
        s.Enabled = false;
        s.Play();
        _scene.Step(Dt);

        Assert.False(s.IsPlaying);
        Assert.Empty(LastFrame());
    }

    /// <summary>
    /// At pitch 2 the one-second clip lasts 0.5 s, or 30 frames. The source is checked after 29
    /// frames, still playing, and after 31, finished, which leaves the exact boundary frame out.
    /// The command's Value carries the volume given to PlayOneShot.
    /// </summary>
    [Fact]
    public void A_one_shot_plays_beside_the_clip_and_lasts_its_length_over_the_pitch()
    {
        var s = Source();
        s.Pitch = 2f;
        s.PlayOneShot(_second, 0.5f);
        _scene.Step(Dt);

        var shot = LastFrame().Single(c => c.Kind == AudioCommandKind.PlayOneShot);
        Assert.Equal((AudioCommandKind.PlayOneShot, _second.Id, 0.5f), (shot.Kind, shot.Clip, shot.Value));
        Assert.Same(_second, s.Clip);
        Steps(28);
        Assert.True(s.IsPlaying);
        Steps(2);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Pause_and_unpause_hold_the_position()
    {
        var s = Source();
        s.Play();
        Steps(10);
        s.Pause();
        float at = s.Time;
        Steps(30);
        Assert.Equal(at, s.Time);
        Assert.False(s.IsPlaying);
        s.UnPause();
        _scene.Step(Dt);
        Assert.True(s.IsPlaying);
        // Resuming sends a Resume alone; a second Play here would mean the voice had been started
        // again.
        Assert.Equal(new[] { AudioCommandKind.Resume }, LastFrame().Select(c => c.Kind));
    }

    /// <summary>
    /// SetFloat answers whether the value was accepted: an unknown name or NaN gives false, and the
    /// refused NaN leaves -100 in place. In these commands Clip holds the parameter's number, 0 and
    /// 1 in the order they were exposed. Setting 250 again is accepted but sends nothing.
    /// </summary>
    [Fact]
    public void The_mixer_keeps_each_parameter_s_last_value_and_sends_changes_once()
    {
        var mixer = _scene.Audio.Mixer;
        var sfx = mixer.AddGroup("SFX");
        mixer.ExposeVolume("SFXVolume", sfx);
        mixer.ExposeLowPass("MasterCutoffFreq", mixer.Master, 5000f);

        Assert.True(mixer.SetFloat("SFXVolume", -17.5f));
        Assert.True(mixer.SetFloat("SFXVolume", -100f));
        Assert.True(mixer.SetFloat("MasterCutoffFreq", 250f));
        Assert.False(mixer.SetFloat("NoSuchThing", 1f));
        Assert.False(mixer.SetFloat("SFXVolume", float.NaN));
        _scene.Step(Dt);

        Assert.True(mixer.GetFloat("SFXVolume", out float v));
        Assert.Equal(-100f, v);
        Assert.False(mixer.GetFloat("NoSuchThing", out _));
        var sets = LastFrame().Where(c => c.Kind == AudioCommandKind.SetMixerParameter).Select(c => (c.Clip, c.Value));
        Assert.Equal(new[] { (0, -100f), (1, 250f) }, sets);
        Assert.True(mixer.SetFloat("MasterCutoffFreq", 250f));
        _scene.Step(Dt);
        Assert.Empty(LastFrame());
    }

    /// <summary>
    /// Gain is 10^(dB/20), so -20 gives 0.1. The same formula would give 0.0001 at -80, which the
    /// tolerance of 1e-5 tells apart from the true zero expected there.
    /// </summary>
    [Theory]
    [InlineData(-80f, 0f)]
    [InlineData(-100f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(float.NaN, 0f)]
    public void Levels_at_or_below_minus_80_dB_are_silent(float db, float gain) =>
        Assert.Equal(gain, AudioMixer.DbToGain(db), 1e-5f);

    [Fact]
    public void Clips_know_their_exact_length_and_the_catalogue_refuses_a_second_clip_of_a_name()
    {
        Assert.Equal(0.25f, _quarter.Length);
        Assert.Same(_quarter, _scene.Audio.Clips.Find("quarter"));
        Assert.Same(_quarter, _scene.Audio.Clips.Get(_quarter.Id));
        Assert.Null(_scene.Audio.Clips.Get(99));
        Assert.Throws<InvalidOperationException>(() => _scene.Audio.Clips.Add("quarter", new ClipRecipe(1f, Array.Empty<SynthNote>())));
    }

    public static TheoryData<string, float, SynthNote> BadRecipes => new()
    {
        { "no length", 0f, new SynthNote(0, 0.1f, Waveform.Sine, 440, 440, 1) },
        { "endless", float.PositiveInfinity, new SynthNote(0, 0.1f, Waveform.Sine, 440, 440, 1) },
        { "too long", 1000f, new SynthNote(0, 0.1f, Waveform.Sine, 440, 440, 1) },
        { "a NaN note", 1f, new SynthNote(0, 0.1f, Waveform.Sine, float.NaN, 440, 1) },
    };

    /// <summary>
    /// The recipe is built inside the test, not in the table, so that its exception can be caught.
    /// Any subclass of ArgumentException passes, and the label names the failing row.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRecipes))]
    public void A_recipe_the_page_could_not_render_is_refused(string what, float duration, SynthNote note)
    {
        var e = Record.Exception(() => new ClipRecipe(duration, new[] { note }));
        Assert.True(e is ArgumentException, what);
    }

    /// <summary>
    /// Expected lengths are in seconds. The swell has 2 chords of 2 bars, so 16 beats at 90 a
    /// minute: 16 * 60 / 90 = 10.6667.
    /// </summary>
    public static TheoryData<string, ClipRecipe, float> Presets => new()
    {
        { "pluck", SoundPresets.Pluck(SoundPresets.Note(72)), 0.3f },
        { "pop", SoundPresets.Pop(), 0.14f },
        { "swoosh", SoundPresets.Swoosh(0.5f), 0.5f },
        { "thud", SoundPresets.Thud(), 0.4f },
        { "chime", SoundPresets.Chime(new[] { 523.25f, 659.25f, 783.99f }), 0.89f },
        // Four bars of four beats at 120 beats a minute.
        { "loop", SoundPresets.Loop(120, new[] { 57, 53, 60, 55 }, minor: true, LoopPart.Main), 8f },
        { "loop layer", SoundPresets.Loop(120, new[] { 57, 53, 60, 55 }, minor: true, LoopPart.Layer), 8f },
        { "loop swell", SoundPresets.Loop(90, new[] { 60, 65 }, minor: false, LoopPart.Crescendo, barsPerChord: 2), 10.6667f },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Presets_last_as_long_as_they_say_and_keep_their_notes_inside(string what, ClipRecipe recipe, float length)
    {
        Assert.True(Math.Abs(length - recipe.Duration) < 1e-3f, $"{what}: {recipe.Duration} s");
        foreach (var n in recipe.Notes)
        {
            Assert.InRange(n.Start, 0f, recipe.Duration);
            Assert.InRange(n.Gain, 0f, 1f);
        }
    }

    /// <summary>
    /// Unlike the scene's output, the recorder gathers commands across steps, and its frame numbers
    /// start at 1 with the first step.
    /// </summary>
    [Fact]
    public void The_recorder_keeps_every_frame_s_commands_with_their_frame()
    {
        var s = Source();
        s.Play();
        _scene.Step(Dt);
        s.Stop();
        _scene.Step(Dt);

        Assert.Equal(new[] { (1L, AudioCommandKind.Play), (2L, AudioCommandKind.Stop) },
            _recorder.Commands.Select(c => (c.Frame, c.Command.Kind)));
    }
}
