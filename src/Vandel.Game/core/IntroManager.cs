using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The intro. For now only the event that ends it, on which the run moves on to the tutorial or
/// to the next challenge; it is raised once the intro sequence is built.
/// </summary>
public partial class IntroManager : Behaviour
{
#pragma warning disable CS0067 // raised by the intro sequence, still to come
    /// <summary>The intro reached its end.</summary>
    public static event Action? OnIntroCompleted;
#pragma warning restore CS0067
}
