/*
 * Compares waves from the EnemySpawnerWaves getters with hand-written entries, so a changed
 * position, side, lifetime, delay or health shows up as a failed test. Most tests fetch a wave,
 * turn it into an array through Entries, and compare it whole or at telling indexes. Entries
 * compare by value and their order matters, because a delay counts from the entry before it and
 * zero means both come together. The Duet waves are also checked against a written list that
 * WaveNotation parses, and some rules run over a whole family through WaveFamilies.
 */
using System.Numerics;
using static Vandel.Game.EnemySpawnerWaves;

namespace Vandel.Game.Tests.Waves;

/// <summary>Single waves of each family, entry by entry.</summary>
public class WaveContentTests
{
    /// <summary>
    /// Health is left out, so the constructor fills in 1; a tap with other health cannot be
    /// expressed with this helper.
    /// </summary>
    private static SpawnInfo Tap(Vector3 at, float delay, bool opposite = false) =>
        new(EEnemyType.SingleClick, at, opposite, OneClick_Duration, delay);

    /// <summary>
    /// Rings sit at the origin, so the side flag is the one thing that tells left from right. The
    /// lifetime can be overridden for the families that use the shorter 2.25 ring.
    /// </summary>
    private static SpawnInfo Ring(float delay, bool opposite = false, float lifetime = Ring_Duration) =>
        new(EEnemyType.Ring, Vector3.Zero, opposite, lifetime, delay);

    /// <summary>
    /// Some getters return a nullable wave, so a missing one fails here with a clear assertion
    /// rather than a null dereference. The copy into an array lets tests slice and index from the
    /// end.
    /// </summary>
    private static SpawnInfo[] Entries(SpawnWave? wave)
    {
        Assert.NotNull(wave);
        return [.. wave.EntitiesToSpawn];
    }

    [Fact]
    public void Easy_taps_in_three_directions()
    {
        Assert.Equal(
            [Tap(new(0f, 4f, 0f), 0f), Tap(new(4f, 0f, 0f), 0.35f), Tap(new(0f, -4f, 0f), 0.35f)],
            Entries(GetEasyWaveType(EWaveTypes_Easy.OnlyOneClick_3Directions_1)));
    }

    [Fact]
    public void Easy_single_three_hit_multi_tap()
    {
        Assert.Equal(
            [new SpawnInfo(EEnemyType.MultiClick, new(4f, 0f, 0f), false, 6f, 0.35f, 3)],
            Entries(GetEasyWaveType(EWaveTypes_Easy.OnlyMultiClick_2Spawn_2)));
    }

    [Fact]
    public void Easy_rings_on_both_sides_in_one_frame()
    {
        Assert.Equal([Ring(0f), Ring(0f, opposite: true)], Entries(GetEasyWaveType(EWaveTypes_Easy.OnlyRings_BothSides)));
    }

    [Fact]
    public void Easy_sweep_fanning_out_in_pairs()
    {
        // The first swipe goes straight out; after it, the lower swipe of each pair carries the
        // 0.2 wait and the upper one has 0, so both appear together. Swapping the two within a
        // pair would break the expected order even though the player would see the same positions.
        SpawnInfo Swipe(Vector3 direction, float delay) => new(EEnemyType.Swipe, direction * 4f, false, 4f, delay);

        Assert.Equal(
        [
            Swipe(Vector3.UnitX, 1.2f),
            Swipe(BOT_RIGHT_RIGHT2, 0.2f), Swipe(TOP_RIGHT_RIGHT2, 0f),
            Swipe(BOT_RIGHT_RIGHT, 0.2f), Swipe(TOP_RIGHT_RIGHT, 0f),
            Swipe(BOT_RIGHT_RIGHT0_5, 0.2f), Swipe(TOP_RIGHT_RIGHT0_5, 0f),
        ], Entries(GetEasyWaveType(EWaveTypes_Easy.OnlySwipe_3)));
    }

