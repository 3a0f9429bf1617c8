namespace Vandel.Engine;

/// <summary>
/// Grows the runtime's cast cache to its full size at once. The runtime remembers casts it could not
/// settle from the types alone (a component stored into an array of its base type, a covariant
/// interface) in one table for the whole process, and doubles that table, on whichever thread
/// happens to fill it, up to a fixed size. Left alone, the last doublings (49 KB and 98 KB) land in
/// some frame long after start, on the game thread or not, depending on what other threads did
/// first: garbage in a steady frame that no game code made, and allocation counts that differ from
/// run to run. Filled at start, the table is replaced entry by entry ever after and never grows.
/// </summary>
public static class CastCacheWarmth
{
    private static int _filled;

    /// <summary>Fills the table once per process (later calls return at once); a few milliseconds.</summary>
    public static void Fill()
    {
        if (Interlocked.Exchange(ref _filled, 1) != 0) return;
        int pairs = 0;
        // Arrays of distinct reference types, each cast to covariant interfaces: every pair is a new
        // entry, and a few thousand of them reach the table's full size.
        foreach (var type in typeof(object).Assembly.GetTypes())
        {
            if (type.IsValueType || type.ContainsGenericParameters || type.IsByRefLike || type.IsPointer || type.IsByRef) continue;
            Array array;
            try { array = Array.CreateInstance(type, 0); }
            catch (NotSupportedException) { continue; }
            catch (TypeLoadException) { continue; }
            Probe(array);
            if (++pairs >= 1500) break;
        }
    }

    // Kept apart so the casts are made as casts, each against the array's own type.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool Probe(object o) =>
        o is IEnumerable<object> & o is IReadOnlyList<object> & o is ICollection<object> & o is IList<object> & o is IReadOnlyCollection<object>;
}
