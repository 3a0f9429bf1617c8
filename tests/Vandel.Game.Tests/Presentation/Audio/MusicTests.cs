/*
 * Drives the music manager through game events and checks its sources, its volumes and the mixer
 * parameters it sets. A test builds a scene, adjusts the music data where it needs known curves,
 * times or switches, raises an event as its owner would and steps frames of 1/60 s. Because fades
 * and bends advance with those frames, the frame counts are part of what is asserted: many sit
 * just before or just after the end of a transition. Changes to the music data have to come before
 * the event that reads them.
 */
using Vandel.Engine;

namespace Vandel.Game.Tests.Presentation.Audio;

/// <summary>
/// The music: its tracks and sources, the mirror points and the fade between directions, the end of a
/// track, the levels by progress, the stinger, the cinematic fades and the volume after a run, and the bends.
/// </summary>
public sealed class MusicTests
{
    /// <summary>
    /// Sets the reversal switch explicitly in both directions, so tests do not depend on the data's
    /// own setting. It is written after the scene has initialised, with the music already playing;
    /// the caller disposes the scene.
    /// </summary>
    private static AudioScene Scene(bool reverse = false)
    {
        var s = new AudioScene();
        s.Music.musicData!.useReverseTracks = reverse;
        return s;
    }

    [Fact]
    public void A_random_track_loops_with_its_layer_and_crescendo_at_the_menu_volume()
    {
        using var s = Scene();
        var m = s.Music;
        var data = m.musicData!;
        // The index is random, so the expected clips are looked up from it instead of being fixed.
        int i = m.CurrentTrackIndex;
        Assert.Same(data.track[i], m.source!.Clip);
        Assert.Same(data.layerTrack[i], m.sourceLayerTrack!.Clip);
        Assert.Same(data.crescendoTrack[i], m.sourceCrescendo!.Clip);
        Assert.All(new[] { m.source, m.sourceLayerTrack, m.sourceCrescendo }, src => Assert.True(src.IsPlaying && src.Loop));
        Assert.False(m.sourceReverse!.IsPlaying);
        Assert.Equal(data.VolumeMenu, m.source.Volume, 3);
        Assert.Equal(data.VolumeMenu, m.TargetVolume);
        // The four sources as the audio service takes them for the bends.
        Assert.Equal([m.source, m.sourceReverse, m.sourceCrescendo, m.sourceLayerTrack], m.GetAudioSources());
    }

    [Fact]
    public void Without_reverse_tracks_a_death_leaves_the_music_alone_and_a_play_changes_no_volume_at_once()
    {
        using var s = Scene();
        var m = s.Music;
        s.Step(60);
        float at = m.source!.Time;
        s.Raise(typeof(PlayerManager), "OnCharacterDeath");
        s.Raise(typeof(MenuManager), "OnPlayClicked");
        s.Step();
        Assert.False(m.PlayingReverse);
        // One frame has passed, so the playhead is exactly 1/60 s further: neither event made it
        // jump.
        Assert.Equal(at + 1 / 60f, m.source.Time, 3);
        // Only the target has moved to the game volume; the source itself still plays at the menu
        // level.
        Assert.Equal(m.musicData!.VolumeMenu, m.source.Volume, 3);
        Assert.Equal(m.musicData.VolumeGame, m.TargetVolume);
    }

