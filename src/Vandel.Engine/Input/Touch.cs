using System.Numerics;

namespace Vandel.Engine;

/// <summary>One finger in a frame's touch snapshot.</summary>
public readonly record struct Touch(int Id, Vector2 Position);
