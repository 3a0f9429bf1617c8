using System.Numerics;
using Vandel.Engine;
using static Vandel.Game.AudioManager;

namespace Vandel.Game.Tests.Presentation.Audio;

/// <summary>The sound-effect player: refusals, cooldown classes, the pool, pan and pitch, muting and the mixer levels.</summary>
[Collection(AllocationCounting.Name)]
public sealed class SoundPlayerTests
{
    [Fact]
    public void Requests_before_the_game_is_initialised_play_nothing_and_count_nothing()
    {
        using var s = new AudioScene(initialise: false);
        s.Step(30);
        Assert.False(GameManager.instance!.GetGameInitialized());
        var clip = s.NewClip("early");
        s.Play(clip, eSoundType.normal);
        s.Handle("OnSFXPlayerSpawn");

        Assert.Empty(s.HeardNow());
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
        s.Play(clip, type, noCooldown: true);
        s.Play(clip, type);
        s.Play(clip, type);
        s.Play(clip, type, noCooldown: true);
        Assert.Equal(3, s.HeardNow().Count);

        // Next frame the count starts again.
        s.Step(5);
        s.Play(clip, type);
        Assert.Single(s.HeardNow());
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
        var a = s.NewClip("first");
        var b = s.NewClip("second");
        s.Recorder.Clear();
        s.Play(a, type);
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
            s.PlaySet(first, eSoundType.combo);
            int picked = AudioScene.Field<int>(s.Audio, "lastRandomIndex");
            s.PlaySet(single, eSoundType.combo);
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
        foreach (var c in clips) s.Play(c, eSoundType.menu);

        Assert.Equal(65, s.Audio.ActiveAudioSources.Count);
        Assert.Empty(s.Audio.InactiveAudioSources);
        s.Step(61);
        Assert.Empty(s.Audio.ActiveAudioSources);
        Assert.Equal(65, s.Audio.InactiveAudioSources.Count);
    }

    [Fact]
    public void Going_inactive_mid_sound_gives_every_source_back_and_leaves_no_class_cooling()
    {
        using var s = new AudioScene();
        s.Play(s.NewClip("long", 1f), eSoundType.normal);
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
        Assert.True(s.Audio.ActiveAudioSources.Count == 2, "A class stayed cooling after its wait was stopped.");
    }

    [Fact]
    public void A_sound_at_a_negative_pitch_gives_its_source_back_the_next_frame()
    {
        using var s = new AudioScene();
        s.Play(s.NewClip("backwards", 1f), eSoundType.menu, pitch: -1.8f);
        Assert.Single(s.Audio.ActiveAudioSources);
        var heard = Assert.Single(s.HeardNow());
        Assert.Equal(-1.8f, heard.Pitch, 3);
        Assert.Empty(s.Audio.ActiveAudioSources);
    }

    [Fact]
    public void The_death_silences_the_sounds_marked_for_it_and_a_source_taken_again_plays_at_its_new_volume()
    {
        using var s = new AudioScene();
        s.Raise(typeof(Enemy_Ring), "OnRingEnemyPreSpawnedLeft", 2f);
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
        s.Play(s.NewClip("again"), eSoundType.menu, volume: 0.6f);
        Assert.Equal(0.6f, ring.Volume);
    }

    public static TheoryData<float, float, float> Pans => new()
    {
        { 0f, 5f, 0f }, { 5f, 5f, 0.5f }, { -5f, 5f, -0.5f }, { 3.5f, 0f, 0f }, { 0f, 0f, 0f }, { 1f, -5f, 0.874f },
    };

    [Theory]
    [MemberData(nameof(Pans))]
    public void The_pan_folds_the_angle_from_straight_up_into_a_quarter_turn(float x, float y, float pan) =>
        Assert.Equal(pan, CalculateStereoPan(new Vector2(x, y)), 3);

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
        Assert.Equal(250f, s.Param("MasterCutoffFreq"));
        s.Raise(typeof(PauseManager), "OnUnpause");
        Assert.Equal(5000f, s.Param("MasterCutoffFreq"));
    }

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
        Assert.True(p.PlayerInteractionFeedback_VolumeGame < p.PlayerInteractionFeedback_VolumeMenu);
    }
}

/// <summary>The handlers that keep a count: the combo chain, the multi-tap hits, the orb's shield and the cinematic orbs.</summary>
[Collection(AllocationCounting.Name)]
public sealed class SoundLadderTests
{
    private static string Clip(Heard h) => h.Clip;

