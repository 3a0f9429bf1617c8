using Vandel.Engine;

namespace Vandel.Game;

/// <summary>Builds the game's one scene in code: the camera, the hub object and everything else.</summary>
public static class GameScene
{
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
    }
}
