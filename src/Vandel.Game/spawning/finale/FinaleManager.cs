using Vandel.Engine;

namespace Vandel.Game;

/// <summary>The finale. For now only the event the ball listens to; it is raised once the finale is built.</summary>
public partial class FinaleManager : Behaviour
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public readonly Signal OnFinaleFailedStop = new();
        public readonly Signal OnFinaleSucceededStop = new();
    }

    private static Shared S => GameWorld.Current.FinaleManager;

#pragma warning disable CS0067 // raised by the finale's success sequence, still to come
    /// <summary>The finale's success sequence has finished.</summary>
    public static event Action? OnFinaleSucceededStop { add => S.OnFinaleSucceededStop.Add(value); remove => S.OnFinaleSucceededStop.Remove(value); }
#pragma warning restore CS0067
}
