/*
 * Checks how loud the music is during and after a cinematic. The tests raise a start event, step
 * past the fade, raise the completion event and step again, reading the volume of the main source
 * along the way. The level the music returns to is the manager's TargetVolume, which the play and
 * run-end events move between the game and menu volumes.
 */
using Vandel.Engine;

namespace Vandel.Game.Tests.Presentation.Audio;

/// <summary>The music's cinematic fades and the volume it comes back to after a run.</summary>
public sealed class MusicFadeTests
{
    [Theory]
    // The cinematic, and how many frames the music plays before it starts.
    [InlineData(typeof(IntroManager), "OnIntroStarted", "OnIntroCompleted", 0)]
    [InlineData(typeof(FinaleManager), "OnFinaleStarted", "OnFinaleCompleted", 0)]
    [InlineData(typeof(IntroManager), "OnIntroStarted", "OnIntroCompleted", 200)]
    [InlineData(typeof(FinaleManager), "OnFinaleStarted", "OnFinaleCompleted", 200)]
    public void A_cinematic_fades_the_music_out_over_two_seconds_and_back_over_two(Type owner, string started, string completed, int playedBefore)
    {
        using var s = new AudioScene();
        var m = s.Music;
        var source = m.source!;
        s.Step(playedBefore);
        float volume = source.Volume;
        // Guards the test itself: a source that was already silent would meet the fade-out checks
        // for nothing.
        Assert.True(volume > 0.1f);

        s.Raise(owner, started);
        s.Step(60);
        Assert.True(source.Volume is >= 0.01f and <= 0.3f, $"{started} fades the music out over 2 s: it is at {source.Volume} after 1 s");
        // 60 + 57 = 117 frames, 1.95 s; four more reach 121, just over 2 s, where the volume must
        // be exactly 0.
        s.Step(57);
        Assert.True(source.Volume > 0f, $"{started} fades the music out over 2 s: it is silent already at 1.95 s");
        s.Step(4);
        Assert.True(source.Volume == 0f, $"{started} fades the music out over 2 s: it is at {source.Volume} after 2 s");

        s.Raise(owner, completed);
        s.Step(117);
        // Compared with the earlier volume and the target alike, so an early return to either one
        // is caught.
        Assert.True(source.Volume < volume - 1e-4f && source.Volume < m.TargetVolume,
            $"{completed} fades the music back over 2 s: it is back already at 1.95 s ({source.Volume} of {m.TargetVolume})");
        s.Step(4);
        Assert.True(MathF.Abs(source.Volume - volume) < 1e-4f, $"{completed} fades the music back to {volume} over 2 s, it is at {source.Volume}");
        Assert.True(MathF.Abs(source.Volume - m.TargetVolume) < 1e-4f, $"{completed} brings the music back to its target {m.TargetVolume}, it is at {source.Volume}");
        Assert.Equal(m.TargetVolume, source.Volume, 3);
    }

    [Fact]
    public void After_a_runs_end_the_music_comes_back_at_the_menu_volume()
    {
        using var s = new AudioScene();
        var m = s.Music;
        var data = m.musicData!;
        // With equal volumes the two halves below could not be told apart.
        Assert.NotEqual(data.VolumeGame, data.VolumeMenu);

        // In a run the music comes back from a cinematic at the game volume...
        s.Raise(typeof(MenuManager), "OnPlayClicked");
        s.Raise(typeof(FinaleManager), "OnFinaleStarted");
        // 130 frames are about 2.17 s, enough to outlast a two-second fade, so the completion
        // event starts from silence.
        s.Step(130);
        s.Raise(typeof(FinaleManager), "OnFinaleCompleted");
        s.Step(130);
        Assert.True(MathF.Abs(data.VolumeGame - m.source!.Volume) < 1e-4f, $"in a run the music comes back at the game volume {data.VolumeGame}, got {m.source.Volume}");

        // ...and once the run has ended, at the menu volume.
        s.Raise(typeof(GameManager), "OnGamePreEnded");
        // Any cinematic would do here; the intro gives the music a reason to fade out and come
        // back, this time to the target left by the run's end.
        s.Raise(typeof(IntroManager), "OnIntroStarted");
        s.Step(130);
        s.Raise(typeof(IntroManager), "OnIntroCompleted");
        s.Step(130);
        Assert.True(MathF.Abs(data.VolumeMenu - m.source.Volume) < 1e-4f, $"after a run's end the music comes back at the menu volume {data.VolumeMenu}, got {m.source.Volume}");
    }
}
