/*
 * Holds the easy waves as text and turns them into spawn lists through WaveNotation.ParseFamily,
 * once, when the static field is initialised. The result is an immutable table of immutable lists,
 * so readers share one copy and a wave can't be altered during play. An exception from the parser
 * would surface as a TypeInitializationException where the table is first used, not at the faulty
 * line.
 */
using System.Collections.Immutable;
namespace Vandel.Game;

/// <summary>The easy waves, one line each in wave notation; every lifetime is the normal one.</summary>
internal static class EasyWaves
{
    /// <summary>
    /// Each line opens with its own position, 0 to 35, and a wave name, then lists its spawns in
    /// order; keep number, name, enum and EASY_WAVE_COUNT in step when adding or moving a wave. The
    /// part after the slash is the wait since the spawn before it, so 0 means the same moment. In
    /// wave 16, S9/VF S7/0 brings 9 and 7 together, then 10 with 6 and 11 with 5, spreading out
    /// from 8. Reordering spawns therefore changes their timing too.
    /// </summary>
    public static readonly ImmutableArray<ImmutableArray<SpawnInfo>> Table = WaveNotation.ParseFamily<EWaveTypes_Easy>(
        (int)EWaveTypes_Easy.EASY_WAVE_COUNT,
    [
        "0 OnlyOneClick_3Directions_1: T0/0 T8/Fa T16/Fa",
        "1 OnlyOneClick_3Directions_2: T16/0 T8/Fa T0/Fa",
        "2 OnlyOneClick_3Directions_3: T8/0 T16/Fa T0/Fa",
        "3 OnlyOneClick_3Directions_4: T8/0 T0/Fa T16/Fa",
        "4 OnlyOneClick_4Spawn_1: T0/0 T16/Me T14/Fa T12/Fa",
        "5 OnlyOneClick_4Spawn_2: T16/0 T0/Me T2/Fa T4/Fa",
        "6 OnlyOneClick_4Spawn_3: T0/0 T4/Fa T16/Me T12/Fa",
        "7 OnlyOneClick_4Spawn_4: T16/0 T12/Fa T0/Me T4/Fa",
        "8 OnlyRings_One: R/0 R/Me",
        "9 OnlyRings_OneTwo: R/0 Ro/Sl",
        "10 OnlyRings_OneTwoOne: R/0 Ro/Sl R/Sl",
        "11 OnlyRings_BothSides: R/0 Ro/0",
        "12 OnlyMultiClick_2Spawn_1: M0#2/Me M16#2/0",
        "13 OnlyMultiClick_2Spawn_2: M8#3/Fa",
        "14 OnlySwipe_1: S0/Sl S1/VF S2/VF S3/VF S4/VF S5/VF S6/VF",
        "15 OnlySwipe_2: S16/Sl S15/VF S14/VF S13/VF S12/VF S11/VF S10/VF",
        "16 OnlySwipe_3: S8/Sl S9/VF S7/0 S10/VF S6/0 S11/VF S5/0",
        "17 OnlySwipe_4: S3/Sl S4/VF S5/VF S6/VF S7/VF S8/VF S9/VF",
        "18 OnlySwipe_5: S13/Sl S12/VF S11/VF S10/VF S9/VF S8/VF S7/VF",
        "19 OnlySwipe_6: S0/Sl S1/VF S0/VF S1/VF S0/VF S1/VF S0/VF S1/VF S0/VF",
        "20 OnlySwipe_7: S8/Sl S7/VF S8/VF S9/VF S8/VF S7/VF S8/VF S9/VF S8/VF",
        "21 Combo_SwipeAndRing_1: Ro/Sl S0/VF S1/VF S2/VF S3/VF S4/VF",
        "22 Combo_SwipeAndRing_2: Ro/Sl S4/VF S5/VF S6/VF S7/VF S8/VF",
        "23 Combo_SwipeAndRing_3: S6/Sl S5/VF S4/VF S3/VF S2/VF Ro/VF",
        "24 Combo_OneClickThenRing_1: T0/0 T2/Fa T4/Fa Ro/Sl",
        "25 Combo_OneClickThenRing_2: T16/0 T14/Fa T12/Fa Ro/Sl",
        "26 Combo_OneClickThenRing_3: T8/0 T6/VF T10/VF Ro/Sl",
        "27 Combo_OneClickThenRing_4: T8/0 T8/Fa T8/Fa Ro/Sl",
        "28 Combo_MultiOneClick_1: M0#2/Me T2/VF T4/VF",
        "29 Combo_MultiOneClick_2: M16#2/Me T14/VF T12/VF",
        "30 Combo_MultiOneClick_3: M8#2/Me T4/VF T12/0",
        // The ring waits Multiclick_Duration - Ring_Duration, so at full speed it closes as the three multi-taps arrive.
        "31 Combo_MultiClickRing_1: M8#2/Me M0#2/0 M16#2/0 Ro/3",
        "32 Combo_SwipeOneClick_1: S5/Sl S4/VF S3/VF S2/VF S1/VF T0/VF",
        "33 Combo_SwipeOneClick_2: S11/Sl S12/VF S13/VF S14/VF S15/VF T16/VF",
        "34 Combo_SwipeOneClick_3: T0/Sl S1/VF S2/VF S3/VF S4/VF S5/VF",
        "35 Combo_SwipeOneClick_4: T16/Sl S15/VF S14/VF S13/VF S12/VF S11/VF",
    ]);
}
