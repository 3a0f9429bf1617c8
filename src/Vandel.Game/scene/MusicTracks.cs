using System.Collections.Immutable;
using Vandel.Engine;
using static Vandel.Engine.SoundPresets;

namespace Vandel.Game;

/// <summary>
/// A piece of music as the game plays it: the main loop (drums, bass and pads), the layer that
/// comes in as an objective advances (the melody and an arpeggio), and the crescendo for its last
/// stretch (busier drums and a rising swell). The three have one length and one tempo, so they play
/// in time with each other; the reversed track is the main one backwards.
/// </summary>
public sealed record MusicTrack(string Name, ClipRecipe Main, ClipRecipe Layer, ClipRecipe Crescendo);

/// <summary>The game's music, written as chords, step patterns and melodies.</summary>
public static class MusicTracks
{
    /// <summary>Loudness of the main loops, RMS in dB of full scale; the layer and crescendo sit a little under.</summary>
    public const float MainLevel = -21f;

    public static readonly ImmutableArray<MusicTrack> All = ImmutableArray.Create(Drift(), Neon());

    /// <summary>The objective's stinger: a bright chord struck over a rising arpeggio.</summary>
    public static readonly ClipRecipe Stinger = MakeStinger();

    /// <summary>
    /// "Drift": A minor at 96 beats a minute, sixteen bars. A laid-back beat, a bass on the roots and
    /// soft pads; the layer sings a pentatonic line over a quiet arpeggio.
    /// </summary>
    private static MusicTrack Drift()
    {
        const float bpm = 96f;
        const int bars = 16;
        // One chord every two bars: Am F C G, Am F Dm E.
        string[][] chords =
        [
            ["A2", "A3", "C4", "E4"], ["F2", "F3", "A3", "C4"], ["C3", "G3", "C4", "E4"], ["G2", "G3", "B3", "D4"],
            ["A2", "A3", "C4", "E4"], ["F2", "F3", "A3", "C4"], ["D3", "F3", "A3", "D4"], ["E2", "E3", "G#3", "B3"],
        ];

        var main = new Score(bpm, bars);
        for (int bar = 0; bar < bars; bar++)
        {
            float b = bar * 4f;
            main.Pattern(b, "x.....x.x.......", 0.25f, (t, _) => main.Kick(t, 0.8f));
            main.Pattern(b, "....x.......x...", 0.25f, (t, _) => main.Snare(t, 0.32f));
            main.Pattern(b, "x.x.x.x.x.x.x.xo", 0.25f, (t, c) => main.Hat(t, c == 'o' ? 0.09f : 0.07f, c == 'o'));
        }
        for (int c = 0; c < chords.Length; c++)
        {
            float b = c * 8f;
            var chord = chords[c];
            float root = Note(Score.MidiOf(chord[0]));
            main.Pattern(b, "x..x..x.x..x..x.", 0.5f, (t, _) =>
                main.Note(t, 0.45f, Waveform.Triangle, root, 0.5f, 0.005f, 0.25f, 0.06f, lowPass: 700f));
            for (int k = 1; k < chord.Length; k++)
            {
                float f = Note(Score.MidiOf(chord[k]));
                main.Note(b, 7.9f, Waveform.Triangle, f, 0.09f, 0.6f, 0f, 0.8f, pan: (k - 2) * 0.35f, lowPass: 1300f);
            }
        }

        var layer = new Score(bpm, bars);
        Action<float, float, float> lead = (t, beats, f) =>
        {
            layer.Note(t, beats * 0.95f, Waveform.Sine, f, 0.32f, 0.01f, 0.6f, 0.12f, pan: 0.1f);
            layer.Note(t, beats * 0.95f, Waveform.Triangle, f * 2f, 0.06f, 0.01f, 0.4f, 0.12f, pan: -0.1f, lowPass: 3000f);
        };
        const string phraseA = "E5:1 -:0.5 A4:0.5 C5:1 D5:1 E5:1.5 D5:0.5 C5:1 A4:1 C5:1 -:0.5 A4:0.5 G4:1 A4:1 C5:2 -:2";
        const string phraseB = "E5:1 -:0.5 A5:0.5 G5:1 E5:1 D5:1.5 E5:0.5 C5:1 A4:1 D5:1 -:0.5 C5:0.5 B4:1 G#4:1 A4:2 -:2";
        layer.Melody(0f, phraseA + " " + phraseB, lead);
        layer.Melody(32f, phraseA + " " + phraseB, lead);
        for (int c = 0; c < chords.Length; c++)
        {
            var chord = chords[c];
            int[] arp = [Score.MidiOf(chord[1]) + 12, Score.MidiOf(chord[2]) + 12, Score.MidiOf(chord[3]) + 12, Score.MidiOf(chord[2]) + 12];
            layer.Pattern(c * 8f, "xxxxxxxxxxxxxxxx", 0.5f, (t, _) =>
            {
                int step = (int)MathF.Round((t - c * 8f) * 2f);
                layer.Note(t, 0.45f, Waveform.Triangle, Note(arp[step % arp.Length]), 0.07f, 0.004f, 0.15f, 0.08f,
                    pan: step % 2 == 0 ? -0.4f : 0.4f, lowPass: 2500f);
            });
        }

        var crescendo = new Score(bpm, bars);
        for (int bar = 0; bar < bars; bar++)
        {
            float b = bar * 4f;
            crescendo.Pattern(b, "xxxxxxxxxxxxxxxx", 0.25f, (t, _) => crescendo.Hat(t, 0.05f, pan: -0.25f));
            crescendo.Pattern(b, "..x...x...x...x.", 0.25f, (t, _) => crescendo.Snare(t, 0.1f, 0.2f));
        }
        for (int c = 0; c < chords.Length; c++)
        {
            float root = Note(Score.MidiOf(chords[c][0]) + 12);
            crescendo.Note(c * 8f, 7.9f, Waveform.Saw, root, 0.1f, 6f, 0f, 0.6f, lowPass: 900f);
            crescendo.Note(c * 8f, 7.9f, Waveform.Noise, 1f, 0.06f, 6.5f, 0f, 0.5f, lowPass: 3500f);
        }

        return Finish("Drift", main, layer, crescendo);
    }

