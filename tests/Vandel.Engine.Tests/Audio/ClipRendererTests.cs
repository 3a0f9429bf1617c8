/*
 * Renders synthesised clips offline and checks the samples, then checks the clip catalogue, the
 * mixer's default group and the score writer that builds recipes from beats. A ClipRecipe holds
 * notes and an echo; ClipRenderer turns it into left and right samples at a given rate, with no
 * scene needed unless the clip comes from a catalogue. Score works the other way round, placing
 * notes by beat and handing back a recipe from Build.
 */
using Vandel.Engine;

namespace Vandel.Engine.Tests.Audio;

/// <summary>The offline renderer, the reversed clips, the score writer and the mixer's default group.</summary>
public sealed class ClipRendererTests
{
    private static ClipRecipe Tone(float seconds, float gain = 0.5f, Waveform wave = Waveform.Sine, float echo = 0f) =>
        new(seconds, [new SynthNote(0f, seconds, wave, 440f, 440f, gain, 0f, 0f, 0f)], echo > 0 ? 0.05f : 0f, echo);

    /// <summary>
    /// The product is taken in double and rounded half away from zero, so 2.0001 s at 22050 gives
    /// 44102.2, hence 44102 samples. A float product could land on a different count.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 44100)]
    [InlineData(1f / 3f, 48000)]
    [InlineData(2.0001f, 22050)]
    public void A_clip_renders_to_exactly_its_length_in_samples(float seconds, int rate) =>
        Assert.Equal((int)Math.Round(seconds * (double)rate, MidpointRounding.AwayFromZero), ClipRenderer.Render(Tone(seconds), 1, rate).Length);

    [Fact]
    public void Both_ends_fade_so_a_note_that_starts_and_stops_hard_never_clicks()
    {
        var r = ClipRenderer.Render(Tone(0.5f, 0.8f, Waveform.Square), 1, 48000);
        Assert.Equal(0f, r.Left[0]);
        Assert.Equal(0f, r.Right[^1]);
        // Untouched, this square would peak at about 0.396 in each channel, so staying under 0.3
        // in the first 24 samples and the last 48 shows that the fades are at work.
        Assert.True(r.PeakBetween(0, 0.0005) < 0.3f);
        Assert.True(r.PeakBetween(0.499, 0.5) < 0.3f);
        // Between the fades the note is untouched: a square at 0.7 × 0.8, spread over two channels.
        Assert.Equal(0.56f * MathF.Cos(MathF.PI / 4), r.PeakBetween(0.1, 0.4), 3);
    }

    [Fact]
    public void A_mix_past_full_scale_is_bent_softly_and_says_so()
    {
        var loud = new ClipRecipe(0.2f, [new SynthNote(0f, 0.2f, Waveform.Square, 200f, 200f, 1f, Pan: -1f), new SynthNote(0f, 0.2f, Waveform.Square, 200f, 200f, 1f, Pan: -1f)]);
        var r = ClipRenderer.Render(loud, 1, 22050);
        // Two full-gain squares on the left add up to 2 × 0.7 = 1.4. MixPeak reports that sum
        // before limiting, while Peak is what remains after it, just under full scale.
        Assert.InRange(r.MixPeak, 1.3f, 1.5f);
        Assert.InRange(r.Peak, 0.95f, 0.9999f);
        // Smooth through the knee: a little more in gives a little more out, never a jump down.
        float last = 0f;
        for (float v = 0f; v < 3f; v += 0.01f)
        {
            // Negative input must mirror positive input, or the limiter would bend the two halves
            // of a wave differently.
            float o = ClipRenderer.SoftLimit(v);
            Assert.True(o >= last && o <= 1f && Math.Abs(ClipRenderer.SoftLimit(-v) + o) < 1e-6f);
            last = o;
        }
    }

    [Fact]
    public void Noise_follows_the_clip_s_id_as_on_the_page()
    {
        var noise = new ClipRecipe(0.1f, [new SynthNote(0f, 0.1f, Waveform.Noise, 1f, 1f, 0.5f)]);
        // The second argument is the clip's id: the same id repeats the noise sample for sample,
        // another id changes it.
        Assert.Equal(ClipRenderer.Render(noise, 3, 22050).Left, ClipRenderer.Render(noise, 3, 22050).Left);
        Assert.NotEqual(ClipRenderer.Render(noise, 3, 22050).Left, ClipRenderer.Render(noise, 4, 22050).Left);
    }

    [Fact]
    public void A_reversed_clip_is_its_forward_clip_backwards_and_the_catalogue_keeps_one_of_a_name()
    {
        var scene = new Scene();
        var forward = scene.Audio.Clips.Add("chirp", new ClipRecipe(0.3f, [new SynthNote(0f, 0.25f, Waveform.Triangle, 300f, 900f, 0.5f, Decay: 0.05f)], 0.05f, 0.3f));
        var back = scene.Audio.Clips.AddReversed("chirp backwards", forward);

        Assert.Same(back, scene.Audio.Clips.AddReversed("chirp backwards", forward));
        Assert.Equal(forward.Length, back.Length);
        // The whole forward render is turned round, echo included, so the echoes come before the
        // note. The match is exact, not within a tolerance.
        Assert.Equal(ClipRenderer.Render(forward, 22050).Left.Reverse(), ClipRenderer.Render(back, 22050).Left);
        // Three refusals: reversing a clip that is already reversed, adding a recipe under a name
        // in use, and reversing a clip that belongs to another scene's catalogue.
        Assert.Throws<ArgumentException>(() => scene.Audio.Clips.AddReversed("twice", back));
        Assert.Throws<InvalidOperationException>(() => scene.Audio.Clips.Add("chirp backwards", forward.Recipe));
        Assert.Throws<ArgumentException>(() => new Scene().Audio.Clips.AddReversed("foreign", forward));
        scene.Shutdown();
    }

