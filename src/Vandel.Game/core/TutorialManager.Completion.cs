namespace Vandel.Game;

/// <summary>The tutorial's end, on which the run moves on to the first challenge.</summary>
public partial class TutorialManager
{
#pragma warning disable CS0067 // raised by the tutorial script, still to come
    /// <summary>The tutorial ended; the run's score.</summary>
    public static event Action<int>? OnTutorialCompleted;
#pragma warning restore CS0067
}
