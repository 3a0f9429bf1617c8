namespace Vandel.Engine.Tests.Support;

/// <summary>The three ways to write a timed routine, which the scheduler runs by the same rules.</summary>
public enum RoutineStyle
{
    Iterator,
    Steps,
    Async,
}

public static class RoutineStyles
{
    public static readonly RoutineStyle[] All = [RoutineStyle.Iterator, RoutineStyle.Steps, RoutineStyle.Async];

    /// <summary>The rows of a table, each once per style (the style last).</summary>
    public static IEnumerable<object[]> Cross(IEnumerable<object[]> rows, params RoutineStyle[] styles)
    {
        if (styles.Length == 0) styles = All;
        foreach (var row in rows)
            foreach (var style in styles)
                yield return [.. row, style];
    }

    /// <summary>
    /// Starts, in the given style, a routine that waits each wait in turn and notes the frame it
    /// resumed in after each.
    /// </summary>
    public static Routine StartWaiting(this Behaviour owner, RoutineStyle style, List<long> resumes, params Wait[] waits)
    {
        var scene = owner.Scene;
        return style switch
        {
            RoutineStyle.Iterator => owner.StartRoutine(Iterate(scene, resumes, waits)),
            RoutineStyle.Steps => owner.StartRoutine(new StepRoutine(step =>
            {
                if (step > 0) resumes.Add(scene.Clock.FrameCount);
                return step < waits.Length ? waits[step] : null;
            })),
            _ => owner.StartRoutine(Await(scene, resumes, waits)),
        };
    }

    private static IEnumerator<Wait> Iterate(Scene scene, List<long> resumes, Wait[] waits)
    {
        foreach (var w in waits)
        {
            yield return w;
            resumes.Add(scene.Clock.FrameCount);
        }
    }

    private static async RoutineTask Await(Scene scene, List<long> resumes, Wait[] waits)
    {
        foreach (var w in waits)
        {
            await w;
            resumes.Add(scene.Clock.FrameCount);
        }
    }
}
