using System.Collections.Immutable;
using System.Numerics;
using static Vandel.Game.EnemySpawnerWaves;
using static Vandel.Game.EwaveTypes_Duet;

namespace Vandel.Game;

/// <summary>
/// The Duet waves: trios of spike balls flying through or beside the ball's two side positions,
/// and two pairs of rings. Built from their trio rules rather than written out, because a diagonal
/// ball's start is worked out from its aim point in single precision.
/// </summary>
internal static class DuetWaves
{
    public static readonly ImmutableArray<ImmutableArray<SpawnInfo>> Table = BuildTable();

    private static ImmutableArray<ImmutableArray<SpawnInfo>> BuildTable()
    {
        const float DuN = Duet_SpawnSpeed_Spike_Delay_Normal;
        const float DuF = Duet_SpawnSpeed_Spike_Delay_Fast;
        const bool Up = true, Down = false;
        // Columns of the vertical trios: the side position, then the outer and the inner neighbour.
        float[] left = [-3.5f, -4.5f, -2.5f];
        float[] right = [3.5f, 4.5f, 2.5f];

        var table = new SpawnInfo[(int)DUET_WAVE_COUNT][];
        table[(int)EasyLeftUp] = VerticalTrio(left, Up, DuN);
        table[(int)EasyLeftDown] = VerticalTrio(left, Down, DuN);
        table[(int)EasyRightUp] = VerticalTrio(right, Up, DuN);
        table[(int)EasyRightDown] = VerticalTrio(right, Down, DuN);
        table[(int)RightDownLeftUp] = [.. VerticalTrio(right, Down, DuN), .. VerticalTrio(left, Up, DuF)];
        table[(int)RightUpLeftDown] = [.. VerticalTrio(right, Up, DuN), .. VerticalTrio(left, Down, DuF)];
        table[(int)LeftDownRightUp] = [.. VerticalTrio(left, Down, DuN), .. VerticalTrio(right, Up, DuF)];
        table[(int)LeftUpRightDown] = [.. VerticalTrio(left, Up, DuN), .. VerticalTrio(right, Down, DuF)];
        // Both columns at once.
        table[(int)BothSidesClockwise] = [.. VerticalTrio(left, Up, DuN), .. VerticalTrio(right, Down, 0f)];
        table[(int)BothSidesAntiClockwise] = [.. VerticalTrio(left, Down, DuN), .. VerticalTrio(right, Up, 0f)];
        table[(int)TwoRings] = RingPair();

        // Diagonals: named after where they come from (Left/Right) and where they head (Up/Down);
        // the plain ones aim at the side they come from, the "2" ones cross to the other side.
        Vector2 fromLeftUp = new(0.5f, 0.5f), fromRightUp = new(-0.5f, 0.5f);
        Vector2 fromLeftDown = new(0.5f, -0.5f), fromRightDown = new(-0.5f, -0.5f);
        const float LeftSide = -3.5f, RightSide = 3.5f;
        table[(int)DiagonalLeftUp] = DiagonalTrio(fromLeftUp, LeftSide);
        table[(int)DiagonalRightUp] = DiagonalTrio(fromRightUp, RightSide);
        table[(int)DiagonalLeftDown] = DiagonalTrio(fromLeftDown, LeftSide);
        table[(int)DiagonalRightDown] = DiagonalTrio(fromRightDown, RightSide);
        table[(int)DiagonalLeftUp2] = DiagonalTrio(fromLeftUp, RightSide);
        table[(int)DiagonalRightUp2] = DiagonalTrio(fromRightUp, LeftSide);
        table[(int)DiagonalLeftDown2] = DiagonalTrio(fromLeftDown, RightSide);
        table[(int)DiagonalRightDown2] = DiagonalTrio(fromRightDown, LeftSide);
        table[(int)TwoRings2] = RingPair();
        return [.. table.Select(static entries => ImmutableArray.Create(entries))];
    }

    /// <summary>Three balls side by side in one column, all at once after the first delay.</summary>
    private static SpawnInfo[] VerticalTrio(float[] columnX, bool up, float firstDelay)
    {
        float y = up ? -Duet_Spike_Y_Max : Duet_Spike_Y_Max;
        var direction = new Vector2(0f, up ? 1f : -1f);
        return
        [
            new SpawnInfo(new Vector3(columnX[0], y, 0f), direction, firstDelay),
            new SpawnInfo(new Vector3(columnX[1], y, 0f), direction, 0f),
            new SpawnInfo(new Vector3(columnX[2], y, 0f), direction, 0f),
        ];
    }

    /// <summary>
    /// Three balls on a line square to their flight, aimed at a side position and at the points
    /// about one unit above and below it along that line; each starts ten steps of its (not
    /// normalised) direction back from its aim point.
    /// </summary>
    private static SpawnInfo[] DiagonalTrio(Vector2 direction, float sideX)
    {
        const float Offset = 0.707f, Outer = 4.207f, Inner = 2.793f, StepsBack = 10f;
        float sign = MathF.Sign(sideX);
        // The line square to the flight leans left going up when the flight runs along x = y.
        float upperOffsetX = direction.X == direction.Y ? -Offset : Offset;
        bool upperIsOuter = MathF.Sign(upperOffsetX) == sign;
        var aim = new Vector2(sideX, 0f);
        var upper = new Vector2(sign * (upperIsOuter ? Outer : Inner), Offset);
        var lower = new Vector2(sign * (upperIsOuter ? Inner : Outer), -Offset);
        return
        [
            Ball(aim - StepsBack * direction, direction, Duet_SpawnSpeed_Spike_Delay_Normal),
            Ball(upper - StepsBack * direction, direction, 0f),
            Ball(lower - StepsBack * direction, direction, 0f),
        ];
    }

    private static SpawnInfo Ball(Vector2 start, Vector2 direction, float delay) =>
        new(new Vector3(start, 0f), direction, delay);

    /// <summary>Two short rings on the wave's side in the same moment, half a second in.</summary>
    private static SpawnInfo[] RingPair() =>
    [
        new SpawnInfo(EEnemyType.Ring, Vector3.Zero, false, Ring_Duration_Hard, 0.5f),
        new SpawnInfo(EEnemyType.Ring, Vector3.Zero, false, Ring_Duration_Hard, 0f),
    ];
}