    /// <summary>
    /// "Neon": D minor at 112 beats a minute, sixteen bars. A four-to-the-floor beat with an
    /// off-beat bass; the layer plays a bright arpeggio and a call-and-answer melody.
    /// </summary>
    private static MusicTrack Neon()
    {
        const float bpm = 112f;
        const int bars = 16;
        // One chord every two bars: Dm Bb F C, twice.
        string[][] chords =
        [
            ["D2", "D3", "F3", "A3"], ["Bb1", "Bb2", "D3", "F3"], ["F2", "F3", "A3", "C4"], ["C2", "C3", "E3", "G3"],
            ["D2", "D3", "F3", "A3"], ["Bb1", "Bb2", "D3", "F3"], ["F2", "F3", "A3", "C4"], ["C2", "C3", "E3", "G3"],
        ];

        var main = new Score(bpm, bars);
        for (int bar = 0; bar < bars; bar++)
        {
            float b = bar * 4f;
            main.Pattern(b, "x...x...x...x...", 0.25f, (t, _) => main.Kick(t, 0.75f));
            main.Pattern(b, "....x.......x...", 0.25f, (t, _) => main.Snare(t, 0.28f, -0.1f));
            main.Pattern(b, "..o...o...o...o.", 0.25f, (t, _) => main.Hat(t, 0.07f, open: true));
        }
        for (int c = 0; c < chords.Length; c++)
        {
            float b = c * 8f;
            var chord = chords[c];
            float root = Note(Score.MidiOf(chord[0]) + 12);
            main.Pattern(b, ".x.x.x.x.x.x.x.x", 0.5f, (t, _) =>
                main.Note(t, 0.4f, Waveform.Saw, root, 0.3f, 0.004f, 0.12f, 0.05f, lowPass: 600f));
            for (int k = 1; k < chord.Length; k++)
            {
                float f = Note(Score.MidiOf(chord[k]) + 12);
                main.Note(b, 7.9f, Waveform.Saw, f, 0.07f, 0.4f, 0f, 0.6f, pan: (k - 2) * 0.4f, lowPass: 1400f);
            }
        }

        var layer = new Score(bpm, bars);
        for (int c = 0; c < chords.Length; c++)
        {
            var chord = chords[c];
            int[] arp = [Score.MidiOf(chord[1]) + 24, Score.MidiOf(chord[2]) + 24, Score.MidiOf(chord[3]) + 24, Score.MidiOf(chord[1]) + 36];
            layer.Pattern(c * 8f, "x.xxx.xxx.xxx.xxx.xxx.xxx.xxx.x.", 0.25f, (t, _) =>
            {
                int step = (int)MathF.Round((t - c * 8f) * 4f);
                layer.Note(t, 0.22f, Waveform.Square, Note(arp[step % arp.Length]), 0.035f, 0.003f, 0.06f, 0.04f,
                    pan: step % 2 == 0 ? -0.35f : 0.35f, lowPass: 2800f);
            });
        }
        Action<float, float, float> lead = (t, beats, f) =>
        {
            layer.Note(t, beats * 0.9f, Waveform.Triangle, f, 0.28f, 0.01f, 0.5f, 0.1f, lowPass: 4000f);
            layer.Note(t, beats * 0.9f, Waveform.Sine, f * 2f, 0.05f, 0.01f, 0.3f, 0.1f);
        };
        const string call = "A5:1.5 G5:0.5 F5:1 E5:1 D5:2 -:2 F5:1.5 E5:0.5 D5:1 C5:1 A4:2 -:2";
        const string answer = "A5:1.5 Bb5:0.5 A5:1 G5:1 F5:2 -:2 E5:1 F5:1 G5:1 E5:1 D5:2 -:2";
        layer.Melody(0f, call + " " + answer, lead);
        layer.Melody(32f, call + " " + answer, lead);

        var crescendo = new Score(bpm, bars);
        for (int bar = 0; bar < bars; bar++)
        {
            float b = bar * 4f;
            crescendo.Pattern(b, "x.x.x.x.x.x.x.x.", 0.25f, (t, _) => crescendo.Hat(t, 0.05f, pan: 0.3f));
            crescendo.Pattern(b, bar % 2 == 1 ? "............xxxx" : "................", 0.25f, (t, _) => crescendo.Snare(t, 0.09f));
        }
        for (int c = 0; c < chords.Length; c++)
        {
            float root = Note(Score.MidiOf(chords[c][0]) + 24);
            crescendo.Note(c * 8f, 7.9f, Waveform.Saw, root, 0.08f, 6f, 0f, 0.6f, lowPass: 1200f, endFrequency: root * 1.0595f);
            crescendo.Note(c * 8f, 7.9f, Waveform.Noise, 1f, 0.05f, 7f, 0f, 0.4f, lowPass: 4000f);
        }

        return Finish("Neon", main, layer, crescendo);
    }

