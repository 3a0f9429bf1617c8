using System.Collections.Immutable;
using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The level content: the spawn tuning, the seventeen spawn directions, one factory per wave
/// family and two random positions for the challenge extras. Every factory call builds a new
/// wave that the caller owns; the tables behind them are parsed once and never handed out.
/// </summary>
public static class EnemySpawnerWaves
{
    // Delays before an entry, in seconds; the spawner divides them by its spawn-speed multiplier.
    public const float SpawnSpeed_Slow = 1.2f;
    public const float SpawnSpeed_Medium = 0.6f;
    public const float SpawnSpeed_Fast = 0.35f;
    public const float SpawnSpeed_VeryFast = 0.2f;
    public const float SpawnSpeed_VeryFast2 = 0.15f;
    public const float SpawnSpeed_VeryFast3 = 0.1f;
    public const float SpawnSpeed_VeryFast4 = 0.05f;
    public const float Duet_SpawnSpeed_Spike_Delay_Normal = 2.5f;
    public const float Duet_SpawnSpeed_Spike_Delay_Fast = 1.8f;

    // How far from the ball's side position each kind starts.
    public const float OneClick_Distance = 4f;
    public const float Multiclick_Distance = 4f;
    public const float PushbackMulticlick_Distance = 3.75f;
    public const float Swipe_Distance = 4f;
    public const float Swap_Distance = 4f;

    // Lifetimes in seconds: the time an enemy takes to reach the ball.
    public const float OneClick_Duration = 5f;
    public const float Ring_Duration = 3f;
    public const float Ring_Duration_Hard = 2.25f;
    public const float Multiclick_Duration = 6f;
    public const float PushbackMulticlick_Duration = 6f;
    public const float Swipe_Duration = 4f;
    public const float Swipe_Duration_Hard = 3.15f;
    public const float Swap_Duration = 7f;
    public const float Swap_Duration_Hard = 6f;

    /// <summary>Height from which the Duet spike balls start.</summary>
    public const float Duet_Spike_Y_Max = 6f;

    // The directions between straight up, straight right and straight down, 11.25° apart. These
    // literals are the content: waves were tuned on them, so they are not recomputed from sin/cos.
    // The random spawn direction relies on this order.
    public static readonly Vector3 TOP_TOP_RIGHT2 = new(0.195091f, 0.980785f, 0f);
    public static readonly Vector3 TOP_TOP_RIGHT = new(0.382684f, 0.923879f, 0f);
    public static readonly Vector3 TOP_TOP_RIGHT0_5 = new(0.555571f, 0.831469f, 0f);
    public static readonly Vector3 TOP_RIGHT = new(0.7071f, 0.7071f, 0f);
    public static readonly Vector3 TOP_RIGHT_RIGHT0_5 = new(0.831469f, 0.555571f, 0f);
    public static readonly Vector3 TOP_RIGHT_RIGHT = new(0.923879f, 0.382684f, 0f);
    public static readonly Vector3 TOP_RIGHT_RIGHT2 = new(0.980785f, 0.195091f, 0f);
    public static readonly Vector3 BOT_RIGHT_RIGHT2 = new(0.980785f, -0.195091f, 0f);
    public static readonly Vector3 BOT_RIGHT_RIGHT = new(0.923879f, -0.382684f, 0f);
    public static readonly Vector3 BOT_RIGHT_RIGHT0_5 = new(0.831469f, -0.555571f, 0f);
    public static readonly Vector3 BOT_RIGHT = new(0.7071f, -0.7071f, 0f);
    public static readonly Vector3 BOT_BOT_RIGHT0_5 = new(0.555571f, -0.831469f, 0f);
    public static readonly Vector3 BOT_BOT_RIGHT = new(0.382684f, -0.923879f, 0f);
    public static readonly Vector3 BOT_BOT_RIGHT2 = new(0.195091f, -0.980785f, 0f);

    internal const int DirectionCount = 17;

    // Written out rather than negated: negating the unit vectors would leave -0 components.
    private static readonly Vector3 s_up = new(0f, 1f, 0f);
    private static readonly Vector3 s_right = new(1f, 0f, 0f);
    private static readonly Vector3 s_down = new(0f, -1f, 0f);
    private static readonly Vector3 s_left = new(-1f, 0f, 0f);

    // Direction k, clockwise from straight up (0) through straight right (8) to straight down (16).
    private static readonly ImmutableArray<Vector3> s_directions =
    [
        s_up,
        TOP_TOP_RIGHT2, TOP_TOP_RIGHT, TOP_TOP_RIGHT0_5, TOP_RIGHT, TOP_RIGHT_RIGHT0_5, TOP_RIGHT_RIGHT, TOP_RIGHT_RIGHT2,
        s_right,
        BOT_RIGHT_RIGHT2, BOT_RIGHT_RIGHT, BOT_RIGHT_RIGHT0_5, BOT_RIGHT, BOT_BOT_RIGHT0_5, BOT_BOT_RIGHT, BOT_BOT_RIGHT2,
        s_down,
    ];

