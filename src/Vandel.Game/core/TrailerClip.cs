using System.Collections.Immutable;
using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The trailer, drawn by the game itself: a 16 s loop of play in four palettes. The ball hops from
/// side to side every two seconds; taps, multi-taps, spiked balls and swipes come at the other side
/// and burst as they are tapped, rings close on the side the ball has just left, the score counts the
/// kills, and each palette sweeps in from the ball as the game's do. The name sits above, "tap to
/// play" pulses below. A picture depends on the time alone, and drawing one allocates nothing.
/// </summary>
public sealed class TrailerClip : IVideoPainter
{
    public const string Id = "trailer";
    public const double LengthSeconds = 16.0;

    private const float Slot = 2f;          // between two hops of the ball
    private const float Hop = 0.25f;        // a hop's length
    private const float Side = 3.5f;        // the side positions, in field units
    private const float Flight = 1.1f;      // an enemy's way in, from spawn to the tap
    private const float Pop = 0.35f;        // a burst's length
    private const float SweepTime = 0.8f;   // a palette's sweep
    private const int SlotsPerLoop = 8;
    private const int EnemiesPerSlot = 3;

    private static readonly ImmutableArray<eColorPalettes> Shown =
        [eColorPalettes.Blu, eColorPalettes.Lava, eColorPalettes.Watermelon, eColorPalettes.Dedsec];

    private static readonly ImmutableArray<ShapeKind> Kinds =
        [ShapeKind.Circle, ShapeKind.SpikedBall, ShapeKind.Circle, ShapeKind.Chevron];

