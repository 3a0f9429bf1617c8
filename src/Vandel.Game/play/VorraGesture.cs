using System.Numerics;

namespace Vandel.Game;

/// <summary>
/// Two-finger arithmetic over a list of fingers: centre, movement, spread, pinch and twist. The game
/// itself plays with single fingers; these serve tools and experiments on <see cref="VorraTouch.OnGesture"/>.
/// An empty list gives neutral answers (zero, a pinch of 1, a twist of 0).
/// </summary>
public static class VorraGesture
{
    public static Vector2 GetScreenCenter(List<VorraFinger> fingers) => Center(fingers, last: false);

    public static Vector2 GetLastScreenCenter(List<VorraFinger> fingers) => Center(fingers, last: true);

    /// <summary>How far the fingers' centre moved since the previous frame, in pixels.</summary>
    public static Vector2 GetScreenDelta(List<VorraFinger> fingers) => GetScreenCenter(fingers) - GetLastScreenCenter(fingers);

    /// <summary>Average distance of the fingers from their centre, in pixels.</summary>
    public static float GetScreenDistance(List<VorraFinger> fingers) => Spread(fingers, last: false);

    public static float GetLastScreenDistance(List<VorraFinger> fingers) => Spread(fingers, last: true);

    /// <summary>This frame's spread over the previous one's: above 1 when the fingers move apart.</summary>
    public static float GetPinchRatio(List<VorraFinger> fingers)
    {
        float now = GetScreenDistance(fingers), before = GetLastScreenDistance(fingers);
        return now > 0f && before > 0f ? now / before : 1f;
    }

    /// <summary>Degrees the first two fingers turned about each other since the previous frame, counter-clockwise positive.</summary>
    public static float GetTwistDegrees(List<VorraFinger> fingers)
    {
        if (fingers.Count < 2) return 0f;
        Vector2 now = fingers[1].ScreenPosition - fingers[0].ScreenPosition;
        Vector2 before = fingers[1].LastScreenPosition - fingers[0].LastScreenPosition;
        if (now.LengthSquared() == 0f || before.LengthSquared() == 0f) return 0f;
        float cross = before.X * now.Y - before.Y * now.X;
        float dot = Vector2.Dot(before, now);
        return MathF.Atan2(cross, dot) * (180f / MathF.PI);
    }

    private static Vector2 Center(List<VorraFinger> fingers, bool last)
    {
        if (fingers.Count == 0) return Vector2.Zero;
        Vector2 sum = Vector2.Zero;
        foreach (var f in fingers) sum += last ? f.LastScreenPosition : f.ScreenPosition;
        return sum / fingers.Count;
    }

    private static float Spread(List<VorraFinger> fingers, bool last)
    {
        if (fingers.Count == 0) return 0f;
        Vector2 c = Center(fingers, last);
        float sum = 0f;
        foreach (var f in fingers) sum += Vector2.Distance(last ? f.LastScreenPosition : f.ScreenPosition, c);
        return sum / fingers.Count;
    }
}
