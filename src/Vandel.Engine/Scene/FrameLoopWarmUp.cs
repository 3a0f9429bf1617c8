namespace Vandel.Engine;

/// <summary>
/// What the runtime would otherwise make for the frame loop in some frame of play, made once per
/// process when the first scene is built, so no frame pays for it and allocation counts stay the
/// game's own, and no frame compiles it. Three things, all reached through public members only:
/// <list type="bullet">
/// <item>the default equality comparers of the types the loop's lists search: a list's
/// <c>Remove</c>, <c>IndexOf</c> and <c>Contains</c> compare through
/// <see cref="EqualityComparer{T}.Default"/>, made at its first use for each type, which is the first
/// component removed or the first waiter that stops waiting, deep in play (88 bytes in each frame that
/// did);</item>
/// <item>the runtime's table of casts it could not settle from the types alone (a component stored
/// into an array of its base type, a covariant interface), shared by the whole process and grown on
/// whichever thread fills it: without this its growth lands in the first frame (48 KB of a cold start),
/// or, with other threads casting beside the game's, in a later one. A few thousand casts, each of a
/// new array type to covariant interfaces, fill it to its full size, past which it only replaces
/// entries;</item>
/// <item>the vector sine and cosine behind a rotation made from Euler angles: once the runtime
/// recompiles that rotation optimised, deep in play, it calls them, and their first call compiles
/// them on the game thread (4 ms of one frame, and as much in a later one for the large angles).</item>
/// </list>
/// </summary>
internal static class FrameLoopWarmUp
{
    private static int _done;

    /// <summary>The first call warms, in a few milliseconds; later ones return at once.</summary>
    public static void Once()
    {
        if (Interlocked.Exchange(ref _done, 1) != 0) return;
        // Kept alive, so the reads are not dropped as unused.
        GC.KeepAlive(EqualityComparer<Component>.Default);
        GC.KeepAlive(EqualityComparer<Transform>.Default);
        GC.KeepAlive(EqualityComparer<GameObject>.Default);
        GC.KeepAlive(EqualityComparer<RoutineState>.Default);
        GC.KeepAlive(EqualityComparer<TimedPlayer>.Default);
        GC.KeepAlive(EqualityComparer<Camera>.Default);
        GC.KeepAlive(EqualityComparer<Canvas>.Default);
        GC.KeepAlive(EqualityComparer<ScrollView>.Default);
        GC.KeepAlive(EqualityComparer<FadingGroup>.Default);
        GC.KeepAlive(EqualityComparer<AudioSource>.Default);
        FillCastTable();
        CompileVectorSinCos();
    }

    // Small and large angles, so both ways of reducing them are compiled. Compiled optimised at once,
    // as the optimised rotation is, so it calls the same vector code (a first, unoptimised compile
    // would call the general one).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void CompileVectorSinCos()
    {
        var (sin, cos) = System.Runtime.Intrinsics.Vector128.SinCos(System.Runtime.Intrinsics.Vector128.Create(0.25f, -1.5f, 3f, 0f));
        var (farSin, farCos) = System.Runtime.Intrinsics.Vector128.SinCos(System.Runtime.Intrinsics.Vector128.Create(1e4f, -3e5f, 7e6f, 1e9f));
        GC.KeepAlive(sin + cos + farSin + farCos);
    }

    private static void FillCastTable()
    {
        int pairs = 0;
        foreach (var type in typeof(object).Assembly.GetTypes())
        {
            if (type.IsValueType || type.ContainsGenericParameters || type.IsByRefLike || type.IsPointer || type.IsByRef) continue;
            Array array;
            try { array = Array.CreateInstance(type, 0); }
            catch (NotSupportedException) { continue; }
            catch (TypeLoadException) { continue; }
            CastToCovariantInterfaces(array);
            if (++pairs >= 1500) break;
        }
    }

    // Kept apart so the casts are made as casts, each against the array's own type.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool CastToCovariantInterfaces(object o) =>
        o is IEnumerable<object> & o is IReadOnlyList<object> & o is ICollection<object> & o is IList<object> & o is IReadOnlyCollection<object>;
}
