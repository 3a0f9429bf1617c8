using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Spawning;

/// <summary>
/// Leaking's leaks, with the waves switched off: a leak's rings, landing away from it, and its
/// swipes, leaving from beside it, neither giving points; the leaks' times and their pairs on one
/// side; and the leak effect's spray and hiss, its time line, its single stop and its reuse.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class LeakTests
{
    private static SpawnerScene Scene(eChallenges challenge, IRandomSource? random = null) =>
        SpawnerScene.ForExtras(challenge, random);

    // ---------------------------------------------------------------- a leak's rings and swipes

    [Theory]
    [InlineData(0, 4, 2.5, 10.0, 15)]
    [InlineData(1, 5, 2.0, 11.0, 18)]
    [InlineData(2, 6, 1.6667, 12.0, 22)]
    [InlineData(3, 7, 1.4286, 13.0, 27)]
    [InlineData(4, 8, 1.25, 14.0, 32)]
    public void A_leak_sends_its_rings_away_from_it_and_its_swipes_from_its_point(int n, int rings, double ringGap, double swipeTime, int swipes)
    {
        // Leak position 2: straight out from the side position; the middle one of its three pitches.
        using var s = Scene(eChallenges.Leaking, new FirstInts(2, 1));
        s.Mark();
        s.Spawner.SpawnAdditionnalRings_Leaking(n, 10f, left: true);
        var fx = Assert.Single(s.Spawner.instantiatedLeakFX).Live!;
        Assert.Equal(new Vector3(-7.5f, 0f, 0f), fx.Transform.Position);
        Assert.True(fx.active);
        Assert.True(fx.ps!.IsEmitting);
        Assert.True(fx.audioSource!.IsPlaying);
        Assert.True(fx.audioSource.Loop);

        // Fine steps, so that the gaps of a fraction of a frame add up as they would on the clock.
        for (int f = 0; f < (swipeTime + 0.05) * FineRate; f++) s.Scene.Step(1.0 / FineRate);

        var ringLog = s.Log.Where(e => e.Contains(":R(")).ToList();
        Assert.Equal(rings, ringLog.Count);
        for (int i = 0; i < rings; i++)
        {
            // Always at the side position away from the leak.
            Assert.EndsWith(":R(3.5,0)", ringLog[i]);
            Assert.Equal((i + 1) * ringGap, TimeOf(ringLog[i]), 0.02);
        }
        var swipeLog = s.Log.Where(e => e.Contains(":S(")).ToList();
        Assert.Equal(swipes, swipeLog.Count);
        Assert.All(swipeLog, e => Assert.EndsWith(":S(-7.5,0)", e));
        Assert.Equal(swipeTime / swipes, TimeOf(swipeLog[0]), 0.02);
        Assert.Equal(swipeTime, TimeOf(swipeLog[^1]), 0.05);

        // The effect stops by itself when its time is up and is gone 1.5 s later.
        Assert.False(fx.active);
        Assert.False(fx.audioSource.IsPlaying);
        s.Seconds(1.5);
        Assert.True(fx.GameObject.IsDestroyed);
    }

    private const int FineRate = 1200;

    private static double TimeOf(string entry) =>
        int.Parse(entry[..entry.IndexOf(':')], System.Globalization.CultureInfo.InvariantCulture) / (double)FineRate;

    // The leak's side, and the screen: on a narrow one the swipes still leave from the leak's own
    // point, which is never narrowed to the screen.
    [Theory]
    [InlineData(true, 1920, 1080)]
    [InlineData(false, 1920, 1080)]
    [InlineData(true, 390, 844)]
    public void A_leak_s_rings_land_away_from_it_and_its_swipes_leave_from_beside_it_and_neither_gives_points(bool left, int width, int height)
    {
        // Leak position 2: straight out from the leak's side position.
        using var s = Scene(eChallenges.Leaking, new Steered(2, 0));
        s.Scene.Input.SetScreenSize(width, height);
        // The leak forces the spawn side itself; from the other one its rings would come to it.
        s.Spawner.isSpawningLeft = false;
        var rings = new RingWatch(s);
        var swipes = new List<(double Time, Vector2 At)>();
        var swipeDeaths = new List<bool>();
        Action<Vector2> spawned = p => swipes.Add((s.Scene.Clock.Time, p));
        Action<SwipeDeathStruct> died = d => swipeDeaths.Add(d.giveScore);
        s.Play.Hook(() => { Enemy_Swipe.OnSwipeEnemySpawned += spawned; Enemy_Swipe.OnSwipeEnemyDead += died; },
            () => { Enemy_Swipe.OnSwipeEnemySpawned -= spawned; Enemy_Swipe.OnSwipeEnemyDead -= died; });
        double start = s.Scene.Clock.Time;

        s.Spawner.SpawnAdditionnalRings_Leaking(0, 10f, left);
        // The first swipe, alone on the screen until the second comes 0.667 s after it.
        s.Seconds(0.7);
        var first = Assert.Single(s.Scene.Objects.Select(o => o.GetComponent<Enemy_Swipe>()).OfType<Enemy_Swipe>(), e => e.IsActive);
        double firstAt = swipes[0].Time;
        // It reaches its end and starts circling 3.5 s after it set off.
        while (s.Scene.Clock.Time < firstAt + 3.45) s.Frames(1);
        Assert.False(first.IsCircling, "a leak's swipe takes 3.5 s to arrive, not less");
        while (s.Scene.Clock.Time < firstAt + 3.55) s.Frames(1);
        Assert.True(first.IsCircling, "a leak's swipe takes 3.5 s to arrive, not more");
        first.EnemyDeath();
        s.Seconds(14 - (s.Scene.Clock.Time - start));

        float beside = left ? -7.5f : 7.5f;
        Assert.True(rings.Spawned.Count == 4, $"leak 0 sent {rings.Spawned.Count} rings, not 4");
        Assert.All(rings.Spawned, r => Assert.True(r.Left == !left, $"a {(left ? "left" : "right")} leak's ring landed {(r.Left ? "left" : "right")}: rings land away from the leak"));
        Assert.All(rings.Spawned, r => Assert.True(r.Lifetime == 3f, $"a leak's ring closes in 3 s, not {r.Lifetime}"));
        Assert.True(rings.Ended.Count == 4 && rings.Ended.All(scored => !scored), "a leak's rings give no points");
        Assert.True(swipes.Count == 15, $"leak 0 sent {swipes.Count} swipes, not 15");
        Assert.All(swipes, w => Assert.True(w.At == new Vector2(beside, 0f), $"a swipe left from {w.At}, not from beside the leak's side at ({beside}, 0)"));
        Assert.True(swipeDeaths.SequenceEqual([false]), "a leak's swipe killed gives no points");
        Assert.True(s.Spawner.isSpawningLeft, "a leak leaves the spawner spawning on the left");
    }

    [Fact]
    public void A_leak_whose_swipes_would_number_none_places_none()
    {
        using var s = Scene(eChallenges.Leaking, new FirstInts(0, 1));
        s.Spawner.SpawnAdditionnalSwipes_Leaking(0f, 10f, left: false);
        s.Seconds(11);

        Assert.Empty(s.Log);
        Assert.Single(s.Spawner.instantiatedLeakFX);
    }

    // ---------------------------------------------------------------- when leaks open, and on which side

    [Fact]
    public void Leaks_open_every_ten_seconds_from_two_and_come_in_pairs_on_one_side()
    {
        using var s = Scene(eChallenges.Leaking);
        var opened = new List<(double Time, float X)>();
        s.GameStarted(2f);
        double start = s.Scene.Clock.Time;
        int seen = 0;
        while (opened.Count < 3)
        {
            s.Frames(1);
            var list = s.Spawner.instantiatedLeakFX;
            if (list.Count > seen) opened.Add((s.Scene.Clock.Time - start, list[^1].Live!.Transform.Position.X));
            seen = list.Count;
        }

        Assert.Equal([2.0, 12.0, 22.0], opened.Select(o => Math.Round(o.Time, 2)));
        Assert.Equal(Math.Sign(opened[0].X), Math.Sign(opened[1].X));
        // The swipes leave from 4 units beside the leak's side position, which is never the middle.
        Assert.All(opened, o => Assert.InRange(Math.Abs(o.X), 3.5f, 7.5f));
    }

    // The side draws of four pairs of leaks, and the sides of the eight leaks they give.
    [Theory]
    [InlineData(new[] { 0.9f, 0.1f, 0.5f, 0.7f }, "LLRRRRLL")]
    [InlineData(new[] { 0.2f, 0.8f, 0.51f, 0.0f }, "RRLLLLRR")]
    public void Leaks_come_in_pairs_on_one_side_each_pair_drawing_its_side_anew(float[] draws, string sides)
    {
        var random = new Steered();
        random.Values.AddRange(draws);
        using var s = Scene(eChallenges.Leaking, random);
        // No swipes: their arrival draws from the same source.
        s.Spawner.GetComponent<EnemyPooling>()!.Prefab_SwipeEnemy = null;
        s.GameStarted(2f);
        var list = s.Spawner.instantiatedLeakFX;
        var seen = new List<float>();
        while (seen.Count < 8)
        {
            s.Frames(1);
            for (int i = seen.Count; i < list.Count; i++) seen.Add(list[i].Live!.Transform.Position.X);
            Assert.True(s.Scene.Clock.Time < 80, "the eight leaks did not come");
        }

        string got = string.Concat(seen.Select(x => x < 0f ? 'L' : 'R'));
        Assert.True(sides == got, $"leaks came on {got}, not {sides}: leaks 2k and 2k + 1 share the side drawn at leak 2k, left above 0.5");
        Assert.True(random.ValuesDrawn == 4, $"{random.ValuesDrawn} side draws for eight leaks: only the first of each pair draws");
    }

    // ---------------------------------------------------------------- the leak effect

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void A_leak_effect_hisses_at_a_listed_pitch_until_its_time_is_up_and_is_gone_a_second_and_a_half_later(int pitch)
    {
        using var s = Scene(eChallenges.Leaking, new Steered(2));
        // The hiss's pitch is looks: drawn from the cosmetic stream.
        s.Scene.EffectsRandom = new Steered(pitch);
        var data = GameManager.instance!.GetAudioManager()!.customChallengesSFXData;
        Assert.True(data.LeaksSFXPossiblePitches.Length == 5);
        double start = s.Scene.Clock.Time;
        s.Spawner.SpawnAdditionnalSwipes_Leaking(1.5f, 4f, left: true);
        var fx = Assert.Single(s.Spawner.instantiatedLeakFX).Live!;

        Assert.Same(data.LeaksSFX, fx.audioSource!.Clip);
        Assert.True(fx.audioSource.Pitch == data.LeaksSFXPossiblePitches[pitch], $"the hiss plays at {fx.audioSource.Pitch}, not the drawn pitch {data.LeaksSFXPossiblePitches[pitch]}");
        Assert.True(fx.ps!.EmissionEnabled && fx.ps.IsEmitting);

        while (s.Scene.Clock.Time < start + 3.95) s.Frames(1);
        Assert.True(fx.active && fx.audioSource.IsPlaying, "the leak effect stopped before its 4 s were up");
        while (s.Scene.Clock.Time < start + 4.02) s.Frames(1);
        Assert.False(fx.active, "the leak effect goes on past its time");
        Assert.False(fx.audioSource.IsPlaying, "the hiss goes on past the leak's time");
        Assert.False(fx.ps.EmissionEnabled, "the spray goes on past the leak's time");
        double stopped = s.Scene.Clock.Time;

        while (s.Scene.Clock.Time < stopped + 1.45) s.Frames(1);
        Assert.False(fx.GameObject.IsDestroyed, "the leak effect went before its last particles had 1.5 s to fade");
        while (s.Scene.Clock.Time < stopped + 1.52) s.Frames(1);
        Assert.True(fx.GameObject.IsDestroyed, "the leak effect stays past 1.5 s after it stopped");
    }

    [Fact]
    public void A_second_stop_of_a_leak_effect_changes_nothing()
    {
        using var s = Scene(eChallenges.Leaking, new Steered(2, 0));
        s.Spawner.SpawnAdditionnalSwipes_Leaking(1.5f, 10f, left: false);
        var fx = Assert.Single(s.Spawner.instantiatedLeakFX).Live!;
        s.Seconds(1);
        fx.StopFX();
        double stopped = s.Scene.Clock.Time;
        s.Seconds(1);

        fx.StopFX();
        Assert.False(fx.active);
        while (s.Scene.Clock.Time < stopped + 1.52) s.Frames(1);
        Assert.True(fx.GameObject.IsDestroyed, "a second stop of a leak effect put off its end");
    }

    [Fact]
    public void A_leak_effect_s_copy_comes_back_as_a_later_leak_spraying_and_hissing_as_a_new_one()
    {
        using var s = Scene(eChallenges.Leaking);
        s.Scene.Prepare(ExtrasTemplates.LeakEffect);
        s.GameStarted(2f);
        var list = s.Spawner.instantiatedLeakFX;
        var copies = new List<LeaksSpawnFX>();
        int reused = 0;
        // Eight leaks, the last at 72 s: each lasts a second longer than the one before.
        while (list.Count < 8)
        {
            int seen = list.Count;
            s.Frames(1);
            for (int i = seen; i < list.Count; i++)
            {
                var fx = list[i].Live!;
                Assert.True(fx.active && fx.ps!.IsEmitting && fx.audioSource!.IsPlaying, $"leak {i} does not show");
                if (copies.Contains(fx))
                {
                    reused++;
                    // Its earlier leak's hold reads as gone: the end of the run stops it once, as the new leak.
                    Assert.Contains(list.Take(i), h => h.IsGone);
                }
                copies.Add(fx);
            }
        }

        Assert.True(reused > 0, "no leak reused an earlier leak's copy");
        Assert.Equal(0, s.Scene.BuiltBeyondReady(ExtrasTemplates.LeakEffect));
        var live = list.Select(h => h.Live).OfType<LeaksSpawnFX>().ToList();
        s.Raise(typeof(GameManager), nameof(GameManager.OnGameEndedSeemless), false);
        Assert.Empty(list);
        Assert.All(live, fx => Assert.False(fx.active));
    }

    [Fact]
    public void The_end_of_a_run_stops_the_flickers_and_every_leak_effect_and_forgets_them()
    {
        using var s = Scene(eChallenges.Leaking);
        s.GameStarted(2f);
        s.Seconds(13);
        var effects = s.Spawner.instantiatedLeakFX.Select(h => h.Live!).ToList();
        Assert.Equal(2, effects.Count);

        s.Raise(typeof(GameManager), nameof(GameManager.OnGameEndedSeemless), false);

        Assert.Empty(s.Spawner.instantiatedLeakFX);
        Assert.All(effects, fx => Assert.False(fx.active));
        // A second stop of a stopped effect does nothing.
        effects[0].StopFX();
        int placed = s.Log.Count;
        s.Seconds(12);
        Assert.Equal(placed, s.Log.Count);
        Assert.All(effects, fx => Assert.True(fx.GameObject.IsDestroyed));
    }
}
