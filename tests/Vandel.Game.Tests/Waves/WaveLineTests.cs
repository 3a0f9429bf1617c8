/*
 * Translates built waves into a compact text and compares it with the table of expected rows at
 * the end of the class. Lines splits each row into family, index, name and entries, and the main
 * theory builds that wave through WaveFamilies and passes every entry to Write. Write leans on
 * Kind, Delay, Number and the direction table, whose literals are kept apart from the game's
 * constants. Whatever Write does not recognise comes out with a question mark, which no row
 * contains, so it fails the comparison. A separate count makes sure that no family has more waves
 * than rows.
 */
using System.Globalization;
using System.Numerics;
using static Vandel.Game.EnemySpawnerWaves;

namespace Vandel.Game.Tests.Waves;

/// <summary>
/// Every wave of every family, written back entry by entry in wave notation and held against its
/// line. The writer knows the delays, lifetimes, distances and directions by their values alone, so
/// a changed constant, a swapped side, a lost entry or a moved delay each break the wave's own row.
/// </summary>
public class WaveLineTests
{
    // Delay tokens and lifetimes by value; the writer does not read the game's constants.
    private static readonly (float Value, string Token)[] s_delays =
    [
        (0f, "0"), (1.2f, "Sl"), (0.6f, "Me"), (0.35f, "Fa"), (0.2f, "VF"), (0.15f, "VF2"),
        (0.1f, "VF3"), (0.05f, "VF4"), (2.5f, "DuN"), (1.8f, "DuF"),
    ];

    /// <summary>
    /// Entry k points k × 11.25 degrees clockwise from straight up, as (sin, cos): 0 is up, 8 is
    /// right and 16 is down. The index is the number written after the letter in a row, so the
    /// order must not change. The diagonals are 0.7071, not the closer 0.707107: at distance 4 that
    /// difference moves the point by about 0.00004, which is more than the 0.00001 Write accepts.
    /// </summary>
    private static readonly Vector2[] s_directions =
    [
        new(0f, 1f), new(0.195091f, 0.980785f), new(0.382684f, 0.923879f), new(0.555571f, 0.831469f),
        new(0.7071f, 0.7071f), new(0.831469f, 0.555571f), new(0.923879f, 0.382684f), new(0.980785f, 0.195091f),
        new(1f, 0f), new(0.980785f, -0.195091f), new(0.923879f, -0.382684f), new(0.831469f, -0.555571f),
        new(0.7071f, -0.7071f), new(0.555571f, -0.831469f), new(0.382684f, -0.923879f), new(0.195091f, -0.980785f),
        new(0f, -1f),
    ];

    /// <summary>
    /// Gives the expected shape of a kind: its letter, its distance from the side position, its
    /// normal lifetime, its shorter "h" lifetime if it has one, and whether its hit points are
    /// always written. A null for the short lifetime means that no duration of that kind can be
    /// written as "h". Spike balls have no arm because Write deals with them before calling this.
    /// An unlisted kind gets a letter starting with a question mark, so it cannot match a row.
    /// </summary>
    private static (string Letter, float Distance, float Normal, float? Hard, bool CountsHits) Kind(EEnemyType type) => type switch
    {
        EEnemyType.Ring => ("R", 0f, 3f, 2.25f, false),
        EEnemyType.SingleClick => ("T", 4f, 5f, null, false),
        EEnemyType.MultiClick => ("M", 4f, 6f, null, true),
        EEnemyType.PushbackMultiClick => ("P", 3.75f, 6f, null, true),
        EEnemyType.Swipe => ("S", 4f, 4f, 3.15f, false),
        EEnemyType.Swap => ("W", 4f, 7f, 6f, true),
        _ => ("?" + type, 0f, 0f, null, false),
    };

    /// <summary>
    /// Rounds to three decimals and drops trailing zeros, so -9.2071 becomes "-9.207" and 6 becomes
    /// "6". The invariant culture keeps the decimal point on machines whose locale uses a comma,
    /// which would also clash with the comma between coordinates.
    /// </summary>
    private static string Number(float value) =>
        MathF.Round(value, 3).ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Looks the delay up by exact float equality, which works because a literal such as 0.35f is
    /// the same float wherever it is written. A game delay that is computed and lands one bit away
    /// would miss its token.
    /// </summary>
    private static string Delay(float delay)
    {
        foreach (var (value, token) in s_delays)
            if (value == delay) return token;
        // Delays without a token are written as plain numbers, such as the "/3" of the ring that
        // ends Easy 31 and the "/0.5" of the paired duet rings.
        return Number(delay);
    }

    /// <summary>
    /// Writes one entry as letter, direction index, "o" for the opposite side, "h" for the short
    /// lifetime, "#" with hit points, then a slash and the delay. For example, "W10oh#4/Fa" is a
    /// swap in direction 10 on the opposite side, living 6 seconds, with 4 hit points, spawned 0.35
    /// after the entry before it. Parts with their usual value are left out, so a row stays short
    /// and any deviation adds text.
    /// </summary>
    private static string Write(SpawnInfo e)
    {
        // Spike balls carry their own position and movement instead of an offset along one of the
        // seventeen directions, so both are written out as coordinates.
        if (e.type == EEnemyType.SpikeBall)
        {
            // In the rows a spike ball is on the normal side, lives 1000 seconds and has one hit
            // point. Any other combination is appended as a marked note, so the row fails and the
            // message shows which value differs.
            string odd = e.isOppositeSide || e.duration != 1000f || e.health != 1
                ? $"?(opposite {e.isOppositeSide}, lifetime {e.duration}, health {e.health})" : "";
            // The first spike of Duet 0 shows the form: "K[-3.5,-6 dir 0,1]/DuN" starts at x -3.5
            // and y -6, moves towards positive y, and waits 2.5. Rounding in Number lets the
            // diagonal waves use readable values such as -9.207 for positions that are not round.
            return $"K[{Number(e.position.X)},{Number(e.position.Y)} dir {Number(e.direction.X)},{Number(e.direction.Y)}]{odd}/{Delay(e.timeBeforeSpawn)}";
        }

        var (letter, distance, normal, hard, countsHits) = Kind(e.type);
        string where = "";
        // Rings take no direction index because they sit on the side position itself. A ring that
        // has moved is written with its position, which no row matches.
        if (e.type == EEnemyType.Ring)
        {
            if (e.position != Vector3.Zero) where = $"?at({e.position})";
        }
        else
        {
            // Finds the direction whose point at this kind's distance lies within 0.00001 of the
            // position. Neighbouring directions are about 0.196 apart on the unit circle, so
            // roughly 0.74 apart at the smallest distance of 3.75, and two can never match at
            // once. The z value has to be zero as well, because the expected point is built with z
            // 0. FindIndex returns -1 when nothing fits, and the raw position is then written
            // instead.
            int k = Array.FindIndex(s_directions, d =>
                Vector3.Distance(new Vector3(d * distance, 0f), e.position) < 1e-5f);
            where = k >= 0 ? k.ToString(CultureInfo.InvariantCulture) : $"?at({e.position})";
        }

        // The normal lifetime leaves no mark and the short one gives "h". For a swipe, 4 writes
        // nothing, 3.15 writes "h", and 5 would write "?life(5)". Where the kind has no short
        // lifetime, comparing with null is false, so anything but the normal value is marked.
        string life = e.duration == normal ? "" : e.duration == hard ? "h" : $"?life({e.duration})";
        // Kinds that count hits always show their number, even if it were 1, so a row states it
        // outright. The others show it only when it is not 1, and since no row gives a tap, ring
        // or swipe a "#", such an entry breaks its row.
        string hits = countsHits || e.health != 1 ? "#" + e.health.ToString(CultureInfo.InvariantCulture) : "";
        // These kinds are expected to have no movement direction. A non-zero one is added to the
        // text, where it would otherwise go unnoticed.
        string moving = e.direction == Vector2.Zero ? "" : $"?dir({e.direction})";
        // The order of the parts is the notation itself. Swapping two of them, such as the "o" and
        // the "h", would make every row that uses both fail, although the waves were unchanged.
        return $"{letter}{where}{(e.isOppositeSide ? "o" : "")}{life}{hits}{moving}/{Delay(e.timeBeforeSpawn)}";
    }

