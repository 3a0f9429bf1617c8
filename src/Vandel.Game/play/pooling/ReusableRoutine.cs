using System.Collections;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// A short routine of a pooled object (an action, one wait, an action) that is started again
/// at every life without allocating, where a C# iterator would make a new object each time.
/// Started twice over, both runs share one position: the second start begins it afresh and the
/// later-resuming run finds it finished, so its last action still runs once.
/// </summary>
internal sealed class ReusableRoutine : IEnumerator<Wait>
{
    private readonly Action? _first;
    private readonly Wait _wait;
    private readonly Action? _then;
    private int _state = 2;

    public ReusableRoutine(Action? first, Wait wait, Action? then)
    {
        _first = first;
        _wait = wait;
        _then = then;
    }

    /// <summary>From the beginning, for <see cref="Behaviour.StartRoutine"/>.</summary>
    public IEnumerator<Wait> Restart()
    {
        _state = 0;
        return this;
    }

    public Wait Current => _wait;

    object IEnumerator.Current => _wait;

    public bool MoveNext()
    {
        switch (_state)
        {
            case 0:
                _state = 1;
                _first?.Invoke();
                return true;
            case 1:
                _state = 2;
                _then?.Invoke();
                return false;
            default:
                return false;
        }
    }

    public void Reset() => _state = 0;

    // The engine disposes a routine when it ends; this one lives on for the next start.
    public void Dispose() { }
}
