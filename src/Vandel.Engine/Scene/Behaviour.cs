using System.Collections.Generic;

namespace Vandel.Engine;

/// <summary>
/// A component of game logic. Adds timed routines, which belong to the behaviour that started
/// them: they stop when its object goes inactive in the hierarchy or it is destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>
    /// Starts a routine written as a <see cref="RoutineTask"/> method, made by calling the method:
    /// its body runs from the top inside this call, up to its first wait. Refused (an empty handle,
    /// the body never runs) when this behaviour's object is inactive or destroyed. A task starts
    /// once; starting it again, or one awaited already, throws.
    /// </summary>
    public Routine StartRoutine(RoutineTask routine) => Scene.Routines.Start(this, routine);

    /// <summary>Stops one routine; a finished, stopped or empty handle does nothing.</summary>
    public void StopRoutine(Routine routine) => Scene.Routines.Stop(routine);

    /// <summary>Stops every routine of this behaviour only, not those of others on the same object.</summary>
    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    /// <summary>
    /// Listens to <paramref name="signal"/> with <paramref name="handler"/> while this behaviour is
    /// enabled: bound before each enable hook (at once when already enabled), unbound after each
    /// disable hook. Declared once, in <see cref="Component.OnSubscribe"/>.
    /// </summary>
    protected void Listen<TDelegate>(ISignal<TDelegate> signal, TDelegate handler) where TDelegate : Delegate =>
        OwnSubscriptions().Add(signal, handler);

    /// <summary>As <see cref="Listen{TDelegate}(ISignal{TDelegate}, TDelegate)"/>, for a C# event reached through its add and remove.</summary>
    protected void Listen<TDelegate>(Action<TDelegate> add, Action<TDelegate> remove, TDelegate handler) where TDelegate : Delegate =>
        OwnSubscriptions().Add(add, remove, handler);

    private Subscriptions OwnSubscriptions()
    {
        if (Wiring is null)
        {
            Wiring = new Subscriptions();
            // Declared while already enabled: bound now, as the enable hook would have.
            if (EnableRan) Wiring.Bind();
        }
        return Wiring;
    }

    /// <summary>The scene's clocks.</summary>
    public Clock Time => Scene.Clock;

    /// <summary>The scene's gameplay random source.</summary>
    public IRandomSource Random => Scene.Random;
}
