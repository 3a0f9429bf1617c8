using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Bosses;

/// <summary>
/// The middle boss against passes of the ball raised at chosen moments of its moves: the hit
/// windows and their bounds, the miss count that widens and slows, the phases, the death.
/// </summary>
public sealed class MiddleBossTests
{
    // A boss that only moves: 0.5 s rests, 1 s moves, no enemies, no feints, no runs round.
    private static Template Plain(int phases = 8, float min = 0.365f, float max = 0.585f, float slowMin = 0.315f, float slowMax = 0.65f) =>
        Template.Create("Boss_Middle")
            .With<Boss_Middle>(b =>
            {
                b._phases = phases;
                b._idleTimesExtremes = new Vector2(0.5f, 0.5f);
                b._moveTimesExtremes = new Vector2(1f, 1f);
                b._rotationTimeExtremes = new Vector2(1f, 1f);
                b._successHitMovementRatioMin = min;
                b._successHitMovementRatioMax = max;
                b._successHitSlowMovementRatioMin = slowMin;
                b._successHitSlowMovementRatioMax = slowMax;
                b._spawnRingMinimumPhase = 1f;
                b._fakeMoveMinimumPhase = 1f;
                b._moveAroundMinimumPhase = 1f;
            })
            .Child(Template.Create(Boss.VisualsName))
            .Build();

    private static void Pass() => TestWorld.Raise(typeof(PlayerManager), nameof(PlayerManager.OnCharacterMovedMiddle));

    /// <summary>Steps to the start of the n-th move (the opening's is the first) and returns that frame.</summary>
    private static long UntilMove(BossScene s, Func<int> moves, int n)
    {
        s.Until(() => moves() >= n);
        return s.Frame;
    }

    private static Func<int> CountMoves(BossScene s)
    {
        int moves = 0;
        Action h = () => moves++;
        s.Spawn.Play.Hook(() => Boss_Middle.OnBossMiddleMove += h, () => Boss_Middle.OnBossMiddleMove -= h);
        return () => moves;
    }

    // Windows of 0.25 to 0.5 and, wide, 0.2 to 0.6 of a 1 s move, so their bounds fall on frames.
    // The second move (two misses) has the narrow window, the third (three) the wide one.
    [Theory]
    [InlineData(2, 15, false)]
    [InlineData(2, 16, true)]
    [InlineData(2, 29, true)]
    [InlineData(2, 30, false)]
    [InlineData(3, 12, false)]
    [InlineData(3, 13, true)]
    [InlineData(3, 35, true)]
    [InlineData(3, 36, false)]
    public void A_pass_hits_only_strictly_inside_the_window_of_the_move(int move, int frames, bool hit)
    {
        using var s = new BossScene();
        var moves = CountMoves(s);
        var boss = s.Start<Boss_Middle>(Plain(min: 0.25f, max: 0.5f, slowMin: 0.2f, slowMax: 0.6f));
        Pass();
        UntilMove(s, moves, move);
        s.Frames(frames);

        Assert.True(boss.IsInMovingTween);
        Assert.Equal(frames / 60f, boss.MoveProgress, 4);
        Pass();

        Assert.Equal(hit ? 1 : 0, boss.CurrentPhase);
    }

    [Fact]
    public void The_opening_pass_never_hits_and_passes_outside_real_moves_do_nothing()
    {
        using var s = new BossScene();
        var moves = CountMoves(s);
        var boss = s.Start<Boss_Middle>(Plain());
        Assert.True(boss.WaitingForFirstHit);

        Pass();
        Assert.False(boss.WaitingForFirstHit);
        Assert.Equal(0, boss.CurrentPhase);
        // The opening move: immune all through it.
        UntilMove(s, moves, 1);
        s.Frames(30);
        Pass();
        Assert.Equal(0, boss.CurrentPhase);
        // At rest.
        s.Until(() => !boss.IsInMovingTween);
        Pass();
        Assert.Equal(0, boss.CurrentPhase);
    }

