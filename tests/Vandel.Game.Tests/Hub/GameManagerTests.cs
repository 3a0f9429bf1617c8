/*
 * Tests for the hub's life from start to shutdown: loading or creating the save, broadcasting
 * options, changing them, saving, and reporting achievements. HubScene runs a hub on a save
 * folder, records events as text in its log, and reads the save back from disk, so a test can
 * compare memory, events and file separately. Tests about start-up create the hub late, after
 * recording has begun, or prepare a folder with an edited save first. Creating the hub loads the
 * records; the broadcast waits for the first step. The last class builds the scene through
 * GameScene.Build instead and checks that the parts come up together.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game.Tests.Support;
using Vandel.Game;

namespace Vandel.Game.Tests.Hub;

public sealed class GameManagerTests
{
    /// <summary>
    /// This is what the first frame announces for default options, in this order. Sound and music
    /// entries show the mute flag and then the volume. The movement option has no entry because it
    /// is announced only when toggled.
    /// </summary>
    private static readonly string[] DefaultBroadcast =
        ["Ads:False", "HighPerf:False", "SFX:False,1", "Music:False,1", "Language:0"];

    [Fact]
    public void A_fresh_install_starts_with_defaults_writes_its_save_and_broadcasts_on_the_first_frame()
    {
        // The hub is created after recording starts, so that an event raised during its creation
        // would be seen. The empty log further down relies on this.
        using var h = new HubScene(createHub: false);
        h.RecordOptions();

        h.CreateHub();

        Assert.True(File.Exists(h.SavePath));
        Assert.Equal(60, h.Scene.Settings.TargetFrameRate);
        Assert.False(h.Scene.Settings.LogEnabled);
        Assert.True(h.Hub.SurvivesSceneLoads);
        // The managers must hold the very records that belong to the current save, not copies.
        // Otherwise a change made through a manager would not be in what gets written.
        Assert.Same(GameSave.current!.options, h.Game.optionsData);
        Assert.Same(GameSave.current.stats, h.Game.GetStatsData());
        Assert.Same(GameSave.current.challenges, h.Challenges.challengeData);
        Assert.Same(GameSave.current.palette, h.Palettes.paletteData);
        Assert.Equal(eChallenges.Intro, h.Challenges.GetCurrentChallenge());
        // The order of the components is part of the check, so adding or moving a service on the
        // hub means updating this list.
        Assert.Equal(
            [typeof(PaletteManager), typeof(ScreenShakeManager), typeof(AudioManager), typeof(MusicManager), typeof(GameManager),
             typeof(StatsManager), typeof(ChallengeManager)],
            h.Hub.Components.Select(c => c.GetType()));
        Assert.Same(h.Palettes, h.Game.GetPaletteManager());
        Assert.Same(h.Challenges, h.Game.GetChallengeManager());
        Assert.Same(h.Hub.GetComponent<AudioManager>(), h.Game.GetAudioManager());
        // Nothing is broadcast while the hub is being created; listeners have until the first
        // frame to subscribe.
        Assert.Empty(h.Log);

        h.Step();

        Assert.Equal(DefaultBroadcast, h.Log);
    }

    /// <summary>
    /// At start the mute follows the volume and not the saved flag. A volume of 0 saved as not
    /// muted comes out as "SFX:True,0", and 0.4 saved as muted comes out as "SFX:False,0.4". Low
    /// quality lowers the target frame rate from 60 to 30.
    /// </summary>
    [Theory]
    // low quality, sfx volume, sfx muted, music volume, music muted, language → frame rate, broadcast
    [InlineData(true, 1f, false, 1f, false, 0, 30, "Ads:False|HighPerf:True|SFX:False,1|Music:False,1|Language:0")]
    [InlineData(false, 0f, false, 1f, false, 0, 60, "Ads:False|HighPerf:False|SFX:True,0|Music:False,1|Language:0")]
    [InlineData(false, 0.4f, true, 0.5f, true, 5, 60, "Ads:False|HighPerf:False|SFX:False,0.4|Music:False,0.5|Language:5")]
    public void A_saved_game_starts_with_its_options(bool lowQuality, float sfx, bool sfxMuted, float music, bool musicMuted,
        int language, int frameRate, string broadcast)
    {
        string folder = HubScene.SavedFolder(s =>
        {
            var o = s.options!;
            o.low_quality = lowQuality;
            o.sounds_volume = sfx;
            o.sounds_muted = sfxMuted;
            o.music_volume = music;
            o.music_muted = musicMuted;
            o.language = language;
        });
        try
        {
            // The scene is declared inside the try block, so it is disposed before the finally
            // block deletes its folder.
            using var h = new HubScene(folder, createHub: false);
            h.RecordOptions();
            h.CreateHub();
            Assert.Equal(frameRate, h.Scene.Settings.TargetFrameRate);

            h.Step();

            Assert.Equal(broadcast.Split('|'), h.Log);
            // A mute saved with a positive volume is cleared, in memory only.
            Assert.Equal(sfx <= 0f, h.Game.optionsData.sounds_muted);
            Assert.Equal(sfxMuted, h.ReadBack().options!.sounds_muted);
        }
        finally
        {
            HubScene.DeleteFolder(folder);
        }
    }

    [Fact]
    public void A_second_hub_destroys_itself_and_does_nothing_more()
    {
        // No step is taken before the copy is made, so the real hub's first frame is still to come
        // and a broadcast by the copy would add to the same log.
        using var h = new HubScene();
        var game = h.Game;
        var stats = h.Stats;
        var current = GameSave.current;
        h.Game.optionsData.language = 3; // in memory only: any save by the copy would show it
        byte[] saved = h.SaveBytes();
        h.RecordOptions();
        h.RecordChallenges();

        var copy = h.Scene.Instantiate(HubTemplates.Hub);

        Assert.True(copy.IsDestroyed);
        // A rejected copy stops before it adds these two services, which a hub that starts
        // normally does have.
        Assert.DoesNotContain(copy.Components, c => c is StatsManager or ChallengeManager);
        Assert.Same(game, GameManager.instance);
        Assert.Same(current, GameSave.current);
        // Two steps give the copy the chance to run a first frame or a delayed save, were it still
        // active.
        h.Step(2);

        Assert.Same(game, GameManager.instance);
        Assert.Same(stats, h.Stats);
        Assert.Equal(saved, h.SaveBytes());
        // Only the number of entries is compared, because the language was changed to 3 above and
        // the last entry differs from the default. A broadcast by the copy as well would give ten.
        Assert.Equal(DefaultBroadcast.Length, h.Log.Count); // one first frame, the real hub's
    }

    [Theory]
    [InlineData("options")]
    [InlineData("stats")]
    [InlineData("palette")]
    [InlineData("challenges")]
    public void A_record_missing_from_the_save_starts_from_its_defaults(string missing)
    {
        // Every record first gets a value that differs from its default, and then one record is
        // removed. The removed one must show its default and the other three their saved values,
        // so one missing record does not reset the rest.
        string folder = HubScene.SavedFolder(s =>
        {
            s.options!.language = 2;
            s.stats!.best_amt_points = 7;
            s.palette!.Sepia = true;
            s.challenges!.Stage2 = true;
            if (missing == "options") s.options = null;
            if (missing == "stats") s.stats = null;
            if (missing == "palette") s.palette = null;
            if (missing == "challenges") s.challenges = null;
        });
        try
        {
            using var h = new HubScene(folder);

            Assert.Equal(missing == "options" ? 0 : 2, h.Game.optionsData.language);
            Assert.Equal(missing == "stats" ? 0 : 7, h.Game.GetStatsData().best_amt_points);
            Assert.Equal(missing != "palette", h.Palettes.IsPaletteUnlocked(eColorPalettes.Sepia));
            Assert.Equal(missing != "challenges", h.Challenges.IsChallengeUnlocked(eChallenges.Stage2));
            // Stage1 is open in a default record too, so this holds in all four cases.
            Assert.True(h.Challenges.IsChallengeUnlocked(eChallenges.Stage1));

            // Saving must also write the record that was missing, so that the file is complete
            // again.
            h.Game.SaveGame(0);
            var back = h.ReadBack();
            Assert.NotNull(back.options);
            Assert.NotNull(back.stats);
            Assert.NotNull(back.palette);
            Assert.NotNull(back.challenges);
        }
        finally
        {
            HubScene.DeleteFolder(folder);
        }
    }

    /// <summary>
    /// The palette is settled in two steps. Lava is restored only if it is unlocked, otherwise
    /// Monochrome stays. Then the saved challenge applies its own palette: Stage2 replaces Lava
    /// with Sepia, while Intro has no palette of its own and Endless answers with the current one,
    /// so both keep Lava.
    /// </summary>
    [Theory]
    [InlineData(eColorPalettes.Lava, true, eChallenges.Intro, eColorPalettes.Lava)]
    [InlineData(eColorPalettes.Lava, false, eChallenges.Intro, eColorPalettes.Monochrome)]
    [InlineData(eColorPalettes.Lava, true, eChallenges.Stage2, eColorPalettes.Sepia)]
    [InlineData(eColorPalettes.Lava, true, eChallenges.Endless, eColorPalettes.Lava)]
    public void The_saved_palette_is_re_applied_then_the_saved_challenge_s(eColorPalettes saved, bool unlocked,
        eChallenges challenge, eColorPalettes expected)
    {
        string folder = HubScene.SavedFolder(s =>
        {
            s.palette!.currentPalette = (int)saved;
            s.palette.Lava = unlocked;
            s.challenges!.currentChallenge = (int)challenge;
        });
        try
        {
            using var h = new HubScene(folder);

            Assert.Equal(expected, h.Palettes.GetColorPalette());
            Assert.Equal(challenge, h.Challenges.GetCurrentChallenge());
        }
        finally
        {
            HubScene.DeleteFolder(folder);
        }
    }

    [Fact]
    public void The_game_is_initialised_one_second_of_game_time_after_the_first_frame()
    {
        // The first step starts the wait and the following 60 make up the second, so step 60 is
        // still too early and step 61 is enough.
        using var h = new HubScene();
        h.Step(60);
        Assert.False(h.Game.GetGameInitialized());
        h.Step();
        Assert.True(h.Game.GetGameInitialized());
    }

    [Fact]
    public void Initialisation_waits_while_the_game_clock_stands_still()
    {
        using var h = new HubScene();
        GameManager.TIMESCALE = 0f;
        // At normal speed 120 steps would be well past the wait. With the time scale at zero no
        // game time passes, so the wait does not advance.
        h.Step(120);
        Assert.False(h.Game.GetGameInitialized());
        GameManager.TIMESCALE = 1f;
        h.Step(61);
        Assert.True(h.Game.GetGameInitialized());
    }

    [Fact]
    public void The_first_frame_reports_completed_challenges_again_and_opens_the_tutorial()
    {
        // The flags are set in a different order from the expected reports, and three of the
        // completed challenges, Intro, Boss1 and Endless, lead to no report. The expected list
        // therefore checks both the selection and the order.
        string folder = HubScene.SavedFolder(s =>
        {
            var c = s.challenges!;
            c.Tutorial = false;
            c.CompletedIntro = true;
            c.CompletedBoss1 = true;
            c.CompletedSuperHot = true;
            c.CompletedStage1 = true;
            c.CompletedEndless = true;
        });
        try
        {
            using var h = new HubScene(folder);
            // The tutorial is still locked after loading, which shows that it is the first frame
            // and not the load that opens it.
            Assert.False(h.Challenges.IsChallengeUnlocked(eChallenges.Tutorial));

            h.Step();

            Assert.Equal(new[] { "vandel.achievement.stage1", "vandel.achievement.superhot" }, h.Games.Reported);
            Assert.True(h.Challenges.IsChallengeUnlocked(eChallenges.Tutorial));
        }
        finally
        {
            HubScene.DeleteFolder(folder);
        }
    }

    // ---------------------------------------------------------------- options

    [Theory]
    [InlineData(false, 1.7f, 1f, false)]
    [InlineData(false, -0.2f, 0f, true)]
    [InlineData(false, 0f, 0f, true)]
    [InlineData(false, 0.35f, 0.35f, false)]
    [InlineData(true, 1.7f, 1f, false)]
    [InlineData(true, -0.2f, 0f, true)]
    [InlineData(true, 0.35f, 0.35f, false)]
    public void Volume_setters_clamp_set_the_mute_announce_and_save(bool music, float volume, float stored, bool muted)
    {
        using var h = new HubScene();
        h.Step();
        h.Log.Clear();
        h.RecordOptions();

        // The volume is clamped to the range 0 to 1 and the mute is then taken from the result:
        // 1.7 is stored as 1 and not muted, -0.2 as 0 and muted. One call gives one announcement
        // and one save.
        if (music) h.Game.SetOptionsMusicVolume(volume);
        else h.Game.SetOptionsSoundsVolume(volume);

        Assert.Equal(new[] { $"{(music ? "Music" : "SFX")}:{muted},{stored}" }, h.Log);
        var saved = h.ReadBack().options!;
        Assert.Equal(stored, music ? saved.music_volume : saved.sounds_volume);
        Assert.Equal(muted, music ? saved.music_muted : saved.sounds_muted);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_volume_that_is_not_a_number_is_ignored(bool music)
    {
        using var h = new HubScene();
        h.Step();
        h.RecordOptions();
        byte[] saved = h.SaveBytes();

        // Comparisons with NaN are false, so a plain range check would let it through. The setter
        // has to leave the old volume of 1, announce nothing and not touch the file.
        if (music) h.Game.SetOptionsMusicVolume(float.NaN);
        else h.Game.SetOptionsSoundsVolume(float.NaN);

        Assert.Equal(1f, music ? h.Game.optionsData.music_volume : h.Game.optionsData.sounds_volume);
        Assert.Empty(h.Log);
        Assert.Equal(saved, h.SaveBytes());
    }

    /// <summary>
    /// Toggling sound or music flips the mute and leaves the volume at 1. The movement option
    /// starts switched on, so its first toggle announces False.
    /// </summary>
    [Theory]
    [InlineData("Ads", "Ads:True")]
    [InlineData("HighPerf", "HighPerf:True")]
    [InlineData("Sounds", "SFX:True,1")]
    [InlineData("Music", "Music:True,1")]
    [InlineData("Movement", "Movement:False")]
    public void Toggles_flip_their_option_announce_it_and_save(string option, string announced)
    {
        using var h = new HubScene();
        h.Step();
        h.RecordOptions();
        var game = h.Game;

        switch (option)
        {
            case "Ads": game.ToggleOptionsAds(); break;
            case "HighPerf": game.ToggleOptionsHighPerf(); break;
            case "Sounds": game.ToggleOptionsSounds(); break;
            case "Music": game.ToggleOptionsMusic(); break;
            case "Movement": game.ToggleOptionsMovement(); break;
        }

        Assert.Equal(new[] { announced }, h.Log);
        var saved = h.ReadBack().options!;
        // The first four options start as false and must now be true. auto_move starts as true, so
        // its result is inverted to fit the same check.
        bool flipped = option switch
        {
            "Ads" => saved.ads_activated,
            "HighPerf" => saved.low_quality,
            "Sounds" => saved.sounds_muted,
            "Music" => saved.music_muted,
            _ => !saved.auto_move,
        };
        Assert.True(flipped);
        // Only the HighPerf toggle changes the frame rate: it sets low_quality, which lowers the
        // target to 30.
        Assert.Equal(option == "HighPerf" ? 30 : 60, h.Scene.Settings.TargetFrameRate);
    }

    [Fact]
    public void Unmuting_music_at_volume_zero_announces_it_unmuted_at_zero()
    {
        using var h = new HubScene();
        // Volume 0 also sets the mute. The call comes before recording starts, so its own
        // announcement stays out of the log.
        h.Game.SetOptionsMusicVolume(0f);
        h.RecordOptions();

        // The toggle changes the mute alone and does not bring back an audible volume, so unmuted
        // at zero is a possible state, which the volume setter would not produce.
        h.Game.ToggleOptionsMusic();

        Assert.Equal(new[] { "Music:False,0" }, h.Log);
    }

    [Theory]
    [InlineData(eLanguages.Turkish, true)]
    [InlineData(eLanguages.English, true)]
    [InlineData(eLanguages.Count, false)]
    [InlineData((eLanguages)(-1), false)]
    [InlineData((eLanguages)17, false)]
    public void Only_a_shipped_language_can_be_chosen(eLanguages language, bool accepted)
    {
        using var h = new HubScene();
        // German is neither the default nor one of the tested values, and it is saved at once. A
        // rejected language must therefore leave German in the file, and an accepted one must
        // replace it.
        h.Game.optionsData.language = (int)eLanguages.German;
        h.Game.SaveGame(0);
        h.RecordOptions();

        // Count is the end marker of the enum and not a language, so it is refused like -1 and 17,
        // without an announcement.
        h.Game.ChangeLanguage(language);

        int expected = accepted ? (int)language : (int)eLanguages.German;
        Assert.Equal(accepted ? new[] { $"Language:{expected}" } : [], h.Log);
        Assert.Equal(expected, h.ReadBack().options!.language);
    }

    // ---------------------------------------------------------------- saves of the frame

    [Fact]
    public void A_completion_reaches_the_file_at_the_end_of_its_frame()
    {
        using var h = new HubScene();
        h.Step();

        // As the completion event will call them: the palette service first, then the catalogue.
        h.Palettes.OnSpeedrun1Completed();
        // The order of the two calls matters. The palette unlock saves at once, before the
        // challenge is marked as completed, so the file lacks the completion until the step below
        // ends the frame.
        h.Challenges.OnSpeedrun1Completed();

        var before = h.ReadBack();
        Assert.True(before.palette!.Anarchy); // a first palette unlock saves at once
        Assert.False(before.challenges!.CompletedSpeedrun1);

        h.Step();

        Assert.True(h.ReadBack().challenges!.CompletedSpeedrun1);
    }

    [Fact]
    public void Going_to_the_background_saves_and_coming_back_confines_the_cursor()
    {
        using var h = new HubScene();
        h.Step();
        // The death is counted in memory only, so finding it in the file later shows that the
        // pause caused a save.
        h.Stats.OnPlayerDeath_RingEnemy();
        h.Scene.Settings.CursorConfined = false;

        h.Scene.NotifyApplicationPause(true);
        h.Step();
        Assert.Equal(1, h.ReadBack().stats!.lifetime_amt_deaths_ring);
        // Going to the background leaves the cursor alone; only the return confines it.
        Assert.False(h.Scene.Settings.CursorConfined);

        h.Scene.NotifyApplicationPause(false);
        h.Step();
        Assert.True(h.Scene.Settings.CursorConfined);
    }

    [Fact]
    public void The_hub_saves_when_it_is_destroyed()
    {
        using var h = new HubScene();
        // No step follows this count, so the save at the end of a frame cannot be what writes it.
        // Shutdown has to do it.
        h.Stats.OnPlayerDeath_SwapClick();

        h.Scene.Shutdown();

        Assert.Null(GameManager.instance);
        Assert.Equal(1, h.ReadBack().stats!.lifetime_amt_deaths_swapclick);
    }

    // ---------------------------------------------------------------- shared values

    [Fact]
    public void The_time_scale_waits_out_a_freeze()
    {
        using var h = new HubScene();
        GameManager.TIMESCALE = 0f;
        Assert.Equal(0f, h.Scene.Clock.TimeScale);

        // During a freeze the property and the engine clock may differ: the clock stays at 0 while
        // the property remembers the requested 0.5.
        GameManager.TIMESCALE_FROZEN = true;
        GameManager.TIMESCALE = 0.5f;
        Assert.Equal(0f, h.Scene.Clock.TimeScale);
        Assert.Equal(0.5f, GameManager.TIMESCALE);

        // The freeze's end re-applies what was asked for meanwhile.
        GameManager.TIMESCALE_FROZEN = false;
        // Assigning the property to itself is needed. Clearing the frozen flag does not move the
        // clock; the setter does, and the getter supplies the value it kept.
        GameManager.TIMESCALE = GameManager.TIMESCALE;
        Assert.Equal(0.5f, h.Scene.Clock.TimeScale);
    }

    [Fact]
    public void Shared_values_have_their_defaults()
    {
        // Several of these values are static, and other tests here change them; the freeze test
        // ends with a time scale of 0.5. The check holds only if each new HubScene starts from the
        // defaults.
        using var h = new HubScene();
        Assert.Equal(10f, h.Game.GetCameraDistance());
        Assert.Equal(2f, GameManager.SeemlessPlayerRespawnTime);
        Assert.False(h.Game.GetIsGameStarted());
        Assert.False(h.Game.IsSeemlessMode);
        Assert.Equal(-1, h.Game.SeemlessLivesLeft);
        Assert.True(GameManager.ContinuousMode);
        Assert.Equal(1f, GameManager.TIMESCALE);
    }

    // ---------------------------------------------------------------- endless achievements

    private static void Score(HubScene h, int points) =>
        h.Stats.OnMultiClickEnemyDead(new MultiClickDeathStruct(Vector2.Zero, points, true));

    /// <summary>
    /// Keeps the endless reports and cuts each id down to what follows its last dot, so
    /// "vandel.achievement.endless100" becomes "endless100". The query is lazy and reads the
    /// reports made up to the moment it is enumerated.
    /// </summary>
    private static IEnumerable<string> EndlessReports(HubScene h) =>
        h.Games.Reported.Where(id => id.Contains("endless")).Select(id => id[(id.LastIndexOf('.') + 1)..]);

    [Fact]
    public void Endless_marks_are_reported_one_per_score_update_and_once_per_game()
    {
        using var h = new HubScene();
        h.Step();
        h.Challenges.SetEndlessChallenge();

        // The points add up to 95, 250, 260, 300 and 301. A mark counts once the score is above
        // it, and each update reports at most the next one, so 250 gives only endless100 and
        // endless200 has to wait for the update to 260.
        Score(h, 95);
        Assert.Empty(EndlessReports(h));
        Score(h, 155); // 250: past two marks, but one report per update
        Assert.Equal(new[] { "endless100" }, EndlessReports(h));
        Score(h, 10);  // 260
        Assert.Equal(new[] { "endless100", "endless200" }, EndlessReports(h));
        Score(h, 40);  // 300 is not past 300
        Assert.Equal(2, EndlessReports(h).Count());
        Score(h, 1);   // 301
        // The reset clears the score but not the record of marks already reported, which lasts for
        // the game. The 400 points that follow pass all three marks again without a new report.
        h.Game.ResetScore();
        Score(h, 400); // a new run in the same game reports nothing again
        Assert.Equal(new[] { "endless100", "endless200", "endless300" }, EndlessReports(h));
    }

    [Theory]
    [InlineData("relaxation")]
    [InlineData("stage")]
    public void Endless_marks_are_not_reported_outside_the_endless_mode(string mode)
    {
        using var h = new HubScene();
        h.Step();
        if (mode == "relaxation") h.Challenges.SetRelaxationChallenge();
        else h.Challenges.SetChallenge(eChallenges.Stage6, false);

        // In endless mode 250 points would report endless100. Relaxation has the same current
        // challenge, Endless, so the report has to depend on the mode and not on the challenge
        // alone.
        Score(h, 250);

        Assert.Empty(EndlessReports(h));
    }
}

/// <summary>
/// Starts the game through GameScene.Build on an empty folder, without the HubScene helper, to
/// check that the assembled scene works as a whole.
/// </summary>
public sealed class GameSceneTests
{
    [Fact]
    public void The_built_scene_starts_the_hub_with_its_services_on_a_fresh_folder()
    {
        string folder = HubScene.NewFolder();
        var scene = TestWorld.NewScene(new SceneOptions { Seed = 1, StrictExceptions = true, DataPath = folder });
        try
        {
            GameScene.Build(scene);
            // One step for the first frame and 60 steps of a sixtieth of a second for the wait,
            // after which the game counts as initialised.
            for (int i = 0; i < 61; i++) scene.Step(1 / 60.0);

            var game = GameManager.instance;
            Assert.NotNull(game);
            Assert.True(game.GetGameInitialized());
            Assert.Equal(8, game.Fireworks_Objects.Count);
            // The fireworks are present from the start but must stay inactive until something
            // shows them.
            Assert.All(game.Fireworks_Objects, f => Assert.False(f.ActiveSelf));
            Assert.True(LocalizationManager.instance!.GetIsReady());
            Assert.Equal("Stage 1", ChallengeManager.instance!.GetChallengeName(eChallenges.Stage1));
            // The two strings are joined as they are, so the separator must come from one of them.
            Assert.True(File.Exists(folder + SaveAndLoad.SAVE_FILE_NAME));
        }
        finally
        {
            // Shutting down destroys the hub, which saves. It has to happen before the folder is
            // deleted, or the save would have nowhere to go.
            scene.Shutdown();
            HubScene.DeleteFolder(folder);
        }
    }
}
