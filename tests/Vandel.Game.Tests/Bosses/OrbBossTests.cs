/*
 * Drives the orb boss with simulated time and taps, then reads its state and the enemies it has
 * spawned. Orb and WithPhases build an orb whose attacks wait 1000 s, so no attack's enemies mix
 * with a hit's stream. A full round is 1.6 s for the shield to come up, BreakShield, 0.7 s for the
 * burst, one tap that lands as the hit, and 3.5 s for the stream and the next shield; these waits
 * depend on the boss's timings. OnFingerTapValidated delivers a granted tap directly, while TapAt
 * has to pass the reach and side checks, which depend on the static PlayerManager.isLeft.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Bosses;

/// <summary>The orb boss: its phases, its shield, its reach, its hit stream and its death.</summary>
public sealed class OrbBossTests
{
    // The stage orb with its attacks pushed out of the way, starting where a test can tap it.
    private static Template Orb(Vector3 at, float attacksDelay = 1000f) => Template.Create("Boss_Orb").At(at)
        .With<Boss_Orb>(b =>
        {
            b._attacksDelay = attacksDelay;
            b.Prefab_BossVisualGO = Template.Create("Body").Build();
            b.Prefab_ShieldVisualGO = Template.Create("Shield").Build();
        })
        .Child(Template.Create(Boss.VisualsName))
        .Build();

    private static readonly Vector3 AtRight = new(5f, 1f, 0f);

    [Fact]
    public void The_stage_orb_spreads_its_values_over_three_phases_reaching_the_last_extremes()
    {
        using var s = new BossScene();
        var orb = s.Make<Boss_Orb>(BossTemplates.OrbBoss);
        // Only the spread values are read, so the orb is initialized without being started or
        // given any time.
        orb.Initialize();

        Assert.Equal([50f, 100f, 150f], orb.ShieldHp);
        Assert.Equal([10f, 15f, 20f], orb.ShieldRegenPerSecond);
        // Rounding to four places absorbs float error; from 1.3 to 0.8 over three phases each step
        // is 0.25, which puts 1.05 in the middle.
        Assert.Equal(new[] { 1.3f, 1.05f, 0.8f }, orb.TimeSameLocationForMovement.Select(v => MathF.Round(v, 4)));
        Assert.Equal([3, 4, 5], orb.AttackAmtEnemySpawned);
        Assert.Equal(0.375f, orb.EnemySpawnsDelayInHitAnim);
    }

    // Taps granted between two regeneration ticks until the shield breaks: 50, 100 and 150 points at 10 a tap.
    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 10)]
    [InlineData(2, 15)]
    public void The_shield_breaks_after_its_phases_points_in_taps_and_the_open_orb_takes_the_hit(int phase, int taps)
    {
        using var s = new BossScene();
        var orb = s.Start<Boss_Orb>(Orb(AtRight));
        // The shield comes up about 1.5 s after the start, so 1.6 s lands just after it and before
        // its first regeneration tick.
        s.Seconds(1.6);
        for (int p = 0; p < phase; p++)
        {
            BreakShield(orb);
            // The burst ignores taps for 0.65 s, and the orb then stays open for 5 s, so the hit
            // has to fall between the two.
            s.Seconds(0.7);
            orb.OnFingerTapValidated(0);
            Assert.Equal(p + 1, orb.CurrentPhase);
            // The hit stream, then the next phase's shield.
            s.Seconds(3.5);
            // Nine enemies 0.375 s apart take 3.375 s, so after 3.5 s the next shield already
            // stands.
            Assert.False(orb.ShieldDown);
        }

        // Counting from 1 holds back the last tap: in phase 1 nine taps take 90 of the 100 points
        // and the tenth breaks the shield. No time passes between them, so nothing grows back.
        for (int i = 1; i < taps; i++) orb.OnFingerTapValidated(0);
        Assert.False(orb.ShieldDown);
        orb.OnFingerTapValidated(0);
        Assert.True(orb.ShieldDown);

        // Bursting: taps change nothing.
        orb.OnFingerTapValidated(0);
        Assert.Equal(phase, orb.CurrentPhase);
        s.Seconds(0.7);
        orb.OnFingerTapValidated(0);
        Assert.Equal(phase + 1, orb.CurrentPhase);
    }

    private static void BreakShield(Boss_Orb orb)
    {
        // Twenty taps exceed the 15 that the strongest shield needs, and the limit ends the loop
        // with a failed assertion if the shield never breaks.
        for (int i = 0; i < 20 && !orb.ShieldDown; i++) orb.OnFingerTapValidated(0);
        Assert.True(orb.ShieldDown);
    }

    [Fact]
    public void The_shield_grows_back_every_second_but_never_past_its_phases_points()
    {
        using var s = new BossScene();
        var orb = s.Start<Boss_Orb>(Orb(AtRight));
        s.Seconds(1.6);
        for (int i = 0; i < 3; i++) orb.OnFingerTapValidated(0);
        // Three taps of 10 points leave 20 of the 50.
        Assert.Equal(20f, orb.CurrentShieldHp);

        s.Seconds(1);
        Assert.Equal(30f, orb.CurrentShieldHp);
        // Five more ticks of 10 would make 80, so a reading of 50 shows the cap.
        s.Seconds(5);
        Assert.Equal(50f, orb.CurrentShieldHp);
    }

    [Fact]
    public void Taps_before_the_first_shield_count_and_a_shield_broken_then_leaves_the_orb_fighting()
    {
        using var s = new BossScene();
        var orb = s.Start<Boss_Orb>(Orb(AtRight));
        // Ten frames fall well inside the first second, before the orb has appeared.
        s.Frames(10);
        for (int i = 0; i < 5; i++) orb.OnFingerTapValidated(0);
        Assert.True(orb.ShieldDown);

        // The spawn animation's own shield comes up over the early break.
        s.Seconds(1.6);
        Assert.False(orb.ShieldDown);
        Assert.False(orb.IsImmune);
        Assert.Equal(50f, orb.CurrentShieldHp);
        // And only one regeneration runs: two ticks give back 20 points, not 40.
        for (int i = 0; i < 4; i++) orb.OnFingerTapValidated(0);
        // Four taps leave 10 points, so a single regeneration reaches 30 where a doubled one would
        // reach 50.
        s.Seconds(2);
        Assert.Equal(30f, orb.CurrentShieldHp);
    }

    // Where the finger lands from the orb (dx in the plane), the orb's depth, the ball's side: a request or not.
    [Theory]
    [InlineData(1.7f, 0f, true, true)]
    [InlineData(1.8f, 0f, true, false)]
    [InlineData(1.7f, 3f, true, true)]
    [InlineData(1.2f, 0f, false, false)]
    public void A_tap_reaches_the_orb_within_its_radius_in_the_plane_on_a_side_the_ball_may_act_on(float dx, float z, bool ballLeft, bool request)
    {
        using var s = new BossScene();
        PlayerManager.isLeft = ballLeft;
        var requests = s.CountRequests();
        // Only the orb moves in depth while the tap stays at z = 0; with z = 3 the full distance
        // is about 3.4, out of reach if depth counted.
        var orb = s.Start<Boss_Orb>(Orb(AtRight with { Z = z }));
        s.Frames(2);

        s.TapAt(AtRight + new Vector3(-dx, 0f, 0f));
        s.Frames(1);

        Assert.Equal(request ? 1 : 0, requests());
        // A granted request costs the orb one tap of 10 points, even this early.
        Assert.Equal(request ? 40f : 50f, orb.CurrentShieldHp);
    }

    [Fact]
    public void A_tap_made_before_the_boss_starts_files_nothing()
    {
        using var s = new BossScene();
        PlayerManager.isLeft = true;
        var requests = s.CountRequests();
        // Make leaves the orb unstarted, so even a tap on its very centre, with the ball on the
        // permitted side, must be ignored.
        s.Make<Boss_Orb>(Orb(AtRight));
        s.Frames(2);

        s.TapAt(AtRight);
        s.Frames(1);

        Assert.Equal(0, requests());
    }

    [Fact]
    public void A_hit_sends_nine_tap_enemies_over_three_seconds_alternating_from_the_right_and_then_a_bounce_ball()
    {
        using var s = new BossScene();
        var orb = s.Start<Boss_Orb>(Orb(AtRight));
        s.Seconds(1.6);
        BreakShield(orb);
        s.Seconds(0.7);
        // Clearing the log here leaves only what is spawned from the hit onwards.
        s.Spawn.Log.Clear();
        orb.OnFingerTapValidated(0);
        s.Seconds(3.5);

        var taps = s.Spawn.Log.Where(l => l.Contains(":T(", StringComparison.Ordinal)).ToList();
        Assert.Equal(9, taps.Count);
        Assert.Single(s.Spawn.Log, l => l.Contains(":K(", StringComparison.Ordinal));
        // Each flies out to its side and then in to that side's position.
        var live = s.Scene.Objects.Select(o => o.GetComponent<Enemy_SingleClick>()).OfType<Enemy_SingleClick>().Where(e => e.IsActive).ToList();
        // Starting from the right, enemies 0, 2, 4, 6 and 8 go right and the four between them go
        // left.
        Assert.Equal(5, live.Count(e => !e.IsLeft));
        Assert.Equal(4, live.Count(e => e.IsLeft));
    }

    [Theory]
    [InlineData(eChallenges.Boss3, true)]
    [InlineData(eChallenges.Endless, false)]
    public void Its_death_runs_its_timeline_and_takes_the_bounce_balls_with_it_outside_the_endless_mode(eChallenges challenge, bool ballsDie)
    {
        using var s = new BossScene();
        s.Spawn.Choose(challenge);
        s.Follow(typeof(Boss_Orb), nameof(Boss_Orb.OnBossOrbDead));
        // One phase: its one hit kills, and its shield is the first extreme's (no 0 / 0 on the way).
        var orb = s.Start<Boss_Orb>(WithPhases(1));
        s.Seconds(1.6);
        s.Spawner.SpawnBounceBall(Vector3.Zero, 1000f, 1f, false);
        var ball = s.Scene.Objects.Select(o => o.GetComponent<Enemy_BounceBall>()).OfType<Enemy_BounceBall>().Single();
        BreakShield(orb);
        s.Seconds(0.7);

        s.Mark();
        orb.OnFingerTapValidated(0);
        // No frame has run since the tap, so the death event and the fate of the ball are both
        // settled inside that call.
        Assert.Equal(["0:OnBossOrbDead"], s.Events);
        Assert.Equal(!ballsDie, ball.IsActive);
        s.Seconds(3);
        // The orb outlives its death event: it must still exist after 3 s and be gone by 6 s.
        Assert.False(orb.IsDestroyed);
        s.Seconds(3);
        Assert.True(orb.IsDestroyed);
    }

    private static Template WithPhases(int phases) => Template.Create("Boss_Orb").At(AtRight)
        .With<Boss_Orb>(b =>
        {
            b._phases = phases;
            b._attacksDelay = 1000f;
        })
        .Child(Template.Create(Boss.VisualsName))
        .Build();
}