    [Fact]
    public void Misses_widen_the_window_then_slow_the_moves()
    {
        using var s = new BossScene();
        var moves = CountMoves(s);
        var boss = s.Start<Boss_Middle>(Plain());
        Pass();
        var seen = new List<(float Duration, float Min)>();
        for (int n = 1; n <= 8; n++)
        {
            UntilMove(s, moves, n);
            s.Frames(1);
            seen.Add((boss.MoveDuration, boss.HitWindow.Min));
        }

        // The opening's 1 s move is the first miss; the third move on has the wide window, the
        // fourth to sixth are 1.5 times as long and the seventh on 2.5 times.
        Assert.Equal([1f, 1f, 1f, 1.5f, 1.5f, 1.5f, 2.5f, 2.5f], seen.Select(p => p.Duration));
        Assert.Equal([0.365f, 0.365f, 0.315f, 0.315f, 0.315f, 0.315f, 0.315f, 0.315f], seen.Select(p => p.Min));
    }

    [Fact]
    public void Eight_hits_after_the_opening_kill_it_and_the_death_runs_its_timeline()
    {
        using var s = new BossScene();
        var moves = CountMoves(s);
        s.Follow(typeof(Boss_Middle), nameof(Boss_Middle.OnBossMiddleHit), nameof(Boss_Middle.OnBossMiddleDead),
            nameof(Boss_Middle.OnBossMiddleDead_Explosion));
        var boss = s.Start<Boss_Middle>(Plain());
        Pass();

        int hitsLanded = 0;
        for (int n = 2; !boss.IsDead && n < 40; n++)
        {
            UntilMove(s, moves, n);
            // Midway through the window of whatever move this is.
            var (min, max) = boss.HitWindow;
            s.Frames((int)MathF.Round((min + max) / 2f * boss.MoveDuration * 60f));
            int before = boss.CurrentPhase;
            Pass();
            if (boss.CurrentPhase > before) hitsLanded++;
        }

        Assert.Equal(8, hitsLanded);
        Assert.Equal(8, boss.CurrentPhase);
        // The opening and seven hits raise the hit event; the eighth kills.
        Assert.Equal(8, s.Events.Count(e => e.EndsWith(":OnBossMiddleHit", StringComparison.Ordinal)));
        // In game time from the killing hit (its freeze stops the clock a moment): the body goes at
        // 3.5 s with the explosion, the boss at 8.5 s.
        var clock = s.Scene.Clock;
        double killed = clock.Time, exploded = double.NaN;
        Action onExplosion = () => exploded = clock.Time - killed;
        s.Spawn.Play.Hook(() => Boss_Middle.OnBossMiddleDead_Explosion += onExplosion, () => Boss_Middle.OnBossMiddleDead_Explosion -= onExplosion);
        s.Until(() => boss.IsDestroyed, 12);
        double gone = clock.Time - killed;

        Assert.Single(s.Events, e => e.EndsWith(":OnBossMiddleDead", StringComparison.Ordinal));
        Assert.InRange(exploded, 3.5 - 1e-6, 3.5 + 1 / 60.0 + 1e-6);
        Assert.InRange(gone, 8.5 - 1e-6, 8.5 + 1 / 60.0 + 1e-6);
    }

    [Fact]
    public void A_granted_tap_only_says_the_boss_cannot_be_hurt()
    {
        using var s = new BossScene();
        s.Follow(typeof(Boss_Middle), nameof(Boss_Middle.OnBossMiddleInvulnerable), nameof(Boss_Middle.OnBossMiddleHit));
        var requests = s.CountRequests();
        var boss = s.Start<Boss_Middle>(Plain());
        s.Frames(2);

        s.TapAt(new Vector3(0.3f, 0.2f, 0f));
        s.Frames(1);

        Assert.Equal(1, requests());
        Assert.Single(s.Events, e => e.EndsWith(":OnBossMiddleInvulnerable", StringComparison.Ordinal));
        Assert.Equal(0, boss.CurrentPhase);
        Assert.True(boss.WaitingForFirstHit);
    }
}