    [Fact]
    public void With_reverse_tracks_a_death_turns_the_music_round_at_the_mirror_point_and_a_play_turns_it_back()
    {
        using var s = Scene(reverse: true);
        var m = s.Music;
        float length = m.musicData!.GetTrackLenght(m.CurrentTrackIndex);
        m.source!.Time = 10f;
        // The step moves the playhead from 10 to 10 + 1/60 s, which is why the mirror point below
        // subtracts that frame too.
        s.Step();
        s.Raise(typeof(PlayerManager), "OnCharacterDeath");

        Assert.True(m.PlayingReverse);
        Assert.Same(m.musicData.reversedTrack[m.CurrentTrackIndex], m.sourceReverse!.Clip);
        // The same spot heard from the other end is length minus position: in a 60 s track, 10.02
        // s forward becomes 49.98 s reversed.
        Assert.Equal(length - 10f - 1 / 60f, m.sourceReverse.Time, 2);
        // The forward sources fade out over a second of game time (the death's hit-freeze holds it a
        // few frames), then stop.
        s.Step(30);
        Assert.True(m.source.IsPlaying);
        Assert.InRange(m.source.Volume, 0.01f, 0.5f);
        // 66 frames in all, 1.1 s: the six beyond a second make room for the freeze. Of the
        // roughly 10.02 s left at the turn, about 8.92 remain, inside the range below.
        s.Step(36);
        Assert.False(m.source.IsPlaying || m.sourceLayerTrack!.IsPlaying || m.sourceCrescendo!.IsPlaying);
        // The next track waits for the reversed one to end: ten seconds, not the rest of the forward one.
        Assert.InRange(m.SongTimeLeft, 8.8f, 9f);

        // Five seconds before the reversed end mirrors to five seconds from the forward start.
        m.sourceReverse.Time = length - 5f;
        s.Raise(typeof(MenuManager), "OnPlayClicked");
        Assert.False(m.PlayingReverse);
        Assert.Equal(5f, m.source.Time, 2);
        // Unlike the main source, the layer and the crescendo restart from the beginning.
        Assert.Equal(0f, m.sourceLayerTrack!.Time);
        Assert.Equal(0f, m.sourceCrescendo!.Time);
        // A fade-out queued by the earlier switch no longer stops the source started again.
        s.Step(90);
        // 1.5 s have passed, longer than either one-second fade, so a stale stop would have shown
        // by now.
        Assert.True(m.source.IsPlaying);
        Assert.False(m.sourceReverse.IsPlaying);
        Assert.Equal(m.musicData.VolumeGame, m.source.Volume, 3);
    }

    [Fact]
    public void Turning_the_music_forward_again_fades_the_reversed_track_out_over_a_second_then_stops_it()
    {
        using var s = new AudioScene();
        var m = s.Music;
        m.musicData!.useReverseTracks = true;
        // Without a position well into the track, the reversed one would have little left to play
        // and might end by itself, not through the fade.
        m.source!.Time = 10f;
        s.Step();
        s.Raise(typeof(PlayerManager), "OnCharacterDeath");
        // Two seconds let the turn settle, with time to spare for the hit-freeze, so the volume
        // read next is a steady starting point.
        s.Step(120);
        Assert.True(m.PlayingReverse && m.sourceReverse!.IsPlaying);

        float before = m.sourceReverse.Volume;
        Assert.True(before > 0f);
        s.Raise(typeof(MenuManager), "OnPlayClicked");
        s.Step(30);
        Assert.True(m.sourceReverse.Volume < before && m.sourceReverse.Volume > 0f, $"half a second in, the reversed track is fading; it is at {m.sourceReverse.Volume} of {before}");
        // Frame 58 of the fade, with two to go before the full second.
        s.Step(28);
        Assert.True(m.sourceReverse.IsPlaying, "the reversed track still plays just before its one-second fade ends");
        s.Step(3);
        Assert.False(m.sourceReverse.IsPlaying, "the reversed track stops when its one-second fade ends");
    }

    [Fact]
    public void A_track_that_has_run_its_length_gives_way_to_another_and_a_pause_holds_the_change()
    {
        using var s = Scene();
        var m = s.Music;
        float left = m.SongTimeLeft;
        // Frames still run at time scale 0, but the countdown must not move at all, hence the
        // exact comparison.
        s.Scene.Clock.TimeScale = 0f;
        s.Step(120);
        Assert.Equal(left, m.SongTimeLeft);
        Assert.True(m.source!.IsPlaying);
        s.Scene.Clock.TimeScale = 1f;

        // Near its end the old track soon wraps round, so it is the countdown, not the playhead,
        // that must bring the change.
        m.source.Time = m.source.Clip!.Length - 0.5f;
        // The cast drops the fraction and two frames make up for it: 30.51 s is 1830.6 frames,
        // stepped as 1832. Without a change the old track would by then be far from its start,
        // outside the range below.
        s.Step((int)(left * 60) + 2);
        Assert.InRange(m.source.Time, 0f, 0.2f);
        Assert.Same(m.musicData!.track[m.CurrentTrackIndex], m.source.Clip);
        Assert.InRange(m.SongTimeLeft, m.source.Clip.Length - 0.2f, m.source.Clip.Length);
    }

