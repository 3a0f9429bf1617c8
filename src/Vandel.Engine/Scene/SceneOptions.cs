namespace Vandel.Engine;

/// <summary>What a scene is made with; every field has a sensible default.</summary>
public sealed class SceneOptions
{
    /// <summary>Seed of the gameplay random source; the effects stream is derived from it.</summary>
    public ulong Seed { get; init; } = 1;
    public AppSettings? Settings { get; init; }
    public ILogSink? Log { get; init; }
    /// <summary>Receives every failure of game code, whatever the log setting (see <see cref="SceneFailure"/>).</summary>
    public IFailureSink? Failures { get; init; }
    /// <summary>Rethrow the first exception a hook raised, once its frame has finished (for tests).</summary>
    public bool StrictExceptions { get; init; }
    /// <summary>The persistent data folder; a fresh temporary folder when not given.</summary>
    public string? DataPath { get; init; }
    /// <summary>Where the data folder's queued writes run; the thread pool when not given (see <see cref="DataFolder"/>).</summary>
    public Action<Action>? DataWrites { get; init; }
}