    [Fact]
    public void Scaling_a_recipe_scales_what_it_renders()
    {
        var recipe = Tone(0.2f, 0.4f);
        var half = ClipRenderer.Render(recipe.Scaled(0.5f), 1, 22050);
        var whole = ClipRenderer.Render(recipe, 1, 22050);
        // The proportion holds only while the soft limiter leaves the mix alone, which is why the
        // tone is as quiet as 0.4.
        Assert.Equal(whole.LoudestRms() / 2f, half.LoudestRms(), 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => recipe.Scaled(-1f));
    }

    [Fact]
    public void A_source_that_names_no_group_plays_into_the_mixer_s_default_group()
    {
        var scene = new Scene(new SceneOptions { StrictExceptions = true });
        var clip = scene.Audio.Clips.Add("tone", Tone(0.5f));
        var sfx = scene.Audio.Mixer.AddGroup("SFX");
        var source = scene.CreateObject("s").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        scene.Step(1 / 60.0);
        Assert.Equal(0, scene.Output.Audio.Single(c => c.Kind == AudioCommandKind.Play).Group);

        // The source is not touched, yet its next play command carries the new group, so the
        // default is looked up after this change and not fixed when the source is added. A group
        // of another scene's mixer is refused.
        scene.Audio.Mixer.DefaultGroup = sfx;
        source.Play();
        scene.Step(1 / 60.0);
        Assert.Equal(sfx.Id, scene.Output.Audio.Single(c => c.Kind == AudioCommandKind.Play).Group);
        Assert.Throws<ArgumentException>(() => scene.Audio.Mixer.DefaultGroup = new Scene().Audio.Mixer.Master);
        scene.Shutdown();
    }
}

public sealed class ScoreTests
{
    /// <summary>
    /// Octave n starts at 12 × (n + 1): C#5 is 72 + 1, and Bb3 is 48 + 10. In B-1 the minus belongs
    /// to the octave, giving 0 + 11.
    /// </summary>
    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("C#5", 73)]
    [InlineData("Bb3", 58)]
    [InlineData("B-1", 11)]
    public void Note_names_read_as_MIDI_numbers(string name, int midi) => Assert.Equal(midi, Score.MidiOf(name));

    [Theory]
    [InlineData("H4")]
    [InlineData("A")]
    [InlineData("")]
    public void A_name_that_is_no_note_is_refused(string name) =>
        Assert.True(Record.Exception(() => Score.MidiOf(name)) is FormatException or ArgumentException);

    [Fact]
    public void A_score_lasts_exactly_its_bars_and_every_note_ends_before_the_wrap()
    {
        // Two bars of four beats at 120 a minute are 8 beats of 0.5 s, so 4 s. The note at beat 7
        // would run to 5.5 s and is shortened; the one at beat 9 would start at 4.5 s and is
        // dropped.
        var s = new Score(120f, 2);
        s.Pattern(0f, "x...x...", 1f, (t, _) => s.Kick(t));
        s.Note(7f, 4f, Waveform.Sine, 220f, 0.3f);
        s.Note(9f, 1f, Waveform.Sine, 220f, 0.3f);
        var recipe = s.Build();

        Assert.Equal(4f, recipe.Duration);
        // Two kicks of two notes each, and the long note cut to fit; the one past the end is left out.
        Assert.Equal(5, recipe.Notes.Length);
        foreach (var n in recipe.Notes) Assert.True(n.Start + n.Length <= recipe.Duration - Score.Tail + 1e-5f);
    }

    [Fact]
    public void Patterns_and_melodies_place_their_notes_by_beat()
    {
        var s = new Score(60f, 4);
        var hits = new List<(float, char)>();
        // Four characters of half a beat make a pass of 2 beats, so the second pass starts at beat
        // 3. Dots and dashes take up time but call nothing.
        s.Pattern(1f, "x.o-", 0.5f, (t, c) => hits.Add((t, c)), times: 2);
        Assert.Equal([(1f, 'x'), (2f, 'o'), (3f, 'x'), (4f, 'o')], hits);

        var notes = new List<(float, float, float)>();
        // The rest moves the beat from 3 to 3.5 without a call. C4 gives no length and gets 1
        // beat, not the 0.5 before it, so the returned end is 4 + 1 = 5.
        float end = s.Melody(2f, "A4:1 -:0.5 A5:0.5 C4", (t, b, f) => notes.Add((t, b, f)));
        Assert.Equal(5f, end);
        Assert.Equal([(2f, 1f, 440f), (3.5f, 0.5f, 880f)], notes.Take(2));
        Assert.Equal(261.63f, notes[2].Item3, 1);
    }
}
