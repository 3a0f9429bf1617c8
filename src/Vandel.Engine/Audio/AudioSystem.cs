namespace Vandel.Engine;

/// <summary>
/// The scene's audio: its clip catalogue, its mixer and its sources. Playback positions advance at
/// the start of each frame by the frame's real seconds; in the output phase the frame's audio
/// commands are gathered in the order they were asked for (plays, one-shots, stops, pauses), then
/// the last value of each changed volume, pitch, pan and mixer parameter, sources in creation order.
/// Only the sources that sound are advanced, and only those that changed are read for changes, so
/// the many quiet sources of a scene cost a frame nothing.
/// </summary>
public sealed class AudioSystem
{
    private readonly Scene _scene;
    private readonly List<AudioSource> _sources = new(96);
    private readonly List<AudioCommand> _pending = new(128);
    // Sources whose position runs, in no particular order; and sources with changes to send.
    private readonly List<AudioSource> _running = new(32);
    private readonly List<AudioSource> _changed = new(32);
    private int _nextVoice = 1;

    internal AudioSystem(Scene scene)
    {
        _scene = scene;
        scene.FrameStarting += Advance;
    }

    public AudioCatalogue Clips { get; } = new();
    public AudioMixer Mixer { get; } = new();

    /// <summary>
    /// Makes room for <paramref name="sources"/> sources sounding or changing at once and for
    /// <paramref name="commands"/> audio commands in a frame, so that reaching either allocates nothing.
    /// </summary>
    public void Reserve(int sources, int commands)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sources);
        ArgumentOutOfRangeException.ThrowIfNegative(commands);
        if (_sources.Capacity < sources) _sources.Capacity = sources;
        if (_running.Capacity < sources) _running.Capacity = sources;
        if (_changed.Capacity < sources) _changed.Capacity = sources;
        if (_pending.Capacity < commands) _pending.Capacity = commands;
        var audio = _scene.Output.Audio;
        if (audio.Capacity < commands) audio.Capacity = commands;
    }

    /// <summary>Sources that have been created and not destroyed.</summary>
    public int SourceCount => _sources.Count;

    internal void Register(AudioSource s)
    {
        s.VoiceId = _nextVoice++;
        _sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        _sources.Remove(s);
        if (s.Running) _running.Remove(s);
        if (s.Changed) _changed.Remove(s);
        s.Running = s.Changed = false;
    }

    /// <summary>The source started its clip or a one-shot: its position runs until it falls quiet.</summary>
    internal void Runs(AudioSource s)
    {
        if (s.Running) return;
        s.Running = true;
        _running.Add(s);
    }

    /// <summary>The source has a volume, pitch or pan to send.</summary>
    internal void HasChanges(AudioSource s) => _changed.Add(s);

    private void Advance()
    {
        double dt = _scene.Clock.UnscaledDeltaTime;
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var s = _running[i];
            s.Advance(dt);
            if (s.Sounding) continue;
            s.Running = false;
            _running[i] = _running[^1];
            _running.RemoveAt(_running.Count - 1);
        }
    }

    internal void QueuePlay(AudioSource s, bool replaceSameFrame)
    {
        var cmd = s.PlayCommand();
        s.ClearDirty();
        if (replaceSameFrame)
        {
            // A play then a jump (or a second play) in one frame is one start for the page.
            for (int i = _pending.Count - 1; i >= 0; i--)
            {
                var p = _pending[i];
                if (p.Voice != s.VoiceId) continue;
                if (p.Kind == AudioCommandKind.Play)
                {
                    _pending[i] = cmd;
                    return;
                }
                if (p.Kind is AudioCommandKind.Stop or AudioCommandKind.Pause or AudioCommandKind.Resume) break;
            }
        }
        _pending.Add(cmd);
    }

    internal void QueueOneShot(AudioSource s, AudioClip clip, float volumeScale)
    {
        var cmd = s.PlayCommand();
        cmd.Kind = AudioCommandKind.PlayOneShot;
        cmd.Clip = clip.Id;
        cmd.Loop = false;
        // The one-shot's own level; the source's volume (in Volume) applies on top, live.
        cmd.Value = volumeScale;
        _pending.Add(cmd);
    }

    internal void QueueSimple(AudioSource s, AudioCommandKind kind) =>
        _pending.Add(new AudioCommand { Kind = kind, Voice = s.VoiceId });

    /// <summary>Appends this frame's commands to <paramref name="output"/> and forgets them.</summary>
    internal void Collect(FrameOutput output)
    {
        output.Audio.AddRange(_pending);
        _pending.Clear();
        // In creation order, as voices were numbered.
        var changed = _changed;
        for (int i = 1; i < changed.Count; i++)
        {
            var s = changed[i];
            int j = i - 1;
            for (; j >= 0 && changed[j].VoiceId > s.VoiceId; j--) changed[j + 1] = changed[j];
            changed[j + 1] = s;
        }
        for (int i = 0; i < changed.Count; i++)
        {
            changed[i].Changed = false;
            changed[i].CollectChanges(output.Audio);
        }
        changed.Clear();
        Mixer.CollectChanges(output.Audio);
    }
}
