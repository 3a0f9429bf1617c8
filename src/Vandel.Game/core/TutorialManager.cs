using Vandel.Engine;

namespace Vandel.Game;

/// <summary>The tutorial's steps, in the order they play. Stored as a 32-bit integer.</summary>
public enum eSpawnSteps_Tutorial
{
    movement = 0,
    tap = 1,
    tapMovement = 2,
    swipe = 3,
    survive1 = 4,
    ring = 5,
    survive2 = 6,
    transitionToGame = 7,
}

/// <summary>
/// The tutorial. For now only the shared state that play reads; it keeps its default values
/// until the tutorial script is built.
/// </summary>
public partial class TutorialManager : Behaviour
{
    /// <summary>The tutorial is running: a death of the ball costs no life.</summary>
    public static bool InTutorial { get; internal set; }

    /// <summary>True for one second after the tutorial ended.</summary>
    public static bool WasInTutorial { get; internal set; }

    /// <summary>The current step; the ball picks its death animation by it.</summary>
    public static eSpawnSteps_Tutorial currentStep_Tutorial;

    internal static void ResetFlags()
    {
        InTutorial = false;
        WasInTutorial = false;
        currentStep_Tutorial = eSpawnSteps_Tutorial.movement;
    }
}
