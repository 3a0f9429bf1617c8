using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Interface;

/// <summary>
/// A palette's radial change watched frame by frame as the page draws it: the new palette inside
/// the front, the old one outside it; and how well a colour reads on the ground of a palette,
/// against the best that palette's colours allow.
/// </summary>
internal static class SweepWatch
{
    /// <summary>
    /// Starts the sweep to <paramref name="to"/> and steps it to its end; each frame, <paramref name="eachFrame"/>
    /// is given the frame's number and whether the page draws the new palette at a world point.
    /// </summary>
    public static void Through(MenuScene game, eColorPalettes to, Action<int, Func<Vector3, bool>> eachFrame)
    {
        var palettes = PaletteManager.instance!;
        var globals = game.Scene.Output.Globals;
        palettes.SetColorPalette(to, useRadialTransition: true);
        for (int frame = 0; frame < 200 && palettes.IsInColorTransition; frame++)
        {
            game.Frames(1);
            var c = globals.GetVector(PaletteManager.TransitionCenterGlobal);
            float radius = globals.GetFloat(PaletteManager.TransitionDistanceGlobal);
            bool sweeping = globals.IsKeywordEnabled(PaletteManager.TransitionOnKeyword);
            eachFrame(frame, p => !sweeping || (p.X - c.X) * (p.X - c.X) + (p.Y - c.Y) * (p.Y - c.Y) <= radius * radius);
        }
    }

    /// <summary>Whether <paramref name="role"/> reads on <paramref name="palette"/>'s ground as well as the palette's colours allow, up to 3:1.</summary>
    public static bool ReadsAsWellAsItCan(eColorPalettes palette, ColorRole role, out float ratio)
    {
        var ground = PaletteContrast.Of(palette, eColorType.normal);
        ratio = PaletteContrast.Ratio(PaletteContrast.Of(palette, TypeOf(role)), ground);
        float best = MathF.Max(PaletteContrast.Ratio(PaletteContrast.Of(palette, eColorType.inverse), ground),
            PaletteContrast.Ratio(PaletteContrast.Of(palette, eColorType.accent), ground));
        return ratio >= MathF.Min(best, PaletteContrast.LegibleRatio) - 1e-4f;
    }

    private static eColorType TypeOf(ColorRole role) => role switch
    {
        ColorRole.Normal => eColorType.normal,
        ColorRole.Accent => eColorType.accent,
        _ => eColorType.inverse,
    };
}
