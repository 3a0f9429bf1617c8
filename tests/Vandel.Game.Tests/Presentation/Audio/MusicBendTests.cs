using Vandel.Engine;

namespace Vandel.Game.Tests.Presentation.Audio;

/// <summary>How long the music's pitch bend on a move takes.</summary>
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
        Assert.All(sources, src => Assert.True(src.Pitch > data.defaultPitch + 0.005f && src.Pitch < data.leftPitch - 0.005f,
            $"0.05 s into the bend the music is part-way to {data.leftPitch}; it is at {src.Pitch}"));
        s.Step(3);
        Assert.All(sources, src => Assert.True(MathF.Abs(src.Pitch - data.leftPitch) < 1e-4f,
            $"0.1 s into the bend the music is at {data.leftPitch}; it is at {src.Pitch}"));
    }
}
