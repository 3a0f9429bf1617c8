/*
 * Gives each game world its own state blocks for hub classes such as PauseManager and
 * StatsManager, whose static members reach them through GameWorld.Current.
 */
namespace Vandel.Game;

public sealed partial class GameWorld
{
    /// <summary>
    /// Field initializers run before the constructor body, so these blocks exist when
    /// EnemyEvents.Join receives the world.
    /// </summary>
    internal readonly global::Vandel.Game.ChallengeCustomObjectives.Shared ChallengeCustomObjectives = new();
    internal readonly global::Vandel.Game.ChallengeManager.Shared ChallengeManager = new();
    internal readonly global::Vandel.Game.GameManager.Shared GameManager = new();
    internal readonly global::Vandel.Game.IntroManager.Shared IntroManager = new();
    internal readonly global::Vandel.Game.PauseManager.Shared PauseManager = new();
    /// <summary>
    /// Signals only; the counts live in the manager's statsData.
    /// </summary>
    internal readonly global::Vandel.Game.StatsManager.Shared StatsManager = new();
    internal readonly global::Vandel.Game.TutorialManager.Shared TutorialManager = new();
    internal readonly global::Vandel.Game.GameSave.Shared GameSave = new();
    internal readonly global::Vandel.Game.SaveAndLoad.Shared SaveAndLoad = new();
}
