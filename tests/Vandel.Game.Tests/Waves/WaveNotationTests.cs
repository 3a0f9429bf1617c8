/*
 * Pins the text notation for waves by parsing short strings and comparing the result with
 * written-out values. Single entries go through ParseEntry, runs of entries through ParseEntries,
 * and whole enum families through ParseFamily, which reads one numbered and named line per wave.
 * Good input is checked field by field, and bad input at each level must end in a FormatException.
 * The tests share no state, so each row stands alone.
 */
using System.Numerics;

namespace Vandel.Game.Tests.Waves;

public class WaveNotationTests
{
    /// <summary>
    /// Directions run clockwise in steps of 11.25 degrees, from 0 straight up to 16 straight down.
    /// "T3o/Me" is therefore 33.75 degrees at distance 4, giving x 2.22 and y 3.33, with a wait of
    /// 0.6. The "o" only sets the opposite flag and leaves x positive. "h" shortens the lifetime,
    /// such as 3 to 2.25 for a ring, and "#3" gives three hit points; without "#" there is one.
    /// </summary>
    [Theory]
    // entry, kind, x, y, opposite, lifetime, delay, hit points
    [InlineData("T0/0", EEnemyType.SingleClick, 0f, 4f, false, 5f, 0f, 1)]
    [InlineData("T8/Fa", EEnemyType.SingleClick, 4f, 0f, false, 5f, 0.35f, 1)]
    [InlineData("T16/Sl", EEnemyType.SingleClick, 0f, -4f, false, 5f, 1.2f, 1)]
    [InlineData("T3o/Me", EEnemyType.SingleClick, 2.222284f, 3.325876f, true, 5f, 0.6f, 1)]
    [InlineData("R/VF", EEnemyType.Ring, 0f, 0f, false, 3f, 0.2f, 1)]
    [InlineData("Roh/VF2", EEnemyType.Ring, 0f, 0f, true, 2.25f, 0.15f, 1)]
    [InlineData("Rh/0.5", EEnemyType.Ring, 0f, 0f, false, 2.25f, 0.5f, 1)]
    [InlineData("Ro/3", EEnemyType.Ring, 0f, 0f, true, 3f, 3f, 1)]
    [InlineData("M8#3/VF3", EEnemyType.MultiClick, 4f, 0f, false, 6f, 0.1f, 3)]
    [InlineData("M10o#2/VF4", EEnemyType.MultiClick, 3.695516f, -1.530736f, true, 6f, 0.05f, 2)]
    [InlineData("P4#4/DuN", EEnemyType.PushbackMultiClick, 2.651625f, 2.651625f, false, 6f, 2.5f, 4)]
    [InlineData("P12o#5/DuF", EEnemyType.PushbackMultiClick, 2.651625f, -2.651625f, true, 6f, 1.8f, 5)]
    [InlineData("S12/Fa", EEnemyType.Swipe, 2.8284f, -2.8284f, false, 4f, 0.35f, 1)]
    [InlineData("S5oh/VF3", EEnemyType.Swipe, 3.325876f, 2.222284f, true, 3.15f, 0.1f, 1)]
    [InlineData("W7o#4/0", EEnemyType.Swap, 3.92314f, 0.780364f, true, 7f, 0f, 4)]
    [InlineData("W15h#4/Me", EEnemyType.Swap, 0.780364f, -3.92314f, false, 6f, 0.6f, 4)]
    public void Entry_forms_build_the_entry_they_describe(string entry, EEnemyType type, float x, float y,
        bool opposite, float lifetime, float delay, int health)
    {
        SpawnInfo info = WaveNotation.ParseEntry(entry);

        Assert.Equal(type, info.type);
        // Vectors are compared exactly, with no tolerance. The diagonals expect 0.7071 times the
        // distance, so S12 needs 2.8284; a freshly computed sine would give 2.828427 and fail.
        Assert.Equal(new Vector3(x, y, 0f), info.position);
        Assert.Equal(opposite, info.isOppositeSide);
        Assert.Equal(lifetime, info.duration);
        Assert.Equal(delay, info.timeBeforeSpawn);
        Assert.Equal(health, info.health);
        Assert.Equal(Vector2.Zero, info.direction);
    }

