using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Waits that routines everywhere share instead of making their own. A wait is only a duration,
/// so any number of routines may yield the same one at once, each waiting its full length. All
/// are scaled time: they stand still while the game is paused.
/// </summary>
public static class YieldHelper
{
    public static readonly Wait PointOneSeconds = Wait.Seconds(0.1f);
    public static readonly Wait PointTwentyFiveSeconds = Wait.Seconds(0.25f);
    public static readonly Wait PointThreeSeconds = Wait.Seconds(0.3f);
    public static readonly Wait PointFiveSeconds = Wait.Seconds(0.5f);
    public static readonly Wait OneSeconds = Wait.Seconds(1f);
    public static readonly Wait OnePointFiveSeconds = Wait.Seconds(1.5f);
    public static readonly Wait TwoSeconds = Wait.Seconds(2f);
    public static readonly Wait ThreeSeconds = Wait.Seconds(3f);
}
