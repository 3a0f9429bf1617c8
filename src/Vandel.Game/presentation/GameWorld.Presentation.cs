/*
 * Holds palette and screen-shake state per world, so worlds share neither.
 */
namespace Vandel.Game;

public sealed partial class GameWorld
{
    internal readonly global::Vandel.Game.PaletteManager.Shared PaletteManager = new();
    internal readonly global::Vandel.Game.ScreenShakeManager.Shared ScreenShakeManager = new();
}
