using System.Numerics;

namespace Vandel.Engine;

/// <summary>An axis-aligned rectangle: its lower-left corner and its size.</summary>
public readonly record struct Rect(Vector2 Min, Vector2 Size)
{
    public Vector2 Max => Min + Size;
    public Vector2 Center => Min + Size * 0.5f;
    public float Width => Size.X;
    public float Height => Size.Y;

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min, max - min);

    /// <summary>Edges included, so neighbouring rectangles both claim the line they share.</summary>
    public bool Contains(Vector2 p) => p.X >= Min.X && p.Y >= Min.Y && p.X <= Min.X + Size.X && p.Y <= Min.Y + Size.Y;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public Rect Intersect(in Rect other)
    {
        Vector2 min = Vector2.Max(Min, other.Min);
        Vector2 max = Vector2.Min(Max, other.Max);
        return FromMinMax(min, Vector2.Max(min, max));
    }
}

internal static class UiMath
{
    /// <summary>
    /// An object's local placement as a flat 2D matrix (row vectors, as System.Numerics): scale,
    /// rotation, then translation, with z dropped, so a turn about x or y narrows the rectangle
    /// as an orthographic view would show it.
    /// </summary>
    public static Matrix3x2 LocalMatrix(Transform t) => t.FlatMatrix;

    public static Matrix3x2 FlatMatrix(Vector3 p, Quaternion q, Vector3 s)
    {
        Vector3 ax = Vector3.Transform(new Vector3(s.X, 0f, 0f), q);
        Vector3 ay = Vector3.Transform(new Vector3(0f, s.Y, 0f), q);
        return new Matrix3x2(ax.X, ax.Y, ay.X, ay.Y, p.X, p.Y);
    }

    /// <summary>From <paramref name="t"/>'s local space to <paramref name="root"/>'s (identity when they are the same).</summary>
    public static Matrix3x2 ToAncestor(Transform t, Transform root)
    {
        Matrix3x2 m = Matrix3x2.Identity;
        for (var x = t; x is not null && x != root; x = x.Parent) m *= LocalMatrix(x);
        return m;
    }

    /// <summary>The bounding box of a local rectangle seen through a matrix.</summary>
    public static Rect Bounds(in Rect local, in Matrix3x2 m)
    {
        Vector2 a = Vector2.Transform(local.Min, m);
        Vector2 b = Vector2.Transform(local.Max, m);
        Vector2 c = Vector2.Transform(new Vector2(local.Min.X, local.Max.Y), m);
        Vector2 d = Vector2.Transform(new Vector2(local.Max.X, local.Min.Y), m);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>Whether a point of the parent space lies in a local rectangle placed by <paramref name="m"/>.</summary>
    public static bool Contains(in Matrix3x2 m, in Rect local, Vector2 p)
    {
        if (!Matrix3x2.Invert(m, out var inv)) return false; // collapsed to a line or a point
        return local.Contains(Vector2.Transform(p, inv));
    }
}