    [Fact]
    public void Easy_first_ring_wave_and_the_first_mirror_wave_are_equal_but_separate()
    {
        SpawnWave easy = GetEasyWaveType(EWaveTypes_Easy.OnlyRings_One)!;
        SpawnWave mirror = GetMirrorWaveType(EwaveTypes_Mirror.MirrorRings1);

        Assert.Equal([Ring(0f), Ring(0.6f)], Entries(easy));
        Assert.Equal(Entries(easy), Entries(mirror));
        // Equal content must still live in two objects, because a wave is mutable: it carries a
        // spawnStarted flag and can be appended to. Sharing one instance would let one family's
        // use of it show up in the other.
        Assert.NotSame(easy, mirror);
    }

    [Fact]
    public void Medium_three_quick_rings_then_one_across()
    {
        Assert.Equal([Ring(0.1f), Ring(0.1f), Ring(0.1f), Ring(1.2f, opposite: true)],
            Entries(GetMediumWaveType(EWaveTypes_Medium.OnlyRings_BothSides_3)));
    }

    [Fact]
    public void Medium_taps_come_with_a_twin_on_the_other_side()
    {
        // A twin keeps the same position and differs only in its side flag and zero delay; X is
        // not negated in the data.
        Vector3[] at = [new(0f, 4f, 0f), TOP_TOP_RIGHT * 4f, TOP_RIGHT * 4f];

        Assert.Equal(
        [
            Tap(at[0], 0.6f), Tap(at[0], 0f, opposite: true),
            Tap(at[1], 0.2f), Tap(at[1], 0f, opposite: true),
            Tap(at[2], 0.2f), Tap(at[2], 0f, opposite: true),
        ], Entries(GetMediumWaveType(EWaveTypes_Medium.OnlyOneClick_BothSides_1)));
    }

    [Theory]
    [InlineData(EWaveTypes_Medium.OnlySwap_5, EEnemyType.Swap, 4, 7f, 0.35f)]
    [InlineData(EWaveTypes_Medium.OnlyPushBackMultiClick_2, EEnemyType.PushbackMultiClick, 5, 6f, 0.6f)]
    public void Medium_waves_of_one_enemy_straight_out(EWaveTypes_Medium type, EEnemyType kind, int health,
        float lifetime, float delay)
    {
        // The distance comes from the game's constants, so retuning them moves the expectation
        // along, while health, lifetime and delay are pinned as literals in the cases.
        float distance = kind == EEnemyType.PushbackMultiClick ? PushbackMulticlick_Distance : Swap_Distance;

        Assert.Equal([new SpawnInfo(kind, new(distance, 0f, 0f), false, lifetime, delay, health)],
            Entries(GetMediumWaveType(type)));
    }

    [Fact]
    public void Hard_crossing_sweeps_stack_two_pairs_on_purpose()
    {
        SpawnInfo[] entries = Entries(GetHardWaveType(EWaveTypes_Hard.Combo_SwipeOneClick_8));

        // Entries 0 and 1 are the same tap, as 6 and 7 are the same swipe; only the delay differs,
        // with 0 on the second. These doubles are part of the wave and must not be removed as
        // duplicates. The swipe point still lies 4 units out: 2.222284² + 3.325876² is about 16.
        Assert.Equal(12, entries.Length);
        Assert.Equal(Tap(new(0f, 4f, 0f), 0.6f), entries[0]);
        Assert.Equal(Tap(new(0f, 4f, 0f), 0f), entries[1]);
        var swipe = new SpawnInfo(EEnemyType.Swipe, new(2.222284f, 3.325876f, 0f), false, 3.15f, 0.15f);
        Assert.Equal(swipe, entries[6]);
        Assert.Equal(new SpawnInfo(EEnemyType.Swipe, swipe.position, false, 3.15f, 0f), entries[7]);
    }

    [Fact]
    public void Hard_multi_tap_ring_combo_opens_with_two_normal_rings_across()
    {
        SpawnInfo[] entries = Entries(GetHardWaveType(EWaveTypes_Hard.Combo_SingleMultiClickRing_1));

        // Only the two opening rings and the total of seven are held here; the five entries after
        // them can change without failing this test.
        Assert.Equal([Ring(0.35f, opposite: true), Ring(0.1f, opposite: true)], entries[..2]);
        Assert.Equal(7, entries.Length);
    }

