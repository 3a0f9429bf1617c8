using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Spawning;

/// <summary>
/// The challenge extras' rules one by one, each steered through the random draws the game makes:
/// the windows and sides of the extra rings, the sides, lives and scoring of a leak's rings and
/// swipes, the pairing of leaks, the leak effect's time line and its single stop, and the Flickers' wave sizes,
/// direction draw, respawn sides and flash.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class ExtrasRuleTests
{
    private static SpawnerScene Scene(eChallenges challenge, IRandomSource? random = null) =>
        SpawnerScene.ForExtras(challenge, random);

    private static EnemySpawner_Flickers Flickers(SpawnerScene s) => s.Spawner.GetComponent<EnemySpawner_Flickers>()!;

    // ---------------------------------------------------------------- extra rings

    // Challenge, the place u of every draw in its window, the times of the first three rings after
    // the run's start, and the side they land on with the spawner spawning on the right: a draw
    // below 0.5 puts a ring on the opposite side, the left.
    [Theory]
    [InlineData(eChallenges.Predator, 0f, 3.5, 5.0, 6.5, true)]       // 2 s, then 1.5 to 2.25 s each
    [InlineData(eChallenges.Predator, 1f, 4.25, 6.5, 8.75, false)]
    [InlineData(eChallenges.SuperHot, 0f, 1.0, 2.0, 3.0, true)]       // 1 to 2 s each
    [InlineData(eChallenges.SuperHot, 0.5f, 1.5, 3.0, 4.5, false)]
    [InlineData(eChallenges.SuperHot, 1f, 2.0, 4.0, 6.0, false)]
    [InlineData(eChallenges.ThreatShift, 0f, 33.5, 37.0, 40.5, true)] // 30 s, then 3.5 to 6 s each
    [InlineData(eChallenges.ThreatShift, 1f, 36.0, 42.0, 48.0, false)]
    public void Extra_rings_come_after_their_first_wait_each_a_draw_of_their_window_apart_on_a_drawn_side(
        eChallenges challenge, float u, double first, double second, double third, bool left)
    {
        using var s = Scene(challenge, new FractionRandom(u));
        s.Spawner.isSpawningLeft = false;
        var rings = new RingWatch(s);

        s.GameStarted(2f);
        double start = s.Scene.Clock.Time;
        s.Seconds(third + 4);

        Assert.True(rings.Spawned.Count >= 3, $"only {rings.Spawned.Count} extra rings came");
        double[] expected = [first, second, third];
        for (int i = 0; i < 3; i++)
        {
            var ring = rings.Spawned[i];
            Assert.True(Math.Abs(ring.Time - start - expected[i]) < 0.02,
                $"extra ring {i + 1} came at {ring.Time - start:0.000} s, not {expected[i]} s");
            Assert.True(ring.Left == left, $"extra ring {i + 1} landed {(ring.Left ? "left" : "right")}: a draw of {u} puts it {(left ? "left" : "right")}");
            Assert.True(ring.Lifetime == 3f, $"an extra ring closes in 3 s, not {ring.Lifetime}");
        }
        Assert.True(rings.Ended.Count >= 3 && rings.Ended.All(scored => scored), "an extra ring that closes on nothing gives points");
    }

    // ---------------------------------------------------------------- a leak's rings and swipes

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

    // ---------------------------------------------------------------- Flickers

    // The wave, the place u of every draw in its window, its size and its enemies' lifetime: a
    // drawn base plus 0.15 s for each enemy.
    [Theory]
    [InlineData(1, 0f, 2, 6.5f)]
    [InlineData(2, 0f, 3, 4.45f)]      // 3 to 5 enemies, 4 to 5 s
    [InlineData(2, 0.999f, 5, 5.749f)]
    [InlineData(3, 0f, 6, 3.9f)]       // 6 to 8 enemies, 3 to 4 s
    [InlineData(3, 0.999f, 8, 5.199f)]
    [InlineData(4, 0.999f, 8, 5.199f)]
    public void Flickers_waves_draw_their_size_and_lifetime_from_their_windows(int wave, float u, int count, float lifetime)
    {
        using var s = Scene(eChallenges.Flickers, new FractionRandom(u));
        var flickers = Flickers(s);
        s.GameStarted(2f);
        s.Frames(1);
        for (int w = 1; w < wave; w++) ClearWave(s, flickers);

        var enemies = flickers.RegisteredEnemies;
        Assert.True(enemies.Count == count, $"wave {wave} has {enemies.Count} enemies at a draw of {u}, not {count}");
        Assert.All(enemies, e => Assert.True(Math.Abs(e.OriginalLifetime - lifetime) < 1e-3f,
            $"wave {wave}'s enemies live {e.OriginalLifetime} s at a draw of {u}, not {lifetime} s"));
        if (wave == 1)
            Assert.Equal([new Vector3(7.5f, 0f, 0f), new Vector3(-7.5f, 0f, 0f)], enemies.Select(e => e.Transform.Position));
    }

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

    // An enemy seen from the centre of the screen a few degrees off the straight-out direction of
    // the right side; the direction draws (the first unused, then at least three more, then as
    // long as the last is taken); the direction the new enemy takes. Direction 14 is straight
    // out, 0 is nearly straight up.
    [Theory]
    [InlineData(10.1f, new[] { 0, 0, 0, 14 }, 14)]     // free: taken at the third draw after the first
    [InlineData(-10.1f, new[] { 0, 0, 0, 14 }, 14)]
    [InlineData(9.9f, new[] { 0, 0, 0, 14, 0 }, 0)]    // within 10°: drawn again
    [InlineData(-9.9f, new[] { 0, 0, 0, 14, 0 }, 0)]
    [InlineData(30f, new[] { 14, 14, 14, 0 }, 0)]      // the first draw counts for nothing
    public void A_free_direction_is_drawn_until_none_of_the_wave_lies_within_ten_degrees_of_it(float enemyAngle, int[] draws, int direction)
    {
        var random = new Steered();
        using var s = Scene(eChallenges.Flickers, random);
        var flickers = Flickers(s);
        flickers.StartFlickers(s.Spawner);
        float a = MathF.PI / 180f * enemyAngle;
        flickers.RegisterEnemy(s.Spawner.SpawnOneClickEnemyAtPosition(5f, new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * 10f, true)!);

        random.Ints.AddRange(draws);
        flickers.SpawnTap(5f, 4f, left: false);

        Assert.True(random.Ints.Count == 0, $"{draws.Length - random.Ints.Count} of the {draws.Length} direction draws were made");
        var placed = flickers.RegisteredEnemies[^1].Transform.Position;
        var expected = new Vector3(3.5f, 0f, 0f) + Direction(direction) * 4f;
        Assert.True(Vector3.Distance(expected, placed) < 1e-3f,
            $"with an enemy {enemyAngle}° off straight out, seen from the centre, the new one went to {placed}, not {expected}");
    }

    private static Vector3 Direction(int k) => MathEx.SafeNormalize(EnemySpawnerWaves.GetRandomSpawnPosition(false, new Steered(k)));

    // The kill's side draw r, then each survivor's: a survivor comes back on the left when its draw equals r.
    [Theory]
    [InlineData(1, 1, 0, true, false)]
    [InlineData(0, 1, 0, false, true)]
    [InlineData(1, 1, 1, true, true)]
    [InlineData(0, 1, 1, false, false)]
    public void A_kill_brings_each_survivor_back_on_the_left_when_its_own_draw_matches_the_kill_s(int r, int first, int second, bool firstLeft, bool secondLeft)
    {
        var random = new Steered();
        using var s = Scene(eChallenges.Flickers, random);
        var flickers = Flickers(s);
        flickers.StartFlickers(s.Spawner);
        random.Ints.AddRange([0, 0, 0, 14, 0, 0, 0, 13, 0, 0, 0, 3]);
        flickers.SpawnTap(5f, 4f, left: true);
        flickers.SpawnTap(5f, 3f, left: false);
        flickers.SpawnTap(5f, 2f, left: true);
        Assert.Empty(random.Ints);
        var wave = flickers.RegisteredEnemies.ToList();

        // Each survivor's side, then its four direction draws: far up, then far down.
        random.Ints.AddRange([r, first, 0, 0, 0, 0, second, 13, 13, 13, 13]);
        wave[0].OnFingerTapValidated();

        Assert.True(random.Ints.Count == 0, $"{random.Ints.Count} scripted draws were not made");
        var back = flickers.RegisteredEnemies;
        Assert.Equal(2, back.Count);
        Assert.True(back[0].Transform.Position.X < 0f == firstLeft, $"with r = {r} and its draw {first} the first survivor should come back {(firstLeft ? "left" : "right")}");
        Assert.True(back[1].Transform.Position.X < 0f == secondLeft, $"with r = {r} and its draw {second} the second survivor should come back {(secondLeft ? "left" : "right")}");
    }

    // Seconds after a kill, and the flash's alpha: up to 0.825 over 0.1 s easing in, held, and from
    // 0.2 s back to nothing over 0.4 s easing out.
    [Theory]
    [InlineData(0.05, 0.825f * 0.125f)]
    [InlineData(0.1, 0.825f)]
    [InlineData(0.2, 0.825f)]
    [InlineData(0.4, 0.825f * 0.125f)]
    [InlineData(0.6, 0f)]
    public void A_kill_flashes_the_screen_in_quickly_and_out_slowly(double after, float alpha)
    {
        using var s = Scene(eChallenges.Flickers);
        var flickers = Flickers(s);
        s.GameStarted(0f);
        s.Frames(1);
        flickers.RegisteredEnemies[0].OnFingerTapValidated();
        s.Seconds(after);

        Assert.True(Math.Abs(flickers._flickerScreen!.Alpha - alpha) < 0.01f, $"{after} s after a kill the flash stands at {flickers._flickerScreen.Alpha}, not {alpha}");
    }

    [Fact]
    public void Stopping_or_starting_the_flickers_puts_out_a_flash_at_once()
    {
        using var s = Scene(eChallenges.Flickers);
        var flickers = Flickers(s);
        var screen = flickers._flickerScreen!;
        s.GameStarted(0f);
        s.Frames(1);
        flickers.RegisteredEnemies[0].OnFingerTapValidated();
        s.Seconds(0.15);
        Assert.True(screen.Alpha > 0.8f);

        flickers.StopFlickers();
        Assert.True(screen.Alpha == 0f, "the end of the flickers leaves a flash on");
        s.Seconds(0.3);
        Assert.True(screen.Alpha == 0f, "the end of the flickers leaves a flash running");

        flickers.StartFlickers(s.Spawner);
        s.Frames(1);
        flickers.RegisteredEnemies[0].OnFingerTapValidated();
        s.Seconds(0.15);
        Assert.True(screen.Alpha > 0.8f);
        // A start of running flickers changes nothing; a start after a stop puts the flash out.
        flickers.StartFlickers(s.Spawner);
        Assert.True(screen.Alpha > 0.8f);
        flickers.StopFlickers();
        flickers.StartFlickers(s.Spawner);
        Assert.True(screen.Alpha == 0f, "a new start of the flickers leaves a flash on");
    }

    // ---------------------------------------------------------------- fixtures

    /// <summary>Rings as they come: when, on which side, how long they take to close, and whether their end gave points.</summary>
    private sealed class RingWatch
    {
        public readonly List<(double Time, bool Left, float Lifetime)> Spawned = new();
        public readonly List<bool> Ended = new();

        public RingWatch(SpawnerScene s)
        {
            Action<float> left = l => Spawned.Add((s.Scene.Clock.Time, true, l));
            Action<float> right = l => Spawned.Add((s.Scene.Clock.Time, false, l));
            Action<bool> ended = Ended.Add;
            s.Play.Hook(() =>
            {
                Enemy_Ring.OnRingEnemyPreSpawnedLeft += left;
                Enemy_Ring.OnRingEnemyPreSpawnedRight += right;
                Enemy_Ring.OnRingEnemyDead += ended;
            }, () =>
            {
                Enemy_Ring.OnRingEnemyPreSpawnedLeft -= left;
                Enemy_Ring.OnRingEnemyPreSpawnedRight -= right;
                Enemy_Ring.OnRingEnemyDead -= ended;
            });
        }
    }

    /// <summary>Every draw at the same place u of its window: the low end at 0, the high end (the last integer) at 1.</summary>
    private sealed class FractionRandom(float u) : IRandomSource
    {
        public int Range(int min, int max) => max <= min ? min : Math.Min(max - 1, min + (int)(u * (max - min)));
        public float Range(float a, float b) => a + (b - a) * u;
        public float Value => u;
        public Vector2 InsideUnitCircle() => Vector2.Zero;
        public Vector3 InsideUnitSphere() => Vector3.Zero;
    }

    /// <summary>Integer draws and values taken from the lists while they last, the rest from a seeded source; values drawn are counted.</summary>
    private sealed class Steered(params int[] ints) : IRandomSource
    {
        private readonly RandomSource _inner = new(11);
        public readonly List<int> Ints = [.. ints];
        public readonly List<float> Values = new();
        public int ValuesDrawn;

        public int Range(int min, int max)
        {
            if (Ints.Count == 0 || max <= min) return _inner.Range(min, max);
            int r = Ints[0];
            Ints.RemoveAt(0);
            Assert.InRange(r, min, max - 1);
            return r;
        }

        public float Range(float a, float b) => _inner.Range(a, b);

        public float Value
        {
            get
            {
                ValuesDrawn++;
                if (Values.Count == 0) return _inner.Value;
                float v = Values[0];
                Values.RemoveAt(0);
                return v;
            }
        }

        public Vector2 InsideUnitCircle() => _inner.InsideUnitCircle();
        public Vector3 InsideUnitSphere() => _inner.InsideUnitSphere();
    }
}
