/*
 * Turns four families of wave lines, and one opening line that belongs to no enum, into immutable
 * entry arrays before the type is first used. EnemySpawnerWaves picks a row by enum value and
 * copies it into a new SpawnWave. A wrong count, header or entry throws in the static initializer,
 * so one bad line makes all the tables here unusable.
 */
using System.Collections.Immutable;
namespace Vandel.Game;

/// <summary>The speed-run push-backs and the ring families (rings, hoops, mirror), in wave notation.</summary>
internal static class SmallWaveFamilies
{
    /// <summary>
    /// P4#4/Me starts at direction 4, 0.7071 × 3.75 ≈ 2.65 on both axes, with four hit points,
    /// after 0.6 s.
    /// </summary>
    public static readonly ImmutableArray<ImmutableArray<SpawnInfo>> Speedrun2 = WaveNotation.ParseFamily<EWaveTypes_Speedrun2>(
        (int)EWaveTypes_Speedrun2.SPEEDRUN_WAVE_COUNT,
    [
        "0 PushBackSpeedRun_1: P4#4/Me",
        "1 PushBackSpeedRun_2: P12#4/Me",
        "2 PushBackSpeedRun_3: P4#4/Me",
        "3 PushBackSpeedRun_4: P8#4/Me",
        "4 PushBackSpeedRun_5: P4#3/Sl P8#3/0",
        "5 PushBackSpeedRun_6: P8#3/Sl P12#3/0",
        "6 PushBackSpeedRun_7: P4#3/Sl P12#3/0",
    ]);

    /// <summary>
    /// A /0 entry comes with the one before it: R/Fa Ro/0 is one ring per side together.
    /// </summary>
    public static readonly ImmutableArray<ImmutableArray<SpawnInfo>> OnlyRing = WaveNotation.ParseFamily<EwaveTypes_OnlyRing>(
        (int)EwaveTypes_OnlyRing.RINGS_WAVE_COUNT,
    [
        "0 OnlyRing1: R/0 Ro/VF Ro/Sl R/VF",
        "1 OnlyRing2: R/0 Ro/Fa R/Fa",
        "2 OnlyRing3: R/0 Ro/Fa R/Me Ro/Fa",
        "3 OnlyRing4: R/Fa Ro/0 R/Me Ro/0",
        "4 OnlyRing5: R/Fa Ro/0 R/Me Ro/0 R/Me Ro/0",
        "5 OnlyRing6: R/Fa Ro/0 R/VF3 R/VF2",
        "6 OnlyRing7: R/Fa Ro/0 Ro/VF3 Ro/VF2",
        "7 OnlyRing8: R/Me R/VF2 R/VF3 Ro/Sl Ro/VF2 Ro/VF3",
        "8 OnlyRing9: R/Me R/VF2 Ro/Me R/Me R/VF2",
        "9 OnlyRing10: R/Me R/VF3 Ro/Me Ro/VF3 R/Me R/VF3",
        "10 OnlyRing11: R/Fa Ro/Fa Ro/Me R/0",
    ]);

    /// <summary>
    /// The names repeat those of OnlyRing but are checked against this enum.
    /// </summary>
    public static readonly ImmutableArray<ImmutableArray<SpawnInfo>> Hoops = WaveNotation.ParseFamily<EwaveTypes_Hoops>(
        (int)EwaveTypes_Hoops.HOOPS_WAVE_COUNT,
    [
        "0 OnlyRing1: Rh/VF Rh/VF Rh/VF",
        "1 OnlyRing2: Roh/VF Roh/VF2 Roh/VF3 Rh/Me",
        "2 OnlyRing3: Rh/Me Rh/VF2 Roh/Me Roh/VF2",
        "3 OnlyRing4: Roh/Me Rh/VF Rh/VF2 Rh/VF3 Rh/VF4",
    ]);

    /// <summary>
    /// The count is the enum's own size, so a new member needs a line here.
    /// </summary>
    public static readonly ImmutableArray<ImmutableArray<SpawnInfo>> Mirror = WaveNotation.ParseFamily<EwaveTypes_Mirror>(
        Enum.GetValues<EwaveTypes_Mirror>().Length,
    [
        "0 MirrorRings1: R/0 R/Me",
        "1 MirrorRings2: R/Fa",
    ]);

    /// <summary>The Hoops challenge's opening wave: one short ring, which the spawner puts where the ball is not.</summary>
    public static readonly ImmutableArray<SpawnInfo> TutorialHoops = WaveNotation.ParseEntries("Rh/Fa");
}
