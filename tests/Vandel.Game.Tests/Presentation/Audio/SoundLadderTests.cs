/*
 * Checks the sounds whose clip or pitch depends on what came before them. Each test builds its own
 * AudioScene, fires game events with Raise or calls a handler by name with Handle, and collects
 * the result with HeardNow. HeardNow also moves the game on by a frame, so where it stands in a
 * sequence affects both the timing and the rule that a clip sounds once a frame. The shared
 * collection keeps xUnit from running these tests alongside its other classes, which matters
 * because the game's managers are reached through static state.
 */
using System.Numerics;

namespace Vandel.Game.Tests.Presentation.Audio;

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
        // Keeps only the combo sounds, since a kill also plays the enemy's own. HeardNow adds a
        // frame to each gap below: 29 + 1 frames is about half a second, 71 + 1 about 1.2 seconds
        // and so past the one-second limit.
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
        // The opening kill plays a start clip but takes the chain's first place, so the second
        // kill plays clip 2.
        Assert.Equal(["SFXComboChain 2", "SFXComboChain 3"], combos[1..3]);
        Assert.StartsWith("SFXComboStart", combos[3]);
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
        // The Step above has already spent one frame, so it comes off here: for 0.95 that is one
        // frame plus about 0.933 seconds.
        s.StepBy(apart - AudioScene.Dt);
        s.Raise(typeof(Enemy_SingleClick), "OnSingleClickEnemyDead", death);
        var combo = Assert.Single(s.HeardNow(), h => h.Group == "Combo");

        // The slot names the set a clip came from, so the check holds whichever clip of that set
        // was played.
        Assert.True(combo.Slot == (climbs ? "SFXComboChain" : "SFXComboStart"),
            $"a kill {apart} s after the last played {combo.Clip}: the chain climbs only within a second");
    }

    [Fact]
    public void Beyond_the_chain_s_end_its_last_clip_repeats_and_a_refused_sound_still_counts()
    {
        using var s = new AudioScene();
        // Cut to three clips, the chain reaches its last one on the third kill, and the later
        // kills run past its end.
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
        // Five rounds plus the extra kill make six kills. The first leaves the count at 0, so it
        // reaches 5 only if the refused sound was counted too.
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
            // The kills come about eleven frames apart, well inside the second that would carry a
            // chain on, so a swipe that counted would show up here.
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
        // The number after the position selects the clip: 2 plays the clip numbered 2 and 1 the
        // clip numbered 1.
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

        // The kill fills two places, its own sound and then a combo start, which puts the hit
        // numbered 40 at index 4.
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
            // Successive hits fall in different frames only because HeardNow steps the game; in
            // one frame the repeated last clip would be refused.
            s.Handle("OnSFXBossOrbHitShield");
            heard.AddRange(s.HeardNow().Select(Clip));
        }
        for (int i = 0; i < n + 1; i++) Hit();
        s.Handle("OnSFXBossOrbSwitchSide");
        s.Step();
        Hit();

        // One more hit than there are clips repeats clip n, and the first hit after the switch is
        // back at clip 1.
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

        // Intro orbs go up by 0.05 from 1, finale orbs go down by 0.05 from -1.8. The last orb is
        // back at 1 because the failed finale's start restarted the ladder.
        Assert.Equal([1f, 1.05f, 1.1f, -1.8f, -1.85f, 1f], pitches);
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
        // These two orbs sound at 1 and 1.05, so the third tells the cases apart: 1 after a
        // restart, 1.1 if the ladder was left alone.
        for (int i = 0; i < 2; i++)
        {
            s.Raise(typeof(FinaleFailObject), "OnIntroOrbReleased");
            s.Step();
        }

        var type = typeof(AudioManager).Assembly.GetType($"Vandel.Game.{owner}")!;
        // This event carries a number, so it has to be raised with one; the others in the table
        // carry nothing.
        if (name == "OnFinaleFailCompletedChallengeSpawn") s.Raise(type, name, 3);
        else s.Raise(type, name);
        s.Step();
        s.Raise(typeof(FinaleFailObject), "OnIntroOrbReleased");
        var orb = Assert.Single(s.HeardNow(), h => h.Slot == "IntroOrbReleased");

        Assert.True(Math.Abs(orb.Pitch - third) < 1e-3f, $"after {name} the third orb sounds at {orb.Pitch}, not {third}");
    }
}