    [Fact]
    public void Hard_taps_sweep_up_and_pause_only_before_the_last()
    {
        SpawnInfo[] entries = Entries(GetHardWaveType(EWaveTypes_Hard.OnlyOneClick_OneSide_2));

        // Nine taps climb from straight down to straight up. Evenly spread, that is 180 / 8 = 22.5
        // degrees a step, which puts index 2 on the lower diagonal. The last tap waits 0.6 instead
        // of the 0.2 seen at the sampled earlier ones.
        Assert.Equal(Tap(new(0f, -4f, 0f), 0.2f), entries[0]);
        Assert.Equal(Tap(BOT_RIGHT * 4f, 0.2f), entries[2]);
        Assert.Equal(Tap(new(0f, 4f, 0f), 0.6f), entries[^1]);
        Assert.Equal(9, entries.Length);
    }

    [Fact]
    public void Speedrun_push_backs()
    {
        SpawnInfo P(Vector3 at, int hp, float delay) => new(EEnemyType.PushbackMultiClick, at, false, 6f, delay, hp);
        // This is 3.75 × 0.7071, the diagonal rounded to four places. The exact root would give
        // about 2.65165 and fail the comparison, which has no tolerance.
        var upOut = new Vector3(2.651625f, 2.651625f, 0f);

        SpawnWave first = GetSpeedrun2WaveType(EWaveTypes_Speedrun2.PushBackSpeedRun_1)!;
        SpawnWave third = GetSpeedrun2WaveType(EWaveTypes_Speedrun2.PushBackSpeedRun_3)!;

        Assert.Equal([P(upOut, 4, 0.6f)], Entries(first));
        Assert.Equal(Entries(first), Entries(third));
        Assert.NotSame(first, third);
        // The zero delay on the second enemy makes the two arrive together, each with 3 health
        // instead of 4.
        Assert.Equal([P(upOut, 3, 1.2f), P(new(3.75f, 0f, 0f), 3, 0f)],
            Entries(GetSpeedrun2WaveType(EWaveTypes_Speedrun2.PushBackSpeedRun_5)));
    }

    [Theory]
    [InlineData(EwaveTypes_OnlyRing.OnlyRing4)]
    [InlineData(EwaveTypes_OnlyRing.OnlyRing5)]
    [InlineData(EwaveTypes_OnlyRing.OnlyRing6)]
    [InlineData(EwaveTypes_OnlyRing.OnlyRing7)]
    public void Ring_waves_that_open_with_a_ring_on_each_side(EwaveTypes_OnlyRing type)
    {
        SpawnInfo[] entries = Entries(GetRingWaveType(type));

        // Slicing holds just the opening pair, as the four waves go on differently; the zero delay
        // puts the second ring in the same moment as the first.
        Assert.Equal([Ring(0.35f), Ring(0f, opposite: true)], entries[..2]);
    }

    [Fact]
    public void Ring_wave_eleven_closes_with_a_ring_on_each_side()
    {
        // The closing pair is the last two entries: the ring across waits 0.6, and the near one
        // follows with no delay.
        Assert.Equal([Ring(0.35f), Ring(0.35f, opposite: true), Ring(0.6f, opposite: true), Ring(0f)],
            Entries(GetRingWaveType(EwaveTypes_OnlyRing.OnlyRing11)));
    }

    [Fact]
    public void Hoops_use_the_short_ring_and_never_two_at_once()
    {
        Assert.Equal(
            [Ring(0.2f, true, 2.25f), Ring(0.15f, true, 2.25f), Ring(0.1f, true, 2.25f), Ring(0.6f, false, 2.25f)],
            Entries(GetHoopsWaveType(EwaveTypes_Hoops.OnlyRing2)));
        // A single zero delay anywhere in the family would put a hoop in the same moment as the
        // one before it, so this covers all its entries and not just the wave above.
        Assert.All(WaveFamilies.Entries("Hoops"), e => Assert.True(e.timeBeforeSpawn > 0f));
    }

    [Fact]
    public void The_opening_hoop_is_one_short_ring_after_a_fast_wait()
    {
        Assert.Equal([Ring(0.35f, false, 2.25f)], Entries(GetTutorialHoopsSpawnWave()));
    }

