/*
 * Checks how the wave factories behave at their edges: values outside an enum's range, ownership
 * of the returned wave, and memory used. The range and freshness theories reach the factories by
 * family name through WaveFamilies, while the memory test calls them directly and measures with
 * Allocated. Ownership is tested by appending to one wave and building the same one again, so a
 * shared or cached instance would show up as an extra entry.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using static Vandel.Game.EnemySpawnerWaves;

namespace Vandel.Game.Tests.Waves;

/// <summary>
/// xunit does not run classes of the same collection in parallel with each other.
/// </summary>
[Collection(AllocationCounting.Name)]
public class WaveFactoryTests
{
    [Theory]
    // family, value, whether the factory answers null (else an empty wave)
    [InlineData("Easy", (int)EWaveTypes_Easy.EASY_WAVE_COUNT, true)]
    [InlineData("Easy", -1, true)]
    [InlineData("Medium", (int)EWaveTypes_Medium.MEDIUM_WAVE_COUNT, true)]
    [InlineData("Medium", -1, true)]
    [InlineData("Hard", (int)EWaveTypes_Hard.HARD_WAVE_COUNT, true)]
    [InlineData("Hard", -1, true)]
    [InlineData("Speedrun2", (int)EWaveTypes_Speedrun2.SPEEDRUN_WAVE_COUNT, true)]
    [InlineData("Speedrun2", int.MinValue, true)]
    [InlineData("OnlyRing", (int)EwaveTypes_OnlyRing.RINGS_WAVE_COUNT, true)]
    [InlineData("OnlyRing", -1, true)]
    [InlineData("OnlySwipes", (int)EwaveTypes_OnlySwipes.SWIPES_WAVE_COUNT, true)]
    [InlineData("OnlySwipes", -1, true)]
    [InlineData("Hoops", (int)EwaveTypes_Hoops.HOOPS_WAVE_COUNT, false)]
    [InlineData("Hoops", -1, false)]
    [InlineData("Mirror", 2, false)]
    [InlineData("Mirror", -1, false)]
    [InlineData("Duet", (int)EwaveTypes_Duet.DUET_WAVE_COUNT, false)]
    [InlineData("Duet", -1, false)]
    [InlineData("Duet", int.MaxValue, false)]
    public void Values_outside_a_family(string family, int value, bool isNull)
    {
        // A cast from int to an enum is unchecked in C#, so a value such as -1 reaches the factory
        // unchanged.
        SpawnWave? wave = WaveFamilies.Get(family, value);

        if (isNull)
        {
            Assert.Null(wave);
        }
        else
        {
            Assert.NotNull(wave);
            Assert.Empty(wave.EntitiesToSpawn);
        }
    }

    [Fact]
    public void Empty_answers_are_separate_waves()
    {
        SpawnWave a = GetMirrorWaveType((EwaveTypes_Mirror)2);
        SpawnWave b = GetMirrorWaveType((EwaveTypes_Mirror)2);
        a.AppendSpawnInfo(new SpawnInfo(EEnemyType.Ring, Vector3.Zero, false, 1f, 0f));

        // b was built before the append and the wave below is built after it, so the two checks
        // cover both an instance already shared and one cached for later calls.
        Assert.Empty(b.EntitiesToSpawn);
        Assert.Empty(GetMirrorWaveType((EwaveTypes_Mirror)2).EntitiesToSpawn);
    }

    public static TheoryData<string> Families() => new(WaveFamilies.Names);

    [Theory]
    [MemberData(nameof(Families))]
    public void Every_call_builds_a_fresh_wave_the_caller_owns(string family)
    {
        var extra = new SpawnInfo(EEnemyType.SingleClick, Vector3.UnitX, true, 1f, 9f);
        for (int i = 0; i < WaveFamilies.Count(family); i++)
        {
            SpawnWave first = WaveFamilies.Get(family, i)!;
            // Copied before the append, because the wave's own list is about to grow by one.
            SpawnInfo[] original = [.. first.EntitiesToSpawn];
            first.AppendSpawnInfo(extra);

            SpawnWave second = WaveFamilies.Get(family, i)!;

            Assert.NotSame(first, second);
            Assert.Equal(original, second.EntitiesToSpawn);
            Assert.Equal(original.Length + 1, first.EntitiesToSpawn.Count);
        }
    }

    [Fact]
    public void The_opening_hoop_is_fresh_each_time()
    {
        SpawnWave first = GetTutorialHoopsSpawnWave();
        first.AppendSpawnInfo(first.EntitiesToSpawn[0]);

        Assert.Single(GetTutorialHoopsSpawnWave().EntitiesToSpawn);
    }

    [Fact]
    public void Building_a_wave_allocates_only_the_wave_and_its_entries()
    {
        // Warm every table and code path first.
        foreach (string family in WaveFamilies.Names) WaveFamilies.All(family);
        GetTutorialHoopsSpawnWave();

        long emptyWave = Allocated(() => GetDuetWaveType(EwaveTypes_Duet.DUET_WAVE_COUNT));
        long newWave = Allocated(() => new SpawnWave());
        // This wave holds 34 entries: directions 0 to 16 on one side, then 16 back to 0 on the
        // other.
        long longest = Allocated(() => GetSwipesWaveType(EwaveTypes_OnlySwipes.OnlySwipes3));

        // The count value lies one past the last duet wave, so the factory answers with an empty
        // wave that must cost no more than a bare SpawnWave.
        Assert.Equal(newWave, emptyWave);
        // Waves of up to sixteen entries fit the wave's initial room.
        Assert.Equal(newWave, Allocated(() => GetHardWaveType(EWaveTypes_Hard.Combo_SwipeOneClick_5)));
        Assert.Equal(newWave, Allocated(() => GetEasyWaveType(EWaveTypes_Easy.OnlyOneClick_3Directions_1)));
        Assert.Equal(newWave, Allocated(() => GetDuetWaveType(EwaveTypes_Duet.BothSidesClockwise)));
        // A longer one is sized once, up front.
        Assert.Equal(newWave + (34 - 16) * Unsafe.SizeOf<SpawnInfo>(), longest);
    }

    private static long Allocated(Func<SpawnWave?> build)
    {
        // The first run absorbs one-time costs such as JIT compilation and static initialisation,
        // which would otherwise be counted between the two readings.
        build();
        long before = GC.GetAllocatedBytesForCurrentThread();
        SpawnWave? wave = build();
        long after = GC.GetAllocatedBytesForCurrentThread();
        GC.KeepAlive(wave);
        return after - before;
    }
}
