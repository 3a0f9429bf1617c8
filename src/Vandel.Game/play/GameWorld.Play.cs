/*
 * Gives each GameWorld its own set of Shared objects, one for each play type named here, so two
 * worlds never hold the same instance. The field initialisers build them along with the world, and
 * readonly keeps each reference fixed for the world's lifetime, though the object behind it can
 * still change.
 */
namespace Vandel.Game;

public sealed partial class GameWorld
{
    /// <summary>
    /// The field carries its type's name, so in an expression inside GameWorld the bare name
    /// PlayerManager means this object; reaching the class's static members there takes the
    /// qualified name.
    /// </summary>
    internal readonly global::Vandel.Game.PlayerManager.Shared PlayerManager = new();
    internal readonly global::Vandel.Game.VorraSnapshot.Shared VorraSnapshot = new();
    internal readonly global::Vandel.Game.VorraTouch.Shared VorraTouch = new();
    /// <summary>
    /// Enemy and the Enemy_ types below get separate objects, so replacing or adding one here
    /// leaves the others' instances alone.
    /// </summary>
    internal readonly global::Vandel.Game.Enemy.Shared Enemy = new();
    internal readonly global::Vandel.Game.Enemy_BounceBall.Shared Enemy_BounceBall = new();
    internal readonly global::Vandel.Game.Enemy_MultiClick.Shared Enemy_MultiClick = new();
    internal readonly global::Vandel.Game.Enemy_PushbackMultiClick.Shared Enemy_PushbackMultiClick = new();
    internal readonly global::Vandel.Game.Enemy_Ring.Shared Enemy_Ring = new();
    internal readonly global::Vandel.Game.Enemy_SingleClick.Shared Enemy_SingleClick = new();
    internal readonly global::Vandel.Game.Enemy_SwapClick.Shared Enemy_SwapClick = new();
    internal readonly global::Vandel.Game.Enemy_Swipe.Shared Enemy_Swipe = new();
    internal readonly global::Vandel.Game.IPoolable.Shared IPoolable = new();
}