    [Theory]
    [InlineData("K[-3.5,6 dir 0,-1]/DuN", -3.5f, 6f, 0f, -1f, 2.5f)]
    [InlineData("K[4.5,-6 dir 0,1]/0", 4.5f, -6f, 0f, 1f, 0f)]
    [InlineData("K[-8.5,-5 dir 0.5,0.5]/DuF", -8.5f, -5f, 0.5f, 0.5f, 1.8f)]
    public void Spike_balls_start_at_their_own_point_with_their_direction(string entry, float x, float y,
        float dx, float dy, float delay)
    {
        // The position and direction come straight from the brackets, not from a direction step,
        // so the expected value is built with the constructor that takes them.
        SpawnInfo expected = new(new Vector3(x, y, 0f), new Vector2(dx, dy), delay);

        SpawnInfo info = WaveNotation.ParseEntry(entry);

        Assert.Equal(expected, info);
        // Checked on its own because the comparison above only shows that the parser agrees with
        // the constructor, not which type they agree on.
        Assert.Equal(EEnemyType.SpikeBall, info.type);
    }

    [Fact]
    public void Entries_are_split_on_blanks_but_not_inside_a_spike_ball()
    {
        // Leading, trailing and repeated blanks must yield no empty entries. Splitting on every
        // blank would break the first ball into "K[1,2", "dir" and "0,1]/0".
        SpawnInfo[] entries = [.. WaveNotation.ParseEntries("  K[1,2 dir 0,1]/0   T0/Fa K[-1,-2 dir 0,-1]/Me ")];

        Assert.Equal([EEnemyType.SpikeBall, EEnemyType.SingleClick, EEnemyType.SpikeBall], entries.Select(e => e.type));
        Assert.Equal(new Vector3(-1f, -2f, 0f), entries[2].position);
    }

    /// <summary>
    /// Most rows are one change away from a valid form, so each isolates one rule. "S4ho" fails
    /// where "S5oh" passes, because "o" must come before "h".
    /// </summary>
    [Theory]
    [InlineData("X4/0")]          // unknown kind
    [InlineData("T/0")]           // no direction
    [InlineData("T17/0")]         // direction past straight down
    [InlineData("T100/0")]
    [InlineData("R4/0")]          // rings have no direction
    [InlineData("T4")]            // no delay
    [InlineData("T4/")]
    [InlineData("T4/Xy")]         // unknown delay token
    [InlineData("T4/-1")]         // negative wait
    [InlineData("T4/1e3")]
    [InlineData("T4h/0")]         // one-tap enemies have no short lifetime
    [InlineData("M4h#2/0")]
    [InlineData("P4h#4/0")]
    [InlineData("S4ho/0")]        // marks out of order
    [InlineData("M4#0/0")]        // no hit points
    [InlineData("M4#/0")]
    [InlineData("M4#2x/0")]
    [InlineData("/0")]
    [InlineData("K[1,2]/0")]      // spike ball without a direction
    [InlineData("K[1 dir 0,1]/0")]
    [InlineData("K[a,2 dir 0,1]/0")]
    [InlineData("K1,2 dir 0,1/0")]
    public void Malformed_entries_are_refused(string entry)
    {
        // Throws accepts only this exact exception type, so an index or overflow error escaping
        // from the parser would fail the row.
        Assert.Throws<FormatException>(() => WaveNotation.ParseEntry(entry));
    }

    /// <summary>
    /// The second row is valid: a wave may have no entries after its colon.
    /// </summary>
    [Theory]
    [InlineData("0 MirrorRings1: R/0", "1 MirrorRings2: R/Fa", true)]
    [InlineData("0 MirrorRings1: R/0", "1 MirrorRings2:", true)]
    [InlineData("1 MirrorRings1: R/0", "0 MirrorRings2: R/Fa", false)] // index out of order
    [InlineData("0 MirrorRings2: R/0", "1 MirrorRings1: R/Fa", false)] // names out of order
    [InlineData("0 MirrorRings1 R/0", "1 MirrorRings2: R/Fa", false)]  // no colon
    [InlineData("0 MirrorRings1: R/0", "1 MirrorRings2: R/Zz", false)] // a bad entry
    public void A_family_line_must_name_its_own_value(string first, string second, bool valid)
    {
        string[] lines = [first, second];

        // Only the number of waves is checked here; their contents are covered by the entry tests.
        if (valid)
            Assert.Equal(2, WaveNotation.ParseFamily<EwaveTypes_Mirror>(2, lines).Length);
        else
            Assert.Throws<FormatException>(() => WaveNotation.ParseFamily<EwaveTypes_Mirror>(2, lines));
    }

    [Fact]
    public void A_family_needs_one_line_per_wave()
    {
        // The one line given is valid by itself, so the refusal can only come from the count of
        // two.
        Assert.Throws<FormatException>(() => WaveNotation.ParseFamily<EwaveTypes_Mirror>(2, ["0 MirrorRings1: R/0"]));
    }
}
