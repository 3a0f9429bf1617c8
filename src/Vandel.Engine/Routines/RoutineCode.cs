using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vandel.Engine;

/// <summary>
/// Compiles ahead the engine's share of an assembly's routine methods. Each <see cref="RoutineTask"/>
/// method has a state machine of its own, and the engine's code that runs it (its pooled box, the
/// builder's start and its awaits) is made for that one type: it is not in the ahead-of-time image
/// of the game, so without this it is compiled on the game thread the first time the routine runs,
/// which for a boss met late in a run is a frame of play a few hundred microseconds longer. A host
/// calls <see cref="Prepare"/> while it warms up; the compiled code serves every scene of the
/// process, so each assembly is done once.
/// </summary>
public static class RoutineCode
{
    private const BindingFlags Declared =
        BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Assembly, bool> Done = new();

    // The only awaiters a routine may await (see RoutineTaskBuilder.Record).
    private static readonly Type[] Awaiters = [typeof(Wait.Awaiter), typeof(RoutineTask.Awaiter)];

    /// <summary>
    /// Compiles the engine's code for every routine method of <paramref name="assembly"/> that is
    /// not generic; returns how many routine methods were prepared (0 when the assembly was done before).
    /// </summary>
    public static int Prepare(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (!Done.TryAdd(assembly, true)) return 0;
        int count = 0;
        foreach (var type in assembly.GetTypes())
        {
            foreach (var method in type.GetMethods(Declared))
                if (PrepareRoutine(method)) count++;
        }
        return count;
    }

    /// <summary>
    /// Compiles one routine method (the call that makes the routine) and what running its state
    /// machine needs: its box and its statics, the builder's start and awaits, its own step. False for a method that
    /// is not a routine, and for a generic one, whose machine is made per instantiation, which only
    /// its callers know.
    /// </summary>
    internal static bool PrepareRoutine(MethodInfo method)
    {
        if (method.ReturnType != typeof(RoutineTask)) return false;
        if (method.GetCustomAttribute<AsyncStateMachineAttribute>()?.StateMachineType is not { } machine) return false;
        if (machine.ContainsGenericParameters || method.ContainsGenericParameters) return false;
        RuntimeHelpers.PrepareMethod(method.MethodHandle);
        var machineHandle = machine.TypeHandle;
        foreach (var m in typeof(AsyncRoutine<>).GetMethods(Declared))
            RuntimeHelpers.PrepareMethod(m.MethodHandle, [machineHandle]);
        foreach (var c in typeof(AsyncRoutine<>).GetConstructors(Declared))
            RuntimeHelpers.PrepareMethod(c.MethodHandle, [machineHandle]);
        var builder = typeof(RoutineTaskBuilder);
        RuntimeHelpers.PrepareMethod(builder.GetMethod(nameof(RoutineTaskBuilder.Start))!.MethodHandle, [machineHandle]);
        var awaitUnsafe = builder.GetMethod(nameof(RoutineTaskBuilder.AwaitUnsafeOnCompleted))!.MethodHandle;
        var awaitSafe = builder.GetMethod(nameof(RoutineTaskBuilder.AwaitOnCompleted))!.MethodHandle;
        foreach (var awaiter in Awaiters)
        {
            RuntimeHelpers.PrepareMethod(awaitUnsafe, [awaiter.TypeHandle, machineHandle]);
            RuntimeHelpers.PrepareMethod(awaitSafe, [awaiter.TypeHandle, machineHandle]);
        }
        if (machine.GetMethod(nameof(IAsyncStateMachine.MoveNext), Declared) is { } step)
            RuntimeHelpers.PrepareMethod(step.MethodHandle);
        // Its box's statics: where its waits have cleanup around them, read from its machine, and its pool's entry.
        RuntimeHelpers.RunClassConstructor(typeof(AsyncRoutine<>).MakeGenericType(machine).TypeHandle);
        return true;
    }
}