    // The score shows at most one kill per enemy of the loop.
    private static readonly ImmutableArray<string> Numbers =
        [.. Enumerable.Range(0, SlotsPerLoop * EnemiesPerSlot + 1).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    private const string Title = "VANDEL";

    /// <summary>The words under the picture, in the player's language; set before each showing.</summary>
    public string Caption { get; set; } = string.Empty;

    public void Paint(ref VideoFrame frame, double seconds)
    {
        float t = (float)(seconds % LengthSeconds);
        if (t < 0f) t += (float)LengthSeconds;
        float w = frame.Width, h = frame.Height;
        if (w <= 0f || h <= 0f) return;

        // Field units to pixels: the two sides lie along the screen's long side, the title and the
        // caption across it. Upright, the field is turned a quarter, the right-hand side at the top.
        bool upright = h > w;
        float unit = upright ? MathF.Min(h / 12f, w / 7.5f) : MathF.Min(w / 12f, h / 7.5f);
        var centre = new Vector2(w * 0.5f, h * 0.47f);
        var along = upright ? Vector2.UnitY : Vector2.UnitX;
        var across = upright ? -Vector2.UnitX : Vector2.UnitY;

        int segment = (int)(t / (LengthSeconds / Shown.Length)) % Shown.Length;
        float inSegment = t - segment * (float)(LengthSeconds / Shown.Length);
        var palette = Shown[segment];
        var previous = Shown[(segment + Shown.Length - 1) % Shown.Length];
        Color normal = PaletteCatalogue.Normal(palette), inverse = PaletteCatalogue.Inverse(palette), accent = PaletteCatalogue.Accent(palette);

        int slot = (int)(t / Slot);
        float inSlot = t - slot * Slot;
        float ballSide = SideOf(slot);
        float fromSide = SideOf(slot - 1);
        float hop = Eases.Evaluate(Ease.OutCubic, inSlot / Hop);
        var ball = centre + along * (MathEx.Lerp(fromSide, ballSide, hop) * Side * unit);

        // The new palette sweeps out from the ball over the old one.
        frame.Fill(PaletteCatalogue.Normal(previous));
        float sweep = Eases.Evaluate(Ease.InOutSine, inSegment / SweepTime);
        float reach = 2.2f * MathF.Sqrt(w * w + h * h) * sweep;
        if (sweep >= 1f) frame.Fill(normal);
        else frame.Shape(ShapeKind.Circle, ball, new Vector2(reach), normal);

        // The side markers.
        for (int s = -1; s <= 1; s += 2)
            frame.Shape(ShapeKind.Ring, centre + along * (s * Side * unit), new Vector2(1.3f * unit), inverse, 0.25f, param: 0.08f);

        // A ring closes on the side the ball has just left, too late to catch it.
        if (slot % 2 == 1)
        {
            float k = inSlot / 1.6f;
            if (k < 1f)
            {
                float size = MathEx.Lerp(6f, 1.1f, Eases.Evaluate(Ease.InQuad, k)) * unit;
                float alpha = k < 0.85f ? 0.9f : 0.9f * (1f - (k - 0.85f) / 0.15f);
                frame.Shape(ShapeKind.Ring, centre + along * (fromSide * Side * unit), new Vector2(size), accent, alpha, param: 0.06f);
            }
        }

        int kills = 0;
        // From the previous loop's last slot too, so its bursts end rather than vanish at the wrap.
        for (int s = slot == 0 ? -1 : 0; s <= slot; s++)
        {
            int looped = (s + SlotsPerLoop) % SlotsPerLoop;
            for (int e = 0; e < EnemiesPerSlot; e++)
            {
                float born = s * Slot + 0.15f + e * 0.45f;
                float age = t - born;
                if (age < 0f) continue;
                if (age >= Flight && s >= 0) kills++;
                if (age < Flight + Pop) DrawEnemy(ref frame, looped * EnemiesPerSlot + e, age, centre, along, across, unit, inverse, accent);
            }
        }

        // The in-game number under the title.
        // Between the sides, a little off the line they lie on.
        var number = upright ? centre + across * (-1.6f * unit) : centre + across * (1.35f * unit);
        frame.Text(Numbers[Math.Min(kills, Numbers.Length - 1)], number, new Vector2(4f * unit, 1.2f * unit), unit, inverse, 0.45f);

        frame.Shape(ShapeKind.Circle, ball, new Vector2(0.9f * unit), inverse);

        float titleSize = MathF.Min(0.16f * h, 1.6f * unit);
        float beat = 1f + 0.03f * MathF.Sin(t * MathF.PI);
        frame.Text(Title, new Vector2(w * 0.5f, h - 0.6f * titleSize - 0.04f * h), new Vector2(w, titleSize * 1.3f), titleSize * beat, inverse);
        if (Caption.Length > 0)
        {
            float pulse = 0.55f + 0.45f * (0.5f + 0.5f * MathF.Cos(t * MathF.PI * 2f / 1.6f));
            float captionSize = MathF.Max(14f, 0.42f * titleSize);
            frame.Text(Caption, new Vector2(w * 0.5f, 0.09f * h + captionSize), new Vector2(w * 0.9f, captionSize * 2.6f), captionSize, inverse, pulse);
        }
    }

    /// <summary>The ball's side in a slot: right, left, right… (+1, −1).</summary>
    private static float SideOf(int slot) => (slot & 1) == 0 ? 1f : -1f;

    /// <summary>Enemy <paramref name="n"/> of the loop, <paramref name="age"/> seconds after it came in.</summary>
    private static void DrawEnemy(ref VideoFrame frame, int n, float age, Vector2 centre, Vector2 along, Vector2 across, float unit,
        Color inverse, Color accent)
    {
        // They go for the side the ball is not on, from a spread of directions around it.
        float target = -SideOf(n / EnemiesPerSlot);
        float angle = (Hash(n) * 140f - 70f) * MathF.PI / 180f;
        var dir = along * (target * MathF.Cos(angle)) + across * MathF.Sin(angle);
        var goal = centre + along * (target * Side * unit);
        var kind = Kinds[n % Kinds.Length];

        if (age < Flight)
        {
            float k = age / Flight;
            var at = goal + dir * MathEx.Lerp(6.5f, 1.3f, k) * unit;
            float size = (kind == ShapeKind.SpikedBall ? 0.8f : 0.62f) * unit;
            float spin = kind == ShapeKind.Chevron ? MathF.Atan2(-dir.Y, -dir.X) * 180f / MathF.PI : age * 160f;
            frame.Shape(kind, at, new Vector2(size), kind == ShapeKind.SpikedBall ? accent : inverse, 1f, spin);
            // A multi-tap carries its layer.
            if (n % Kinds.Length == 2) frame.Shape(ShapeKind.Ring, at, new Vector2(size * 1.55f), inverse, 0.8f, param: 0.14f);
            return;
        }

        // Tapped: a marker ring and a burst where it was.
        float p = (age - Flight) / Pop;
        var hit = goal + dir * 1.3f * unit;
        frame.Shape(ShapeKind.Ring, hit, new Vector2(MathEx.Lerp(0.5f, 1.9f, p) * unit), accent, 1f - p, param: 0.1f);
        for (int i = 0; i < 6; i++)
        {
            float a = (i * 60f + Hash(n + 17) * 60f) * MathF.PI / 180f;
            var spark = hit + new Vector2(MathF.Cos(a), MathF.Sin(a)) * MathEx.Lerp(0.2f, 1.3f, Eases.Evaluate(Ease.OutCubic, p)) * unit;
            frame.Shape(ShapeKind.Circle, spark, new Vector2(0.16f * unit * (1f - p)), inverse, 1f - p);
        }
        if (kind == ShapeKind.Chevron)
            frame.Shape(ShapeKind.Segment, hit, new Vector2(2.2f * unit, 0.8f * unit), accent, 1f - p, 35f, param: 0.05f);
    }

    /// <summary>A repeatable number in [0, 1) for an enemy of the loop.</summary>
    private static float Hash(int n)
    {
        uint x = (uint)n * 2654435761u;
        x ^= x >> 15;
        x *= 2246822519u;
        x ^= x >> 13;
        return (x & 0xFFFF) / 65536f;
    }
}