    // Progress, then the three curves' levels, then the three parameters.
    [Theory]
    [InlineData(0.5f, 1f, 0.5f, 0f, 0f, -15f, -80f)]
    [InlineData(1f, 0.5f, 1f, 1f, -15f, 0f, 0f)]
    [InlineData(0.2f, 0f, 0f, 0.1f, -7f, -80f, -27f)]
    public void The_objective_s_progress_sets_the_music_s_three_levels(float progress, float a, float b, float c, float music, float layer, float crescendo)
    {
        // The rows follow -30 + 30 × curve value in decibels: 1 gives 0, 0.5 gives -15 and 0.1
        // gives -27. A value of 0 does not give -30 but -80 for the layer and the crescendo.
        using var s = Scene();
        var data = s.Music.musicData!;
        // Constant curves return the same value at any progress, so the expected levels depend on
        // a, b and c alone.
        data.MusicDefaultVolumeBasedOnProgress = Curve.Constant(a);
        data.LayerTrackVolumeBasedOnProgress = Curve.Constant(b);
        data.CrescendoVolumeBasedOnProgress = Curve.Constant(c);
        // A marker none of the curve values here would produce, so the row with a = 0 can show
        // that the main level was left untouched.
        s.Mixer.SetFloat("MusicVolume", -7f);

        s.Raise(typeof(ChallengeCustomObjectives), "OnObjectiveProgressChange", progress);

        // A main curve at 0 leaves the main level where it was.
        Assert.Equal((music, layer, crescendo), (s.Param("MusicVolume"), s.Param("LayerTrackVolume"), s.Param("CrescendoVolume")));
    }

    [Fact]
    public void Without_music_the_levels_fall_back_to_the_main_track_alone()
    {
        using var s = Scene();
        s.Music.musicData = null;
        // Moved off 0 first, so that reading 0 afterwards proves the fallback wrote it.
        s.Mixer.SetFloat("MusicVolume", -7f);
        s.Raise(typeof(ChallengeCustomObjectives), "OnObjectiveProgressChange", 0.9f);
        Assert.Equal((0f, -80f, -80f), (s.Param("MusicVolume"), s.Param("LayerTrackVolume"), s.Param("CrescendoVolume")));
    }

    [Fact]
    public void The_stinger_dips_the_gameplay_music_pauses_and_brings_it_back()
    {
        using var s = Scene();
        var data = s.Music.musicData!;
        // One second down, half a second held and one second up; the frame counts below are added
        // up against these times.
        data.ChallengeEndFadeOutTime = 1f;
        data.ChallengeEndFadePauseTime = 0.5f;
        data.ChallengeEndFadeInTime = 1f;
        // At progress 1 this lifts the layer to 0 dB, so its later return to -80 is visible.
        data.LayerTrackVolumeBasedOnProgress = Curve.Linear(0f, 0f, 1f, 1f);
        s.Raise(typeof(ChallengeCustomObjectives), "OnObjectiveProgressChange", 1f);
        Assert.Equal(0f, s.Param("LayerTrackVolume"));

        s.Raise(typeof(ChallengeCustomObjectives), "OnObjectiveProgressFinished");
        Assert.Equal(0f, s.Param("MasterMusicVolumeGameplay"));
        // HeardNow steps a frame itself, so the 29 below bring the total to 30: 0.5 s, half of the
        // way to -30, or about -15.
        Assert.Contains(s.HeardNow(), h => h.Slot == "ChallengeEndStinger" && h.Group == "Music");
        s.Step(29);
        Assert.InRange(s.Param("MasterMusicVolumeGameplay"), -16f, -14f);
        s.Step(31);
        // The loop's end lands exactly on −30, and the layers go back to their starting levels.
        Assert.Equal(-30f, s.Param("MasterMusicVolumeGameplay"));
        Assert.Equal(-80f, s.Param("LayerTrackVolume"));
        // 90 frames, 1.5 s: the pause is only just over, and the level has not begun to rise.
        s.Step(29);
        Assert.Equal(-30f, s.Param("MasterMusicVolumeGameplay"));
        // 121 frames, half a second into the rise, so back near -15; 31 more make 152, past the
        // end at 2.5 s.
        s.Step(31);
        Assert.InRange(s.Param("MasterMusicVolumeGameplay"), -16f, -14f);
        s.Step(31);
        Assert.Equal(0f, s.Param("MasterMusicVolumeGameplay"));
    }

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
        // With 0 the cinematic starts right after the scene's own initial frames; 200 adds over
        // three seconds of play, and the fades must take equally long.
        s.Step(playedBefore);
        float volume = source.Volume;
        Assert.True(volume > 0.1f);

