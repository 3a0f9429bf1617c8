using System.Collections;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// A routine of a pooled enemy written as numbered steps, started again at every life without
/// allocating, where a C# iterator would make a new object each time. Each resume runs the next
/// step, which returns the wait before the step after it, or null when the routine is over.
/// </summary>
internal sealed class SteppedRoutine : IEnumerator<Wait>
{
    private readonly Func<int, Wait?> _step;
    private int _next;
    private Wait _current;

    public SteppedRoutine(Func<int, Wait?> step) => _step = step;

    /// <summary>From the first step, for <see cref="Behaviour.StartRoutine"/>.</summary>
    public IEnumerator<Wait> Restart()
    {
        _next = 0;
        return this;
    }

    public Wait Current => _current;

    object IEnumerator.Current => _current;

    public bool MoveNext()
    {
        if (_next < 0) return false;
        var wait = _step(_next++);
        if (wait is null)
        {
            _next = -1;
            return false;
        }
        _current = wait.Value;
        return true;
    }

    public void Reset() => _next = 0;

    // The engine disposes a routine when it ends; this one lives on for the next start.
    public void Dispose() { }
}
