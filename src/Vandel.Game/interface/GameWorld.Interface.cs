/*
 * Gives each world its own state and signals for classes with static members: those members go
 * through GameWorld.Current, so switching worlds switches what they reach.
 */
namespace Vandel.Game;

public sealed partial class GameWorld
{
    /// <summary>
    /// Exists from the world's construction, so texts can subscribe before any manager registers
    /// itself as instance.
    /// </summary>
    internal readonly global::Vandel.Game.LocalizationManager.Shared LocalizationManager = new();
    internal readonly global::Vandel.Game.MenuManager.Shared MenuManager = new();
    internal readonly global::Vandel.Game.ThirdPartyManager.Shared ThirdPartyManager = new();
    internal readonly global::Vandel.Game.UILivesCounter.Shared UILivesCounter = new();
    internal readonly global::Vandel.Game.ChallengeEntryEmphasis.Shared ChallengeEntryEmphasis = new();
    internal readonly global::Vandel.Game.ColorEntryEmphasis.Shared ColorEntryEmphasis = new();
}