        s.Raise(owner, started);
        s.Step(60);
        // Halfway, the range rules out both a cut to silence and a volume that has hardly dropped.
        Assert.True(source.Volume is >= 0.01f and <= 0.3f, $"{started} fades the music out over 2 s: it is at {source.Volume} after 1 s");
        s.Step(57);
        Assert.True(source.Volume > 0f, $"{started} fades the music out over 2 s: it is silent already at 1.95 s");
        s.Step(4);
        Assert.True(source.Volume == 0f, $"{started} fades the music out over 2 s: it is at {source.Volume} after 2 s");

        s.Raise(owner, completed);
        // Counted afresh from the completion event: 117 frames are 1.95 s, and the four after them
        // pass the two seconds.
        s.Step(117);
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
        // A precondition on the music data: the test means something only while the two levels
        // differ.
        Assert.NotEqual(data.VolumeGame, data.VolumeMenu);

        // In a run the music comes back from a cinematic at the game volume...
        s.Raise(typeof(MenuManager), "OnPlayClicked");
        // No frames pass between play and the cinematic, so the new target has to hold even though
        // the music never played at it.
        s.Raise(typeof(FinaleManager), "OnFinaleStarted");
        s.Step(130);
        s.Raise(typeof(FinaleManager), "OnFinaleCompleted");
        s.Step(130);
        Assert.True(MathF.Abs(data.VolumeGame - m.source!.Volume) < 1e-4f, $"in a run the music comes back at the game volume {data.VolumeGame}, got {m.source.Volume}");

        // ...and once the run has ended, at the menu volume.
        s.Raise(typeof(GameManager), "OnGamePreEnded");
        // The run's end raises no fade of its own in this test; the level shows once this
        // cinematic has come and gone.
        s.Raise(typeof(IntroManager), "OnIntroStarted");
        s.Step(130);
        s.Raise(typeof(IntroManager), "OnIntroCompleted");
        s.Step(130);
        Assert.True(MathF.Abs(data.VolumeMenu - m.source.Volume) < 1e-4f, $"after a run's end the music comes back at the menu volume {data.VolumeMenu}, got {m.source.Volume}");
    }

    [Fact]
    public void The_music_bends_while_the_ball_moves_and_straightens_at_the_move_s_end()
    {
        using var s = Scene();
        var sources = s.Music.GetAudioSources();
        var data = s.Music.musicData!;
        s.Raise(typeof(PlayerManager), "OnCharacterMovedLeftStart");
        // Seven frames are about 0.117 s, just beyond the tenth of a second a bend takes, so the
        // pitch has arrived.
        s.Step(7);
        Assert.All(sources, src => Assert.Equal(data.leftPitch, src.Pitch, 3));
        s.Raise(typeof(PlayerManager), "OnCharacterMovedLeftPreEnd");
        s.Step(7);
        Assert.All(sources, src => Assert.Equal(data.defaultPitch, src.Pitch, 3));
        s.Raise(typeof(PlayerManager), "OnCharacterMovedRightStart");
        s.Step(7);
        Assert.All(sources, src => Assert.Equal(data.rightPitch, src.Pitch, 3));

        // Switched off while the music is still bent, the move's end no longer straightens it: the
        // pitch stays at the right-hand value.
        data.usePitchChangePlayerMove = false;
        s.Raise(typeof(PlayerManager), "OnCharacterMovedRightPreEnd");
        s.Step(7);
        Assert.All(sources, src => Assert.Equal(data.rightPitch, src.Pitch, 3));
    }

    [Fact]
    public void A_move_bends_the_music_over_a_tenth_of_a_second_not_at_once_and_not_slower()
    {
        using var s = new AudioScene();
        var sources = s.Music.GetAudioSources();
        var data = s.Music.musicData!;
        s.Raise(typeof(PlayerManager), "OnCharacterMovedLeftStart");

        s.Step(3);
        // GetAudioSources includes the reversed source, so it must bend along with the others even
        // while it is not playing.
        Assert.All(sources, src => Assert.True(src.Pitch > data.defaultPitch + 0.005f && src.Pitch < data.leftPitch - 0.005f,
            $"0.05 s into the bend the music is part-way to {data.leftPitch}; it is at {src.Pitch}"));
        s.Step(3);
        Assert.All(sources, src => Assert.True(MathF.Abs(src.Pitch - data.leftPitch) < 1e-4f,
            $"0.1 s into the bend the music is at {data.leftPitch}; it is at {src.Pitch}"));
    }
}
