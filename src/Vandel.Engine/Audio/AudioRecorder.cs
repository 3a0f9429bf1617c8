namespace Vandel.Engine;

/// <summary>An audio command with the frame that produced it.</summary>
public readonly record struct RecordedAudioCommand(long Frame, AudioCommand Command);

/// <summary>
/// The headless audio back end: it hears each frame's audio commands and keeps them, for tests and
/// the simulator. Attach one to a scene; it records until disposed.
/// </summary>
public sealed class AudioRecorder : IDisposable
{
    private readonly Scene _scene;
    private readonly List<RecordedAudioCommand> _commands = new();
    private readonly int _limit;

    /// <param name="scene">The scene whose frames' audio commands are recorded.</param>
    /// <param name="limit">Commands kept at most; later ones are counted but not kept.</param>
    public AudioRecorder(Scene scene, int limit = 1_000_000)
    {
        _scene = scene;
        _limit = limit;
        scene.FrameFinished += OnFrame;
    }

    public IReadOnlyList<RecordedAudioCommand> Commands => _commands;

    /// <summary>Every command heard, kept or not.</summary>
    public long Total { get; private set; }

    public int Count(AudioCommandKind kind)
    {
        int n = 0;
        foreach (var c in _commands) if (c.Command.Kind == kind) n++;
        return n;
    }

    public void Clear()
    {
        _commands.Clear();
        Total = 0;
    }

    private void OnFrame()
    {
        var audio = _scene.Output.Audio;
        long frame = _scene.Clock.FrameCount;
        for (int i = 0; i < audio.Count; i++)
        {
            Total++;
            if (_commands.Count < _limit) _commands.Add(new RecordedAudioCommand(frame, audio[i]));
        }
    }

    public void Dispose() => _scene.FrameFinished -= OnFrame;
}
