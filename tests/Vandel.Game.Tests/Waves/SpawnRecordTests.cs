/*
 * Checks the two data types waves are made of: what each SpawnInfo constructor fills in by itself,
 * and how SpawnWave stores appended entries and exposes them.
 */
using System.Numerics;

namespace Vandel.Game.Tests.Waves;

public class SpawnRecordTests
{
    [Fact]
    public void Constructors_fill_the_defaults()
    {
        var at = new Vector3(1f, 2f, 3f);

        var five = new SpawnInfo(EEnemyType.Swipe, at, true, 4f, 0.2f);
        var six = new SpawnInfo(EEnemyType.Swap, at, false, 7f, 0.6f, 4);
        // The last argument here is the delay, not the lifetime; the lifetime is filled with 1000
        // and the side with false.
        var spike = new SpawnInfo(at, new Vector2(0.5f, -0.5f), 2.5f);

        Assert.Equal((EEnemyType.Swipe, at, true, 4f, 0.2f, 1, Vector2.Zero),
            (five.type, five.position, five.isOppositeSide, five.duration, five.timeBeforeSpawn, five.health, five.direction));
        Assert.Equal((EEnemyType.Swap, 4, Vector2.Zero), (six.type, six.health, six.direction));
        Assert.Equal((EEnemyType.SpikeBall, at, false, 1000f, 2.5f, 1, new Vector2(0.5f, -0.5f)),
            (spike.type, spike.position, spike.isOppositeSide, spike.duration, spike.timeBeforeSpawn, spike.health, spike.direction));
    }

    [Fact]
    public void A_wave_keeps_its_entries_in_order_behind_a_read_only_view()
    {
        var wave = new SpawnWave();
        var a = new SpawnInfo(EEnemyType.Ring, Vector3.Zero, false, 3f, 0f);
        var b = new SpawnInfo(EEnemyType.SingleClick, Vector3.UnitY, true, 5f, 0.35f);

        Assert.Empty(wave.EntitiesToSpawn);
        Assert.False(wave.spawnStarted);
        wave.AppendSpawnInfo(a);
        wave.AppendSpawnInfo(b);
        // The same entry is appended twice to show that duplicates are kept, not merged.
        wave.AppendSpawnInfo(a);

        Assert.Equal([a, b, a], wave.EntitiesToSpawn);
        // The view can be cast to a mutable list type, but changing it throws, so AppendSpawnInfo
        // stays the way to add entries.
        var asList = Assert.IsAssignableFrom<IList<SpawnInfo>>(wave.EntitiesToSpawn);
        Assert.Throws<NotSupportedException>(() => asList.Clear());
        Assert.Throws<NotSupportedException>(() => asList[0] = b);
        Assert.Equal(3, wave.EntitiesToSpawn.Count);
    }
}
