using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Spawning;

/// <summary>
/// The Flickers waves, with the other waves switched off: their sizes and shared lifetime, the
/// direction drawn for each enemy, a kill that kills all and brings the others back on drawn sides,
/// the flash, the next wave, and starting and stopping.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class FlickersTests
{
    private static SpawnerScene Scene(eChallenges challenge, IRandomSource? random = null) =>
        SpawnerScene.ForExtras(challenge, random);

    private static EnemySpawner_Flickers Flickers(SpawnerScene s) => s.Spawner.GetComponent<EnemySpawner_Flickers>()!;

    // ---------------------------------------------------------------- waves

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

    // ---------------------------------------------------------------- the direction draw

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

    // ---------------------------------------------------------------- a kill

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
}
