/*
 * Checks how audio sources keep their playback position and which voice commands a scene puts out
 * for them. Make builds a scene with a half-second clip; the tests then advance it with Run or
 * Step and read the source's state or scene.Output.Audio. The frame counts carry the meaning: at
 * 60 frames a second the clip lasts 30 frames, so changing its length or the frame rate shifts the
 * expected values.
 */
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Audio;

/// <summary>Sources' playback positions, and the changes each frame sends for them.</summary>
public sealed class AudioSourceTests
{
    private static ClipRecipe Tone(float seconds) =>
        new(seconds, [new SynthNote(0f, seconds, Waveform.Sine, 440f, 440f, 0.5f, 0f, 0f, 0f)], 0f, 0f);

    private static (Scene Scene, AudioClip Clip) Make()
    {
        var scene = new Scene(new SceneOptions { StrictExceptions = true });
        return (scene, scene.Audio.Clips.Add("tone", Tone(0.5f)));
    }

    // A 0.5 s clip at 60 frames a second: the position runs by real time times |pitch|, holds while
    // paused, wraps when looping and ends otherwise; quiet sources beside it change nothing.
    [Theory]
    [InlineData(1f, false, 15, 0.25f, true)]
    [InlineData(1f, false, 31, 0f, false)]
    [InlineData(2f, true, 21, 0.2f, true)]
    [InlineData(-1f, true, 36, 0.1f, true)]
    public void A_playing_source_s_position_follows_real_time_and_a_pause_holds_it(float pitch, bool loop, int frames, float time, bool playing)
    {
        var (scene, clip) = Make();
        for (int i = 0; i < 5; i++) scene.CreateObject("quiet " + i).AddComponent<AudioSource>().Clip = clip;
        var source = scene.CreateObject("s").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Pitch = pitch;
        source.Play();
        // The source plays for frames - 5 and then 5 more, around 20 paused frames that must not
        // count. At pitch 2, 21 frames are 0.35 s and move it 0.7 s, which wraps to 0.2; at pitch
        // -1, 36 frames move it 0.6 s, which wraps to 0.1. After 31 frames without looping it is
        // past 0.5 s, so it has ended and reads 0.
        scene.Run(frames - 5);
        source.Pause();
        scene.Run(20);
        Assert.False(source.IsPlaying);
        source.UnPause();

        scene.Run(5);

        Assert.Equal(time, source.Time, 3);
        Assert.Equal(playing, source.IsPlaying);
    }

    // Destroyed while its clip and one-shots sound, or after a stop.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_source_on_a_reused_copy_comes_back_silent_and_sounds_as_a_new_one_would(bool sounding)
    {
        var (scene, clip) = Make();
        var template = Template.Create("hiss").With<AudioSource>(a => { a.Loop = true; a.Volume = 0.5f; }).Reusable(ready: 1).Build();
        // Refused while a source kept a table of its own that differed between fresh copies.
        scene.Prepare(template);
        var first = scene.Instantiate(template);
        var source = first.GetComponent<AudioSource>()!;
        source.Clip = clip;
        source.Play();
        source.PlayOneShot(clip);
        source.PlayOneShot(clip);
        scene.Run(3);
        if (!sounding) source.Stop();
        first.Destroy();
        scene.Run(2);

        var again = scene.Instantiate(template);
        Assert.Same(first, again);
        Assert.Same(source, again.GetComponent<AudioSource>());
        Assert.False(source.IsPlaying);
        // Loop and volume were set by the template and come back; the clip was set on the copy, so
        // it must be gone.
        Assert.Equal((true, 0.5f, (AudioClip?)null), (source.Loop, source.Volume, source.Clip));
        source.PlayOneShot(clip);
        // The new one-shot gets its full 30 frames, whatever sounded before: heard after 29, over
        // after 31.
        scene.Run(29);
        Assert.True(source.IsPlaying);
        scene.Run(2);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_one_shot_sounds_for_its_clip_s_length_over_the_pitch_and_a_stop_ends_it()
    {
        var (scene, clip) = Make();
        var source = scene.CreateObject("s").AddComponent<AudioSource>();
        source.Pitch = 2f;
        source.PlayOneShot(clip);
        // At pitch 2 the 0.5 s clip takes 0.25 s, which is 15 frames.
        scene.Run(14);
        Assert.True(source.IsPlaying);
        scene.Run(1);
        Assert.False(source.IsPlaying);

        source.PlayOneShot(clip);
        source.PlayOneShot(clip);
        scene.Run(3);
        // Both one-shots would have run 15 frames, so only the stop can silence them here, and it
        // does so without waiting for a step.
        source.Stop();
        Assert.False(source.IsPlaying);
        scene.Run(3);
        Assert.False(source.IsPlaying);
        source.PlayOneShot(clip);
        scene.Run(3);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Changes_go_out_once_with_their_last_values_sources_in_creation_order()
    {
        var (scene, _) = Make();
        var a = scene.CreateObject("a").AddComponent<AudioSource>();
        var b = scene.CreateObject("b").AddComponent<AudioSource>();
        var hidden = scene.CreateObject("hidden");
        hidden.SetActive(false);
        var c = hidden.AddComponent<AudioSource>();
        // This step takes whatever creating the sources sends, so the lists below hold later
        // changes only.
        scene.Step(1 / 60.0);

        c.Volume = 0.5f; // before it was ever created: it goes out once it is
        b.PanStereo = 0.25f;
        a.Pitch = 1.5f;
        b.PanStereo = -0.5f;
        b.Volume = 0.75f;
        scene.Step(1 / 60.0);
        // Order follows the sources' creation and then the kind of change, not the order of the
        // assignments: b's volume precedes its pan though the pan was set first. The pan set twice
        // gives one command, and c gives none while its object is inactive.
        Assert.Equal([(a.VoiceId, AudioCommandKind.SetPitch), (b.VoiceId, AudioCommandKind.SetVolume), (b.VoiceId, AudioCommandKind.SetPan)],
            scene.Output.Audio.Select(x => (x.Voice, x.Kind)));
        Assert.Equal(-0.5f, scene.Output.Audio[^1].Pan);

        hidden.SetActive(true);
        a.Volume = 0.25f;
        scene.Step(1 / 60.0);
        Assert.Equal([(a.VoiceId, AudioCommandKind.SetVolume), (c.VoiceId, AudioCommandKind.SetVolume)], scene.Output.Audio.Select(x => (x.Voice, x.Kind)));
        scene.Step(1 / 60.0);
        Assert.Empty(scene.Output.Audio);
    }
}
