namespace Vandel.Engine;

/// <summary>
/// The failures of game code a scene survives: each counted, handed to the failure sink and logged
/// when logging is on; a strict scene keeps the first, to rethrow once its frame is over.
/// </summary>
internal sealed class SceneFailures
{
    private readonly Scene _scene;
    private readonly ILogSink _log;
    private readonly IFailureSink? _sink;
    private readonly bool _strict;
    private Exception? _first;

    public SceneFailures(Scene scene, SceneOptions options)
    {
        _scene = scene;
        _log = options.Log ?? new ConsoleLogSink();
        _sink = options.Failures;
        _strict = options.StrictExceptions;
    }

    public long Count { get; private set; }

    public void Report(string origin, string message, Exception e)
    {
        Count++;
        if (_strict) _first ??= e;
        if (_sink is not null)
        {
            try
            {
                _sink.Report(new SceneFailure(origin, message, e, _scene.Clock.FrameCount, Count));
            }
            catch (Exception sinkFailure)
            {
                // A sink that fails cannot be told about it; the log is the last resort.
                if (_scene.Settings.LogEnabled) _log.Write("The failure sink threw", sinkFailure);
            }
        }
        if (_scene.Settings.LogEnabled) _log.Write(message, e);
    }

    /// <summary>Throws the first failure kept since the last call, if any, as a <see cref="HookException"/>.</summary>
    public void RethrowFirst(string what)
    {
        if (_first is null) return;
        var e = _first;
        _first = null;
        throw new HookException(what, e);
    }

    public void Log(string message)
    {
        if (_scene.Settings.LogEnabled) _log.Write(message, null);
    }
}
