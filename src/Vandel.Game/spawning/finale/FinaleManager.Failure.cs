namespace Vandel.Game;

/// <summary>The finale's failure, on which the run returns to the menu.</summary>
public partial class FinaleManager
{
#pragma warning disable CS0067 // raised by the finale's failure sequence, still to come
    /// <summary>The finale's failure sequence has finished.</summary>
    public static event Action? OnFinaleFailedStop;
#pragma warning restore CS0067
}
