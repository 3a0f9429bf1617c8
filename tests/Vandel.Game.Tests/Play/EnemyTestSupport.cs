using System.Reflection;

namespace Vandel.Game.Tests.Play;

/// <summary>
/// Raises the game's static events from a test, as their owners will once the rest of the run
/// flow exists. A static event's backing field carries the event's own name.
/// </summary>
internal static class StaticEvent
{
    public static void Raise(Type owner, string name, params object?[] args)
    {
        var field = owner.GetField(name, BindingFlags.Static | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException($"{owner.Name} has no event {name}.");
        if (field.GetValue(null) is not Delegate handlers) return;
        try
        {
            handlers.DynamicInvoke(args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}
