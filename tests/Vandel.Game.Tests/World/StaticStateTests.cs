using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vandel.Game.Tests.World;

/// <summary>
/// The game keeps its state in its world: apart from the current-world pointer, every static field
/// of the game assembly is a constant or a read-only field of a type that cannot change.
/// </summary>
public sealed class StaticStateTests
{
    private const BindingFlags AllStatic = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    [Fact]
    public void The_only_mutable_static_is_the_current_world()
    {
        var offenders = new List<string>();
        foreach (var type in typeof(GameWorld).Assembly.GetTypes())
        {
            // Lambda caches and the like: the compiler's own, filled once with pure values.
            if (IsCompilerGenerated(type)) continue;
            foreach (var field in type.GetFields(AllStatic))
            {
                // Backing fields of static events and auto-properties count: they are where state hides.
                if (field.IsLiteral) continue;
                if (field.DeclaringType == typeof(GameWorld) && field.IsDefined(typeof(ThreadStaticAttribute))) continue;
                if (field.IsInitOnly && IsImmutable(field.FieldType, new HashSet<Type>())) continue;
                offenders.Add($"{type.FullName}.{field.Name} ({field.FieldType.Name})");
            }
        }
        Assert.True(offenders.Count == 0, "Mutable static state:\n" + string.Join("\n", offenders));
    }

    [Fact]
    public void The_world_pointer_is_thread_static()
    {
        var pointers = typeof(GameWorld).GetFields(AllStatic).Where(f => f.IsDefined(typeof(ThreadStaticAttribute))).ToArray();
        var pointer = Assert.Single(pointers);
        Assert.Equal(typeof(GameWorld), pointer.FieldType);
    }

    private static bool IsCompilerGenerated(Type t) =>
        t.IsDefined(typeof(CompilerGeneratedAttribute)) || (t.DeclaringType is { } d && IsCompilerGenerated(d));

    // Engine values that are immutable by contract though a field inside could in principle point at
    // state: a wait made from a duration carries no routine, and templates and curves never change
    // once built.
    private static readonly Type[] ImmutableByContract =
        [typeof(Vandel.Engine.Wait), typeof(Vandel.Engine.Template), typeof(Vandel.Engine.Curve)];

    /// <summary>A type whose instances cannot change once made, all the way down.</summary>
    internal static bool IsImmutable(Type t, HashSet<Type> seen)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(Type)) return true;
        if (ImmutableByContract.Contains(t)) return true;
        if (typeof(MemberInfo).IsAssignableFrom(t)) return true; // reflection metadata
        if (typeof(Delegate).IsAssignableFrom(t)) return true; // delegates never change once made
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(ImmutableArray<>) || def == typeof(ImmutableDictionary<,>) || def == typeof(ImmutableList<>)
                || def == typeof(System.Collections.Frozen.FrozenDictionary<,>) || def == typeof(System.Collections.Frozen.FrozenSet<>)
                || def == typeof(Nullable<>) || def.FullName!.StartsWith("System.ValueTuple", StringComparison.Ordinal))
                return t.GetGenericArguments().All(a => IsImmutable(a, seen));
        }
        if (t.IsArray || t.IsInterface || t.IsPointer) return false;
        if (t == typeof(object)) return false;
        if (!seen.Add(t)) return true; // already being checked further up
        const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // A value held in a read-only field is copied on every change, so only what it points to matters.
        if (t.IsValueType) return t.GetFields(Instance).All(f => IsImmutable(f.FieldType, seen));
        // Classes must be sealed, or a subclass could add state.
        if (!t.IsSealed) return false;
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType)
            foreach (var f in c.GetFields(Instance))
                if (!f.IsInitOnly || !IsImmutable(f.FieldType, seen)) return false;
        return true;
    }
}
