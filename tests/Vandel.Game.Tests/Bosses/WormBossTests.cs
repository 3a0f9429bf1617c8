using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Bosses;

/// <summary>The worm boss and its parts: loop times, cuts, kills, the path arithmetic and the enemies it sends.</summary>
public sealed class WormBossTests
{
    private static Boss_Worm Worm(BossScene s, int length, bool inverted = false)
    {
        var worm = s.Make<Boss_Worm>(BossTemplates.WormBoss);
        worm.SetLenght(length);
        if (inverted) worm.StartsInverted();
        worm.StartBoss();
        return worm;
    }

    [Theory]
    [InlineData(7, 7, 12f)]
    [InlineData(7, 5, 9.449f)]
    [InlineData(7, 3, 7.792f)]
    [InlineData(7, 1, 6.630f)]
    [InlineData(9, 1, 5.769f)]
    [InlineData(5, 1, 7.792f)]
    public void Shorter_parts_run_round_faster(int start, int length, float loop)
    {
        using var s = new BossScene();
        var worm = s.Make<Boss_Worm>(BossTemplates.WormBoss);
        worm.SetLenght(start);
        Assert.Equal(loop, worm.LoopTimeFor(length), 3);
    }

    // Start length, cuts until every part has one segment, and how many parts that leaves.
    [Theory]
    [InlineData(5, 3, 4)]
    [InlineData(7, 7, 8)]
    [InlineData(9, 15, 16)]
    public void Cuts_halve_each_branch_down_to_one_segment_parts(int start, int cuts, int leaves)
    {
        using var s = new BossScene();
        var worm = Worm(s, start);
        s.Seconds(start * 0.25 + 0.1);
        Assert.Equal(start, Assert.Single(worm.wormParts).lenght);

        int made = 0;
        while (worm.wormParts.Any(p => p.lenght > 1))
        {
            foreach (var part in worm.wormParts.Where(p => p.lenght > 1).ToList())
                if (worm.OnPartHit(part)) made++;
            s.Seconds(0.3);
            Assert.True(made <= cuts);
        }

        Assert.Equal(cuts, made);
        Assert.Equal(leaves, worm.wormParts.Count);
        Assert.All(worm.wormParts, p => Assert.Equal(1, p.lenght));
        Assert.False(worm.OnPartHit(worm.wormParts[0]));
    }

    [Fact]
    public void A_part_gone_while_it_is_built_is_not_built_on_once_its_copy_comes_back_as_another_part()
    {
        using var s = new BossScene();
        var worm = Worm(s, 7);
        s.Seconds(0.6);
        var first = Assert.Single(worm.wormParts);
        Assert.InRange(first.lenght, 2, 4);
        // Gone mid-build, as a part whose worm drops it; its copy comes back two frames later.
        worm.wormParts.Remove(first);
        first.GameObject.Destroy();
        s.Frames(2);

        worm.StartRoutine(worm.CreateWormPart(3, 0f, true, false));
        var second = Assert.Single(worm.wormParts);
        Assert.Same(first, second);
        // Long after the first build would have added its last segments and completed its part.
        s.Seconds(2.5);
        Assert.Equal(3, second.lenght);
        Assert.Equal(3, second.wormPartsGO.Count);
        Assert.False(second.SendsFromHead);
    }

    [Fact]
    public void Two_worms_of_one_length_start_together_and_run_opposite_ways_heads_in_front()
    {
        using var s = new BossScene();
        var forward = Worm(s, 7);
        var backward = Worm(s, 7, inverted: true);
        s.Seconds(2);

        var f = Assert.Single(forward.wormParts);
        var b = Assert.Single(backward.wormParts);
        float total = forward.Path!.TotalLength;
        Assert.InRange(f.currentPositionNormalized, 0.01f, total / 2f);
        Assert.InRange(b.currentPositionNormalized, total / 2f, total - 0.01f);
        // Segment k stands k × 0.5 behind the part's position: the head is the first added going
        // forward, the last going backward.
        Assert.Same(f.Head, f.wormPartsGO[0]);
        Assert.Same(b.Head, b.wormPartsGO[^1]);
    }

