/*
 * Tests what the middle boss, the orb and the worm have in common, with BossScene supplying the
 * world they fight in. The first two theories check the pure arithmetic that spreads a pair of
 * extremes over the phases. The others place real bosses: Make leaves one hidden, Start sets it
 * fighting, and the tests then raise the ball's death, tap or drag, and step frames before looking
 * at the boss and at the logged events.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Bosses;

/// <summary>What every boss shares: its per-phase spread, its start, its taps and the ball's death.</summary>
public sealed class BossBaseTests
{
    /// <summary>
    /// Each row holds the two extremes, the phase count, whether the last phase reaches the second
    /// extreme, and the result. From 1.3 to 0.8 over three phases the step is -0.5 / 2 = -0.25, so
    /// extremes may also run downwards.
    /// </summary>
    public static TheoryData<Vector2, int, bool, float[]> Spreads => new()
    {
        // Divided by P: the last phase stops a step short of the second extreme.
        { new Vector2(0f, 8f), 8, false, [0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f] },
        // Divided by P − 1: the last phase reaches it.
        { new Vector2(50f, 150f), 3, true, [50f, 100f, 150f] },
        { new Vector2(1.3f, 0.8f), 3, true, [1.3f, 1.05f, 0.8f] },
        // One phase: the first extreme, never 0 / 0.
        { new Vector2(50f, 150f), 1, true, [50f] },
    };

    /// <summary>
    /// Results are rounded to four places because the float steps are not exact.
    /// </summary>
    [Theory]
    [MemberData(nameof(Spreads))]
    public void Values_spread_over_the_phases(Vector2 extremes, int phases, bool reachLast, float[] expected) =>
        Assert.Equal(expected, BossPhases.Spread(extremes, phases, reachLast).Select(v => MathF.Round(v, 4)));

    /// <summary>
    /// In the first row phase 3 gets 0.2 and five steps remain up to phase 8, each (0.6 - 0.2) / 5
    /// = 0.08, hence 0.28, 0.36 and so on.
    /// </summary>
    public static TheoryData<Vector2, int, float, float[]> FromPhases => new()
    {
        // Nothing before the minimum phase (counted from 1), then up to the second extreme.
        { new Vector2(0.2f, 0.6f), 8, 3f, [0f, 0f, 0.2f, 0.28f, 0.36f, 0.44f, 0.52f, 0.6f] },
        { new Vector2(1f, 3f), 4, 1f, [1f, 1.6667f, 2.3333f, 3f] },
        // A minimum phase at the last gives it the second extreme rather than 0 / 0.
        { new Vector2(2f, 4f), 4, 4f, [0f, 0f, 0f, 4f] },
    };

    [Theory]
    [MemberData(nameof(FromPhases))]
    public void Values_from_a_minimum_phase(Vector2 extremes, int phases, float minimum, float[] expected) =>
        Assert.Equal(expected, BossPhases.FromPhase(extremes, phases, minimum).Select(v => MathF.Round(v, 4)));

    public static TheoryData<string> Bosses => new() { "middle", "orb", "worm" };

    private static Boss Place(BossScene s, string which) => which switch
    {
        "middle" => s.Start<Boss_Middle>(BossTemplates.MiddleBoss),
        "orb" => s.Start<Boss_Orb>(BossTemplates.OrbBoss),
        _ => s.Start<Boss_Worm>(BossTemplates.WormBoss),
    };

    [Theory]
    [MemberData(nameof(Bosses))]
    public void The_balls_death_removes_a_fighting_boss_at_once_and_says_nothing(string which)
    {
        using var s = new BossScene();
        // Death events of all three kinds are followed whichever boss is placed, so a wrong one
        // would be caught too.
        s.Follow(typeof(Boss_Middle), nameof(Boss_Middle.OnBossMiddleDead));
        s.Follow(typeof(Boss_Orb), nameof(Boss_Orb.OnBossOrbDead));
        s.Follow(typeof(Boss_Worm), nameof(Boss_Worm.OnBossWormDead));
        var boss = Place(s, which);
        Assert.True(boss.IsActive);
        Assert.True(boss.Transform.Find(Boss.VisualsName)!.GameObject.ActiveSelf);
        // Lets the fight get under way, so that the removal interrupts a boss in action and not
        // one just placed.
        s.Seconds(3);

        TestWorld.Raise(typeof(PlayerManager), nameof(PlayerManager.OnCharacterDeath));

        Assert.False(boss.IsActive);
        Assert.True(boss.GameObject.IsDestroyed);
        // Longer than the 8.5 s that the middle boss's own death takes, so an event that came late
        // would still be logged.
        s.Seconds(10);
        Assert.Empty(s.Events);
    }

    [Theory]
    [MemberData(nameof(Bosses))]
    public void A_made_boss_waits_hidden_until_it_is_started(string which)
    {
        using var s = new BossScene();
        Boss boss = which switch
        {
            "middle" => s.Make<Boss_Middle>(BossTemplates.MiddleBoss),
            "orb" => s.Make<Boss_Orb>(BossTemplates.OrbBoss),
            _ => s.Make<Boss_Worm>(BossTemplates.WormBoss),
        };
        s.Seconds(2);

        Assert.False(boss.IsActive);
        Assert.False(boss.Transform.Find(Boss.VisualsName)!.GameObject.ActiveSelf);
        // The two seconds must not have brought out any active enemy either.
        Assert.DoesNotContain(s.Scene.Objects, o => !o.IsDestroyed && o.GetComponent<Enemy>() is { IsActive: true });
    }

    [Fact]
    public void A_boss_takes_a_shared_tap_ahead_of_an_enemy_much_closer_to_the_ball()
    {
        using var s = new BossScene();
        PlayerManager.isLeft = true;
        var at = new Vector3(5f, 1f, 0f);
        // The long delay keeps the orb from attacking during the few frames of the test.
        var orb = s.Start<Boss_Orb>(Template.Create("Boss_Orb").At(at)
            .With<Boss_Orb>(b => b._attacksDelay = 1000f)
            .Child(Template.Create(Boss.VisualsName)).Build());
        s.Frames(2);
        s.Spawner.SpawnOneClickEnemyAtPosition(0.6f, new Vector3(4.6f, 0.6f, 0f), true);
        // Single also fails the test if the spawn left no active enemy or more than one.
        var enemy = s.Scene.Objects.Select(o => o.GetComponent<Enemy_SingleClick>()).OfType<Enemy_SingleClick>().Single(e => e.IsActive);

        s.TapAt(enemy.Transform.Position);
        s.Frames(1);

        // One tap takes 10 from the full shield of 50, so 40 means the orb got the tap exactly
        // once, though it was aimed at the enemy's position.
        Assert.Equal(40f, orb.CurrentShieldHp);
        Assert.True(enemy.IsActive);
    }

    [Fact]
    public void Swipes_and_drags_change_nothing_on_the_middle_boss_and_the_orb()
    {
        using var s = new BossScene();
        PlayerManager.isLeft = true;
        var orb = s.Start<Boss_Orb>(Template.Create("Boss_Orb").At(5f, 1f)
            .With<Boss_Orb>(b => b._attacksDelay = 1000f)
            .Child(Template.Create(Boss.VisualsName)).Build());
        var middle = s.Start<Boss_Middle>(BossTemplates.MiddleBoss);
        s.Frames(2);

        // The first drag passes over the orb at (5, 1), the second over the middle boss around the
        // origin.
        s.Spawn.Play.DragFrom(3f, 1f, 7f, 1f);
        s.Spawn.Play.DragFrom(-0.8f, 0f, 0.8f, 0f);

        Assert.Equal(50f, orb.CurrentShieldHp);
        Assert.Equal(0, middle.CurrentPhase);
    }
}
