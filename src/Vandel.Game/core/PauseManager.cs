using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Pause and resume. For now only the shared flags and events that play reads and listens to;
/// they keep their default values until pausing itself is built.
/// </summary>
public partial class PauseManager : Behaviour
{
    /// <summary>The game is paused: time stands still, the pause screen or its countdown shows.</summary>
    public static bool Paused { get; internal set; }

    /// <summary>True for a moment of game time after play resumes; the ball ignores moves meanwhile.</summary>
    public static bool JustUnpaused { get; internal set; }

    /// <summary>The resume countdown is running.</summary>
    public static bool Unpausing { get; internal set; }

#pragma warning disable CS0067 // raised once pausing is built
    public static event Action? OnReturnToMenu;
    public static event Action? OnPreReturnToMenu;
    public static event Action? OnPause;
    public static event Action? OnUnpause;
    public static event Action? OnPreUnpause;
#pragma warning restore CS0067

    internal static void ResetFlags()
    {
        Paused = false;
        JustUnpaused = false;
        Unpausing = false;
    }
}
