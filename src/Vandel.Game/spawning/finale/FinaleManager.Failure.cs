namespace Vandel.Game;

/// <summary>The finale's failure, on which the run returns to the menu.</summary>
public partial class FinaleManager
{
#pragma warning disable CS0067 // raised by the finale's failure sequence, still to come
    /// <summary>The finale's failure sequence has finished.</summary>
    public static event Action? OnFinaleFailedStop { add => S.OnFinaleFailedStop.Add(value); remove => S.OnFinaleFailedStop.Remove(value); }
#pragma warning restore CS0067
}
