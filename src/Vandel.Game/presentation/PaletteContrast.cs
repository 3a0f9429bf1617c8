using System.Collections.Immutable;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// How well one palette colour reads on another, by the relative luminance of the two (the ratio
/// of the lighter plus 0.05 to the darker plus 0.05, 1 to 21), and which colour a text wears so it
/// reads: its own where that reaches <see cref="LegibleRatio"/> on its ground, otherwise the one of
/// the palette's other colours that stands out most from that ground.
/// </summary>
public static class PaletteContrast
{
    /// <summary>What large text needs to read on its ground.</summary>
    public const float LegibleRatio = 3f;

    /// <summary>The colour's relative luminance (0 black to 1 white), from its red, green and blue.</summary>
    public static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    /// <summary>The contrast ratio of two colours, 1 (the same) to 21 (black on white); alphas are not looked at.</summary>
    public static float Ratio(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary><paramref name="ink"/> at <paramref name="alpha"/> laid over an opaque <paramref name="ground"/>, as the screen shows it.</summary>
    public static Color Over(Color ink, float alpha, Color ground)
    {
        float a = Math.Clamp(alpha, 0f, 1f);
        return new Color(ground.R + (ink.R - ground.R) * a, ground.G + (ink.G - ground.G) * a, ground.B + (ink.B - ground.B) * a, 1f);
    }

    /// <summary>A palette's colour of a role, from the table.</summary>
    public static Color Of(eColorPalettes palette, eColorType role) => role switch
    {
        eColorType.normal => PaletteCatalogue.Normal(palette),
        eColorType.accent => PaletteCatalogue.Accent(palette),
        _ => PaletteCatalogue.Inverse(palette),
    };

    /// <summary>
    /// The colour a text that would wear <paramref name="wanted"/> on <paramref name="ground"/> wears
    /// in <paramref name="palette"/>: the wanted one where it reads, else the other colour (not the
    /// ground's) that stands out more, the wanted one on a tie.
    /// </summary>
    public static eColorType LegibleRole(eColorPalettes palette, eColorType wanted, eColorType ground)
    {
        // Asked by every legible sprite each time it is enabled: the fixed table's answers are kept.
        if (PaletteCatalogue.IsPalette(palette) && (uint)wanted < Roles && (uint)ground < Roles)
            return s_legible[((int)palette * Roles + (int)wanted) * Roles + (int)ground];
        return WorkOutLegibleRole(palette, wanted, ground);
    }

    private const int Roles = 3;
    private static readonly ImmutableArray<eColorType> s_legible = AllLegibleRoles();

    private static ImmutableArray<eColorType> AllLegibleRoles()
    {
        var table = new eColorType[PaletteCatalogue.Length * Roles * Roles];
        for (int p = 0; p < PaletteCatalogue.Length; p++)
            for (int w = 0; w < Roles; w++)
                for (int g = 0; g < Roles; g++)
                    table[(p * Roles + w) * Roles + g] = WorkOutLegibleRole((eColorPalettes)p, (eColorType)w, (eColorType)g);
        return ImmutableArray.Create(table);
    }

    private static eColorType WorkOutLegibleRole(eColorPalettes palette, eColorType wanted, eColorType ground)
    {
        var g = Of(palette, ground);
        if (wanted != ground && Ratio(Of(palette, wanted), g) >= LegibleRatio) return wanted;
        var best = wanted == ground ? eColorType.normal : wanted;
        float bestRatio = wanted == ground ? 0f : Ratio(Of(palette, wanted), g);
        for (var role = eColorType.normal; role <= eColorType.accent; role++)
        {
            if (role == ground || role == wanted) continue;
            float r = Ratio(Of(palette, role), g);
            if (r > bestRatio) { best = role; bestRatio = r; }
        }
        return best;
    }

    /// <summary>What a shade the page works out reaches on its ground: a little over 3:1, so that the canvas's rounding keeps it there.</summary>
    public const float ShadeRatio = 3.1f;

    /// <summary>
    /// The shade of <paramref name="ink"/> that the page draws where the ink does not read on
    /// <paramref name="ground"/> (a text's rim, a mark's fill): the one nearest to it, towards
    /// white or black, that reaches <see cref="ShadeRatio"/> there; lighter for an ink lighter than
    /// the ground, unless only darker reaches it. Null where the ink reads as it is. The page's
    /// renderer works it out alike, from the colours of each pass it draws.
    /// </summary>
    public static Color? ReadableShade(Color ink, Color ground)
    {
        float lg = Luminance(ground), lc = Luminance(ink);
        if (Contrast(lc, lg) >= ShadeRatio) return null;
        bool lighter = lc >= lg;
        for (int k = 0; k < 2; k++)
        {
            float to = (k == 0) == lighter ? 1f : 0f;
            if (Contrast(to, lg) < ShadeRatio) continue;
            float lo = 0f, hi = 1f;
            for (int i = 0; i < 14; i++)
            {
                float m = (lo + hi) / 2f;
                if (Contrast(Luminance(Toward(ink, to, m)), lg) >= ShadeRatio) hi = m;
                else lo = m;
            }
            return Toward(ink, to, hi);
        }
        // Neither way reaches it: the end that stands out more.
        float end = Contrast(1f, lg) >= Contrast(0f, lg) ? 1f : 0f;
        return new Color(end, end, end, ink.A);
    }

    /// <summary>What the shown item is seen in on <paramref name="ground"/>: its shade where it needs one, else itself.</summary>
    public static Color ShownOn(Color ink, Color ground) => ReadableShade(ink, ground) ?? ink;

    private static Color Toward(Color c, float to, float t) =>
        new(c.R + (to - c.R) * t, c.G + (to - c.G) * t, c.B + (to - c.B) * t, c.A);

    private static float Contrast(float la, float lb) => la > lb ? (la + 0.05f) / (lb + 0.05f) : (lb + 0.05f) / (la + 0.05f);

    private static float Linear(float c)
    {
        c = Math.Clamp(c, 0f, 1f);
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }
}
