namespace Vandel.Game;

/// <summary>The tutorial's phase changes, on which the in-game number shows and hides.</summary>
public partial class TutorialManager
{
#pragma warning disable CS0067 // raised by the tutorial script, still to come
    /// <summary>The tutorial script starts.</summary>
    public static event Action? OnTutorialStarted;

    /// <summary>A scripted step starts (movement, rings, the move on to the game).</summary>
    public static event Action? OnTutorialScriptedPhase;

    /// <summary>A survive step starts.</summary>
    public static event Action? OnTutorialSurvivePhase;
#pragma warning restore CS0067
}