    // What a random spawn direction draws from: the fourteen stored ones in their order, then right.
    private static readonly ImmutableArray<Vector3> s_randomSpawnDirections =
    [
        TOP_TOP_RIGHT2, TOP_TOP_RIGHT, TOP_TOP_RIGHT0_5, TOP_RIGHT, TOP_RIGHT_RIGHT0_5, TOP_RIGHT_RIGHT, TOP_RIGHT_RIGHT2,
        BOT_RIGHT_RIGHT2, BOT_RIGHT_RIGHT, BOT_RIGHT_RIGHT0_5, BOT_RIGHT, BOT_BOT_RIGHT0_5, BOT_BOT_RIGHT, BOT_BOT_RIGHT2,
        s_right,
    ];

    /// <summary>Unit direction k (0 straight up, 8 straight right, 16 straight down).</summary>
    internal static Vector3 GetDirection(int k)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(k);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(k, DirectionCount);
        return s_directions[k];
    }

    public static SpawnWave? GetEasyWaveType(EWaveTypes_Easy type) => WaveOrNull(EasyWaves.Table, (int)type);

    public static SpawnWave? GetMediumWaveType(EWaveTypes_Medium type) => WaveOrNull(MediumWaves.Table, (int)type);

    public static SpawnWave? GetHardWaveType(EWaveTypes_Hard type) => WaveOrNull(HardWaves.Table, (int)type);

    public static SpawnWave? GetSpeedrun2WaveType(EWaveTypes_Speedrun2 type) => WaveOrNull(SmallWaveFamilies.Speedrun2, (int)type);

    public static SpawnWave? GetRingWaveType(EwaveTypes_OnlyRing type) => WaveOrNull(SmallWaveFamilies.OnlyRing, (int)type);

    public static SpawnWave? GetSwipesWaveType(EwaveTypes_OnlySwipes type) => WaveOrNull(SwipeWaves.Table, (int)type);

    // These three answer an unknown value with an empty wave where the others answer null;
    // callers treat both as nothing to place.
    public static SpawnWave GetHoopsWaveType(EwaveTypes_Hoops type) => WaveOrEmpty(SmallWaveFamilies.Hoops, (int)type);

    public static SpawnWave GetMirrorWaveType(EwaveTypes_Mirror type) => WaveOrEmpty(SmallWaveFamilies.Mirror, (int)type);

    public static SpawnWave GetDuetWaveType(EwaveTypes_Duet type) => WaveOrEmpty(DuetWaves.Table, (int)type);

    /// <summary>The Hoops challenge's opening wave: one short-lived ring.</summary>
    public static SpawnWave GetTutorialHoopsSpawnWave() => Build(SmallWaveFamilies.TutorialHoops);

    /// <summary>
    /// A unit direction on the right half circle (x negated for the left), drawn evenly from the
    /// fourteen stored directions and straight right; never straight up or down.
    /// </summary>
    public static Vector3 GetRandomSpawnPosition(bool left, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        Vector3 direction = s_randomSpawnDirections[random.Range(0, s_randomSpawnDirections.Length)];
        if (left) direction.X = -direction.X;
        return direction;
    }

    /// <summary>
    /// A world position one swipe distance from a side position: up, up-outward, outward,
    /// down-outward or down, drawn evenly.
    /// </summary>
    public static Vector3 GetRandomLeakPosition(bool left, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        Vector3 basePosition = left ? PlayerManager.GetTargetLeftPosition() : PlayerManager.GetTargetRightPosition();
        float s = left ? -1f : 1f;
        Vector3 direction = random.Range(0, 5) switch
        {
            0 => s_up,
            1 => new Vector3(s * TOP_RIGHT.X, TOP_RIGHT.Y, 0f),
            2 => left ? s_left : s_right,
            3 => new Vector3(s * BOT_RIGHT.X, BOT_RIGHT.Y, 0f),
            _ => s_down,
        };
        return basePosition + direction * Swipe_Distance;
    }

    private static SpawnWave? WaveOrNull(ImmutableArray<ImmutableArray<SpawnInfo>> table, int index) =>
        (uint)index < (uint)table.Length ? Build(table[index]) : null;

    private static SpawnWave WaveOrEmpty(ImmutableArray<ImmutableArray<SpawnInfo>> table, int index) =>
        (uint)index < (uint)table.Length ? Build(table[index]) : new SpawnWave();

    private static SpawnWave Build(ImmutableArray<SpawnInfo> entries)
    {
        var wave = new SpawnWave(entries.Length);
        foreach (SpawnInfo entry in entries) wave.AppendSpawnInfo(entry);
        return wave;
    }
}
