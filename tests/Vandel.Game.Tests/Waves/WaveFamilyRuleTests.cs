/*
 * Pins each wave family by totals and general rules instead of entry by entry. Most tests flatten
 * a family with Entries, or keep its waves apart with All, then reduce them to a tally, a set, a
 * sum or an extreme that is compared with the literals in the theory rows. The last two theories
 * check positions instead: side-relative enemies against GetDirection, and rings against zero. A
 * deliberate change to a wave therefore usually means updating several rows here.
 */
using static Vandel.Game.EnemySpawnerWaves;
using static Vandel.Game.Tests.Waves.WaveFamilies;

namespace Vandel.Game.Tests.Waves;

/// <summary>
/// The stated make-up of each family, counted over every wave its factory builds. A slip in a
/// wave line (a lost mark, a wrong letter, a swapped delay) shows up as a changed count.
/// </summary>
public class WaveFamilyRuleTests
{
    /// <summary>
    /// Fixes the order in which kinds appear in the expected strings, and a letter outside it makes
    /// Tally report "unexpected".
    /// </summary>
    private static readonly string[] s_kinds = ["R", "T", "M", "P", "S", "W", "K"];

    [Theory]
    [InlineData("Easy", 164, "R:17 T:50 M:9 S:88")]
    [InlineData("Medium", 321, "R:28 T:104 M:20 P:3 S:153 W:13")]
    [InlineData("Hard", 500, "R:33 T:124 M:36 P:5 S:286 W:16")]
    [InlineData("Speedrun2", 10, "P:10")]
    [InlineData("OnlyRing", 50, "R:50")]
    [InlineData("Hoops", 16, "R:16")]
    [InlineData("Mirror", 3, "R:3")]
    [InlineData("Duet", 76, "R:4 K:72")]
    [InlineData("OnlySwipes", 294, "S:294")]
    public void Kinds(string family, int total, string kinds)
    {
        // Materialised once, because the entries are read twice and every call of Entries builds
        // the whole family again.
        var entries = Entries(family).ToList();

        Assert.Equal(total, entries.Count);
        Assert.Equal(kinds, Tally(entries, e => Letter(e.type), s_kinds));
    }

    [Theory]
    [InlineData("Easy", "R:11")]
    [InlineData("Medium", "R:21 T:9 M:2 W:2")]
    [InlineData("Hard", "R:26 T:16 M:2 P:3 S:28 W:4")]
    [InlineData("Speedrun2", "")]
    [InlineData("Duet", "")]
    public void Opposite_side_entries(string family, string opposite)
    {
        Assert.Equal(opposite, Tally(Entries(family).Where(e => e.isOppositeSide), e => Letter(e.type), s_kinds));
    }

    [Theory]
    [InlineData("Easy", "M2:8 M3:1")]
    [InlineData("Medium", "M2:16 M3:4 P4:2 P5:1 W4:13")]
    [InlineData("Hard", "M2:25 M3:11 P4:4 P5:1 W4:16")]
    [InlineData("Speedrun2", "P3:6 P4:4")]
    public void Hit_points_of_the_tap_counting_kinds(string family, string hitPoints)
    {
        // Keys join the letter and the hit points, so a multi-tap with two hits becomes "M2". A
        // combination not listed, such as "M4", fails as unexpected.
        string[] order = ["M2", "M3", "P3", "P4", "P5", "W4"];
        var counted = Entries(family).Where(e => e.type is EEnemyType.MultiClick or EEnemyType.PushbackMultiClick or EEnemyType.Swap);

        Assert.Equal(hitPoints, Tally(counted, e => Letter(e.type) + e.health, order));
    }

    [Theory]
    [InlineData("Easy")]
    [InlineData("Medium")]
    [InlineData("Hard")]
    [InlineData("OnlyRing")]
    [InlineData("Hoops")]
    [InlineData("Mirror")]
    [InlineData("Duet")]
    [InlineData("OnlySwipes")]
    public void Only_tap_counting_kinds_have_more_than_one_hit_point(string family)
    {
        // Speedrun2 has no row because its ten entries are all pushback multi-taps, which this
        // filter removes.
        Assert.All(Entries(family).Where(e => e.type is not (EEnemyType.MultiClick or EEnemyType.PushbackMultiClick or EEnemyType.Swap)),
            e => Assert.Equal(1, e.health));
    }

