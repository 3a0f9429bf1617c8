using System.Collections;
using System.Reflection;

namespace Vandel.Engine;

/// <summary>
/// What reuse does with a component's <c>readonly</c> reference fields. The reference itself cannot
/// change, but what it points to can: a list the component fills keeps its items into the copy's
/// next life. So a readonly collection the copy made for itself (a <see cref="List{T}"/>, an array, a
/// <see cref="HashSet{T}"/>, a <see cref="Dictionary{TKey, TValue}"/> or a <see cref="Queue{T}"/>) is
/// put back to its blank copy's contents on reuse, in place, allocating nothing while it has room. An
/// object every copy shares (the same reference in two fresh copies), a string, a delegate or a type
/// cannot have been changed by the copy and is left as it is. Any other object made for each copy is
/// refused when the template is prepared, unless the field is marked <see cref="KeptOnReuseAttribute"/>
/// (the component puts it back itself); so is a collection whose contents two fresh copies do not share.
/// </summary>
internal static class ReadonlyContents
{
    /// <summary>The method that puts a field of <paramref name="type"/> back in place, <c>(to, from)</c>; null for one that is not a collection reuse restores.</summary>
    public static MethodInfo? RestoreFor(Type type)
    {
        string? name = null;
        Type[] args;
        if (type.IsArray && type.GetArrayRank() == 1 && type.GetElementType() is { } element)
        {
            name = nameof(RestoreArray);
            args = [element];
        }
        else if (type.IsGenericType)
        {
            var open = type.GetGenericTypeDefinition();
            args = type.GetGenericArguments();
            if (open == typeof(List<>)) name = nameof(RestoreList);
            else if (open == typeof(HashSet<>)) name = nameof(RestoreSet);
            else if (open == typeof(Dictionary<,>)) name = nameof(RestoreDictionary);
            else if (open == typeof(Queue<>)) name = nameof(RestoreQueue);
        }
        else
        {
            return null;
        }
        return name is null ? null : typeof(ReadonlyContents).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(args);
    }

    /// <summary>
    /// Why the readonly field <paramref name="field"/> keeps a copy from being told from a fresh one,
    /// given its value in two fresh copies; null when reuse keeps or restores it.
    /// </summary>
    public static string? Refusal(FieldInfo field, object? first, object? second)
    {
        if (ReferenceEquals(first, second) || first is null || second is null) return null;
        if (first is string or Delegate or MemberInfo) return null;
        string where = $"{field.DeclaringType!.Name}.{field.Name}";
        if (RestoreFor(field.FieldType) is null)
        {
            return $"{where} is a readonly {field.FieldType.Name} made for each copy, which reuse cannot put back: mark it " +
                "[KeptOnReuse] if the component puts it back itself, or hold it in a list, an array, a set, a dictionary or a queue, which reuse puts back.";
        }
        if (!SameContents((IEnumerable)first, (IEnumerable)second))
        {
            return $"{where} is a readonly {field.FieldType.Name} whose contents differ between fresh copies, so a blank one cannot give them back: " +
                "mark it [KeptOnReuse] if the component puts it back itself.";
        }
        return null;
    }

    // Item by item: references the same object, values equal; a dictionary's pairs in its own order, as a fresh one fills it.
    private static bool SameContents(IEnumerable first, IEnumerable second)
    {
        var a = first.GetEnumerator();
        var b = second.GetEnumerator();
        while (true)
        {
            bool moreA = a.MoveNext(), moreB = b.MoveNext();
            if (moreA != moreB) return false;
            if (!moreA) return true;
            object? x = a.Current, y = b.Current;
            bool same = x is not null && x.GetType().IsValueType ? Equals(x, y) : ReferenceEquals(x, y);
            if (!same) return false;
        }
    }

    // Each puts the reused copy's collection back to the blank's in place; run once on the blank itself, it does nothing.

    private static void RestoreList<T>(List<T>? to, List<T>? from)
    {
        if (to is null || from is null || ReferenceEquals(to, from)) return;
        to.Clear();
        to.AddRange(from);
    }

    private static void RestoreArray<T>(T[]? to, T[]? from)
    {
        if (to is null || from is null || ReferenceEquals(to, from)) return;
        from.AsSpan().CopyTo(to);
    }

    private static void RestoreSet<T>(HashSet<T>? to, HashSet<T>? from)
    {
        if (to is null || from is null || ReferenceEquals(to, from)) return;
        to.Clear();
        foreach (var item in from) to.Add(item);
    }

    private static void RestoreDictionary<TKey, TValue>(Dictionary<TKey, TValue>? to, Dictionary<TKey, TValue>? from)
        where TKey : notnull
    {
        if (to is null || from is null || ReferenceEquals(to, from)) return;
        to.Clear();
        foreach (var pair in from) to.Add(pair.Key, pair.Value);
    }

    private static void RestoreQueue<T>(Queue<T>? to, Queue<T>? from)
    {
        if (to is null || from is null || ReferenceEquals(to, from)) return;
        to.Clear();
        foreach (var item in from) to.Enqueue(item);
    }
}