    // The Duet list as written out for players' reference, start points to three decimals.
    private static readonly string[] s_duetList =
    [
        "K[-3.5,-6 dir 0,1]/DuN K[-4.5,-6 dir 0,1]/0 K[-2.5,-6 dir 0,1]/0",
        "K[-3.5,6 dir 0,-1]/DuN K[-4.5,6 dir 0,-1]/0 K[-2.5,6 dir 0,-1]/0",
        "K[3.5,-6 dir 0,1]/DuN K[4.5,-6 dir 0,1]/0 K[2.5,-6 dir 0,1]/0",
        "K[3.5,6 dir 0,-1]/DuN K[4.5,6 dir 0,-1]/0 K[2.5,6 dir 0,-1]/0",
        "K[3.5,6 dir 0,-1]/DuN K[4.5,6 dir 0,-1]/0 K[2.5,6 dir 0,-1]/0 K[-3.5,-6 dir 0,1]/DuF K[-4.5,-6 dir 0,1]/0 K[-2.5,-6 dir 0,1]/0",
        "K[3.5,-6 dir 0,1]/DuN K[4.5,-6 dir 0,1]/0 K[2.5,-6 dir 0,1]/0 K[-3.5,6 dir 0,-1]/DuF K[-4.5,6 dir 0,-1]/0 K[-2.5,6 dir 0,-1]/0",
        "K[-3.5,6 dir 0,-1]/DuN K[-4.5,6 dir 0,-1]/0 K[-2.5,6 dir 0,-1]/0 K[3.5,-6 dir 0,1]/DuF K[4.5,-6 dir 0,1]/0 K[2.5,-6 dir 0,1]/0",
        "K[-3.5,-6 dir 0,1]/DuN K[-4.5,-6 dir 0,1]/0 K[-2.5,-6 dir 0,1]/0 K[3.5,6 dir 0,-1]/DuF K[4.5,6 dir 0,-1]/0 K[2.5,6 dir 0,-1]/0",
        "K[-3.5,-6 dir 0,1]/DuN K[-4.5,-6 dir 0,1]/0 K[-2.5,-6 dir 0,1]/0 K[3.5,6 dir 0,-1]/0 K[4.5,6 dir 0,-1]/0 K[2.5,6 dir 0,-1]/0",
        "K[-3.5,6 dir 0,-1]/DuN K[-4.5,6 dir 0,-1]/0 K[-2.5,6 dir 0,-1]/0 K[3.5,-6 dir 0,1]/0 K[4.5,-6 dir 0,1]/0 K[2.5,-6 dir 0,1]/0",
        "Rh/0.5 Rh/0",
        "K[-8.5,-5 dir 0.5,0.5]/DuN K[-9.207,-4.293 dir 0.5,0.5]/0 K[-7.793,-5.707 dir 0.5,0.5]/0",
        "K[8.5,-5 dir -0.5,0.5]/DuN K[9.207,-4.293 dir -0.5,0.5]/0 K[7.793,-5.707 dir -0.5,0.5]/0",
        "K[-8.5,5 dir 0.5,-0.5]/DuN K[-7.793,5.707 dir 0.5,-0.5]/0 K[-9.207,4.293 dir 0.5,-0.5]/0",
        "K[8.5,5 dir -0.5,-0.5]/DuN K[7.793,5.707 dir -0.5,-0.5]/0 K[9.207,4.293 dir -0.5,-0.5]/0",
        "K[-1.5,-5 dir 0.5,0.5]/DuN K[-2.207,-4.293 dir 0.5,0.5]/0 K[-0.793,-5.707 dir 0.5,0.5]/0",
        "K[1.5,-5 dir -0.5,0.5]/DuN K[2.207,-4.293 dir -0.5,0.5]/0 K[0.793,-5.707 dir -0.5,0.5]/0",
        "K[-1.5,5 dir 0.5,-0.5]/DuN K[-0.793,5.707 dir 0.5,-0.5]/0 K[-2.207,4.293 dir 0.5,-0.5]/0",
        "K[1.5,5 dir -0.5,-0.5]/DuN K[0.793,5.707 dir -0.5,-0.5]/0 K[2.207,4.293 dir -0.5,-0.5]/0",
        "Rh/0.5 Rh/0",
    ];

