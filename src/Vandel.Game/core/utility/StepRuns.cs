using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// A routine that may run several times at once, each run with its own value (the layer it pops,
/// a counter it keeps between steps). Each run is a step routine kept for reuse; a start takes one
/// that is not going, so once there are enough of them, overlapping runs make no garbage. The step
/// function gets the run, reads and writes its <see cref="StepRun{T}.Value"/>, and works as a
/// <see cref="StepRoutine"/>'s does.
/// </summary>
internal sealed class StepRuns<T>
{
    private readonly List<StepRun<T>> _runs;
    private readonly Func<StepRun<T>, int, Wait?> _step;

    // Runs are made with the set (one, or as many as are known to overlap), so the first starts,
    // often in play on a pooled enemy, make none. Room is kept for twice that many.
    public StepRuns(Func<StepRun<T>, int, Wait?> step, int ready = 1)
    {
        _step = step;
        ready = Math.Max(1, ready);
        _runs = new List<StepRun<T>>(Math.Max(2, ready * 2));
        for (int i = 0; i < ready; i++) _runs.Add(new StepRun<T>(step));
    }

    /// <summary>Runs made so far, going or not.</summary>
    public int Count => _runs.Count;

    /// <summary>Starts a run on <paramref name="owner"/> with <paramref name="value"/>; its step 0 runs inside this call.</summary>
    public Routine Start(Behaviour owner, T value)
    {
        StepRun<T>? run = null;
        foreach (var r in _runs)
        {
            if (r.Routine.IsRunning) continue;
            run = r;
            break;
        }
        if (run is null)
        {
            run = new StepRun<T>(_step);
            _runs.Add(run);
        }
        run.Value = value;
        return owner.StartRoutine(run.Routine);
    }
}

/// <summary>One run of a <see cref="StepRuns{T}"/>: its routine and the value it carries between steps.</summary>
internal sealed class StepRun<T>
{
    private readonly Func<StepRun<T>, int, Wait?> _step;

    public T Value = default!;

    public StepRoutine Routine { get; }

    internal StepRun(Func<StepRun<T>, int, Wait?> step)
    {
        _step = step;
        Routine = new StepRoutine(Step, step);
    }

    private Wait? Step(int step) => _step(this, step);
}
