/*
 * Holds the swipe waves as text that WaveNotation parses into one immutable table before first
 * use. EnemySpawnerWaves takes the row at an enum value and copies its entries, in order, into a
 * new SpawnWave. Line number, name and enum value must therefore agree; a mismatch throws during
 * type initialization and leaves the table unavailable.
 */
using System.Collections.Immutable;
namespace Vandel.Game;

/// <summary>The swipe-only fans of the Swipes challenge, in wave notation; all short-lived.</summary>
internal static class SwipeWaves
{
    /// <summary>
    /// Entry order is the sweep order, and each delay is waited before its own entry. Wave 0 runs
    /// from straight up to straight down in 0.2 + 16 × 0.05 = 1 s, before the spawner's speed
    /// multiplier; wave 2 then climbs back on the opposite side, 34 entries in 1.85 s. Wave 5 is
    /// wave 4 reversed with its delays still attached, so the 0.2 s wait falls before the last
    /// swipe instead of the first. From wave 8 on, /0 joins an entry to the one before it, making
    /// pairs, and groups of three in waves 12 and 13.
    /// </summary>
    public static readonly ImmutableArray<ImmutableArray<SpawnInfo>> Table = WaveNotation.ParseFamily<EwaveTypes_OnlySwipes>(
        (int)EwaveTypes_OnlySwipes.SWIPES_WAVE_COUNT,
    [
        "0 OnlySwipes1: S0h/VF S1h/VF4 S2h/VF4 S3h/VF4 S4h/VF4 S5h/VF4 S6h/VF4 S7h/VF4 S8h/VF4 S9h/VF4 S10h/VF4 S11h/VF4 S12h/VF4 S13h/VF4 S14h/VF4 S15h/VF4 S16h/VF4",
        "1 OnlySwipes2: S16h/VF S15h/VF4 S14h/VF4 S13h/VF4 S12h/VF4 S11h/VF4 S10h/VF4 S9h/VF4 S8h/VF4 S7h/VF4 S6h/VF4 S5h/VF4 S4h/VF4 S3h/VF4 S2h/VF4 S1h/VF4 S0h/VF4",
        "2 OnlySwipes3: S0h/VF S1h/VF4 S2h/VF4 S3h/VF4 S4h/VF4 S5h/VF4 S6h/VF4 S7h/VF4 S8h/VF4 S9h/VF4 S10h/VF4 S11h/VF4 S12h/VF4 S13h/VF4 S14h/VF4 S15h/VF4 S16h/VF4 S16oh/VF4 S15oh/VF4 S14oh/VF4 S13oh/VF4 S12oh/VF4 S11oh/VF4 S10oh/VF4 S9oh/VF4 S8oh/VF4 S7oh/VF4 S6oh/VF4 S5oh/VF4 S4oh/VF4 S3oh/VF4 S2oh/VF4 S1oh/VF4 S0oh/VF4",
        "3 OnlySwipes4: S16h/VF S15h/VF4 S14h/VF4 S13h/VF4 S12h/VF4 S11h/VF4 S10h/VF4 S9h/VF4 S8h/VF4 S7h/VF4 S6h/VF4 S5h/VF4 S4h/VF4 S3h/VF4 S2h/VF4 S1h/VF4 S0h/VF4 S0oh/VF4 S1oh/VF4 S2oh/VF4 S3oh/VF4 S4oh/VF4 S5oh/VF4 S6oh/VF4 S7oh/VF4 S8oh/VF4 S9oh/VF4 S10oh/VF4 S11oh/VF4 S12oh/VF4 S13oh/VF4 S14oh/VF4 S15oh/VF4 S16oh/VF4",
        "4 OnlySwipes5: S8h/VF S7h/VF4 S6h/VF4 S5h/VF4 S4h/VF4 S3h/VF4 S2h/VF4 S1h/VF4 S0h/VF4 S0oh/VF4 S1oh/VF4 S2oh/VF4 S3oh/VF4 S4oh/VF4 S5oh/VF4 S6oh/VF4 S7oh/VF4 S8oh/VF4",
        "5 OnlySwipes6: S8oh/VF4 S7oh/VF4 S6oh/VF4 S5oh/VF4 S4oh/VF4 S3oh/VF4 S2oh/VF4 S1oh/VF4 S0oh/VF4 S0h/VF4 S1h/VF4 S2h/VF4 S3h/VF4 S4h/VF4 S5h/VF4 S6h/VF4 S7h/VF4 S8h/VF",
        "6 OnlySwipes7: S8oh/VF S9oh/VF4 S10oh/VF4 S11oh/VF4 S12oh/VF4 S13oh/VF4 S14oh/VF4 S15oh/VF4 S16oh/VF4 S16h/VF S15h/VF4 S14h/VF4 S13h/VF4 S12h/VF4 S11h/VF4 S10h/VF4 S9h/VF4 S8h/VF",
        "7 OnlySwipes8: S8h/VF S9h/VF4 S10h/VF4 S11h/VF4 S12h/VF4 S13h/VF4 S14h/VF4 S15h/VF4 S16h/VF S16oh/VF4 S15oh/VF4 S14oh/VF4 S13oh/VF4 S12oh/VF4 S11oh/VF4 S10oh/VF4 S9oh/VF4 S8oh/VF",
        "8 OnlySwipes9: S5h/Fa S11h/0 S4h/VF2 S12h/0 S3h/VF2 S13h/0 S2h/VF2 S14h/0 S1h/VF2 S15h/0 S0h/VF2 S16h/0 S0oh/VF2 S16oh/0 S1oh/VF2 S15oh/0 S2oh/VF2 S14oh/0 S3oh/VF2 S13oh/0 S4oh/VF2 S12oh/0 S5oh/VF2 S11oh/0",
        "9 OnlySwipes10: S5h/Fa S11oh/0 S4h/VF2 S12oh/0 S3h/VF2 S13oh/0 S2h/VF2 S14oh/0 S1h/VF2 S15oh/0 S0h/VF2 S16oh/0 S0oh/VF2 S16h/0 S1oh/VF2 S15h/0 S2oh/VF2 S14h/0 S3oh/VF2 S13h/0 S4oh/VF2 S12h/0 S5oh/VF2 S11h/0",
        "10 OnlySwipes11: S5oh/VF2 S11oh/0 S4oh/VF2 S12oh/0 S3oh/VF2 S13oh/0 S2oh/VF2 S14oh/0 S1oh/VF2 S15oh/0 S0oh/VF2 S16oh/0 S0h/VF2 S16h/0 S1h/VF2 S15h/0 S2h/VF2 S14h/0 S3h/VF2 S13h/0 S4h/VF2 S12h/0 S5h/Fa S11h/0",
        "11 OnlySwipes12: S5oh/VF2 S11h/0 S4oh/VF2 S12h/0 S3oh/VF2 S13h/0 S2oh/VF2 S14h/0 S1oh/VF2 S15h/0 S0oh/VF2 S16h/0 S0h/VF2 S16oh/0 S1h/VF2 S15oh/0 S2h/VF2 S14oh/0 S3h/VF2 S13oh/0 S4h/VF2 S12oh/0 S5h/Fa S11oh/0",
        "12 OnlySwipes13: S5h/Me S4h/0 S3h/0 S11oh/Fa S12oh/0 S13oh/0 S11h/Fa S12h/0 S13h/0 S5oh/Fa S4oh/0 S3oh/0",
        "13 OnlySwipes14: S11oh/Fa S12oh/0 S13oh/0 S5h/Me S4h/0 S3h/0 S5oh/Fa S4oh/0 S3oh/0 S11h/Fa S12h/0 S13h/0",
    ]);
}
