using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game.Tests.Support;

/// <summary>Every draw at the same place u of its window: the low end at 0, the high end (the last integer) at 1.</summary>
internal sealed class FractionRandom(float u) : IRandomSource
{
    public int Range(int min, int max) => max <= min ? min : Math.Min(max - 1, min + (int)(u * (max - min)));
    public float Range(float a, float b) => a + (b - a) * u;
    public float Value => u;
    public Vector2 InsideUnitCircle() => Vector2.Zero;
    public Vector3 InsideUnitSphere() => Vector3.Zero;
}
