using Vandel.Engine;
using static Vandel.Game.AudioManager;

namespace Vandel.Game.Tests.Presentation.Audio;

/// <summary>
/// Rules of the sound player and table that the row-by-row table does not reach: how long a source
/// stays out of the pool, which events silence the sounds marked for the ball's death, and where
/// the cinematic orbs' pitch ladder starts again.
/// </summary>
public sealed class SoundRuleTests
{
    // The reset puts back only the clips asked for since the last one, so it must reach each of them,
    // however many clips were asked for before, and however often one was asked in a frame.
    [Fact]
    public void Each_clip_sounds_once_a_frame_and_again_after_every_reset()
    {
        using var s = new AudioScene();
        var clips = Enumerable.Range(0, 5).Select(i => s.NewClip($"cooling {i}")).ToArray();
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
        Assert.Equal(clips.Length, cooldowns.Count);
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
        while (!s.Audio.InactiveAudioSources.Contains(source) && waited < 400)
        {
            s.Step();
            waited++;
        }

        Assert.True(Math.Abs(waited - frames) <= 1, $"a one-second sound at pitch {pitch} and time scale {timeScale} kept its source {waited} frames, not {frames}");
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
        float before = ring.Volume;

        var type = typeof(AudioManager).Assembly.GetType($"Vandel.Game.{owner}")!;
        if (name == "OnGameEndedSeemless") s.Raise(type, name, false);
        else s.Raise(type, name);

        Assert.True(silences ? ring.Volume == 0f : ring.Volume == before,
            $"{name} {(silences ? "should silence" : "should leave")} a ring's sound marked to fall silent with the ball (volume {ring.Volume})");
    }

    // An event between the second and the third intro orb, and the pitch of the third: the
    // ladder starts again at every start and end of a cinematic, and at nothing else.
    [Theory]
    [InlineData("IntroManager", "OnIntroStarted", 1f)]
    [InlineData("IntroManager", "OnIntroCompleted", 1f)]
    [InlineData("FinaleManager", "OnFinaleFailedStart", 1f)]
    [InlineData("FinaleManager", "OnFinaleSucceededStart", 1f)]
    [InlineData("FinaleManager", "OnFinaleCompleted", 1f)]
    [InlineData("FinaleManager", "OnFinaleFailCompletedChallengeSpawn", 1.1f)]
    [InlineData("GameManager", "OnChallengeChangedSeemless", 1.1f)]
    public void The_cinematic_orbs_ladder_starts_again_with_each_cinematic(string owner, string name, float third)
    {
        using var s = new AudioScene();
        s.Raise(typeof(IntroManager), "OnIntroStarted");
        s.Step();
        for (int i = 0; i < 2; i++)
        {
            s.Raise(typeof(FinaleFailObject), "OnIntroOrbReleased");
            s.Step();
        }

        var type = typeof(AudioManager).Assembly.GetType($"Vandel.Game.{owner}")!;
        if (name == "OnFinaleFailCompletedChallengeSpawn") s.Raise(type, name, 3);
        else s.Raise(type, name);
        s.Step();
        s.Raise(typeof(FinaleFailObject), "OnIntroOrbReleased");
        var orb = Assert.Single(s.HeardNow(), h => h.Slot == "IntroOrbReleased");

        Assert.True(Math.Abs(orb.Pitch - third) < 1e-3f, $"after {name} the third orb sounds at {orb.Pitch}, not {third}");
    }
    // Seconds of game time between two single-tap kills, and whether the second climbs the chain:
    // it does within a second of the last kill.
    [Theory]
    [InlineData(0.5, true)]
    [InlineData(0.95, true)]
    [InlineData(1.05, false)]
    [InlineData(1.5, false)]
    public void A_kill_within_a_second_of_the_last_climbs_the_combo_chain(double apart, bool climbs)
    {
        using var s = new AudioScene();
        s.Step(90);
        var death = new SingleClickDeathStruct(AudioScene.AboveRight, true);
        s.Raise(typeof(Enemy_SingleClick), "OnSingleClickEnemyDead", death);
        s.Step();
        s.StepBy(apart - AudioScene.Dt);
        s.Raise(typeof(Enemy_SingleClick), "OnSingleClickEnemyDead", death);
        var combo = Assert.Single(s.HeardNow(), h => h.Group == "Combo");

        Assert.True(combo.Slot == (climbs ? "SFXComboChain" : "SFXComboStart"),
            $"a kill {apart} s after the last played {combo.Clip}: the chain climbs only within a second");
    }
}
