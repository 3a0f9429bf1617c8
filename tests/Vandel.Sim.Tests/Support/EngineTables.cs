using Vandel.Engine;

namespace Vandel.Sim.Tests.Support;

/// <summary>
/// Two of the engine's own tables grow the first time a scene uses them: its queue of destroyed
/// objects, and a pooled routine's list of routines waiting on it. That growth lands in whatever hook
/// destroys or waits first, so tests that measure the game's own hooks grow both first, as a long
/// game would.
/// </summary>
internal static class EngineTables
{
    private sealed class Warmer : Behaviour;

    /// <summary>Grows both tables; steps the scene three frames.</summary>
    public static void Grow(Scene scene)
    {
        var owner = scene.CreateObject("Engine tables").AddComponent<Warmer>();
        for (int i = 0; i < 64; i++) scene.CreateObject("Destroyed").Destroy();
        // A chain of routines, each waiting on the next: every pooled state but the first gets a
        // waiter list; the first is then held by a routine that outlasts the measurement.
        const int chain = 512;
        var next = owner.StartRoutine(Frames(2));
        for (int i = 1; i < chain; i++) next = owner.StartRoutine(WaitOn(next));
        scene.Step(BotGame.Step);
        scene.Step(BotGame.Step);
        scene.Step(BotGame.Step);
        owner.StartRoutine(Frames(int.MaxValue));
    }

    private static IEnumerator<Wait> Frames(int frames)
    {
        for (int i = 0; i < frames; i++) yield return Wait.NextFrame;
    }

    private static IEnumerator<Wait> WaitOn(Routine other)
    {
        yield return Wait.For(other);
    }
}
