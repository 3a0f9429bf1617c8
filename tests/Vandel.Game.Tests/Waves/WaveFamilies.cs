/*
 * Gives the wave tests a string key for each wave enum and its factory, so that one theory can run
 * over many families. Count supplies the index range, Get makes the call, All joins the two into a
 * list, and Entries flattens that list. Letter, DelayToken and Tally then turn entries into short
 * strings that can be compared with literals in test rows.
 */
using System.Globalization;
using System.Numerics;
using static Vandel.Game.EnemySpawnerWaves;

namespace Vandel.Game.Tests.Waves;

/// <summary>Builds every wave of a family by name, and writes entries back in a compact form for comparisons.</summary>
internal static class WaveFamilies
{
    /// <summary>
    /// Each name needs an arm in both Count and Get, which throw on an unknown one.
    /// </summary>
    public static readonly string[] Names =
        ["Easy", "Medium", "Hard", "Speedrun2", "OnlyRing", "Hoops", "Mirror", "Duet", "OnlySwipes"];

    /// <summary>
    /// The count members equal the number of waves as long as values run from 0 without gaps. The
    /// mirror enum is measured by its number of members instead.
    /// </summary>
    public static int Count(string family) => family switch
    {
        "Easy" => (int)EWaveTypes_Easy.EASY_WAVE_COUNT,
        "Medium" => (int)EWaveTypes_Medium.MEDIUM_WAVE_COUNT,
        "Hard" => (int)EWaveTypes_Hard.HARD_WAVE_COUNT,
        "Speedrun2" => (int)EWaveTypes_Speedrun2.SPEEDRUN_WAVE_COUNT,
        "OnlyRing" => (int)EwaveTypes_OnlyRing.RINGS_WAVE_COUNT,
        "Hoops" => (int)EwaveTypes_Hoops.HOOPS_WAVE_COUNT,
        "Mirror" => Enum.GetValues<EwaveTypes_Mirror>().Length,
        "Duet" => (int)EwaveTypes_Duet.DUET_WAVE_COUNT,
        "OnlySwipes" => (int)EwaveTypes_OnlySwipes.SWIPES_WAVE_COUNT,
        _ => throw new ArgumentOutOfRangeException(nameof(family), family, null),
    };

    /// <summary>The factory of a family, taking the raw enum value.</summary>
    public static SpawnWave? Get(string family, int value) => family switch
    {
        "Easy" => GetEasyWaveType((EWaveTypes_Easy)value),
        "Medium" => GetMediumWaveType((EWaveTypes_Medium)value),
        "Hard" => GetHardWaveType((EWaveTypes_Hard)value),
        "Speedrun2" => GetSpeedrun2WaveType((EWaveTypes_Speedrun2)value),
        "OnlyRing" => GetRingWaveType((EwaveTypes_OnlyRing)value),
        "Hoops" => GetHoopsWaveType((EwaveTypes_Hoops)value),
        "Mirror" => GetMirrorWaveType((EwaveTypes_Mirror)value),
        "Duet" => GetDuetWaveType((EwaveTypes_Duet)value),
        "OnlySwipes" => GetSwipesWaveType((EwaveTypes_OnlySwipes)value),
        _ => throw new ArgumentOutOfRangeException(nameof(family), family, null),
    };

    /// <summary>
    /// A null inside the range throws here, naming the family and index, instead of failing later
    /// in a test's query.
    /// </summary>
    public static List<SpawnWave> All(string family) =>
        Enumerable.Range(0, Count(family))
            .Select(i => Get(family, i) ?? throw new InvalidOperationException($"{family} {i} built no wave."))
            .ToList();

    public static IEnumerable<SpawnInfo> Entries(string family) => All(family).SelectMany(w => w.EntitiesToSpawn);

    public static string Letter(EEnemyType type) => type switch
    {
        EEnemyType.Ring => "R",
        EEnemyType.SingleClick => "T",
        EEnemyType.MultiClick => "M",
        EEnemyType.PushbackMultiClick => "P",
        EEnemyType.Swipe => "S",
        EEnemyType.Swap => "W",
        EEnemyType.SpikeBall => "K",
        _ => "?",
    };

    /// <summary>
    /// The tokens follow the game's constants, so changing a constant's value alone does not change
    /// its token here.
    /// </summary>
    private static readonly (float Value, string Token)[] s_delayTokens =
    [
        (0f, "0"), (SpawnSpeed_Slow, "Sl"), (SpawnSpeed_Medium, "Me"), (SpawnSpeed_Fast, "Fa"),
        (SpawnSpeed_VeryFast, "VF"), (SpawnSpeed_VeryFast2, "VF2"), (SpawnSpeed_VeryFast3, "VF3"),
        (SpawnSpeed_VeryFast4, "VF4"), (Duet_SpawnSpeed_Spike_Delay_Normal, "DuN"),
        (Duet_SpawnSpeed_Spike_Delay_Fast, "DuF"),
    ];

    /// <summary>
    /// The match is exact float equality, and the first hit wins. A delay without a token is
    /// written as its number, so 3 gives "3" and 0.5 gives "0.5".
    /// </summary>
    public static string DelayToken(float delay)
    {
        foreach (var (value, token) in s_delayTokens)
            if (value == delay) return token;
        return delay.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>"a:1 b:2" in the order of first appearance of each key in <paramref name="order"/>.</summary>
    public static string Tally<T>(IEnumerable<T> items, Func<T, string> key, string[] order)
    {
        var counts = items.GroupBy(key).ToDictionary(g => g.Key, g => g.Count());
        // Keys missing from the order are reported instead of dropped. With the order R, T, M, the
        // items T, R, T give "R:1 T:2", while an added K gives "unexpected: K".
        var unknown = counts.Keys.Except(order).ToList();
        if (unknown.Count > 0) return "unexpected: " + string.Join(",", unknown);
        return string.Join(" ", order.Where(counts.ContainsKey).Select(k => $"{k}:{counts[k]}"));
    }

    public static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-5f)
    {
        // A NaN distance fails too, since comparing NaN with the tolerance is false.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