    [Theory]
    // The lifetimes each kind uses in a family; "R3,2.25" means some rings live 3 s and others 2.25 s.
    [InlineData("Easy", "R3 T5 M6 S4")]
    [InlineData("Medium", "R3 T5 M6 P6 S4 W7")]
    [InlineData("Hard", "R2.25,3 T5 M6 P6 S3.15 W6")]
    [InlineData("Speedrun2", "P6")]
    [InlineData("OnlyRing", "R3")]
    [InlineData("Hoops", "R2.25")]
    [InlineData("Mirror", "R3")]
    [InlineData("Duet", "R2.25 K1000")]
    [InlineData("OnlySwipes", "S3.15")]
    public void Lifetimes(string family, string lifetimes)
    {
        // Groups by kind, then lists the distinct lifetimes in ascending order. Hard rings with 3
        // and 2.25 become "R2.25,3", however many rings use each value.
        var byKind = Entries(family)
            .GroupBy(e => Letter(e.type))
            .OrderBy(g => Array.IndexOf(s_kinds, g.Key))
            .Select(g => g.Key + string.Join(",", g.Select(e => e.duration).Distinct().Order()
                .Select(d => d.ToString(System.Globalization.CultureInfo.InvariantCulture))));

        Assert.Equal(lifetimes, string.Join(" ", byKind));
    }

    [Fact]
    public void Only_the_rings_of_hard_49_and_50_keep_the_normal_ring_lifetime()
    {
        // Yields the wave index once per matching ring, so a wave with two such rings appears
        // twice. That is why 49 is expected two times and 50 once.
        var normalRings = All("Hard")
            .SelectMany((wave, index) => wave.EntitiesToSpawn.Where(e => e.type == EEnemyType.Ring && e.duration == Ring_Duration)
                .Select(_ => index));

        Assert.Equal([49, 49, 50], normalRings);
    }

    [Theory]
    [InlineData("Easy", "0 Sl Me Fa VF 3")]
    [InlineData("Medium", "0 Sl Me Fa VF VF2 VF3")]
    [InlineData("Hard", "0 Sl Me Fa VF VF2 VF3")]
    [InlineData("Speedrun2", "0 Sl Me")]
    [InlineData("Hoops", "Me VF VF2 VF3 VF4")]
    [InlineData("Duet", "0 DuN DuF 0.5")]
    [InlineData("OnlySwipes", "0 Me Fa VF VF2 VF4")]
    public void Delays_used(string family, string delays)
    {
        string[] order = ["0", "Sl", "Me", "Fa", "VF", "VF2", "VF3", "VF4", "DuN", "DuF", "0.5", "3"];
        // A token missing from the order has index -1 and would sort first; mapping it to
        // int.MaxValue puts it at the end of the failing string.
        var used = Entries(family).Select(e => DelayToken(e.timeBeforeSpawn)).Distinct()
            .OrderBy(t => Array.IndexOf(order, t) is var i && i < 0 ? int.MaxValue : i);

        Assert.Equal(delays, string.Join(" ", used));
    }

    [Theory]
    [InlineData("Medium", "VF2", 108)]
    [InlineData("Hard", "VF3", 190)]
    [InlineData("Easy", "3", 1)]
    public void Delays_that_space_most_sweeps(string family, string token, int count)
    {
        // The count covers every entry with this delay, whatever its kind. The Easy row pins the
        // single ring that waits 3 seconds.
        Assert.Equal(count, Entries(family).Count(e => DelayToken(e.timeBeforeSpawn) == token));
    }

    [Fact]
    public void The_ring_that_ends_easy_31_closes_with_the_multi_taps_before_it()
    {
        SpawnWave wave = GetEasyWaveType(EWaveTypes_Easy.Combo_MultiClickRing_1)!;
        SpawnInfo ring = wave.EntitiesToSpawn[^1];

        Assert.Equal(Multiclick_Duration - Ring_Duration, ring.timeBeforeSpawn);
        // The three multi-taps spawn together because the second and third wait 0. With a first
        // wait of 0.6 and a lifetime of 6, they end at 6.6.
        float multiTapsEnd = wave.EntitiesToSpawn[0].timeBeforeSpawn + Multiclick_Duration;
        // Each wait counts from the entry before it, so the ring spawns at the sum of them all:
        // 0.6 + 0 + 0 + 3 = 3.6. Adding its lifetime of 3 also gives 6.6.
        float ringEnd = wave.EntitiesToSpawn.Sum(e => e.timeBeforeSpawn) + ring.duration;
        Assert.Equal(multiTapsEnd, ringEnd, 1e-5f);
    }

