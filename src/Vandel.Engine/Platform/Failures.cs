namespace Vandel.Engine;

/// <summary>
/// One failure of game code that the frame survived: a hook, timed routine, tween callback, timed
/// player or widget listener that threw. Every one is counted (<see cref="Scene.FailureCount"/>) and
/// handed to the scene's <see cref="IFailureSink"/>, whatever the log setting, so that a failure is
/// never invisible even in a game that turns its log off.
/// </summary>
public sealed class SceneFailure
{
    private string? _place;

    internal SceneFailure(string origin, string message, Exception error, long frame, long number)
    {
        Origin = origin;
        Message = message;
        Error = error;
        Frame = frame;
        Number = number;
    }

    /// <summary>What kind of code failed, without object names: "Enemy.Frame", "Routine of Spawner", "Clicked listener".</summary>
    public string Origin { get; }

    /// <summary>The log's line for it, naming the object where there is one.</summary>
    public string Message { get; }

    public Exception Error { get; }

    /// <summary>The frame it happened in (0 before the first frame).</summary>
    public long Frame { get; }

    /// <summary>1 for the scene's first failure, 2 for the next, and so on.</summary>
    public long Number { get; }

    /// <summary>
    /// Where it happened: <see cref="Origin"/> and the method that threw. The same for every failure of
    /// one piece of code, whichever object and frame, so hosts can report each place once.
    /// </summary>
    public string Place => _place ??= $"{Origin} at {ThrowSite(Error)}";

    private static string ThrowSite(Exception e)
    {
        var method = e.TargetSite;
        string where = method is null ? "an unknown method" : $"{method.DeclaringType?.FullName}.{method.Name}";
        return $"{where} ({e.GetType().Name})";
    }

    public override string ToString() => $"{Message} (frame {Frame}): {Error}";
}

/// <summary>Receives every failure a scene survives, on the thread that steps it. Hosts choose; tests capture.</summary>
public interface IFailureSink
{
    void Report(SceneFailure failure);
}
