using System.Numerics;
using Vandel.Engine;

namespace Vandel.Sim.Bot;

/// <summary>
/// What the screen lets a player make out, read once a frame from what the frame draws: enemies
/// are drawn in the palette's inverse colour on its normal colour, so when the two come close (a
/// thick fog, a glitch's random colours) nothing on the field can be told apart; and a dark cover
/// over part of the screen (the blackout's halves) hides whatever lies beneath it.
/// </summary>
public sealed class FieldView
{
    /// <summary>The scene contract's name of the object that holds the covers.</summary>
    public const string CoversTag = "BlackoutScreen";

    public const string NormalColorGlobal = "NormalColor";
    public const string InverseColorGlobal = "InverseColor";

    /// <summary>Below this distance between the two colours (RGB, 0 to 1 each) an enemy cannot be made out.</summary>
    public const float MinContrast = 0.12f;

    /// <summary>A cover this opaque hides what is under it; through a lighter one shapes still show.</summary>
    public const float OpaqueCover = 0.9f;

    private readonly Scene _scene;
    private readonly List<(Vector2 Min, Vector2 Max)> _covers = new(2);
    private GameObject? _coversRoot;

    public FieldView(Scene scene) => _scene = scene ?? throw new ArgumentNullException(nameof(scene));

    /// <summary>How far apart the enemies' colour and the ground's are this frame.</summary>
    public float Contrast { get; private set; } = 1f;

    /// <summary>Whether the colours let anything be made out at all.</summary>
    public bool Clear => Contrast >= MinContrast;

    /// <summary>Looks at the frame just drawn.</summary>
    public void Update()
    {
        var globals = _scene.Output.Globals;
        Contrast = globals.HasColor(NormalColorGlobal) && globals.HasColor(InverseColorGlobal)
            ? Distance(globals.GetColor(NormalColorGlobal), globals.GetColor(InverseColorGlobal))
            : 1f;

        _covers.Clear();
        if (_coversRoot is null || _coversRoot.IsDestroyed) _coversRoot = _scene.FindWithTag(CoversTag);
        if (_coversRoot is not { ActiveInHierarchy: true }) return;
        var root = _coversRoot.Transform;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.GameObject.GetComponent<SpriteRenderer>() is not { IsVisible: true } cover) continue;
            if (cover.Color.A < OpaqueCover) continue;
            var centre = child.Position;
            var half = cover.Size * new Vector2(child.LossyScale.X, child.LossyScale.Y) * 0.5f;
            var c = new Vector2(centre.X, centre.Y);
            _covers.Add((c - Vector2.Abs(half), c + Vector2.Abs(half)));
        }
    }

    /// <summary>Whether a player could see something at this point of the field.</summary>
    public bool Sees(Vector3 point)
    {
        if (!Clear) return false;
        foreach (var (min, max) in _covers)
            if (point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y) return false;
        return true;
    }

    private static float Distance(Color a, Color b)
    {
        float r = a.R - b.R, g = a.G - b.G, bl = a.B - b.B;
        return MathF.Sqrt(r * r + g * g + bl * bl);
    }
}