    [Fact]
    public void Kills_in_quick_succession_climb_the_combo_chain_and_a_pause_in_the_killing_starts_it_again()
    {
        using var s = new AudioScene();
        s.Step(60);
        var combos = new List<string>();
        void Kill()
        {
            s.Raise(typeof(Enemy_SingleClick), "OnSingleClickEnemyDead", new SingleClickDeathStruct(new Vector2(2f, 1f), true));
            combos.AddRange(s.HeardNow().Where(h => h.Group == "Combo").Select(Clip));
        }
        Kill();
        s.Step(29);
        Kill();
        s.Step(29);
        Kill();
        s.Step(71);
        Kill();

        Assert.Equal(4, combos.Count);
        Assert.StartsWith("SFXComboStart", combos[0]);
        Assert.Equal(["SFXComboChain 2", "SFXComboChain 3"], combos[1..3]);
        Assert.StartsWith("SFXComboStart", combos[3]);
    }

    [Fact]
    public void Beyond_the_chain_s_end_its_last_clip_repeats_and_a_refused_sound_still_counts()
    {
        using var s = new AudioScene();
        s.Audio.comboData.SFXComboChain = s.Audio.comboData.SFXComboChain[..3];
        s.Step(60);
        var heard = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            // Two kills in one frame past the chain's end: the second combo sound is refused (its
            // clip already sounded this frame), yet it steps the chain.
            s.Raise(typeof(Enemy_SwapClick), "OnSwapClickEnemyDead", new SwapClickDeathStruct(new Vector2(2f, 1f), 2, true));
            if (i == 3) s.Raise(typeof(Enemy_MultiClick), "OnMultiClickEnemyDead", new MultiClickDeathStruct(new Vector2(2f, 1f), 2, true));
            heard.AddRange(s.HeardNow().Where(h => h.Group == "Combo").Select(Clip));
            s.Step(5);
        }
        Assert.Equal(5, s.Audio.CurrentCombo);
        Assert.Equal(["SFXComboChain 2", "SFXComboChain 3", "SFXComboChain 3", "SFXComboChain 3"], heard[1..]);
    }

    [Fact]
    public void Swipe_kills_stay_out_of_the_combo_chain()
    {
        using var s = new AudioScene();
        s.Step(60);
        for (int i = 0; i < 3; i++)
        {
            s.Raise(typeof(Enemy_Swipe), "OnSwipeEnemyDead", new SwipeDeathStruct(new Vector2(2f, 1f), true));
            Assert.DoesNotContain(s.HeardNow(), h => h.Group == "Combo");
            s.Step(10);
        }
    }

    [Fact]
    public void A_multi_tap_enemy_s_hits_count_down_to_its_kill()
    {
        using var s = new AudioScene();
        s.Step(60);
        var heard = new List<string>();
        s.Raise(typeof(Enemy_MultiClick), "OnMultiClickEnemyHit", new Vector2(2f, 1f), 2);
        heard.AddRange(s.HeardNow().Select(Clip));
        s.Step(5);
        s.Raise(typeof(Enemy_MultiClick), "OnMultiClickEnemyHit", new Vector2(2f, 1f), 1);
        heard.AddRange(s.HeardNow().Select(Clip));
        s.Step(5);
        s.Raise(typeof(Enemy_MultiClick), "OnMultiClickEnemyDead", new MultiClickDeathStruct(new Vector2(2f, 1f), 3, true));
        heard.AddRange(s.HeardNow().Select(Clip));
        // Far past the set's end the last clip plays rather than nothing.
        s.Step(5);
        s.Raise(typeof(Enemy_MultiClick), "OnMultiClickEnemyHit", new Vector2(2f, 1f), 40);
        heard.AddRange(s.HeardNow().Select(Clip));

        Assert.Equal("SFXMultiClickEnemyHit 2", heard[0]);
        Assert.Equal("SFXMultiClickEnemyHit 1", heard[1]);
        Assert.StartsWith("SFXMultiClickEnemyDie", heard[2]);
        Assert.StartsWith("SFXComboStart", heard[3]);
        Assert.Equal($"SFXMultiClickEnemyHit {s.Audio.tapEnemySFXData.SFXMultiClickEnemyHit.Length}", heard[4]);
    }

    [Fact]
    public void The_orb_s_shield_rings_higher_with_each_hit_until_it_crosses_over()
    {
        using var s = new AudioScene();
        int n = s.Audio.orbBossSFXData.SFXBossOrbHitShield.Length;
        var heard = new List<string>();
        void Hit()
        {
            s.Handle("OnSFXBossOrbHitShield");
            heard.AddRange(s.HeardNow().Select(Clip));
        }
        for (int i = 0; i < n + 1; i++) Hit();
        s.Handle("OnSFXBossOrbSwitchSide");
        s.Step();
        Hit();

        var expected = Enumerable.Range(1, n).Select(i => $"SFXBossOrbHitShield {i}").Append($"SFXBossOrbHitShield {n}").Append("SFXBossOrbHitShield 1");
        Assert.Equal(expected, heard);
    }

    [Fact]
    public void The_cinematic_orbs_climb_a_pitch_ladder_that_each_sequence_starts_again()
    {
        using var s = new AudioScene();
        var pitches = new List<float>();
        void Orb(string handler)
        {
            s.Handle(handler);
            pitches.AddRange(s.HeardNow().Select(h => MathF.Round(h.Pitch, 3)));
        }
        s.Raise(typeof(IntroManager), "OnIntroStarted");
        s.Step();
        Orb("OnIntroOrbReleased");
        Orb("OnIntroOrbReleased");
        Orb("OnIntroOrbReleased");
        s.Handle("OnFinaleSucceededStart");
        s.Step();
        Orb("OnFinaleOrbCrashIntoMiddle");
        Orb("OnFinaleOrbCrashIntoMiddle");
        s.Handle("OnFinaleFailedStart");
        s.Step();
        Orb("OnIntroOrbReleased");

        Assert.Equal([1f, 1.05f, 1.1f, -1.8f, -1.85f, 1f], pitches);
    }
}

