namespace Vandel.Game;

public sealed partial class GameWorld
{
    internal readonly global::Vandel.Game.EnemySpawner.Shared EnemySpawner = new();
    internal readonly global::Vandel.Game.EnemySpawner_Flickers.Shared EnemySpawner_Flickers = new();
    internal readonly global::Vandel.Game.Boss.Shared Boss = new();
    internal readonly global::Vandel.Game.FinaleManager.Shared FinaleManager = new();
    internal readonly global::Vandel.Game.FinaleFailObject.Shared FinaleFailObject = new();
}