    /// <summary>
    /// The count member is left out because it is not a wave and has no row in the written list. A
    /// newly added Duet value is picked up here by itself and needs its own row.
    /// </summary>
    public static TheoryData<EwaveTypes_Duet> DuetWaveValues() => new(Enum.GetValues<EwaveTypes_Duet>()
        .Where(v => v != EwaveTypes_Duet.DUET_WAVE_COUNT));

    [Theory]
    [MemberData(nameof(DuetWaveValues))]
    public void Duet_waves_match_the_written_list(EwaveTypes_Duet type)
    {
        // The enum's number picks the row, so the strings must stay in enum order; inserting a
        // wave in the middle of either one shifts all rows after it.
        SpawnInfo[] expected = [.. WaveNotation.ParseEntries(s_duetList[(int)type])];
        SpawnInfo[] actual = Entries(GetDuetWaveType(type));

        // Lengths are compared first, so the loop can index both arrays and a surplus entry cannot
        // slip by unnoticed.
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            // The list rounds start points to three decimals; everything else is exact.
            WaveFamilies.AssertClose(expected[i].position, actual[i].position, 1e-5f);
            Assert.Equal(AllButPosition(expected[i]), AllButPosition(actual[i]));
        }
    }

    /// <summary>
    /// Position is left out because it is compared with a tolerance. A field added to SpawnInfo has
    /// to be added here too, or the Duet list will not check it.
    /// </summary>
    private static (EEnemyType, bool, float, float, int, Vector2) AllButPosition(SpawnInfo e) =>
        (e.type, e.isOppositeSide, e.duration, e.timeBeforeSpawn, e.health, e.direction);

    [Fact]
    public void Duet_diagonal_starts_are_worked_out_in_single_precision()
    {
        SpawnInfo[] entries = Entries(GetDuetWaveType(EwaveTypes_Duet.DiagonalLeftUp2));

        // The outer balls sit 0.707 to each side of this middle one, across the direction of
        // travel: -1.5 + 0.707 = -0.793 and -5 - 0.707 = -5.707 for the third.
        Assert.Equal(new Vector3(-1.5f, -5f, 0f), entries[0].position);
        Assert.Equal(new Vector2(0.5f, 0.5f), entries[0].direction);
        // 4.207 - 5 in floats, not the literal -0.793.
        Assert.Equal(-0.79300022f, entries[2].position.X);
        // Floats near 4.207 are spaced more coarsely than those near 0.793, so the subtraction
        // keeps a rounding error that the literal lacks. This fails if the sum is replaced by its
        // tidy result.
        Assert.NotEqual(-0.793f, entries[2].position.X);
        Assert.Equal(-5.707f, entries[2].position.Y, 1e-6f);
    }

    [Fact]
    public void Duet_both_columns_launch_together()
    {
        SpawnInfo[] entries = Entries(GetDuetWaveType(EwaveTypes_Duet.BothSidesClockwise));

        // Only the first ball waits; the five zeros launch both trios in the same moment.
        Assert.Equal([2.5f, 0f, 0f, 0f, 0f, 0f], entries.Select(e => e.timeBeforeSpawn));
        // The first trio rises on the left and the second falls on the right. Pairing the side
        // test with the direction in one tuple checks both for each ball.
        Assert.All(entries[..3], e => Assert.Equal((true, Vector2.UnitY), (e.position.X < 0f, e.direction)));
        Assert.All(entries[3..], e => Assert.Equal((true, -Vector2.UnitY), (e.position.X > 0f, e.direction)));
    }

    [Fact]
    public void Duet_ring_pairs_are_two_short_rings_on_the_same_side_at_once()
    {
        // Both rings have the side flag false, so they overlap on one side instead of facing each
        // other.
        SpawnInfo[] expected = [Ring(0.5f, false, 2.25f), Ring(0f, false, 2.25f)];

        Assert.Equal(expected, Entries(GetDuetWaveType(EwaveTypes_Duet.TwoRings)));
        Assert.Equal(expected, Entries(GetDuetWaveType(EwaveTypes_Duet.TwoRings2)));
    }

    [Fact]
    public void Duet_spike_balls_after_the_first_of_a_trio_come_at_once()
    {
        foreach (SpawnWave wave in WaveFamilies.All("Duet"))
        {
            // Ring-only waves give an empty list here and pass without a check.
            var balls = wave.EntitiesToSpawn.Where(e => e.type == EEnemyType.SpikeBall).ToList();
            for (int i = 0; i < balls.Count; i++)
            {
                Assert.False(balls[i].isOppositeSide);
                // Balls come in threes, so indexes 0 and 3 lead a trio and may wait, while 1, 2, 4
                // and 5 must have no delay. A leader may also have zero, as when both columns
                // launch together.
                if (i % 3 != 0) Assert.Equal(0f, balls[i].timeBeforeSpawn);
            }
        }
    }

    [Fact]
    public void Swipe_fans_carry_over_to_the_opposite_side()
    {
        SpawnInfo[] third = Entries(GetSwipesWaveType(EwaveTypes_OnlySwipes.OnlySwipes3));
        SpawnInfo[] fourth = Entries(GetSwipesWaveType(EwaveTypes_OnlySwipes.OnlySwipes4));

        // Each side has 17 swipes, making 34. Index 0 is straight up, 8 straight out and 16
        // straight down, so a step is 180 / 16 = 11.25 degrees. Index 17 repeats the bottom
        // position with the side flag set, which is where the fan crosses over. The fourth wave is
        // held to its length only.
        Assert.Equal(34, third.Length);
        Assert.Equal(34, fourth.Length);
        var down = new SpawnInfo(EEnemyType.Swipe, new(0f, -4f, 0f), false, 3.15f, 0.05f);
        Assert.Equal(down, third[16]);
        Assert.Equal(new SpawnInfo(EEnemyType.Swipe, down.position, true, 3.15f, 0.05f), third[17]);
        Assert.Equal(new SpawnInfo(EEnemyType.Swipe, new(0f, 4f, 0f), false, 3.15f, 0.2f), third[0]);
        Assert.Equal(new SpawnInfo(EEnemyType.Swipe, new(4f, 0f, 0f), false, 3.15f, 0.05f), third[8]);
    }

    [Theory]
    [InlineData(EwaveTypes_OnlySwipes.OnlySwipes9)]
    [InlineData(EwaveTypes_OnlySwipes.OnlySwipes10)]
    [InlineData(EwaveTypes_OnlySwipes.OnlySwipes11)]
    [InlineData(EwaveTypes_OnlySwipes.OnlySwipes12)]
    public void Swipe_pairs_come_at_once_mirrored_about_the_horizontal(EwaveTypes_OnlySwipes type)
    {
        SpawnInfo[] entries = Entries(GetSwipesWaveType(type));

        Assert.Equal(24, entries.Length);
        // Stepping by two visits the first of each pair: it carries the wait, its partner has
        // none, and the partner's position is the same with Y negated exactly. One entry inserted
        // or dropped would misalign the pairs after it.
        for (int i = 0; i < entries.Length; i += 2)
        {
            Assert.True(entries[i].timeBeforeSpawn > 0f);
            Assert.Equal(0f, entries[i + 1].timeBeforeSpawn);
            Assert.Equal(entries[i].position with { Y = -entries[i].position.Y }, entries[i + 1].position);
        }
    }

    [Fact]
    public void Reversed_swipe_fan_keeps_each_entry_with_its_delay()
    {
        SpawnInfo[] model = Entries(GetSwipesWaveType(EwaveTypes_OnlySwipes.OnlySwipes5));
        SpawnInfo[] reversed = Entries(GetSwipesWaveType(EwaveTypes_OnlySwipes.OnlySwipes6));

        // Whole entries are reversed, so a delay travels with its swipe and the model's last delay
        // becomes the opening wait. Reversing the positions alone would leave VeryFast at the
        // front and fail the check below.
        Assert.Equal(model.Reverse(), reversed);
        Assert.Equal(SpawnSpeed_VeryFast4, reversed[0].timeBeforeSpawn);
        Assert.Equal(SpawnSpeed_VeryFast, reversed[^1].timeBeforeSpawn);
    }
}
