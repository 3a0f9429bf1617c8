namespace Vandel.Engine;

/// <summary>The part of a music loop a recipe plays; the three of one loop fit together.</summary>
public enum LoopPart : byte
{
    /// <summary>Pads and bass: the track itself.</summary>
    Main,
    /// <summary>An arpeggio over the same chords, to fade in on top.</summary>
    Layer,
    /// <summary>A rising swell over the same chords, for the last stretch.</summary>
    Crescendo,
}

/// <summary>
/// Ready-made recipes for short, soft sounds and for music loops. Everything is built from gentle
/// waves with smooth envelopes, so whatever the game picks sounds pleasant rather than harsh.
/// </summary>
public static class SoundPresets
{
    /// <summary>The frequency of a MIDI note number (69 is A at 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>A soft plucked note with a faint octave above it.</summary>
    public static ClipRecipe Pluck(float frequency, float length = 0.3f, float gain = 0.45f) => new(length, new[]
    {
        new SynthNote(0f, length, Waveform.Triangle, frequency, frequency, gain, 0.004f, length * 0.3f, 0.05f, LowPass: frequency * 6f),
        new SynthNote(0f, length * 0.6f, Waveform.Sine, frequency * 2f, frequency * 2f, gain * 0.25f, 0.002f, length * 0.15f, 0.04f),
    });

    /// <summary>A bubble-like pop that falls in pitch.</summary>
    public static ClipRecipe Pop(float frequency = 660f, float length = 0.14f, float gain = 0.5f) => new(length, new[]
    {
        new SynthNote(0f, length, Waveform.Sine, frequency * 1.6f, frequency * 0.7f, gain, 0.002f, length * 0.35f, 0.03f),
    });

    /// <summary>Filtered noise sweeping past, for swipes and dashes.</summary>
    public static ClipRecipe Swoosh(float length = 0.35f, float gain = 0.35f, float brightness = 2500f) => new(length, new[]
    {
        new SynthNote(0f, length, Waveform.Noise, 1f, 1f, gain, length * 0.35f, length * 0.3f, length * 0.4f, LowPass: brightness),
        new SynthNote(0f, length, Waveform.Sine, 220f, 440f, gain * 0.2f, length * 0.3f, 0f, length * 0.5f),
    });

    /// <summary>A deep, round knock, for impacts and deaths.</summary>
    public static ClipRecipe Thud(float frequency = 110f, float length = 0.4f, float gain = 0.6f) => new(length, new[]
    {
        new SynthNote(0f, length, Waveform.Sine, frequency * 2f, frequency * 0.6f, gain, 0.003f, length * 0.25f, 0.08f),
        new SynthNote(0f, 0.05f, Waveform.Noise, 1f, 1f, gain * 0.3f, 0.001f, 0.015f, 0.02f, LowPass: 1800f),
    });

    /// <summary>Bell-like notes one after another, with a soft echo; for unlocks, menus and rewards.</summary>
    public static ClipRecipe Chime(ReadOnlySpan<float> frequencies, float spacing = 0.07f, float ring = 0.6f, float gain = 0.3f)
    {
        var notes = new List<SynthNote>(frequencies.Length * 2);
        for (int i = 0; i < frequencies.Length; i++)
        {
            float f = frequencies[i], t = i * spacing;
            notes.Add(new SynthNote(t, ring, Waveform.Sine, f, f, gain, 0.003f, ring * 0.35f, 0.1f, Pan: (i % 2 == 0 ? -0.15f : 0.15f)));
            notes.Add(new SynthNote(t, ring * 0.5f, Waveform.Sine, f * 2.76f, f * 2.76f, gain * 0.12f, 0.002f, ring * 0.12f, 0.05f));
        }
        float length = Math.Max(0.05f, (frequencies.Length - 1) * spacing + ring + 0.15f);
        return new ClipRecipe(length, notes, echoDelay: 0.11f, echoFeedback: 0.25f);
    }

    /// <summary>
    /// One part of a music loop: <paramref name="chordRoots"/> (MIDI notes) each held for
    /// <paramref name="barsPerChord"/> bars of four beats at <paramref name="bpm"/>, in a minor or major
    /// key. The length is exactly the bars' length, so the loop wraps on the beat.
    /// </summary>
    public static ClipRecipe Loop(int bpm, ReadOnlySpan<int> chordRoots, bool minor, LoopPart part, int barsPerChord = 1, float gain = 0.3f)
    {
        if (bpm < 30 || bpm > 300) throw new ArgumentOutOfRangeException(nameof(bpm));
        if (chordRoots.Length == 0) throw new ArgumentException("A loop needs at least one chord.", nameof(chordRoots));
        float beat = 60f / bpm;
        float chordLength = beat * 4 * Math.Max(1, barsPerChord);
        float length = chordLength * chordRoots.Length;
        int third = minor ? 3 : 4;
        var notes = new List<SynthNote>();
        for (int c = 0; c < chordRoots.Length; c++)
        {
            int root = chordRoots[c];
            float start = c * chordLength;
            int[] chord = { root, root + third, root + 7 };
            switch (part)
            {
                case LoopPart.Main:
                    foreach (int n in chord)
                        notes.Add(new SynthNote(start, chordLength, Waveform.Triangle, Note(n), Note(n), gain * 0.35f, chordLength * 0.2f, 0f, chordLength * 0.2f, Pan: (n - root) * 0.04f - 0.1f, LowPass: 1400f));
                    for (int b = 0; b < 4 * Math.Max(1, barsPerChord); b += 2)
                        notes.Add(new SynthNote(start + b * beat, beat * 1.8f, Waveform.Sine, Note(root - 12), Note(root - 12), gain * 0.6f, 0.01f, beat * 0.8f, beat * 0.3f));
                    break;
                case LoopPart.Layer:
                    int steps = 8 * Math.Max(1, barsPerChord);
                    for (int s = 0; s < steps; s++)
                    {
                        int n = chord[s % 3] + 12 + (s % 6 >= 3 ? 12 : 0);
                        notes.Add(new SynthNote(start + s * beat / 2, beat * 0.9f, Waveform.Triangle, Note(n), Note(n), gain * 0.35f, 0.004f, beat * 0.25f, beat * 0.2f, Pan: s % 2 == 0 ? -0.3f : 0.3f, LowPass: 3000f));
                    }
                    break;
                case LoopPart.Crescendo:
                    notes.Add(new SynthNote(start, chordLength, Waveform.Noise, 1f, 1f, gain * 0.12f, chordLength * 0.9f, 0f, chordLength * 0.1f, LowPass: 900f + 400f * c));
                    notes.Add(new SynthNote(start, chordLength, Waveform.Saw, Note(root + 12), Note(root + 12), gain * 0.12f, chordLength * 0.8f, 0f, chordLength * 0.15f, LowPass: 1200f));
                    break;
            }
        }
        return new ClipRecipe(length, notes, echoDelay: beat * 0.75f, echoFeedback: part == LoopPart.Layer ? 0.3f : 0.15f);
    }
}
