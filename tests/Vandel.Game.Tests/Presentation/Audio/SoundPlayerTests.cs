/*
 * Exercises the sound player from request to released source. Most tests build an AudioScene,
 * request clips through Play, PlaySet or PlayAt, or raise game events, then inspect what was
 * heard, the mixer's parameters or the hub's source lists. A playing source sits in one of two
 * active lists, depending on whether it is marked to fall silent on death, and goes back to the
 * inactive list when its time is up. HeardNow runs a frame and gives the new sounds, while Heard
 * gives all since the recorder was last cleared. Timing is counted in frames of a sixtieth of a
 * second.
 */
using System.Numerics;
using Vandel.Engine;
using static Vandel.Game.AudioManager;

namespace Vandel.Game.Tests.Presentation.Audio;

/// <summary>
/// The sound-effect player: refusals, a clip once a frame and the cooldown classes, the pool and how long a
/// source stays out of it, pan and pitch, the sounds that fall silent with the ball, and the mixer levels.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class SoundPlayerTests
{
    [Fact]
    public void Requests_before_the_game_is_initialised_play_nothing_and_count_nothing()
    {
        using var s = new AudioScene(initialise: false);
        s.Step(30);
        // Guards the premise: had the game been initialised by now, the silence checked below
        // would prove nothing about early requests.
        Assert.False(GameManager.instance!.GetGameInitialized());
        var clip = s.NewClip("early");
        s.Play(clip, eSoundType.normal);
        s.Handle("OnSFXPlayerSpawn");

        Assert.Empty(s.HeardNow());
        // A count of zero shows that the refusal comes before the clip reaches the cooldown
        // manager, so an early request leaves no trace there.
        Assert.Equal(0, s.Audio.CooldownManager!.Count);
        s.Step(40);
        Assert.True(GameManager.instance!.GetGameInitialized());
        s.Play(clip, eSoundType.normal);
        Assert.Single(s.HeardNow());
    }

    [Theory]
    [InlineData(eSoundType.none)]
    [InlineData(eSoundType.normal)]
    [InlineData(eSoundType.player)]
    [InlineData(eSoundType.combo)]
    [InlineData(eSoundType.menu)]
    [InlineData(eSoundType.playerInteractionFeedback)]
    [InlineData(eSoundType.ring)]
    public void A_clip_sounds_once_a_frame_whatever_its_class_but_a_request_without_cooldown_plays_and_is_not_counted(eSoundType type)
    {
        using var s = new AudioScene();
        var clip = s.NewClip("same");
        // Of the four requests only the third is refused. The first plays without marking the clip
        // or starting its class cooling, so the second still plays; that one marks the clip, and
        // the fourth ignores the mark.
        s.Play(clip, type, noCooldown: true);
        s.Play(clip, type);
        s.Play(clip, type);
        s.Play(clip, type, noCooldown: true);
        Assert.Equal(3, s.HeardNow().Count);

        // Next frame the count starts again.
        s.Step(5);
        // The frames stepped above also outlast the normal class's cooldown, so a refusal here
        // could only come from a clip that was not reset.
        s.Play(clip, type);
        Assert.Single(s.HeardNow());
    }

    // The reset puts back only the clips asked for since the last one, so it must reach each of them,
    // however many clips were asked for before, and however often one was asked in a frame.
    [Fact]
    public void Each_clip_sounds_once_a_frame_and_again_after_every_reset()
    {
        using var s = new AudioScene();
        var clips = Enumerable.Range(0, 5).Select(i => s.NewClip($"cooling {i}")).ToArray();
        // Room for two clips is deliberately less than the five used, so the manager has to cope
        // with more clips than it was told to expect.
        var cooldowns = new AudioCooldownManager(expectedClips: 2);

        for (int frame = 0; frame < 4; frame++)
        {
            // A different mix of clips each frame, the first of them asked for twice.
            var asked = clips.Where((_, i) => (i + frame) % 3 != 0).ToArray();
            foreach (var clip in asked)
                Assert.True(cooldowns.AddClipCooldown(clip), $"frame {frame}: the first request of '{clip.Name}' since the reset was refused");
            Assert.False(cooldowns.AddClipCooldown(asked[0]), $"frame {frame}: '{asked[0].Name}' sounded twice in one frame");
            Assert.False(cooldowns.AddClipCooldown(asked[0]), $"frame {frame}: '{asked[0].Name}' sounded three times in one frame");
            cooldowns.UpdateCooldowns();
        }
        // By now all five clips have been asked for, and the count still holds them: a reset
        // clears a clip's mark but does not forget the clip.
        Assert.Equal(clips.Length, cooldowns.Count);
    }

    // Class, the seconds between two requests of different clips, whether the second plays.
    [Theory]
    [InlineData(eSoundType.normal, 0.01, false)]
    [InlineData(eSoundType.normal, 0.03, true)]
    [InlineData(eSoundType.player, 0.0, false)]
    [InlineData(eSoundType.player, 1 / 60.0, true)]
    [InlineData(eSoundType.ring, 0.0, false)]
    [InlineData(eSoundType.ring, 1 / 60.0, true)]
    [InlineData(eSoundType.combo, 0.0, true)]
    [InlineData(eSoundType.menu, 0.0, true)]
    [InlineData(eSoundType.playerInteractionFeedback, 0.0, true)]
    public void Each_class_keeps_its_own_cooldown(eSoundType type, double apart, bool secondPlays)
    {
        using var s = new AudioScene();
        // Two different clips keep the once-a-frame rule out of the way, so only the class
        // cooldown can refuse the second.
        var a = s.NewClip("first");
        var b = s.NewClip("second");
        s.Recorder.Clear();
        s.Play(a, type);
        // A gap of zero skips the step altogether, leaving both requests in the same frame.
        if (apart > 0) s.StepBy(apart);
        s.Play(b, type);
        s.Step();
        Assert.Equal(secondPlays ? 2 : 1, s.Heard().Count);
    }

    [Fact]
    public void Classes_cool_apart_and_a_player_group_request_of_no_class_is_a_player_one()
    {
        using var s = new AudioScene();
        var clips = Enumerable.Range(0, 4).Select(i => s.NewClip($"clip {i}")).ToArray();
        s.Play(clips[0], eSoundType.normal);
        s.Play(clips[1], eSoundType.ring);
        // No class, into the player-interaction group: a player sound, which is not cooling yet.
        s.Play(clips[2], eSoundType.none, s.Audio.PlayerInteractionMixer);
        // A second one is refused: the player class now cools.
        s.Play(clips[3], eSoundType.none, s.Audio.PlayerInteractionMixer);
        var heard = s.HeardNow();
        // The priorities tell which class each sound was played as: 128 normal, 126 ring, 127
        // player. Three entries also show that the fourth clip, though new, was refused by its
        // class.
        Assert.Equal([128, 126, 127], heard.Select(h => h.Priority));
    }

    [Fact]
    public void A_set_of_one_always_plays_it_and_the_last_pick_is_shared_by_every_set()
    {
        using var s = new AudioScene();
        var single = new[] { s.NewClip("only") };
        var first = Enumerable.Range(0, 3).Select(i => s.NewClip($"a {i}")).ToArray();
        var second = Enumerable.Range(0, 3).Select(i => s.NewClip($"b {i}")).ToArray();

        for (int i = 0; i < 50; i++)
        {
            // The combo class has no cooldown, so all three sets can play in one frame. Picks are
            // random and could differ by luck in a single round; fifty rounds make that very
            // unlikely.
            s.PlaySet(first, eSoundType.combo);
            int picked = AudioScene.Field<int>(s.Audio, "lastRandomIndex");
            s.PlaySet(single, eSoundType.combo);
            // A set of one leaves the shared index untouched, so the next larger set must still
            // avoid the index picked from the first set.
            Assert.Equal(picked, AudioScene.Field<int>(s.Audio, "lastRandomIndex"));
            s.PlaySet(second, eSoundType.combo);
            Assert.NotEqual(picked, AudioScene.Field<int>(s.Audio, "lastRandomIndex"));
            s.Step();
        }
        Assert.Equal(150, s.Heard().Count);
        Assert.Equal(50, s.Heard().Count(h => h.Clip == "only"));
    }

    [Fact]
    public void The_pool_grows_past_its_sixty_four_sources_and_every_source_comes_back()
    {
        using var s = new AudioScene();
        var clips = Enumerable.Range(0, 65).Select(i => s.NewClip($"long {i}", 1f)).ToArray();
        Assert.Equal(64, s.Audio.InactiveAudioSources.Count);
        // Distinct clips of a class without cooldown can all start in the same frame, which takes
        // 65 sources at once, one more than the pool holds.
        foreach (var c in clips) s.Play(c, eSoundType.menu);

        Assert.Equal(65, s.Audio.ActiveAudioSources.Count);
        Assert.Empty(s.Audio.InactiveAudioSources);
        s.Step(61);
        Assert.Empty(s.Audio.ActiveAudioSources);
        // The added source joins the pool for good: 65 are idle afterwards, not 64.
        Assert.Equal(65, s.Audio.InactiveAudioSources.Count);
    }

    // The pitch and the game's time scale, and the frames until a one-second sound's source is
    // free again: its length over its pitch, in game time.
    [Theory]
    [InlineData(1f, 1f, 60)]
    [InlineData(2f, 1f, 30)]
    [InlineData(0.5f, 1f, 120)]
    [InlineData(1f, 0.5f, 120)]
    public void A_source_comes_back_when_its_sound_has_played_its_length_over_its_pitch_in_game_time(float pitch, float timeScale, int frames)
    {
        using var s = new AudioScene();
        GameManager.TIMESCALE = timeScale;
        s.Play(s.NewClip("one second", 1f), eSoundType.menu, pitch: pitch);
        var source = Assert.Single(s.Audio.ActiveAudioSources);

        int waited = 0;
        // The limit of 400 frames makes a source that never comes back fail the check below
        // instead of hanging the test.
        while (!s.Audio.InactiveAudioSources.Contains(source) && waited < 400)
        {
            s.Step();
            waited++;
        }

        // The expected count is 60 frames / pitch / time scale, so pitch 2 gives 30 and time scale
        // 0.5 gives 120. One frame either way allows for where the end falls within a frame.
        Assert.True(Math.Abs(waited - frames) <= 1, $"a one-second sound at pitch {pitch} and time scale {timeScale} kept its source {waited} frames, not {frames}");
    }

    [Fact]
    public void Going_inactive_mid_sound_gives_every_source_back_and_leaves_no_class_cooling()
    {
        using var s = new AudioScene();
        s.Play(s.NewClip("long", 1f), eSoundType.normal);
        // A marked sound goes into its own list, so between them the two requests cover both
        // active lists and set two classes cooling.
        s.Play(s.NewClip("marked", 1f), eSoundType.player, muteOnDeath: true);
        Assert.Single(s.Audio.ActiveAudioSources);
        Assert.Single(s.Audio.ActiveAudioSourcesToMuteOnDeath);

        // Deactivating the hub stops the waits that would have handed the sources back and ended the cooldowns.
        s.Audio.GameObject.SetActive(false);
        s.Audio.GameObject.SetActive(true);

        Assert.Empty(s.Audio.ActiveAudioSources);
        Assert.Empty(s.Audio.ActiveAudioSourcesToMuteOnDeath);
        Assert.Equal(64, s.Audio.InactiveAudioSources.Count);
        s.Recorder.Clear();
        s.Play(s.NewClip("after", 0.5f), eSoundType.normal);
        s.Play(s.NewClip("after player", 0.5f), eSoundType.player);
        // No frame has passed since the first two requests, so both classes would still be cooling
        // had the deactivation not cleared them. The clips are new, which rules out a refusal by
        // clip.
        Assert.True(s.Audio.ActiveAudioSources.Count == 2, "A class stayed cooling after its wait was stopped.");
    }

    [Fact]
    public void A_sound_at_a_negative_pitch_gives_its_source_back_the_next_frame()
    {
        using var s = new AudioScene();
        s.Play(s.NewClip("backwards", 1f), eSoundType.menu, pitch: -1.8f);
        Assert.Single(s.Audio.ActiveAudioSources);
        // Length over pitch is 1 / -1.8, about -0.56 seconds, so the wait is over as soon as it is
        // looked at and the frame HeardNow runs is enough to free the source.
        var heard = Assert.Single(s.HeardNow());
        Assert.Equal(-1.8f, heard.Pitch, 3);
        Assert.Empty(s.Audio.ActiveAudioSources);
    }

    [Fact]
    public void The_death_silences_the_sounds_marked_for_it_and_a_source_taken_again_plays_at_its_new_volume()
    {
        using var s = new AudioScene();
        s.Raise(typeof(Enemy_Ring), "OnRingEnemyPreSpawnedLeft", 2f);
        // This sound is not marked, so it serves as the control: the death must leave its volume
        // at 0.8.
        s.Play(s.NewClip("kept", 2f), eSoundType.menu, volume: 0.8f);
        var ring = s.Audio.ActiveAudioSourcesToMuteOnDeath.Single();
        var kept = s.Audio.ActiveAudioSources.Single();
        s.Step();
        s.Raise(typeof(PlayerManager), "OnCharacterDeath");

        Assert.Equal(0f, ring.Volume);
        Assert.Equal(0.8f, kept.Volume);
        // The silenced source keeps its place until its sound's time is up, then plays anew at full level.
        Assert.Contains(ring, s.Audio.ActiveAudioSourcesToMuteOnDeath);
        s.Step(130);
        Assert.Contains(ring, s.Audio.InactiveAudioSources);
        while (s.Audio.InactiveAudioSources[0] != ring) s.Play(s.NewClip($"filler {s.Audio.ActiveAudioSources.Count}"), eSoundType.menu);
        // The loop above plays fillers until the silenced source is at the front of the pool, from
        // where the next request takes it. Its volume must then come from that request and not
        // stay at the 0 the death left.
        s.Play(s.NewClip("again"), eSoundType.menu, volume: 0.6f);
        Assert.Equal(0.6f, ring.Volume);
    }

    // The event, and whether it silences the sounds marked to fall silent with the ball.
    [Theory]
    [InlineData("PlayerManager", "OnCharacterDeath", true)]
    [InlineData("PlayerManager", "OnCharacterDeathTutorial", true)]
    [InlineData("GameManager", "OnGameEnded", true)]
    [InlineData("GameManager", "OnGameEndedSeemless", true)]
    [InlineData("PauseManager", "OnPause", false)]
    [InlineData("GameManager", "OnGamePreEnded", false)]
    [InlineData("PlayerManager", "OnCharacterMovedLeftStart", false)]
    public void The_ball_s_death_and_the_ends_of_a_run_silence_the_sounds_marked_for_it(string owner, string name, bool silences)
    {
        using var s = new AudioScene();
        s.Raise(typeof(Enemy_Ring), "OnRingEnemyPreSpawnedLeft", 2f);
        var ring = Assert.Single(s.Audio.ActiveAudioSourcesToMuteOnDeath);
        s.Step();
        // The ring sound's own level is read first, so an event that should not silence it must
        // leave exactly this value.
        float before = ring.Volume;

        var type = typeof(AudioManager).Assembly.GetType($"Vandel.Game.{owner}")!;
        // This event carries a flag, so it has to be raised with one.
        if (name == "OnGameEndedSeemless") s.Raise(type, name, false);
        else s.Raise(type, name);

        Assert.True(silences ? ring.Volume == 0f : ring.Volume == before,
            $"{name} {(silences ? "should silence" : "should leave")} a ring's sound marked to fall silent with the ball (volume {ring.Volume})");
    }

    /// <summary>
    /// The pan is what remains of the angle from straight up after whole quarter turns, divided by
    /// 90 degrees, with left negative. (5, 5) lies at 45 degrees and gives 0.5; (3.5, 0) lies at
    /// exactly 90 and gives 0; (1, -5) lies at about 168.7, which leaves 78.7 and gives 0.874. The
    /// centre has no direction and gives 0.
    /// </summary>
    public static TheoryData<float, float, float> Pans => new()
    {
        { 0f, 5f, 0f }, { 5f, 5f, 0.5f }, { -5f, 5f, -0.5f }, { 3.5f, 0f, 0f }, { 0f, 0f, 0f }, { 1f, -5f, 0.874f },
    };

    [Theory]
    [MemberData(nameof(Pans))]
    public void The_pan_folds_the_angle_from_straight_up_into_a_quarter_turn(float x, float y, float pan) =>
        Assert.Equal(pan, CalculateStereoPan(new Vector2(x, y)), 3);

    /// <summary>
    /// The placed rows fit an angle measured from a point at x = 3.5 or -3.5 on the sound's own
    /// side: 2 straight above it, 1 straight below. For (-2, 2) the offset from (-3.5, 0) is (1.5,
    /// 2), about 36.87 degrees from straight up, and 2 - 36.87 / 180 is 1.795. The centre gives 1,
    /// as does any position with the pitch change off.
    /// </summary>
    public static TheoryData<float, float, bool, float> Pitches => new()
    {
        { 3.5f, 5f, true, 2f }, { 3.5f, -5f, true, 1f }, { 8f, 0f, true, 1.5f }, { -2f, 2f, true, 1.795f },
        { 0f, 0f, true, 1f }, { 3.5f, 5f, false, 1f },
    };

    [Theory]
    [MemberData(nameof(Pitches))]
    public void A_placed_sound_rises_above_its_side_and_falls_below_it(float x, float y, bool usePitchChange, float pitch)
    {
        using var s = new AudioScene();
        s.PlayAt(s.NewClip("placed"), new Vector2(x, y), usePitchChange);
        Assert.Equal(pitch, Assert.Single(s.HeardNow()).Pitch, 3);
    }

    [Fact]
    public void The_mix_rises_from_silence_after_a_second_and_reaches_full_level()
    {
        using var s = new AudioScene(initialise: false);
        s.Step();
        Assert.Equal(-80f, s.Param("MasterVolume"));
        s.Step(60);
        // The values fit a climb of 20 dB a second from -40 at one second: about -20 at two
        // seconds and 0 at three. The last wait is 65 frames, to run a little past the end.
        Assert.InRange(s.Param("MasterVolume"), -40f, -39f);
        s.Step(60);
        Assert.InRange(s.Param("MasterVolume"), -21f, -19f);
        s.Step(65);
        // Exactly full, not the loop's last step short of it.
        Assert.Equal(0f, s.Param("MasterVolume"));
        Assert.Equal(5000f, s.Param("MasterCutoffFreq"));
    }

    [Fact]
    public void The_pause_muffles_the_mix_and_the_unpause_clears_it()
    {
        using var s = new AudioScene();
        s.Raise(typeof(PauseManager), "OnPause");
        // Read with no frame in between, so the handler has to set the cutoff at once and not fade
        // it.
        Assert.Equal(250f, s.Param("MasterCutoffFreq"));
        s.Raise(typeof(PauseManager), "OnUnpause");
        Assert.Equal(5000f, s.Param("MasterCutoffFreq"));
    }

    /// <summary>
    /// Unmuted, the level runs evenly from -35 dB at volume 0 to 0 dB at volume 1, so 0.5 gives
    /// -17.5. Muted, it is -100 dB whatever the volume, well below the quietest setting.
    /// </summary>
    [Theory]
    [InlineData("OnOptionsSoundsMusic", "MasterMusicVolume", true, 0.5f, -100f)]
    [InlineData("OnOptionsSoundsMusic", "MasterMusicVolume", false, 0.5f, -17.5f)]
    [InlineData("OnOptionsSoundsMusic", "MasterMusicVolume", false, 1f, 0f)]
    [InlineData("OnOptionsSoundsSFX", "SFXVolume", true, 1f, -100f)]
    [InlineData("OnOptionsSoundsSFX", "SFXVolume", false, 0f, -35f)]
    [InlineData("OnOptionsSoundsSFX", "SFXVolume", false, 0.5f, -17.5f)]
    public void The_options_set_the_music_and_effect_levels(string option, string parameter, bool muted, float volume, float db)
    {
        using var s = new AudioScene();
        s.Raise(typeof(GameManager), option, muted, volume);
        Assert.Equal(db, s.Param(parameter), 3);
    }

    [Fact]
    public void The_tap_feedback_is_softer_in_a_run_than_in_the_menu()
    {
        using var s = new AudioScene();
        var p = s.Audio.playerSFXData;
        Assert.Equal(p.PlayerInteractionFeedback_VolumeMenu, s.Param("PlayerInteractionFeedbackVolume"));
        s.Handle("OnPlayClicked");
        Assert.Equal(p.PlayerInteractionFeedback_VolumeGame, s.Param("PlayerInteractionFeedbackVolume"));
        s.Raise(typeof(GameManager), "OnGameEnded");
        Assert.Equal(p.PlayerInteractionFeedback_VolumeMenu, s.Param("PlayerInteractionFeedbackVolume"));
        // The checks above compare with the data's own values and would pass if the two were equal
        // or swapped, so this one pins down which is softer.
        Assert.True(p.PlayerInteractionFeedback_VolumeGame < p.PlayerInteractionFeedback_VolumeMenu);
    }

    [Fact]
    public void Sources_that_name_no_group_play_with_the_other_effects_under_the_effects_level()
    {
        using var s = new AudioScene();
        Assert.Equal("Other", s.Mixer.DefaultGroup.Name);
        // The parent matters as much as the name: it is what places these sources beneath the
        // effects group.
        Assert.Equal("SFX", s.Mixer.DefaultGroup.Parent!.Name);
    }
}