    private static MusicTrack Finish(string name, Score main, Score layer, Score crescendo)
    {
        // The loops are levelled by their whole loudness, with the layer and crescendo just under the main.
        var m = LevelLoop(main.Build(), MainLevel);
        var l = LevelLoop(layer.Build(echoBeats: 0.75f, echoFeedback: 0.2f), MainLevel - 3f);
        var c = LevelLoop(crescendo.Build(), MainLevel - 5f);
        return new MusicTrack(name, m, l, c);
    }

    private static ClipRecipe LevelLoop(ClipRecipe recipe, float db)
    {
        var r = ClipRenderer.Render(recipe, 1, 8000);
        float rms = r.Rms(), peak = r.MixPeak;
        if (rms <= 0f || peak <= 0f) return recipe;
        return recipe.Scaled(MathF.Min(MathF.Pow(10f, db / 20f) / rms, SoundDesign.PeakCeiling / peak));
    }

    private static ClipRecipe MakeStinger()
    {
        var s = new Score(120f, 2);
        s.Kick(0f, 0.8f);
        foreach (var n in new[] { "A3", "E4", "A4", "C#5", "E5" })
            s.Note(0f, 3.8f, Waveform.Triangle, Note(Score.MidiOf(n)), 0.12f, 0.005f, 1.2f, 1f, lowPass: 3500f);
        s.Melody(0.5f, "A5:0.25 C#6:0.25 E6:0.25 A6:1.5", (t, beats, f) => s.Note(t, beats + 0.5f, Waveform.Sine, f, 0.14f, 0.003f, 0.4f, 0.2f));
        s.Note(0f, 3.5f, Waveform.Noise, 1f, 0.08f, 0.002f, 0.6f, 1f, lowPass: 8000f);
        return SoundDesign.Leveled(s.Build(echoBeats: 0.5f, echoFeedback: 0.2f), -15f);
    }
}