    [Theory]
    [InlineData("Easy", 1, 9)]
    [InlineData("Medium", 1, 12)]
    [InlineData("Hard", 2, 16)]
    [InlineData("OnlySwipes", 12, 34)]
    public void Wave_sizes(string family, int fewest, int most)
    {
        var waves = All(family);

        // The extremes come from single waves: in Hard, the double swap with 2 entries and the
        // fifth swipe and tap combination with 16.
        Assert.Equal(fewest, waves.Min(w => w.EntitiesToSpawn.Count));
        Assert.Equal(most, waves.Max(w => w.EntitiesToSpawn.Count));
    }

    [Theory]
    // the shortest and longest total wait of a wave, before the spawner's multiplier
    [InlineData("Easy", 0f, 3.6f)]
    [InlineData("Medium", 0.35f, 3.6f)]
    [InlineData("Hard", 0.6f, 3.45f)]
    public void Delay_sums(string family, float shortest, float longest)
    {
        // The sum is the moment the last entry spawns. In Medium, the shortest is a lone swap
        // after 0.35, and the longest is four alternating rings at 0 + 3 × 1.2 = 3.6.
        var sums = All(family).Select(w => w.EntitiesToSpawn.Sum(e => e.timeBeforeSpawn)).ToList();

        Assert.Equal(shortest, sums.Min(), 1e-4f);
        Assert.Equal(longest, sums.Max(), 1e-4f);
    }

    [Theory]
    [InlineData("Easy", "0:16 Sl:14 Me:5 Fa:1")]
    [InlineData("Medium", "0:7 Sl:10 Me:22 Fa:12 VF:2 VF3:1")]
    [InlineData("Hard", "0:8 Sl:12 Me:24 Fa:16 VF:1")]
    public void First_waits(string family, string firstDelays)
    {
        string[] order = ["0", "Sl", "Me", "Fa", "VF", "VF2", "VF3", "VF4"];

        // Every wave adds one to the tally, so the counts in a row add up to the family's size,
        // for example 16 + 14 + 5 + 1 = 36 for Easy.
        Assert.Equal(firstDelays, Tally(All(family), w => DelayToken(w.EntitiesToSpawn[0].timeBeforeSpawn), order));
    }

    [Theory]
    [InlineData("Easy")]
    [InlineData("Medium")]
    [InlineData("Hard")]
    [InlineData("Speedrun2")]
    [InlineData("OnlySwipes")]
    public void Side_relative_enemies_start_one_distance_out_along_a_direction(string family)
    {
        Assert.All(Entries(family).Where(e => e.type is not (EEnemyType.Ring or EEnemyType.SpikeBall)), e =>
        {
            float distance = e.type == EEnemyType.PushbackMultiClick ? PushbackMulticlick_Distance : OneClick_Distance;
            // Compares with exact equality, so the position must be the very product the game
            // computes. Requiring one match also fails if two directions ever coincide.
            var k = Enumerable.Range(0, 17).Where(k => GetDirection(k) * distance == e.position).ToList();
            Assert.True(k.Count == 1, $"{e} is not one of the seventeen directions at distance {distance}");
            Assert.Equal(System.Numerics.Vector2.Zero, e.direction);
        });
    }

    [Theory]
    [InlineData("Easy")]
    [InlineData("Medium")]
    [InlineData("Hard")]
    [InlineData("OnlyRing")]
    [InlineData("Hoops")]
    [InlineData("Mirror")]
    [InlineData("Duet")]
    public void Rings_sit_on_the_side_position_itself(string family)
    {
        // A ring is centred on its side, so the side flag alone tells where it belongs and the
        // offset must stay zero.
        Assert.All(Entries(family).Where(e => e.type == EEnemyType.Ring), e =>
        {
            Assert.Equal(System.Numerics.Vector3.Zero, e.position);
            Assert.Equal(System.Numerics.Vector2.Zero, e.direction);
        });
    }
}