/// <summary>Sounds in steady play make no garbage: sources, waits and counts are all reused.</summary>
[Collection(AllocationCounting.Name)]
public sealed class SoundAllocationTests
{
    [Fact]
    public void A_warm_stream_of_sounds_and_music_allocates_nothing()
    {
        using var s = new AudioScene();
        // The recorder keeps what it hears, which is the test's garbage, not the game's.
        s.Recorder.Dispose();
        var at = new Vector2(2f, 1f);
        // Raised straight on the world's events: reflection would allocate on the test's behalf.
        var w = GameWorld.Current;
        void Second()
        {
            for (int f = 0; f < 60; f++)
            {
                if (f % 3 == 0) w.Enemy_SingleClick.OnSingleClickEnemySpawned.Raise(at);
                if (f % 5 == 0) w.Enemy_SingleClick.OnSingleClickEnemyDead.Raise(new SingleClickDeathStruct(at, true));
                if (f % 7 == 0) w.Enemy_Ring.OnRingEnemyPreSpawnedLeft.Raise(1.5f);
                if (f % 11 == 0) w.PlayerManager.OnCharacterMovedLeftStart.Raise();
                if (f % 11 == 6) w.PlayerManager.OnCharacterMovedLeftPreEnd.Raise();
                if (f % 13 == 0) w.ChallengeCustomObjectives.OnObjectiveProgressChange.Raise(f / 60f);
                s.Step();
            }
        }
        for (int i = 0; i < 5; i++) Second();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) Second();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Every_row_of_the_sound_table_plays_through_its_one_handler_without_garbage_once_warm()
    {
        using var s = new AudioScene();
        s.Recorder.Dispose();
        var audio = s.Audio;
        var e = new SoundEvent(new Vector2(2f, 1f), Value: 1.5f, Number: 2);
        void Round()
        {
            foreach (var row in SoundTable.Rows) audio.PlayRow(row, e);
            audio.PlayRow(SoundTable.ObjectiveStinger, e);
            // Long enough for every sound, cooldown and dip to have ended.
            s.Step(300);
        }
        for (int i = 0; i < 3; i++) Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_kill_while_every_class_cools_takes_no_routine_for_its_classes_without_a_cooldown()
    {
        using var s = new AudioScene();
        s.Recorder.Dispose();
        var w = GameWorld.Current;
        var audio = s.Audio;
        var at = new Vector2(2f, 1f);
        // Each sound once, a class at a time, and their cooldowns over: their first uses are not the point.
        w.Enemy_Ring.OnRingEnemyDieLeft.Raise();
        s.Step(30);
        w.Enemy_PushbackMultiClick.OnPushbackMulticlickEnemyInvulnerable.Raise(at);
        s.Step(30);
        w.Enemy_SingleClick.OnSingleClickEnemyDead.Raise(new SingleClickDeathStruct(at, true));
        s.Step(30);
        w.Enemy_Ring.OnRingEnemyDieLeft.Raise();
        w.Enemy_PushbackMultiClick.OnPushbackMulticlickEnemyInvulnerable.Raise(at);
        int Playing() => audio.ActiveAudioSources.Count + audio.ActiveAudioSourcesToMuteOnDeath.Count;
        long startedBefore = s.Scene.Routines.StartedCount;
        int playingBefore = Playing();

        // The kill's own sound cools the third class; its combo sound has no cooldown.
        w.Enemy_SingleClick.OnSingleClickEnemyDead.Raise(new SingleClickDeathStruct(at, true));

        int played = Playing() - playingBefore;
        long started = s.Scene.Routines.StartedCount - startedBefore;
        Assert.True(played >= 2, $"The kill played {played} sounds.");
        // Each sound waits for its end in a routine; of the classes, only the one that starts cooling takes one.
        Assert.True(started == played + 1, $"The kill's {played} sounds started {started} routines: a class without a cooldown started a cooldown routine.");
    }

    [Fact]
    public void Sources_that_name_no_group_play_with_the_other_effects_under_the_effects_level()
    {
        using var s = new AudioScene();
        Assert.Equal("Other", s.Mixer.DefaultGroup.Name);
        Assert.Equal("SFX", s.Mixer.DefaultGroup.Parent!.Name);
    }
}
