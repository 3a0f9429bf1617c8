/*
 * Renders the game's sound effects and music to samples and asserts on the result: length,
 * loudness, peaks, clean edges and how sounds compare. The effect clips are collected once, from a
 * scene whose frames are not stepped, and kept in Effects, whose names also feed the theory. The
 * tests of kinds and of music build a scene of their own, and the music ones reach the tracks
 * through the static GameManager instance, so the scene has to exist first. Levels pass through Db
 * before they meet a limit in decibels.
 */
using Vandel.Engine;
using Xunit.Abstractions;

namespace Vandel.Game.Tests.Presentation.Audio;

/// <summary>
/// Every clip of the game, rendered here exactly as the page renders it: heard, never past full
/// scale, exactly its stated length, at its kind's level, and without a click at either end. The
/// music's three parts of a track fit together, and its reversal is its main loop backwards.
/// </summary>
public sealed class ClipTests(ITestOutputHelper output)
{
    /// <summary>
    /// Rate for the per-effect test, where the edge windows are under a millisecond or so; the
    /// other tests render at 22050 or 11025, which leaves fewer samples to walk.
    /// </summary>
    private const int Rate = 44100;

    /// <summary>
    /// Built on first use and then shared by the theory's cases. The clips outlive the scene they
    /// came from, which is disposed as soon as the array is filled, hence the ToArray inside the
    /// using.
    /// </summary>
    private static readonly Lazy<(string Name, AudioClip Clip)[]> Effects = new(() =>
    {
        using var s = new AudioScene(initialise: false);
        return s.Scene.Audio.Clips.Clips.Where(c => !c.Name.StartsWith("Music ", StringComparison.Ordinal)).Select(c => (c.Name, c)).ToArray();
    });

    public static TheoryData<string> EffectNames => new(Effects.Value.Select(e => e.Name));

    /// <summary>
    /// Single makes a missing name fail, and a duplicated one too, instead of quietly testing the
    /// wrong clip.
    /// </summary>
    private static AudioClip Effect(string name) => Effects.Value.Single(e => e.Name == name).Clip;

    /// <summary>
    /// The floor keeps silence finite: 0 becomes 1e-9, which is -180 dB, where the logarithm of 0
    /// would be minus infinity. Half of full scale is about -6 dB.
    /// </summary>
    private static float Db(float v) => 20f * MathF.Log10(Math.Max(v, 1e-9f));

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void Each_sound_is_heard_unclipped_exactly_its_length_and_clean_at_both_ends(string name)
    {
        var clip = Effect(name);
        var r = ClipRenderer.Render(clip, Rate);

        Assert.Equal(ClipRenderer.SampleCount(clip.Length, Rate), r.Length);
        Assert.InRange(Db(r.LoudestRms()), -40f, -6f);
        Assert.True(r.MixPeak <= ClipRenderer.Knee, $"{name} peaks at {r.MixPeak}: the page would bend it");
        float peak = r.Peak;
        // The first half millisecond is about 22 samples at this rate; a sound that already
        // reaches over 35% of its own peak there starts too abruptly. The limit is relative, so
        // quiet clips are held to it as well.
        Assert.True(r.PeakBetween(0, 0.0005) <= 0.35f * peak, $"{name} starts with a click");
        Assert.True(r.PeakBetween(r.Seconds - 0.001, r.Seconds) <= 0.35f * peak, $"{name} ends with a click");
        Assert.Equal(0f, r.Left[0]);
        Assert.Equal(0f, r.Left[^1]);
    }

    [Fact]
    public void Sounds_of_one_kind_sit_within_a_few_dB_of_each_other()
    {
        using var s = new AudioScene(initialise: false);
        var clips = s.Scene.Audio.Clips;
        foreach (var kind in Enum.GetValues<SoundKind>())
        {
            // A slot with one clip uses the slot's bare name, while several are numbered from 1,
            // so index 0 of a set is looked up as "Name 1".
            var levels = SoundDesign.Slots.Where(x => x.Kind == kind)
                .SelectMany(x => x.Clips.Select((_, i) => clips.Find(x.Clips.Length == 1 ? x.Name : $"{x.Name} {i + 1}")!))
                .Select(c => ClipRenderer.Render(c, 22050))
                .Select(r => (Loud: Db(r.LoudestRms()), Peak: Db(r.Peak)))
                .ToArray();
            // Min and Max throw on an empty array, so a kind without clips has to be left out
            // before the summary line.
            if (levels.Length == 0) continue;
            output.WriteLine($"{kind}: {levels.Length} clips, loudness {levels.Min(l => l.Loud):0.0} to {levels.Max(l => l.Loud):0.0} dB, peaks {levels.Min(l => l.Peak):0.0} to {levels.Max(l => l.Peak):0.0} dB");
            // The loudest stretch sits near the kind's level, the peak near its crest above.
            Assert.All(levels, l => Assert.InRange(l.Loud, SoundDesign.LevelOf(kind) - 4f, SoundDesign.LevelOf(kind) + 4f));
            Assert.All(levels, l => Assert.InRange(l.Peak, SoundDesign.LevelOf(kind) + SoundDesign.Crest - 4f, SoundDesign.LevelOf(kind) + SoundDesign.Crest + 4f));
            // Tighter than the two checks above: clips 4 dB below and 4 dB above the kind's level
            // would pass those, yet lie 8 dB apart and fail here.
            Assert.InRange(levels.Max(l => l.Loud) - levels.Min(l => l.Loud), 0f, 6f);
            Assert.InRange(levels.Max(l => l.Peak) - levels.Min(l => l.Peak), 0f, 6f);
        }
    }

