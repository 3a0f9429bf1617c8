/*
 * Pins down the timing of two music transitions by raising a game event and then stepping a known
 * number of 1/60 s frames. Each test samples the sources shortly before and shortly after the
 * moment the change should finish, so both a jump and a slow ramp fail.
 */
using Vandel.Engine;

namespace Vandel.Game.Tests.Presentation.Audio;

/// <summary>How long the music's pitch bend on a move, and its fade between directions take.</summary>
public sealed class MusicBendTests
{
    [Fact]
    public void A_move_bends_the_music_over_a_tenth_of_a_second_not_at_once_and_not_slower()
    {
        using var s = new AudioScene();
        var sources = s.Music.GetAudioSources();
        var data = s.Music.musicData!;
        s.Raise(typeof(PlayerManager), "OnCharacterMovedLeftStart");

        s.Step(3);
        // Three frames are 0.05 s. The 0.005 margins exclude both ends, so a bend that has not
        // started or has already finished fails.
        Assert.All(sources, src => Assert.True(src.Pitch > data.defaultPitch + 0.005f && src.Pitch < data.leftPitch - 0.005f,
            $"0.05 s into the bend the music is part-way to {data.leftPitch}; it is at {src.Pitch}"));
        s.Step(3);
        Assert.All(sources, src => Assert.True(MathF.Abs(src.Pitch - data.leftPitch) < 1e-4f,
            $"0.1 s into the bend the music is at {data.leftPitch}; it is at {src.Pitch}"));
    }

    [Fact]
    public void Turning_the_music_forward_again_fades_the_reversed_track_out_over_a_second_then_stops_it()
    {
        using var s = new AudioScene();
        var m = s.Music;
        m.musicData!.useReverseTracks = true;
        // Ten seconds in, the mirrored track has about ten seconds left, enough to survive the two
        // seconds stepped below.
        m.source!.Time = 10f;
        s.Step();
        s.Raise(typeof(PlayerManager), "OnCharacterDeath");
        s.Step(120);
        Assert.True(m.PlayingReverse && m.sourceReverse!.IsPlaying);

        float before = m.sourceReverse.Volume;
        Assert.True(before > 0f);
        s.Raise(typeof(MenuManager), "OnPlayClicked");
        s.Step(30);
        Assert.True(m.sourceReverse.Volume < before && m.sourceReverse.Volume > 0f, $"half a second in, the reversed track is fading; it is at {m.sourceReverse.Volume} of {before}");
        // 58 frames in total, 0.97 s; the three after it make 61, just past the second.
        s.Step(28);
        Assert.True(m.sourceReverse.IsPlaying, "the reversed track still plays just before its one-second fade ends");
        s.Step(3);
        Assert.False(m.sourceReverse.IsPlaying, "the reversed track stops when its one-second fade ends");
    }
}
