using Vandel.Engine;

namespace Vandel.Game;

/// <summary>The finale. For now only the event the ball listens to; it is raised once the finale is built.</summary>
public partial class FinaleManager : Behaviour
{
#pragma warning disable CS0067 // raised by the finale's success sequence, still to come
    /// <summary>The finale's success sequence has finished.</summary>
    public static event Action? OnFinaleSucceededStop;
#pragma warning restore CS0067
}
