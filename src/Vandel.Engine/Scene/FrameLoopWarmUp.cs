namespace Vandel.Engine;

/// <summary>
/// What the frame loop would otherwise make for itself in some frame of play, made once per process
/// when the first scene is built. A list's <c>Remove</c>, <c>IndexOf</c> and <c>Contains</c> compare
/// through <see cref="EqualityComparer{T}.Default"/>, which is made at its first use for each type: the
/// first component removed or the first waiter that stops waiting, deep in play, would make it there
/// (88 bytes each in the frames that did). So the comparers of the types the loop's lists search are
/// made here. Anything else the loop makes once belongs here too, through public members only.
/// </summary>
internal static class FrameLoopWarmUp
{
    private static int _done;

    /// <summary>The first call warms; later ones return at once.</summary>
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
    }
}