    // Position, step, result: one wrap as before, and as many as it takes.
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.5f, -1f, 0.5f)]
    [InlineData(0.8f, 0.5f, 0.3f)]
    [InlineData(0f, 2.5f, 0.5f)]
    [InlineData(0f, -2.25f, 0.75f)]
    public void Positions_wrap_round_the_path(float position, float step, float expected)
    {
        using var s = new BossScene();
        var worm = Worm(s, 3);
        var part = Assert.Single(worm.wormParts);
        float total = worm.Path!.TotalLength;
        part.currentPositionNormalized = position * total;

        float result = part.AddToCurrentPosition(step * total) / total;

        // 0 stands for the whole length, and a position just past 0 backwards lies just below it.
        Assert.Equal(expected, result, 4);
    }

    [Fact]
    public void A_tap_on_a_head_during_its_boost_only_says_it_cannot_be_hurt_and_after_it_kills_the_last_part()
    {
        using var s = new BossScene();
        s.Follow(typeof(Boss_Worm), nameof(Boss_Worm.OnBossWormInvulnerable), nameof(Boss_Worm.OnBossWormPartDestroyed),
            nameof(Boss_Worm.OnBossWormDead));
        var worm = Worm(s, 1);
        var part = Assert.Single(worm.wormParts);
        s.Frames(30);
        // The ball on the other side from the head.
        var head = part.Head!.Position;
        PlayerManager.isLeft = head.X > 0f;
        s.TapAt(head);
        s.Frames(1);
        Assert.Single(s.Events, e => e.EndsWith("OnBossWormInvulnerable", StringComparison.Ordinal));
        Assert.Same(part, Assert.Single(worm.wormParts));

        // Out of its slow start, it stops outside the middle and faces the ball.
        s.Until(() => part.vulnerable && MathF.Abs(part.Head!.Position.X) > 1.5f, 15);
        s.Frames(2);
        head = part.Head!.Position;
        PlayerManager.isLeft = head.X > 0f;
        s.Events.Clear();
        s.TapAt(head);
        s.Frames(1);

        Assert.Equal(["OnBossWormPartDestroyed", "OnBossWormDead(1)"], s.Events.Select(e => e[(e.IndexOf(':') + 1)..]));
        Assert.True(worm.IsDestroyed);
    }

    [Fact]
    public void A_tap_on_a_head_the_ball_may_not_act_on_does_nothing()
    {
        using var s = new BossScene();
        s.Follow(typeof(Boss_Worm), nameof(Boss_Worm.OnBossWormInvulnerable), nameof(Boss_Worm.OnBossWormPartDestroyed));
        var worm = Worm(s, 1);
        var part = Assert.Single(worm.wormParts);
        s.Until(() => part.vulnerable && MathF.Abs(part.Head!.Position.X) > 1.5f, 15);
        var head = part.Head!.Position;
        // The ball on the head's own side.
        PlayerManager.isLeft = head.X < 0f;

        s.TapAt(head);
        s.Frames(1);

        Assert.Empty(s.Events);
        Assert.Single(worm.wormParts);
    }

    [Fact]
    public void A_cut_in_the_frame_of_a_kill_still_kills_the_part_that_was_tapped()
    {
        using var s = new BossScene();
        var worm = Worm(s, 4);
        s.Seconds(1.2);
        // Two parts of two; the second is cut into two of one.
        worm.OnPartHit(worm.wormParts[0]);
        s.Seconds(0.2);
        var longPart = worm.wormParts[0];
        worm.OnPartHit(worm.wormParts[1]);
        s.Until(() => worm.wormParts.Skip(1).All(p => p.vulnerable && MathF.Abs(p.Head!.Position.X) > 1.5f), 15);
        var target = worm.wormParts[2];
        var head = target.Head!.Position;
        PlayerManager.isLeft = head.X > 0f;

        // A handler after the worm's cuts the long part in the same frame: the list shifts under the request.
        Action<VorraFinger> cut = _ => worm.OnPartHit(longPart);
        s.Spawn.Play.Hook(() => PlayerManager.RegisterTapCallbacks(cut), () => PlayerManager.UnregisterTapCallbacks(cut));
        s.TapAt(head);
        s.Frames(1);

        Assert.DoesNotContain(target, worm.wormParts);
        Assert.True(target.IsGone);
        // The two new parts of the cut are untouched.
        Assert.Equal(2, worm.wormParts.Count(p => !p.vulnerable));
    }

    [Theory]
    [InlineData(eChallenges.Boss2, 7.5f)]
    [InlineData(eChallenges.Speedrun2, 6f)]
    [InlineData(eChallenges.Endless, 6f)]
    public void The_worm_asks_for_scoreless_tap_enemies_living_by_the_challenge(eChallenges challenge, float lifetime)
    {
        using var s = new BossScene();
        s.Spawn.Choose(challenge);
        var asked = new List<(float Lifetime, bool Score)>();
        Action<float, Vector3, bool> h = (l, _, score) => asked.Add((l, score));
        s.Spawn.Play.Hook(() => Boss_WormPart.OnRequestSpawnOneClick += h, () => Boss_WormPart.OnRequestSpawnOneClick -= h);
        s.Spawn.Log.Clear();
        Worm(s, 3);

        s.Seconds(20);

        Assert.NotEmpty(asked);
        Assert.All(asked, a => Assert.Equal((lifetime, false), a));
        // Each request is placed by the spawner.
        Assert.Equal(asked.Count, s.Spawn.Log.Count(l => l.Contains(":T(", StringComparison.Ordinal)));
    }
}
