using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Spawning;

/// <summary>
/// The challenge extras, with the waves switched off: the extra rings of Predator, SuperHot and
/// ThreatShift, Leaking's leaks, the Flickers waves with their kill-all, and the end of a run.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class ExtrasTests
{
    private static SpawnerScene Scene(eChallenges challenge, IRandomSource? random = null) =>
        SpawnerScene.ForExtras(challenge, random);

    private static EnemySpawner_Flickers Flickers(SpawnerScene s) => s.Spawner.GetComponent<EnemySpawner_Flickers>()!;

    private static List<T> Live<T>(SpawnerScene s) where T : Enemy =>
        s.Scene.Objects.Select(o => o.GetComponent<T>()).OfType<T>().Where(e => e.IsActive).ToList();

    // ---------------------------------------------------------------- extra rings

    [Theory]
    [InlineData(eChallenges.Predator, 1.5f, 210)]   // 2 s, then 1.5 to 2.25 s
    [InlineData(eChallenges.Predator, 2.25f, 255)]
    [InlineData(eChallenges.SuperHot, 1f, 60)]      // 1 to 2 s
    [InlineData(eChallenges.SuperHot, 2f, 120)]
    [InlineData(eChallenges.ThreatShift, 3.5f, 2010)] // 30 s, then 3.5 to 6 s
    [InlineData(eChallenges.ThreatShift, 6f, 2160)]
    public void The_first_extra_ring_comes_at_the_end_of_its_challenges_window(eChallenges challenge, float draw, int frame)
    {
        var random = new ScriptedRandomSource().Floats(draw, draw).Values(0.2f);
        using var s = Scene(challenge, random);

        s.Mark();
        s.GameStarted(2f);
        s.Frames(frame - 1);
        Assert.Empty(s.Log);
        s.Frames(1);

        var ring = Assert.Single(s.Log);
        Assert.StartsWith($"{frame}:R(", ring);
        Assert.Equal(1, s.Spawner.AdditionnalRingsPlaced);
    }

    [Fact]
    public void Extra_rings_keep_coming_until_the_run_ends_then_stop()
    {
        using var s = Scene(eChallenges.SuperHot);
        s.GameStarted(2f);
        s.Seconds(20);
        int placed = s.Spawner.AdditionnalRingsPlaced;
        // One every 1 to 2 s.
        Assert.InRange(placed, 10, 20);

        s.Raise(typeof(GameManager), nameof(GameManager.OnGamePreEnded));
        s.Seconds(10);
        Assert.Equal(placed, s.Spawner.AdditionnalRingsPlaced);
    }

    // ---------------------------------------------------------------- leaks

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
    public void A_leak_whose_swipes_would_number_none_places_none()
    {
        using var s = Scene(eChallenges.Leaking, new FirstInts(0, 1));
        s.Spawner.SpawnAdditionnalSwipes_Leaking(0f, 10f, left: false);
        s.Seconds(11);

        Assert.Empty(s.Log);
        Assert.Single(s.Spawner.instantiatedLeakFX);
    }

    // ---------------------------------------------------------------- Flickers

    [Theory]
    [InlineData(1, 2, 2, 6.5f, 6.5f)]
    [InlineData(2, 3, 5, 4f, 5f)]
    [InlineData(3, 6, 8, 3f, 4f)]
    [InlineData(4, 6, 8, 3f, 4f)]
    public void Flickers_waves_grow_from_two_to_five_to_eight_with_a_shared_lifetime(int wave, int min, int max, float minBase, float maxBase)
    {
        using var s = Scene(eChallenges.Flickers);
        var flickers = Flickers(s);
        s.GameStarted(2f);
        s.Frames(1);
        for (int w = 1; w < wave; w++) ClearWave(s, flickers);

        Assert.Equal(wave + 1, flickers.CurrentWave);
        var enemies = flickers.RegisteredEnemies;
        Assert.InRange(enemies.Count, min, max);
        float lifetime = enemies[0].OriginalLifetime;
        Assert.All(enemies, e => Assert.Equal(lifetime, e.OriginalLifetime));
        float extra = wave == 1 ? 0f : enemies.Count * 0.15f;
        Assert.InRange(lifetime - extra, minBase - 1e-4f, maxBase + 1e-4f);
        // Every one starts 4 units from a side position; after the first wave left and right take turns.
        for (int i = 0; i < enemies.Count; i++)
        {
            bool left = enemies[i].Transform.Position.X < 0f;
            var side = left ? PlayerManager.GetTargetLeftPosition() : PlayerManager.GetTargetRightPosition();
            Assert.Equal(4f, Vector3.Distance(enemies[i].Transform.Position, side), 3);
            if (wave > 1) Assert.Equal(i % 2 == 0, left);
        }
    }

    // Kills the registered enemies one by one, each kill bringing the others back, until the next wave comes.
    private static void ClearWave(SpawnerScene s, EnemySpawner_Flickers flickers)
    {
        int wave = flickers.CurrentWave;
        for (int guard = 0; flickers.CurrentWave == wave; guard++)
        {
            Assert.True(guard < 20, "The wave was not cleared.");
            if (flickers.RegisteredEnemies.Count > 0) flickers.RegisteredEnemies[0].OnFingerTapValidated();
            s.Frames(1);
        }
    }

    [Fact]
    public void One_kill_in_a_wave_of_five_kills_all_once_brings_four_back_and_flashes()
    {
        using var s = Scene(eChallenges.Flickers);
        var flickers = Flickers(s);
        flickers.StartFlickers(s.Spawner);
        // A wave of five at chosen distances, placed before the first frame would place one of its own.
        float[] distances = [4f, 2f, 3f, 4.5f, 1f];
        for (int i = 0; i < distances.Length; i++) flickers.SpawnTap(5f, distances[i], i % 2 == 0);
        var wave = flickers.RegisteredEnemies.ToList();
        var before = wave.Skip(1).Select(e => Vector3.Distance(e.Transform.Position, Side(e))).ToList();
        int killAll = 0;
        Action onKillAll = () => killAll++;
        s.Play.Hook(() => EnemySpawner_Flickers.OnFlickerKillAll += onKillAll, () => EnemySpawner_Flickers.OnFlickerKillAll -= onKillAll);

        wave[0].OnFingerTapValidated();

        Assert.Equal(1, killAll);
        Assert.All(wave, e => Assert.False(e.IsActive));
        var back = flickers.RegisteredEnemies;
        Assert.Equal(4, back.Count);
        Assert.DoesNotContain(back, wave.Contains);
        // Each at its former distance from a side position, with the share of 5 s its distance is of 4 units.
        var after = back.Select(e => Vector3.Distance(e.Transform.Position, Side(e))).ToList();
        for (int i = 0; i < 4; i++) Assert.Equal(before[i], after[i], 3);
        Assert.Equal([2.5f, 3.75f, 5f, 1.25f], back.Select(e => MathF.Round(e.OriginalLifetime, 3)));

        // The flash: up to 0.825 in 0.1 s, back to nothing 0.4 s after 0.2 s.
        var screen = flickers._flickerScreen!;
        s.Seconds(0.1);
        Assert.Equal(0.825f, screen.Alpha, 3);
        s.Seconds(0.5);
        Assert.Equal(0f, screen.Alpha, 3);
    }

    private static Vector3 Side(Enemy e) =>
        e.Transform.Position.X > 0f ? PlayerManager.GetTargetRightPosition() : PlayerManager.GetTargetLeftPosition();

    [Fact]
    public void Killing_the_last_enemy_of_a_wave_flashes_and_the_next_wave_comes_in_the_next_frame()
    {
        using var s = Scene(eChallenges.Flickers);
        var flickers = Flickers(s);
        s.GameStarted(0f);
        s.Frames(1);
        flickers.RegisteredEnemies[0].OnFingerTapValidated();
        s.Frames(1);
        Assert.Single(flickers.RegisteredEnemies);

        flickers.RegisteredEnemies[0].OnFingerTapValidated();
        Assert.Empty(flickers.RegisteredEnemies);
        s.Frames(6);
        Assert.True(flickers._flickerScreen!.Alpha > 0.3f);
        Assert.InRange(flickers.RegisteredEnemies.Count, 3, 5);
        Assert.Equal(3, flickers.CurrentWave);
    }

    [Fact]
    public void The_direction_draw_ends_even_when_every_direction_is_taken()
    {
        var random = new CountingRandom(new RandomSource(7));
        using var s = Scene(eChallenges.Flickers, random);
        var flickers = Flickers(s);
        flickers.StartFlickers(s.Spawner);
        // An enemy seen from the centre along each of the right side's fifteen directions.
        for (int i = 0; i < 15; i++)
        {
            double a = (-78.75 + 11.25 * i) * Math.PI / 180;
            var go = s.Spawner.SpawnOneClickEnemyAtPosition(5f, new Vector3((float)Math.Cos(a), (float)Math.Sin(a), 0f) * 10f, true)!;
            flickers.RegisterEnemy(go);
        }
        random.Ints = 0;

        flickers.SpawnTap(5f, 4f, left: false);

        Assert.Equal(16, flickers.RegisteredEnemies.Count);
        Assert.Equal(EnemySpawner_Flickers.MaxDirectionDraws, random.Ints);
    }

    private sealed class CountingRandom(IRandomSource inner) : IRandomSource
    {
        public int Ints;
        public int Range(int min, int max) { Ints++; return inner.Range(min, max); }
        public float Range(float a, float b) => inner.Range(a, b);
        public float Value => inner.Value;
        public Vector2 InsideUnitCircle() => inner.InsideUnitCircle();
        public Vector3 InsideUnitSphere() => inner.InsideUnitSphere();
    }

    // The integer draws given first, then a seeded source's: the enemies draw their own values too.
    private sealed class FirstInts(params int[] first) : IRandomSource
    {
        private readonly Queue<int> _first = new(first);
        private readonly RandomSource _inner = new(11);
        public int Range(int min, int max) => _first.Count > 0 ? _first.Dequeue() : _inner.Range(min, max);
        public float Range(float a, float b) => _inner.Range(a, b);
        public float Value => _inner.Value;
        public Vector2 InsideUnitCircle() => _inner.InsideUnitCircle();
        public Vector3 InsideUnitSphere() => _inner.InsideUnitSphere();
    }

    [Fact]
    public void A_Flickers_wave_on_its_way_allocates_nothing_from_frame_to_frame()
    {
        using var s = Scene(eChallenges.Flickers);
        s.GameStarted(0f);
        // Past the challenge's palette change at 3 s, which blends once per run.
        s.Seconds(3.5);

        // The first wave takes 6.5 s to arrive.
        var allocating = new List<string>();
        for (int frame = 0; frame < 150; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            s.Frames(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) allocating.Add($"{s.Scene.Clock.Time:0.000} s: {bytes} B");
        }

        Assert.Empty(allocating);
    }

    // ---------------------------------------------------------------- starting and stopping

    [Fact]
    public void Starting_and_stopping_the_extras_twice_is_the_same_as_once()
    {
        using var s = Scene(eChallenges.Flickers);
        var flickers = Flickers(s);
        s.GameStarted(0f);
        s.Frames(1);
        var wave = flickers.RegisteredEnemies.ToList();

        // A second start only takes the spawner again.
        flickers.StartFlickers(s.Spawner);
        Assert.Equal(2, flickers.CurrentWave);
        Assert.Equal(wave, flickers.RegisteredEnemies);

        flickers.StopFlickers();
        flickers.StopFlickers();
        Assert.False(flickers.IsStarted);
        Assert.Equal(1, flickers.CurrentWave);
        Assert.Empty(flickers.RegisteredEnemies);
        // Forgotten, not killed: the enemies go on, and a kill no longer reaches the Flickers.
        Assert.All(wave, e => Assert.True(e.IsActive));
        wave[0].OnFingerTapValidated();
        Assert.True(wave[1].IsActive);
        s.Frames(5);
        Assert.Empty(flickers.RegisteredEnemies);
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
