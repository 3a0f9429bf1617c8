namespace Vandel.Tests.Shared;

/// <summary>
/// A count of a thread's garbage, taken again from the start when it finds some. While other threads
/// of the process allocate and collect (the test runner reporting, tests beside it), the runtime now
/// and then puts up to one allocation block (8 KB) on a thread that made nothing: a warm ring's life
/// counted 7,960 B in one run in ten with allocating threads beside it, with no collection in the
/// frame phase that counted it, and 0 in every one of 120 runs alone. What the game makes is the same in
/// every run of the same seed and counts again; a count the second run does not repeat was not the game's.
/// </summary>
internal static class Recount
{
    /// <summary>
    /// Runs <paramref name="measure"/>; when what it counted is not <paramref name="clean"/>, tells it
    /// and runs it once more. Returns the last count.
    /// </summary>
    public static T Garbage<T>(Func<T> measure, Func<T, bool> clean, Action<string>? tell = null)
    {
        var first = measure();
        if (clean(first)) return first;
        tell?.Invoke("Counted on the first run, counted again: " +
            (first is System.Collections.IEnumerable items and not string ? string.Join("\n", items.Cast<object>()) : first?.ToString()));
        return measure();
    }
}