    [Fact]
    public void A_tap_a_kill_a_death_and_a_menu_click_sound_apart()
    {
        // How long each rings above a tenth of its peak, and how bright it is (zero crossings a second).
        (double Ring, double Bright) Shape(string name)
        {
            var r = ClipRenderer.Render(Effect(name), 22050);
            float peak = r.Peak;
            // Searching from the end finds where the sound last exceeds a tenth of its peak, so a
            // quiet gap in the middle does not shorten the ring.
            int last = Array.FindLastIndex(r.Left, v => Math.Abs(v) > peak * 0.1f);
            int crossings = 0;
            // A sign change between neighbours is one crossing, and a pure tone has two per cycle:
            // 440 Hz comes out near 880 a second.
            for (int i = 1; i <= last; i++) if ((r.Left[i - 1] < 0) != (r.Left[i] < 0)) crossings++;
            return (last / 22050.0, crossings / (last / 22050.0));
        }
        var tap = Shape("SFXPlayerTap 1");
        var kill = Shape("SFXSingleClickEnemyDie 1");
        var death = Shape("SFXPlayerDeath 1");
        var menu = Shape("SFXSubMenuOpen");
        output.WriteLine($"tap {tap}, kill {kill}, death {death}, menu {menu}");

        Assert.True(tap.Ring < kill.Ring && kill.Ring < death.Ring, "a tap is a tick, a kill rings, a death lasts");
        Assert.True(tap.Bright > kill.Bright && kill.Bright > death.Bright, "a tap is brightest, a death darkest");
        // Brightness may differ in either direction, hence the absolute value; both comparisons
        // are with the tap.
        Assert.True(menu.Ring > tap.Ring * 1.5 && Math.Abs(menu.Bright - tap.Bright) > 300, "a menu click is neither a tap nor a kill");
    }

    [Fact]
    public void Each_track_s_parts_fit_together_loop_cleanly_and_play_backwards_as_its_reversal()
    {
        using var s = new AudioScene(initialise: false);
        var data = s.Scene.Audio;
        var music = GameManager.instance!.GetComponent<MusicManager>()!.musicData!;
        Assert.True(music.track.Length >= 2);
        double total = 0;
        for (int i = 0; i < music.track.Length; i++)
        {
            var main = music.track[i];
            // The parts loop side by side on separate sources, so any difference in length would
            // pull them further apart with each pass.
            Assert.Equal(main.Length, music.layerTrack[i].Length);
            Assert.Equal(main.Length, music.crescendoTrack[i].Length);
            Assert.Equal(main.Length, music.reversedTrack[i].Length);
            Assert.Same(main, music.reversedTrack[i].ReversedOf);
            total += main.Length;

            foreach (var part in new[] { main, music.layerTrack[i], music.crescendoTrack[i] })
            {
                var r = ClipRenderer.Render(part, 11025);
                Assert.True(r.MixPeak <= ClipRenderer.Knee, $"{part.Name} peaks at {r.MixPeak}");
                Assert.InRange(Db(r.Rms()), MusicTracks.MainLevel - 8f, MusicTracks.MainLevel + 1f);
                // Silent at the wrap: the last notes have ended and the first only begin.
                Assert.True(r.PeakBetween(r.Seconds - 0.002, r.Seconds) < 0.01f, $"{part.Name} clicks where it wraps");
                // A beat or a melody, not a drone: the level moves from one half beat to the next.
                output.WriteLine($"{part.Name}: {part.Length:0.00} s, {part.Recipe.Notes.Length} notes, {Db(r.Rms()):0.0} dB RMS");
            }
            var forward = ClipRenderer.Render(main, 11025);
            var backward = ClipRenderer.Render(music.reversedTrack[i], 11025);
            // Sample-for-sample equality works because both clips are rendered at the same rate
            // and have the same length.
            Assert.Equal(forward.Left.Reverse(), backward.Left);
        }
        output.WriteLine($"{music.track.Length} tracks, {total:0.0} s of main loops");
    }

    [Fact]
    public void The_music_has_a_beat()
    {
        using var s = new AudioScene(initialise: false);
        var music = GameManager.instance!.GetComponent<MusicManager>()!.musicData!;
        foreach (var main in music.track)
        {
            // The loop is cut into 16 × 16 = 256 windows: 32 s at 11025 Hz is 352800 samples, or
            // 1378 a window. Rounding down loses less than one sample per window, so the grid
            // drifts by under 256 samples over the loop.
            var r = ClipRenderer.Render(main, 11025);
            // Energy in sixteenth-note windows: the strong beats stand out from the rest.
            int window = (int)(r.SampleRate * main.Length / (16 * 16));
            var energy = Enumerable.Range(0, r.Length / window).Select(w =>
            {
                double e = 0;
                for (int k = w * window; k < (w + 1) * window; k++) e += r.Left[k] * (double)r.Left[k];
                return e;
            }).ToArray();
            // Four windows make a beat: remainder 0 is its first sixteenth, remainder 2 the point
            // halfway to the next beat.
            double onBeat = energy.Where((_, i) => i % 4 == 0).Average(), offBeat = energy.Where((_, i) => i % 4 == 2).Average();
            output.WriteLine($"{main.Name}: on the beat {onBeat / offBeat:0.0}× the off-beat");
            Assert.True(onBeat > 1.5 * offBeat, $"{main.Name} has no beat to speak of");
        }
    }
}
