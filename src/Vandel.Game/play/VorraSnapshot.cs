using System.Numerics;

namespace Vandel.Game;

/// <summary>
/// A recorded finger position, kept only while the touch layer records fingers. Records a finger
/// gives back wait in <see cref="InactiveSnapshots"/> and are reused before new ones are made.
/// </summary>
public sealed class VorraSnapshot
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public readonly List<VorraSnapshot> InactiveSnapshots = new();
    }

    private static Shared S => GameWorld.Current.VorraSnapshot;

    /// <summary>The finger's age when it was recorded.</summary>
    public float Age;
    public Vector2 ScreenPosition;

    public static List<VorraSnapshot> InactiveSnapshots => S.InactiveSnapshots;

    /// <summary>A snapshot from the pool, or a new one when the pool is empty.</summary>
    public static VorraSnapshot Pop()
    {
        int last = InactiveSnapshots.Count - 1;
        if (last < 0) return new VorraSnapshot();
        var s = InactiveSnapshots[last];
        InactiveSnapshots.RemoveAt(last);
        return s;
    }

    /// <summary>Hands the first <paramref name="count"/> snapshots of a finger back to the pool.</summary>
    public static void ReleaseFirst(List<VorraSnapshot> snapshots, int count)
    {
        count = Math.Min(count, snapshots.Count);
        if (count <= 0) return;
        for (int i = 0; i < count; i++) InactiveSnapshots.Add(snapshots[i]);
        snapshots.RemoveRange(0, count);
    }

    public static void ReleaseAll(List<VorraSnapshot> snapshots) => ReleaseFirst(snapshots, snapshots.Count);
}
