using System.Globalization;

namespace Vandel.Engine;

/// <summary>
/// Writes music into a recipe by beats: notes, drum hits, step patterns ("x..x") and melodies
/// written as note names ("A4:1 C5:0.5 -:0.5"). The clip lasts exactly its bars, and every note
/// ends a little before the end, so a loop of it wraps on the beat without a click.
/// </summary>
public sealed class Score
{
    /// <summary>Silence kept at the very end, so the last notes have finished when a loop wraps.</summary>
    public const float Tail = 0.006f;

    private readonly List<SynthNote> _notes = new();

    public Score(float bpm, int bars, int beatsPerBar = 4)
    {
        if (!(bpm >= 30f && bpm <= 300f)) throw new ArgumentOutOfRangeException(nameof(bpm));
        ArgumentOutOfRangeException.ThrowIfLessThan(bars, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(beatsPerBar, 1);
        Beat = 60f / bpm;
        BeatsPerBar = beatsPerBar;
        Bars = bars;
    }

    /// <summary>Seconds of one beat.</summary>
    public float Beat { get; }
    public int BeatsPerBar { get; }
    public int Bars { get; }
    public int Beats => Bars * BeatsPerBar;

    /// <summary>Exact length in seconds.</summary>
    public float Length => Beats * Beat;

    public int NoteCount => _notes.Count;

    /// <summary>Adds a note at <paramref name="beat"/> lasting <paramref name="beats"/>, timed in beats; everything else as <see cref="SynthNote"/>.</summary>
    public Score Note(float beat, float beats, Waveform wave, float frequency, float gain, float attack = 0.005f, float decay = 0f,
        float release = 0.05f, float pan = 0f, float lowPass = 0f, float endFrequency = 0f) =>
        Add(new SynthNote(beat * Beat, beats * Beat, wave, frequency, endFrequency > 0f ? endFrequency : frequency, gain, attack, decay, release, pan, lowPass));

    /// <summary>Adds a note timed in seconds, shortened to end before the clip does; a note that would start past the end is left out.</summary>
    public Score Add(SynthNote note)
    {
        float room = Length - Tail - note.Start;
        if (room <= 0.002f) return this;
        if (note.Length > room) note = note with { Length = room, Release = Math.Min(Math.Max(note.Release, 0.01f), room) };
        _notes.Add(note);
        return this;
    }

    /// <summary>A deep kick: a sine falling quickly in pitch, with a soft click on top.</summary>
    public Score Kick(float beat, float gain = 0.8f)
    {
        Add(new SynthNote(beat * Beat, 0.32f, Waveform.Sine, 140f, 42f, gain, 0.002f, 0.11f, 0.06f));
        return Add(new SynthNote(beat * Beat, 0.012f, Waveform.Noise, 1f, 1f, gain * 0.25f, 0.001f, 0.004f, 0.006f, LowPass: 2500f));
    }

    /// <summary>A snare: a short bright noise burst over a falling body tone.</summary>
    public Score Snare(float beat, float gain = 0.45f, float pan = 0f)
    {
        Add(new SynthNote(beat * Beat, 0.2f, Waveform.Noise, 1f, 1f, gain, 0.001f, 0.055f, 0.06f, pan, LowPass: 7000f));
        return Add(new SynthNote(beat * Beat, 0.12f, Waveform.Triangle, 200f, 150f, gain * 0.7f, 0.001f, 0.035f, 0.04f, pan));
    }

    /// <summary>A hi-hat: a tick of noise; <paramref name="open"/> lets it ring.</summary>
    public Score Hat(float beat, float gain = 0.12f, bool open = false, float pan = 0.2f) =>
        Add(new SynthNote(beat * Beat, open ? 0.25f : 0.05f, Waveform.Noise, 1f, 1f, gain, 0.001f, open ? 0.07f : 0.014f, open ? 0.08f : 0.02f, pan));

    /// <summary>
    /// Calls <paramref name="hit"/> with the beat of every step of <paramref name="steps"/> that is not
    /// '.', '-' or a space: each character is <paramref name="stepBeats"/> long, starting at
    /// <paramref name="startBeat"/>, repeated <paramref name="times"/> times back to back.
    /// </summary>
    public Score Pattern(float startBeat, string steps, float stepBeats, Action<float, char> hit, int times = 1)
    {
        ArgumentNullException.ThrowIfNull(steps);
        ArgumentNullException.ThrowIfNull(hit);
        float span = steps.Length * stepBeats;
        for (int r = 0; r < times; r++)
            for (int i = 0; i < steps.Length; i++)
                if (steps[i] is not ('.' or '-' or ' ')) hit(startBeat + r * span + i * stepBeats, steps[i]);
        return this;
    }

    /// <summary>
    /// Plays a line of notes from <paramref name="startBeat"/>: space-separated "NAME:BEATS" tokens, a
    /// NAME such as "A4", "C#5" or "Bb3", or "-" for a rest. <paramref name="voice"/> sounds each note
    /// (beat, beats, frequency). Returns the beat after the last token.
    /// </summary>
    public float Melody(float startBeat, string line, Action<float, float, float> voice)
    {
        ArgumentNullException.ThrowIfNull(line);
        ArgumentNullException.ThrowIfNull(voice);
        float at = startBeat;
        foreach (var token in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.IndexOf(':');
            string name = colon < 0 ? token : token[..colon];
            float beats = colon < 0 ? 1f : float.Parse(token[(colon + 1)..], CultureInfo.InvariantCulture);
            if (name != "-") voice(at, beats, SoundPresets.Note(MidiOf(name)));
            at += beats;
        }
        return at;
    }

    /// <summary>The MIDI number of a note name such as "A4" (69), "C#5" or "Bb3".</summary>
    public static int MidiOf(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int step = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"Not a note: '{name}'."),
        };
        int i = 1;
        while (i < name.Length && name[i] is '#' or 'b')
        {
            step += name[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(name.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave))
            throw new FormatException($"Not a note: '{name}'.");
        return (octave + 1) * 12 + step;
    }

    /// <summary>The recipe: exactly <see cref="Length"/> seconds.</summary>
    public ClipRecipe Build(float echoBeats = 0f, float echoFeedback = 0f) =>
        new(Length, _notes, echoBeats * Beat, echoFeedback);
}
