/*
 * Keeps one Shared object per class in each world, built with it and never replaced, so a new
 * world starts with new ones.
 */
namespace Vandel.Game;

public sealed partial class GameWorld
{
    internal readonly global::Vandel.Game.EnemySpawner.Shared EnemySpawner = new();
    /// <summary>
    /// Looked up through GameWorld.Current at each use, so a handler must be removed under the same
    /// world it was added in.
    /// </summary>
    internal readonly global::Vandel.Game.EnemySpawner_Flickers.Shared EnemySpawner_Flickers = new();
    internal readonly global::Vandel.Game.Boss.Shared Boss = new();
    internal readonly global::Vandel.Game.FinaleManager.Shared FinaleManager = new();
    internal readonly global::Vandel.Game.FinaleFailObject.Shared FinaleFailObject = new();
    internal readonly global::Vandel.Game.Boss_Middle.Shared Boss_Middle = new();
    internal readonly global::Vandel.Game.Boss_Orb.Shared Boss_Orb = new();
    internal readonly global::Vandel.Game.Boss_Worm.Shared Boss_Worm = new();
    internal readonly global::Vandel.Game.Boss_WormPart.Shared Boss_WormPart = new();
}
