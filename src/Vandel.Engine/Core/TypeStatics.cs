using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vandel.Engine;

/// <summary>
/// Runs ahead the static initialisers of an assembly's types. Code compiled ahead of time (the
/// host's build) runs a type's initialiser the first time its statics are read, which for a kind
/// met late in a run is in play: its static fields are made then, each struct one (a shared
/// <see cref="Wait"/>, a constant vector) boxed on the heap, and so is the cache of its lambdas.
/// That is garbage once in the process, in whichever frame first reads them. A scene's builder
/// calls <see cref="Prepare"/> as it makes its stock, so every scene finds them made; each assembly
/// is done once per process, and a type whose initialiser ran already is left alone.
/// </summary>
public static class TypeStatics
{
    private static readonly ConcurrentDictionary<Assembly, bool> Done = new();

    /// <summary>
    /// Runs the static initialiser of every type of <paramref name="assembly"/> that has one and is
    /// not generic (an open generic type has no statics until it is made for its arguments); returns
    /// how many there were (0 when the assembly was done before).
    /// </summary>
    public static int Prepare(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (!Done.TryAdd(assembly, true)) return 0;
        int count = 0;
        foreach (var type in Initialised(assembly))
        {
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            count++;
        }
        return count;
    }

    /// <summary>The types of <paramref name="assembly"/> whose statics <see cref="Prepare"/> makes.</summary>
    public static IEnumerable<Type> Initialised(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        return assembly.GetTypes().Where(t => t.TypeInitializer is not null && !t.ContainsGenericParameters);
    }
}