    /// <summary>
    /// Finds the enum behind a family name, so that a row's index can be checked against its member
    /// name. The names are the same keys that WaveFamilies accepts, and a new family needs an arm
    /// here as well as there.
    /// </summary>
    private static Type EnumOf(string family) => family switch
    {
        "Easy" => typeof(EWaveTypes_Easy),
        "Medium" => typeof(EWaveTypes_Medium),
        "Hard" => typeof(EWaveTypes_Hard),
        "Speedrun2" => typeof(EWaveTypes_Speedrun2),
        "OnlyRing" => typeof(EwaveTypes_OnlyRing),
        "Hoops" => typeof(EwaveTypes_Hoops),
        "Mirror" => typeof(EwaveTypes_Mirror),
        "Duet" => typeof(EwaveTypes_Duet),
        "OnlySwipes" => typeof(EwaveTypes_OnlySwipes),
        _ => throw new ArgumentOutOfRangeException(nameof(family), family, null),
    };

    /// <summary>
    /// Feeds the theory with one case per row, so a broken wave is reported on its own and the
    /// others still run. It has to be public and static for MemberData to find it.
    /// </summary>
    public static TheoryData<string, int, string, string> Lines()
    {
        var data = new TheoryData<string, int, string, string>();
        foreach (string row in s_lines)
        {
            // The first colon ends the head; the entries themselves contain none. A row without a
            // colon gives -1, and the slice below then throws while the cases are being collected.
            int colon = row.IndexOf(':');
            // The head holds three words separated by single spaces, so "Easy 31
            // Combo_MultiClickRing_1" gives the family, the index and the member name. A second
            // space between them would add an empty part and shift the rest.
            string[] head = row[..colon].Split(' ');
            // Trim removes the space after the colon. The later comparison is exact, so a leading
            // space left in place would make every row fail.
            data.Add(head[0], int.Parse(head[1], CultureInfo.InvariantCulture), head[2], row[(colon + 1)..].Trim());
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Lines))]
    public void Every_wave_builds_its_line(string family, int index, string name, string line)
    {
        // Checks the name before the content, so that a reordered or renamed enum member is
        // reported as such and not as a wrong wave. GetName returns null for an index without a
        // member, which also fails here.
        Assert.True(Enum.GetName(EnumOf(family), index) == name,
            $"{family} wave {index} is named {name}, not {Enum.GetName(EnumOf(family), index)}");

        SpawnWave? wave = WaveFamilies.Get(family, index);
        // Some factories answer null for values they do not know, so this stops with a clear
        // failure before the entries are read.
        Assert.NotNull(wave);
        // Entries are joined in list order with one space between them, so a row is sensitive to
        // the order of its entries as well as to their content.
        string built = string.Join(" ", wave.EntitiesToSpawn.Select(Write));

        // The message prints the expected and the built text side by side. After a deliberate
        // change to a wave, the built text is what its row should become, once it has been checked
        // by eye.
        Assert.True(built == line, $"{family} {index} {name}: the wave line is \"{line}\" but the wave holds \"{built}\"");
    }

    [Fact]
    public void Every_family_has_exactly_its_lines()
    {
        // The theory runs on rows, so a wave added without a row would have no case to fail.
        // Comparing the number of rows with the family's count catches it. The space after the
        // family name makes the prefix match the whole word, and the ordinal comparison keeps it
        // independent of culture.
        foreach (string family in WaveFamilies.Names)
            Assert.True(s_lines.Count(l => l.StartsWith(family + " ", StringComparison.Ordinal)) == WaveFamilies.Count(family),
                $"{family} has {WaveFamilies.Count(family)} waves and a line for each");
    }

    [Fact]
    public void The_opening_hoops_wave_is_one_short_ring_after_a_fast_wait()
    {
        // This wave has its own method instead of an enum value, so it cannot have a row in the
        // table. "Rh/Fa" means one ring on the normal side that lives 2.25 seconds and spawns
        // after 0.35.
        Assert.Equal("Rh/Fa", string.Join(" ", GetTutorialHoopsSpawnWave().EntitiesToSpawn.Select(Write)));
    }

    /// <summary>
    /// Each row reads "family index name: entries", and the order of the rows has no effect because
    /// each is parsed alone. A delay of 0 means the entry spawns together with the one before it:
    /// in Hard 13, "S9h/VF S7h/0" brings a pair of swipes on both sides of direction 8, 0.2 after
    /// the previous entry. A new wave needs a row with its enum value and exact member name, and it
    /// also changes the totals in WaveFamilyRuleTests.
    /// </summary>
    private static readonly string[] s_lines =
    [
        "Easy 0 OnlyOneClick_3Directions_1: T0/0 T8/Fa T16/Fa",
        "Easy 1 OnlyOneClick_3Directions_2: T16/0 T8/Fa T0/Fa",
        "Easy 2 OnlyOneClick_3Directions_3: T8/0 T16/Fa T0/Fa",
        "Easy 3 OnlyOneClick_3Directions_4: T8/0 T0/Fa T16/Fa",
        "Easy 4 OnlyOneClick_4Spawn_1: T0/0 T16/Me T14/Fa T12/Fa",
        "Easy 5 OnlyOneClick_4Spawn_2: T16/0 T0/Me T2/Fa T4/Fa",
        "Easy 6 OnlyOneClick_4Spawn_3: T0/0 T4/Fa T16/Me T12/Fa",
        "Easy 7 OnlyOneClick_4Spawn_4: T16/0 T12/Fa T0/Me T4/Fa",
        "Easy 8 OnlyRings_One: R/0 R/Me",
        "Easy 9 OnlyRings_OneTwo: R/0 Ro/Sl",
        "Easy 10 OnlyRings_OneTwoOne: R/0 Ro/Sl R/Sl",
        "Easy 11 OnlyRings_BothSides: R/0 Ro/0",
        "Easy 12 OnlyMultiClick_2Spawn_1: M0#2/Me M16#2/0",
        "Easy 13 OnlyMultiClick_2Spawn_2: M8#3/Fa",
        "Easy 14 OnlySwipe_1: S0/Sl S1/VF S2/VF S3/VF S4/VF S5/VF S6/VF",
        "Easy 15 OnlySwipe_2: S16/Sl S15/VF S14/VF S13/VF S12/VF S11/VF S10/VF",
        "Easy 16 OnlySwipe_3: S8/Sl S9/VF S7/0 S10/VF S6/0 S11/VF S5/0",
        "Easy 17 OnlySwipe_4: S3/Sl S4/VF S5/VF S6/VF S7/VF S8/VF S9/VF",
        "Easy 18 OnlySwipe_5: S13/Sl S12/VF S11/VF S10/VF S9/VF S8/VF S7/VF",
        "Easy 19 OnlySwipe_6: S0/Sl S1/VF S0/VF S1/VF S0/VF S1/VF S0/VF S1/VF S0/VF",
        "Easy 20 OnlySwipe_7: S8/Sl S7/VF S8/VF S9/VF S8/VF S7/VF S8/VF S9/VF S8/VF",
        "Easy 21 Combo_SwipeAndRing_1: Ro/Sl S0/VF S1/VF S2/VF S3/VF S4/VF",
        "Easy 22 Combo_SwipeAndRing_2: Ro/Sl S4/VF S5/VF S6/VF S7/VF S8/VF",
        "Easy 23 Combo_SwipeAndRing_3: S6/Sl S5/VF S4/VF S3/VF S2/VF Ro/VF",
        "Easy 24 Combo_OneClickThenRing_1: T0/0 T2/Fa T4/Fa Ro/Sl",
        "Easy 25 Combo_OneClickThenRing_2: T16/0 T14/Fa T12/Fa Ro/Sl",
        "Easy 26 Combo_OneClickThenRing_3: T8/0 T6/VF T10/VF Ro/Sl",
        "Easy 27 Combo_OneClickThenRing_4: T8/0 T8/Fa T8/Fa Ro/Sl",
        "Easy 28 Combo_MultiOneClick_1: M0#2/Me T2/VF T4/VF",
        "Easy 29 Combo_MultiOneClick_2: M16#2/Me T14/VF T12/VF",
        "Easy 30 Combo_MultiOneClick_3: M8#2/Me T4/VF T12/0",
        "Easy 31 Combo_MultiClickRing_1: M8#2/Me M0#2/0 M16#2/0 Ro/3",
        "Easy 32 Combo_SwipeOneClick_1: S5/Sl S4/VF S3/VF S2/VF S1/VF T0/VF",
        "Easy 33 Combo_SwipeOneClick_2: S11/Sl S12/VF S13/VF S14/VF S15/VF T16/VF",
        "Easy 34 Combo_SwipeOneClick_3: T0/Sl S1/VF S2/VF S3/VF S4/VF S5/VF",
        "Easy 35 Combo_SwipeOneClick_4: T16/Sl S15/VF S14/VF S13/VF S12/VF S11/VF",
        "Medium 0 OnlyOneClick_OneSide_1: T0/0 T2/Fa T4/Fa T6/Fa T8/Fa",
        "Medium 1 OnlyOneClick_OneSide_2: T16/0 T14/Fa T12/Fa T10/Fa T8/Fa",
        "Medium 2 OnlyOneClick_OneSide_3: T8/0 T6/Me T10/0 T4/Me T12/0",
        "Medium 3 OnlyOneClick_OneSide_4: T0/Fa T16/Fa T0/Fa T16/Fa T0/Fa T16/Fa",
        "Medium 4 OnlyOneClick_OneSide_5: T0/Me T2/VF T4/VF T6/VF T8/VF T6/Me T4/VF T2/VF T0/VF",
        "Medium 5 OnlyOneClick_OneSide_6: T16/Me T14/VF T12/VF T10/VF T8/VF T10/Me T12/VF T14/VF T16/VF",
        "Medium 6 OnlyOneClick_BothSides_1: T0/Me T0o/0 T2/VF T2o/0 T4/VF T4o/0",
        "Medium 7 OnlyOneClick_BothSides_2: T12/Me T12o/0 T10/VF T10o/0 T8/VF T8o/0",
        "Medium 8 OnlyOneClick_BothSides_3: T4/Me T2/VF T0/VF T0o/VF T2o/VF T4o/VF",
        "Medium 9 OnlyRings_BothSides_1: R/0 Ro/0 R/Sl Ro/0",
        "Medium 10 OnlyRings_BothSides_2: R/0 Ro/Sl R/Sl Ro/Sl",
        "Medium 11 OnlyRings_BothSides_3: R/VF3 R/VF3 R/VF3 Ro/Sl",
        "Medium 12 OnlyMultiClick_1: M0#2/Me M16#2/0 M8#2/Me",
        "Medium 13 OnlyMultiClick_2: M6#2/Me M10o#2/0",
        "Medium 14 OnlyMultiClick_3: M14#2/Me M2o#2/0",
        "Medium 15 OnlyPushBackMultiClick_1: P4#4/Sl P12#4/Sl",
        "Medium 16 OnlyPushBackMultiClick_2: P8#5/Me",
        "Medium 17 OnlySwipe_1: S0/Fa S1/VF2 S2/VF2 S3/VF2 S4/VF2 S5/VF2 S6/VF2 S7/VF2 S8/VF2",
        "Medium 18 OnlySwipe_2: S16/Fa S15/VF2 S14/VF2 S13/VF2 S12/VF2 S11/VF2 S10/VF2 S9/VF2 S8/VF2",
        "Medium 19 OnlySwipe_3: S8/Fa S9/VF S7/0 S10/VF S6/0 S11/VF S5/0 S12/VF S4/0",
        "Medium 20 OnlySwipe_4: S3/Fa S4/VF2 S5/VF2 S6/VF2 S7/VF2 S8/VF2 S9/VF2 S10/VF2 S11/VF2",
        "Medium 21 OnlySwipe_5: S13/Fa S12/VF2 S11/VF2 S10/VF2 S9/VF2 S8/VF2 S7/VF2 S6/VF2 S5/VF2",
        "Medium 22 OnlySwipe_6: S0/Me S1/VF3 S2/VF2 S1/VF3 S0/VF2 S1/VF3 S2/VF2 S1/VF3 S0/VF2 S1/VF3 S2/VF3 S1/VF2",
        "Medium 23 OnlySwipe_7: S8/Me S7/VF2 S8/VF3 S9/VF3 S8/VF2 S7/VF2 S8/VF2 S9/VF2 S8/VF3 S7/VF2 S8/VF3 S9/VF2",
        "Medium 24 OnlySwipe_8: S16/Me S15/VF2 S14/VF2 S15/VF3 S16/VF2 S15/VF2 S14/VF3 S15/VF3 S16/VF2 S15/VF3 S14/VF2 S15/VF2",
        "Medium 25 OnlySwap_1: W0#4/Sl W1#4/Me",
        "Medium 26 OnlySwap_2: W16#4/Sl W15#4/Me",
        "Medium 27 OnlySwap_3: W9#4/Sl W7o#4/0",
        "Medium 28 OnlySwap_4: W7#4/Sl W9o#4/0",
        "Medium 29 OnlySwap_5: W8#4/Fa",
        "Medium 30 SwapAndRing_1: W4#4/Sl W12#4/Me Ro/Me",
        "Medium 31 SwapAndRing_2: W12#4/Sl W4#4/Me Ro/Me",
        "Medium 32 Combo_SingleClickRing_1: T0/0 T2/Fa T4/Fa T6/Fa Ro/Me",
        "Medium 33 Combo_SingleClickRing_2: T16/0 T14/Fa T12/Fa T10/Fa Ro/Me",
        "Medium 34 Combo_SingleClickRing_3: Ro/Me T8/Me T6/0 T10/0 Ro/Me",
        "Medium 35 Combo_SingleClickRing_4: T2/Me T4/Fa T6/Fa Ro/Fa T14/Me T12/Fa T10/Fa",
        "Medium 36 Combo_SingleClickRing_5: T14/Me T12/Fa T10/Fa Ro/Fa T2/Me T4/Fa T6/Fa",
        "Medium 37 Combo_SwipeAndRing_1: Ro/Sl S0/VF2 S1/VF2 S2/VF2 S3/VF2 S4/VF2 S5/VF2 S6/VF2",
        "Medium 38 Combo_SwipeAndRing_2: Ro/Sl S4/VF2 S5/VF2 S6/VF2 S7/VF2 S8/VF2 S9/VF2 S10/VF2",
        "Medium 39 Combo_SwipeAndRing_3: S6/Sl S5/VF2 S4/VF2 S3/VF2 S2/VF2 S1/VF2 S0/VF2 Ro/VF",
        "Medium 40 Combo_SwipeAndRing_4: Ro/Me S13/Fa S12/VF2 S11/VF2 S10/VF2 S9/VF2 Ro/Fa",
        "Medium 41 Combo_SingleMultiClick_1: T0/VF T2/VF T4/VF T6/VF M8#2/Me",
        "Medium 42 Combo_SingleMultiClick_2: T16/VF T14/VF T12/VF T10/VF M8#2/Me",
        "Medium 43 Combo_SingleMultiClick_3: T12/Fa T4/0 T6/Fa T10/0 M8#3/Fa",
        "Medium 44 Combo_SingleMultiClick_4: M0#3/Fa M2#2/Fa T4/Fa",
        "Medium 45 Combo_SingleMultiClick_5: M16#3/Fa M14#2/Fa T12/Fa",
        "Medium 46 Combo_MultiClickRing_1: M8#2/Fa M0#2/0 M16#2/0 Ro/Me Ro/VF3",
        "Medium 47 Combo_MultiClickRing_2: M8#3/Fa M6#2/Fa M10#2/0 Ro/Me",
        "Medium 48 Combo_SwipeOneClick_1: S7/Me S6/VF2 S5/VF2 S4/VF2 S3/VF2 S2/VF2 S1/VF2 T0/VF2",
        "Medium 49 Combo_SwipeOneClick_2: S9/Me S10/VF2 S11/VF2 S12/VF2 S13/VF2 S14/VF2 S15/VF2 T16/VF2",
        "Medium 50 Combo_SwipeOneClick_3: T0/Me S1/VF2 S2/VF2 S3/VF2 S4/VF2 S5/VF2 S6/VF2 T7/VF2",
        "Medium 51 Combo_SwipeOneClick_4: T16/Me S15/VF2 S14/VF2 S13/VF2 S12/VF2 S11/VF2 S10/VF2 T9/VF2",
        "Medium 52 Combo_SwipeOneClick_5: T0/Me S1/VF S11/0 S2/VF S12/0 S3/VF S13/0 S4/VF S14/0 S5/VF S15/0 T16/0",
        "Medium 53 Combo_SwipeOneClick_6: T16/Me S15/VF2 S5/0 S14/VF2 S4/0 S13/VF2 S3/0 S12/VF2 S2/0 S11/VF2 S1/0 T0/0",
        "Hard 0 OnlyOneClick_OneSide_1: T0/Me T2/VF T4/VF T6/VF T8/VF T10/VF T12/VF T14/VF T16/VF",
        "Hard 1 OnlyOneClick_OneSide_2: T16/VF T14/VF T12/VF T10/VF T8/VF T6/VF T4/VF T2/VF T0/Me",
        "Hard 2 OnlyOneClick_BothSide_1: T0/Me T16/0 T2/VF T14/0 T4/VF T12/0 T6/VF T10/0",
        "Hard 3 OnlyOneClick_BothSide_2: T10/Me T6/0 T12/VF T4/0 T14/VF T2/0 T16/VF T0/0",
        "Hard 4 OnlyOneClick_BothSide_3: T8/Me T8o/0 T4/Me T4o/0 T12/0 T12o/0",
        "Hard 5 OnlyRings_1: Roh/Fa Rh/Me Roh/Me Rh/Me",
        "Hard 6 OnlyMultiClick_1: M0#2/Me M16#2/Fa M8#3/Fa",
        "Hard 7 OnlyMultiClick_2: M16#2/Me M8#2/Fa M0#3/Fa",
        "Hard 8 OnlyMultiClick_3: M0#2/0 M8#2/Fa M16#3/Fa",
        "Hard 9 OnlyPushBackMultiClick_1: P8#4/Sl P8o#4/0",
        "Hard 10 OnlyPushBackMultiClick_2: P8#5/Me P6o#4/Sl P10o#4/Fa",
        "Hard 11 OnlySwipe_1: S0h/Fa S1h/VF3 S2h/VF3 S3h/VF3 S4h/VF3 S5h/VF3 S6h/VF3 S7h/VF3 S8h/VF3 S9h/VF3 S10h/VF3",
        "Hard 12 OnlySwipe_2: S16h/Fa S15h/VF3 S14h/VF3 S13h/VF3 S12h/VF3 S11h/VF3 S10h/VF3 S9h/VF3 S8h/VF3 S7h/VF3 S6h/VF3",
        "Hard 13 OnlySwipe_3: S8h/Fa S9h/VF S7h/0 S10h/VF S6h/0 S11h/VF S5h/0 S12h/VF S4h/0 S13h/VF S3h/0",
        "Hard 14 OnlySwipe_4: S3h/Fa S4h/VF3 S5h/VF3 S6h/VF3 S7h/VF3 S8h/VF3 S9h/VF3 S10h/VF3 S11h/VF3 S12h/VF3 S13h/VF3",
        "Hard 15 OnlySwipe_5: S13h/Fa S12h/VF3 S11h/VF3 S10h/VF3 S9h/VF3 S8h/VF3 S7h/VF3 S6h/VF3 S5h/VF3 S4h/VF3 S3h/VF3",
        "Hard 16 OnlySwipe_6: S0h/Me S1h/VF3 S2h/VF3 S1h/VF3 S0h/VF3 S1h/VF3 S2h/VF3 S1h/VF3 S0h/VF3 S1h/VF3 S2h/VF3 S0h/VF3 S1h/VF3 S2h/VF3",
        "Hard 17 OnlySwipe_7: S8h/Me S7h/VF3 S8h/VF3 S9h/VF3 S8h/VF3 S7h/VF3 S8h/VF3 S9h/VF3 S8h/VF3 S7h/VF3 S8h/VF3 S9h/VF3 S8h/VF3 S7h/VF3",
        "Hard 18 OnlySwipe_8: S16h/Me S15h/VF3 S14h/VF3 S15h/VF3 S16h/VF3 S15h/VF3 S14h/VF3 S15h/VF3 S16h/VF3 S15h/VF3 S14h/VF3 S15h/VF3 S16h/VF3 S15h/VF3",
        "Hard 19 OnlySwap_1: W0h#4/Sl W1h#4/Fa W2h#4/Fa",
        "Hard 20 OnlySwap_2: W16h#4/Sl W15h#4/Fa W14h#4/Fa",
        "Hard 21 OnlySwap_3: W8h#4/Sl W10oh#4/Fa W6oh#4/Fa",
        "Hard 22 OnlySwap_4: W8h#4/Sl W4oh#4/Fa W12oh#4/Fa",
        "Hard 23 OnlySwap_5: W8h#4/0 W8h#4/Me",
        "Hard 24 SwapAndTaps_1: T8/Sl M6#2/Fa M4#3/Fa W2h#4/Me",
        "Hard 25 SwapAndTaps_2: T8/Sl M10#2/Fa M12#3/Fa W14h#4/Me",
        "Hard 26 Combo_SwipeAndRing_1: Roh/Sl S0h/VF3 S1h/VF3 S2h/VF3 S3h/VF3 S4h/VF3 S5h/VF3 S6h/VF3 S7h/VF3 S8h/VF3 S9h/VF3 S10h/VF3 S11h/VF3",
        "Hard 27 Combo_SwipeAndRing_2: Roh/Sl S16h/VF3 S15h/VF3 S14h/VF3 S13h/VF3 S12h/VF3 S11h/VF3 S10h/VF3 S9h/VF3 S8h/VF3 S7h/VF3 S6h/VF3 S5h/VF3",
        "Hard 28 Combo_SwipeAndRing_3: Roh/Sl S4h/VF3 S5h/VF3 S6h/VF3 S7h/VF3 S8h/VF3 Roh/0 S9h/VF3 S10h/VF3 S11h/VF3 S12h/VF3 S13h/VF3",
        "Hard 29 Combo_SwipeAndRing_4: Roh/Me Rh/0 S7h/Me S6h/VF3 S5h/VF3 S4h/VF3 S3h/VF3 S2h/VF3 S1h/VF3 S0h/VF3",
        "Hard 30 Combo_SwipeAndRing_5: Roh/Me Rh/0 S9h/Me S10h/VF3 S11h/VF3 S12h/VF3 S13h/VF3 S14h/VF3 S15h/VF3 S16h/VF3",
        "Hard 31 Combo_SwipeAndRing_6: Roh/Me S13h/Fa S12h/VF3 S11h/VF3 S10h/VF3 S9h/VF3 S8h/VF3 S7h/VF3 Roh/Fa",
        "Hard 32 Combo_SwipeAndRing_7: Roh/Fa S0h/Me S1h/VF S2h/VF S3h/VF Rh/Fa S16h/Me S15h/VF S14h/VF S13h/VF Roh/Fa",
        "Hard 33 Combo_SwipeAndRing_8: Roh/Sl S12h/VF3 S13h/VF3 S14h/VF3 S15h/VF3 S16h/VF3 S16oh/VF3 S15oh/VF3 S14oh/VF3 S13oh/VF3 S12oh/VF3",
        "Hard 34 Combo_SwipeAndRing_9: Roh/Sl S4h/VF3 S3h/VF3 S2h/VF3 S1h/VF3 S0h/VF3 S0oh/VF3 S1oh/VF3 S2oh/VF3 S3oh/VF3 S4oh/VF3",
        "Hard 35 Combo_SwipeAndRing_10: Roh/Fa Rh/0 S4h/Me S3h/VF3 S2h/VF3 S1h/VF3 S0h/VF3 S16oh/Me S15oh/VF3 S14oh/VF3 S13oh/VF3 S12oh/VF3",
        "Hard 36 Combo_TapAndRing_1: Roh/0 Rh/0 T8/Me T8o/0 T6/Me T6o/0 T10/Me T10o/0",
        "Hard 37 Combo_TapAndRing_2: T16/0 T14/VF T12/VF T10/VF T8/VF Roh/Fa",
        "Hard 38 Combo_TapAndRing_3: T0/0 T2/VF T4/VF T6/VF T8/VF Roh/Fa",
        "Hard 39 Combo_TapAndRing_4: Roh/0 T2/Me T4/VF T6/VF Roh/VF T14/Me T12/VF T10/VF",
        "Hard 40 Combo_TapAndRing_5: Roh/0 T14/Me T12/VF T10/VF Roh/VF T2/Me T4/VF T6/VF",
        "Hard 41 Combo_TapAndRing_6: Roh/0 T0/Me T16o/0 T2/Me T14o/0 T4/Me T12o/0",
        "Hard 42 Combo_SingleMultiClick_1: T0/Fa T2/VF T4/VF T6/VF M8#2/Fa M10#3/Fa",
        "Hard 43 Combo_SingleMultiClick_2: T16/Fa T14/VF T12/VF T10/VF M8#2/Fa M6#3/Fa",
        "Hard 44 Combo_SingleMultiClick_3: T16/Me T0/0 T12/Fa T4/0 M6#2/Fa M10#2/0 M8#3/Fa",
        "Hard 45 Combo_SingleMultiClick_4: M0#3/Fa M2#2/Fa M4#2/Fa T6/Fa",
        "Hard 46 Combo_SingleMultiClick_5: M16#3/Fa M14#2/Fa M12#2/Fa T10/Fa",
        "Hard 47 Combo_SingleMultiClick_6: T0/Me T16o/0 T4/Fa T12o/0 M8#2/Fa M8o#2/0",
        "Hard 48 Combo_SingleMultiClick_7: T4/Me T12o/0 T6/Fa T10o/0 M8#2/Fa M8o#2/0",
        "Hard 49 Combo_SingleMultiClickRing_1: Ro/Fa Ro/VF3 M8#2/Me T4/VF T12/0 M0#2/VF M16#2/0",
        "Hard 50 Combo_SingleMultiClickRing_2: Ro/Fa M8#3/Me M6#2/VF M10#2/0 T4/VF T12/0",
        "Hard 51 Combo_SwipeOneClick_1: S8h/Fa S7h/VF3 S6h/VF3 S5h/VF3 S4h/VF3 S3h/VF3 S2h/VF3 T1/VF T0/VF",
        "Hard 52 Combo_SwipeOneClick_2: S8h/Fa S9h/VF3 S10h/VF3 S11h/VF3 S12h/VF3 S13h/VF3 S14h/VF3 T15/VF T16/VF",
        "Hard 53 Combo_SwipeOneClick_3: T0/Me S1h/VF3 S2h/VF3 S3h/VF3 S4h/VF3 T5/VF S6h/VF3 S7h/VF3 S8h/VF3 S9h/VF3 T10/VF",
        "Hard 54 Combo_SwipeOneClick_4: T16/Me S15h/VF3 S14h/VF3 S13h/VF3 S12h/VF3 T11/VF S10h/VF3 S9h/VF3 S8h/VF3 S7h/VF3 T6/VF",
        "Hard 55 Combo_SwipeOneClick_5: T0/Me S1h/VF2 S9h/0 S2h/VF2 S10h/0 S3h/VF2 S11h/0 S4h/VF2 S12h/0 S5h/VF2 S13h/0 S6h/VF2 S14h/0 S7h/VF2 S15h/0 T16/0",
        "Hard 56 Combo_SwipeOneClick_6: T16/Me S15h/VF2 S7h/0 S14h/VF2 S6h/0 S13h/VF2 S5h/0 S12h/VF2 S4h/0 S11h/VF2 S3h/0 S10h/VF2 S2h/0 S9h/VF2 S1h/0 T0/0",
        "Hard 57 Combo_SwipeOneClick_7: T16/Me T16o/Me S15h/VF2 S15oh/VF2 S14h/VF2 S14oh/VF2 S13h/VF2 S13oh/VF2 S12h/VF2 S12oh/VF2 S11h/VF2 S11oh/VF2",
        "Hard 58 Combo_SwipeOneClick_8: T0/Me T0/0 S1h/VF2 S5h/0 S2h/VF2 S4h/0 S3h/VF2 S3h/0 S4h/VF2 S2h/0 S5h/VF2 S1h/0",
        "Hard 59 Combo_SwipeOneClick_9: T4/Me S3h/VF2 S2h/VF2 S1h/VF2 S0h/VF2 S0oh/VF2 S1oh/VF2 S2oh/VF2 S3oh/VF2 T4o/VF2",
        "Hard 60 Combo_SwipeOneClick_10: T12/Me S13h/VF2 S14h/VF2 S15h/VF2 S16h/VF2 S16oh/VF2 S15oh/VF2 S14oh/VF2 S13oh/VF2 T12o/VF2",
        "Speedrun2 0 PushBackSpeedRun_1: P4#4/Me",
        "Speedrun2 1 PushBackSpeedRun_2: P12#4/Me",
        "Speedrun2 2 PushBackSpeedRun_3: P4#4/Me",
        "Speedrun2 3 PushBackSpeedRun_4: P8#4/Me",
        "Speedrun2 4 PushBackSpeedRun_5: P4#3/Sl P8#3/0",
        "Speedrun2 5 PushBackSpeedRun_6: P8#3/Sl P12#3/0",
        "Speedrun2 6 PushBackSpeedRun_7: P4#3/Sl P12#3/0",
        "OnlyRing 0 OnlyRing1: R/0 Ro/VF Ro/Sl R/VF",
        "OnlyRing 1 OnlyRing2: R/0 Ro/Fa R/Fa",
        "OnlyRing 2 OnlyRing3: R/0 Ro/Fa R/Me Ro/Fa",
        "OnlyRing 3 OnlyRing4: R/Fa Ro/0 R/Me Ro/0",
        "OnlyRing 4 OnlyRing5: R/Fa Ro/0 R/Me Ro/0 R/Me Ro/0",
        "OnlyRing 5 OnlyRing6: R/Fa Ro/0 R/VF3 R/VF2",
        "OnlyRing 6 OnlyRing7: R/Fa Ro/0 Ro/VF3 Ro/VF2",
        "OnlyRing 7 OnlyRing8: R/Me R/VF2 R/VF3 Ro/Sl Ro/VF2 Ro/VF3",
        "OnlyRing 8 OnlyRing9: R/Me R/VF2 Ro/Me R/Me R/VF2",
        "OnlyRing 9 OnlyRing10: R/Me R/VF3 Ro/Me Ro/VF3 R/Me R/VF3",
        "OnlyRing 10 OnlyRing11: R/Fa Ro/Fa Ro/Me R/0",
        "Hoops 0 OnlyRing1: Rh/VF Rh/VF Rh/VF",
        "Hoops 1 OnlyRing2: Roh/VF Roh/VF2 Roh/VF3 Rh/Me",
        "Hoops 2 OnlyRing3: Rh/Me Rh/VF2 Roh/Me Roh/VF2",
        "Hoops 3 OnlyRing4: Roh/Me Rh/VF Rh/VF2 Rh/VF3 Rh/VF4",
        "Mirror 0 MirrorRings1: R/0 R/Me",
        "Mirror 1 MirrorRings2: R/Fa",
        "Duet 0 EasyLeftUp: K[-3.5,-6 dir 0,1]/DuN K[-4.5,-6 dir 0,1]/0 K[-2.5,-6 dir 0,1]/0",
        "Duet 1 EasyLeftDown: K[-3.5,6 dir 0,-1]/DuN K[-4.5,6 dir 0,-1]/0 K[-2.5,6 dir 0,-1]/0",
        "Duet 2 EasyRightUp: K[3.5,-6 dir 0,1]/DuN K[4.5,-6 dir 0,1]/0 K[2.5,-6 dir 0,1]/0",
        "Duet 3 EasyRightDown: K[3.5,6 dir 0,-1]/DuN K[4.5,6 dir 0,-1]/0 K[2.5,6 dir 0,-1]/0",
        "Duet 4 RightDownLeftUp: K[3.5,6 dir 0,-1]/DuN K[4.5,6 dir 0,-1]/0 K[2.5,6 dir 0,-1]/0 K[-3.5,-6 dir 0,1]/DuF K[-4.5,-6 dir 0,1]/0 K[-2.5,-6 dir 0,1]/0",
        "Duet 5 RightUpLeftDown: K[3.5,-6 dir 0,1]/DuN K[4.5,-6 dir 0,1]/0 K[2.5,-6 dir 0,1]/0 K[-3.5,6 dir 0,-1]/DuF K[-4.5,6 dir 0,-1]/0 K[-2.5,6 dir 0,-1]/0",
        "Duet 6 LeftDownRightUp: K[-3.5,6 dir 0,-1]/DuN K[-4.5,6 dir 0,-1]/0 K[-2.5,6 dir 0,-1]/0 K[3.5,-6 dir 0,1]/DuF K[4.5,-6 dir 0,1]/0 K[2.5,-6 dir 0,1]/0",
        "Duet 7 LeftUpRightDown: K[-3.5,-6 dir 0,1]/DuN K[-4.5,-6 dir 0,1]/0 K[-2.5,-6 dir 0,1]/0 K[3.5,6 dir 0,-1]/DuF K[4.5,6 dir 0,-1]/0 K[2.5,6 dir 0,-1]/0",
        "Duet 8 BothSidesClockwise: K[-3.5,-6 dir 0,1]/DuN K[-4.5,-6 dir 0,1]/0 K[-2.5,-6 dir 0,1]/0 K[3.5,6 dir 0,-1]/0 K[4.5,6 dir 0,-1]/0 K[2.5,6 dir 0,-1]/0",
        "Duet 9 BothSidesAntiClockwise: K[-3.5,6 dir 0,-1]/DuN K[-4.5,6 dir 0,-1]/0 K[-2.5,6 dir 0,-1]/0 K[3.5,-6 dir 0,1]/0 K[4.5,-6 dir 0,1]/0 K[2.5,-6 dir 0,1]/0",
        "Duet 10 TwoRings: Rh/0.5 Rh/0",
        "Duet 11 DiagonalLeftUp: K[-8.5,-5 dir 0.5,0.5]/DuN K[-9.207,-4.293 dir 0.5,0.5]/0 K[-7.793,-5.707 dir 0.5,0.5]/0",
        "Duet 12 DiagonalRightUp: K[8.5,-5 dir -0.5,0.5]/DuN K[9.207,-4.293 dir -0.5,0.5]/0 K[7.793,-5.707 dir -0.5,0.5]/0",
        "Duet 13 DiagonalLeftDown: K[-8.5,5 dir 0.5,-0.5]/DuN K[-7.793,5.707 dir 0.5,-0.5]/0 K[-9.207,4.293 dir 0.5,-0.5]/0",
        "Duet 14 DiagonalRightDown: K[8.5,5 dir -0.5,-0.5]/DuN K[7.793,5.707 dir -0.5,-0.5]/0 K[9.207,4.293 dir -0.5,-0.5]/0",
        "Duet 15 DiagonalLeftUp2: K[-1.5,-5 dir 0.5,0.5]/DuN K[-2.207,-4.293 dir 0.5,0.5]/0 K[-0.793,-5.707 dir 0.5,0.5]/0",
        "Duet 16 DiagonalRightUp2: K[1.5,-5 dir -0.5,0.5]/DuN K[2.207,-4.293 dir -0.5,0.5]/0 K[0.793,-5.707 dir -0.5,0.5]/0",
        "Duet 17 DiagonalLeftDown2: K[-1.5,5 dir 0.5,-0.5]/DuN K[-0.793,5.707 dir 0.5,-0.5]/0 K[-2.207,4.293 dir 0.5,-0.5]/0",
        "Duet 18 DiagonalRightDown2: K[1.5,5 dir -0.5,-0.5]/DuN K[0.793,5.707 dir -0.5,-0.5]/0 K[2.207,4.293 dir -0.5,-0.5]/0",
        "Duet 19 TwoRings2: Rh/0.5 Rh/0",
        "OnlySwipes 0 OnlySwipes1: S0h/VF S1h/VF4 S2h/VF4 S3h/VF4 S4h/VF4 S5h/VF4 S6h/VF4 S7h/VF4 S8h/VF4 S9h/VF4 S10h/VF4 S11h/VF4 S12h/VF4 S13h/VF4 S14h/VF4 S15h/VF4 S16h/VF4",
        "OnlySwipes 1 OnlySwipes2: S16h/VF S15h/VF4 S14h/VF4 S13h/VF4 S12h/VF4 S11h/VF4 S10h/VF4 S9h/VF4 S8h/VF4 S7h/VF4 S6h/VF4 S5h/VF4 S4h/VF4 S3h/VF4 S2h/VF4 S1h/VF4 S0h/VF4",
        "OnlySwipes 2 OnlySwipes3: S0h/VF S1h/VF4 S2h/VF4 S3h/VF4 S4h/VF4 S5h/VF4 S6h/VF4 S7h/VF4 S8h/VF4 S9h/VF4 S10h/VF4 S11h/VF4 S12h/VF4 S13h/VF4 S14h/VF4 S15h/VF4 S16h/VF4 S16oh/VF4 S15oh/VF4 S14oh/VF4 S13oh/VF4 S12oh/VF4 S11oh/VF4 S10oh/VF4 S9oh/VF4 S8oh/VF4 S7oh/VF4 S6oh/VF4 S5oh/VF4 S4oh/VF4 S3oh/VF4 S2oh/VF4 S1oh/VF4 S0oh/VF4",
        "OnlySwipes 3 OnlySwipes4: S16h/VF S15h/VF4 S14h/VF4 S13h/VF4 S12h/VF4 S11h/VF4 S10h/VF4 S9h/VF4 S8h/VF4 S7h/VF4 S6h/VF4 S5h/VF4 S4h/VF4 S3h/VF4 S2h/VF4 S1h/VF4 S0h/VF4 S0oh/VF4 S1oh/VF4 S2oh/VF4 S3oh/VF4 S4oh/VF4 S5oh/VF4 S6oh/VF4 S7oh/VF4 S8oh/VF4 S9oh/VF4 S10oh/VF4 S11oh/VF4 S12oh/VF4 S13oh/VF4 S14oh/VF4 S15oh/VF4 S16oh/VF4",
        "OnlySwipes 4 OnlySwipes5: S8h/VF S7h/VF4 S6h/VF4 S5h/VF4 S4h/VF4 S3h/VF4 S2h/VF4 S1h/VF4 S0h/VF4 S0oh/VF4 S1oh/VF4 S2oh/VF4 S3oh/VF4 S4oh/VF4 S5oh/VF4 S6oh/VF4 S7oh/VF4 S8oh/VF4",
        "OnlySwipes 5 OnlySwipes6: S8oh/VF4 S7oh/VF4 S6oh/VF4 S5oh/VF4 S4oh/VF4 S3oh/VF4 S2oh/VF4 S1oh/VF4 S0oh/VF4 S0h/VF4 S1h/VF4 S2h/VF4 S3h/VF4 S4h/VF4 S5h/VF4 S6h/VF4 S7h/VF4 S8h/VF",
        "OnlySwipes 6 OnlySwipes7: S8oh/VF S9oh/VF4 S10oh/VF4 S11oh/VF4 S12oh/VF4 S13oh/VF4 S14oh/VF4 S15oh/VF4 S16oh/VF4 S16h/VF S15h/VF4 S14h/VF4 S13h/VF4 S12h/VF4 S11h/VF4 S10h/VF4 S9h/VF4 S8h/VF",
        "OnlySwipes 7 OnlySwipes8: S8h/VF S9h/VF4 S10h/VF4 S11h/VF4 S12h/VF4 S13h/VF4 S14h/VF4 S15h/VF4 S16h/VF S16oh/VF4 S15oh/VF4 S14oh/VF4 S13oh/VF4 S12oh/VF4 S11oh/VF4 S10oh/VF4 S9oh/VF4 S8oh/VF",
        "OnlySwipes 8 OnlySwipes9: S5h/Fa S11h/0 S4h/VF2 S12h/0 S3h/VF2 S13h/0 S2h/VF2 S14h/0 S1h/VF2 S15h/0 S0h/VF2 S16h/0 S0oh/VF2 S16oh/0 S1oh/VF2 S15oh/0 S2oh/VF2 S14oh/0 S3oh/VF2 S13oh/0 S4oh/VF2 S12oh/0 S5oh/VF2 S11oh/0",
        "OnlySwipes 9 OnlySwipes10: S5h/Fa S11oh/0 S4h/VF2 S12oh/0 S3h/VF2 S13oh/0 S2h/VF2 S14oh/0 S1h/VF2 S15oh/0 S0h/VF2 S16oh/0 S0oh/VF2 S16h/0 S1oh/VF2 S15h/0 S2oh/VF2 S14h/0 S3oh/VF2 S13h/0 S4oh/VF2 S12h/0 S5oh/VF2 S11h/0",
        "OnlySwipes 10 OnlySwipes11: S5oh/VF2 S11oh/0 S4oh/VF2 S12oh/0 S3oh/VF2 S13oh/0 S2oh/VF2 S14oh/0 S1oh/VF2 S15oh/0 S0oh/VF2 S16oh/0 S0h/VF2 S16h/0 S1h/VF2 S15h/0 S2h/VF2 S14h/0 S3h/VF2 S13h/0 S4h/VF2 S12h/0 S5h/Fa S11h/0",
        "OnlySwipes 11 OnlySwipes12: S5oh/VF2 S11h/0 S4oh/VF2 S12h/0 S3oh/VF2 S13h/0 S2oh/VF2 S14h/0 S1oh/VF2 S15h/0 S0oh/VF2 S16h/0 S0h/VF2 S16oh/0 S1h/VF2 S15oh/0 S2h/VF2 S14oh/0 S3h/VF2 S13oh/0 S4h/VF2 S12oh/0 S5h/Fa S11oh/0",
        "OnlySwipes 12 OnlySwipes13: S5h/Me S4h/0 S3h/0 S11oh/Fa S12oh/0 S13oh/0 S11h/Fa S12h/0 S13h/0 S5oh/Fa S4oh/0 S3oh/0",
        "OnlySwipes 13 OnlySwipes14: S11oh/Fa S12oh/0 S13oh/0 S5h/Me S4h/0 S3h/0 S5oh/Fa S4oh/0 S3oh/0 S11h/Fa S12h/0 S13h/0",
    ];
}
