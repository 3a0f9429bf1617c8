namespace Vandel.Engine;

/// <summary>
/// Plays clips into a mixer group. Its playback position is kept here, on real time (audio never
/// follows the time scale): while playing, <see cref="Time"/> grows by the frame's real seconds ×
/// |pitch|, wraps when looping and stops the source at the clip's end otherwise. A negative pitch
/// plays the clip reversed, <see cref="Time"/> then counting through the reversed clip.
///
/// Settings are checked as they are set: the volume is kept within [0, 1] (a negative one plays
/// silent), a pitch that is not a finite number plays at 1 and pitches are kept within ±16, the pan
/// within [−1, 1]. Changes reach the page as commands in the frame's output; several changes of one
/// setting within a frame send only the last.
///
/// A source plays only while enabled on an active object: hiding or destroying it stops it.
/// </summary>
public sealed class AudioSource : Component
{
    public const float MaxPitch = 16f;
    private const int MaxOneShots = 8;

    private float _volume = 1f;
    private float _pitch = 1f;
    private float _pan;
    private int _priority = 128;
    private double _time;
    private bool _playing;
    private bool _paused;
    private bool _volumeDirty, _pitchDirty, _panDirty;
    private int _oneShotsLive;
    /// <summary>In the audio system's list of sources whose position runs (<see cref="AudioSystem"/>).</summary>
    internal bool Running;
    /// <summary>In the audio system's list of sources with changes to send.</summary>
    internal bool Changed;
    // Kept on reuse: every way out of play (disable, destroy) goes through Stop, which empties it,
    // and a new life empties it again as it is created.
    private readonly double[] _oneShotLeft = new double[MaxOneShots];
    private AudioSystem? _system;

    /// <summary>The source's number in the audio commands.</summary>
    public int VoiceId { get; internal set; }

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (_playing) System?.Runs(this);
        }
    }

    private AudioClip? _clip;

    public bool Loop { get; set; }

    /// <summary>The group it plays into; null for the mixer's default group.</summary>
    public MixerGroup? OutputGroup { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v == _volume) return;
            _volume = v;
            _volumeDirty = true;
            MarkChanged();
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            float p = float.IsFinite(value) ? Math.Clamp(value, -MaxPitch, MaxPitch) : 1f;
            if (p == _pitch) return;
            bool flipped = _playing && Clip is not null && (p < 0f) != (_pitch < 0f);
            _pitch = p;
            _pitchDirty = true;
            MarkChanged();
            if (flipped)
            {
                // Turning round mid-clip: continue from the mirror point in the other direction.
                _time = Math.Max(0.0, Clip!.Length - _time);
                System?.QueuePlay(this, replaceSameFrame: true);
            }
        }
    }

    /// <summary>Stereo position, −1 left to 1 right.</summary>
    public float PanStereo
    {
        get => _pan;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
            if (v == _pan) return;
            _pan = v;
            _panDirty = true;
            MarkChanged();
        }
    }

    /// <summary>0 is the most important; when voices run short the highest numbers go first. 128 by default.</summary>
    public int Priority
    {
        get => _priority;
        set => _priority = Math.Clamp(value, 0, 255);
    }

    /// <summary>Playing its clip or a one-shot, and not paused.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_paused) return false;
            if (_playing) return true;
            foreach (double left in _oneShotLeft) if (left > 0) return true;
            return false;
        }
    }

    /// <summary>Seconds into the clip in playback direction. Setting it while playing jumps there.</summary>
    public float Time
    {
        get => (float)_time;
        set
        {
            if (!float.IsFinite(value)) return;
            float length = Clip?.Length ?? 0f;
            _time = Math.Clamp(value, 0f, length);
            if (_playing) System?.QueuePlay(this, replaceSameFrame: true);
        }
    }

    /// <summary>Plays the clip from its start.</summary>
    public void Play() => Play(0f);

    /// <summary>Plays the clip from <paramref name="offset"/> seconds.</summary>
    public void Play(float offset)
    {
        if (Clip is null || !IsActiveAndEnabled || System is null) return;
        _time = float.IsFinite(offset) ? Math.Clamp(offset, 0f, Clip.Length) : 0f;
        _playing = true;
        _paused = false;
        System.Runs(this);
        System.QueuePlay(this, replaceSameFrame: true);
    }

    /// <summary>Plays <paramref name="clip"/> once beside whatever the source plays, at the source's settings.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled || System is null) return;
        int slot = 0;
        for (int i = 1; i < MaxOneShots; i++)
            if (_oneShotLeft[i] < _oneShotLeft[slot]) slot = i;
        double rate = Math.Abs(_pitch);
        bool was = _oneShotLeft[slot] > 0;
        _oneShotLeft[slot] = rate > 0 ? clip.Length / rate : double.MaxValue;
        _oneShotsLive += (_oneShotLeft[slot] > 0 ? 1 : 0) - (was ? 1 : 0);
        System.Runs(this);
        System.QueueOneShot(this, clip, float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 0f);
    }

    /// <summary>Stops the clip and every one-shot; the position goes back to 0.</summary>
    public void Stop()
    {
        bool wasAudible = _playing || _paused || IsPlaying;
        _playing = false;
        _paused = false;
        _time = 0;
        Array.Clear(_oneShotLeft);
        _oneShotsLive = 0;
        if (wasAudible) System?.QueueSimple(this, AudioCommandKind.Stop);
    }

    public void Pause()
    {
        if (_paused || !_playing) return;
        _paused = true;
        System?.QueueSimple(this, AudioCommandKind.Pause);
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        System?.Runs(this);
        System?.QueueSimple(this, AudioCommandKind.Resume);
    }

    private AudioSystem? System => _system;

    protected internal override void OnCreate()
    {
        _system = Scene.Audio;
        _system.Register(this);
        if (_volumeDirty || _pitchDirty || _panDirty) MarkChanged();
    }

    private void MarkChanged()
    {
        if (Changed || _system is null) return;
        Changed = true;
        _system.HasChanges(this);
    }

    /// <summary>Whether <see cref="Advance"/> still has anything to count: its clip playing or a one-shot sounding.</summary>
    internal bool Sounding => _oneShotsLive > 0 || (_playing && !_paused && Clip is not null);

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        _system?.Unregister(this);
        _system = null;
    }

    /// <summary>Advances the position by a frame of real time.</summary>
    internal void Advance(double realSeconds)
    {
        if (realSeconds <= 0) return;
        double rate = Math.Abs(_pitch);
        if (_oneShotsLive > 0)
        {
            for (int i = 0; i < MaxOneShots; i++)
            {
                if (!(_oneShotLeft[i] > 0)) continue;
                _oneShotLeft[i] -= realSeconds;
                if (!(_oneShotLeft[i] > 0)) _oneShotsLive--;
            }
        }
        if (!_playing || _paused || Clip is null) return;
        double length = Clip.Length;
        _time += realSeconds * rate;
        if (_time < length) return;
        if (Loop && length > 0)
        {
            _time %= length;
        }
        else
        {
            // The page's voice ends by itself at the same point.
            _playing = false;
            _time = 0;
        }
    }

    internal AudioCommand PlayCommand() => new()
    {
        Kind = AudioCommandKind.Play,
        Voice = VoiceId,
        Clip = Clip?.Id ?? 0,
        Group = OutputGroup?.Id ?? _system?.Mixer.DefaultGroup.Id ?? 0,
        Loop = Loop,
        Priority = (byte)_priority,
        Volume = _volume,
        Pitch = _pitch,
        Pan = _pan,
        Value = (float)_time,
    };

    internal void ClearDirty() => _volumeDirty = _pitchDirty = _panDirty = false;

    internal void CollectChanges(List<AudioCommand> into)
    {
        if (_volumeDirty) into.Add(new AudioCommand { Kind = AudioCommandKind.SetVolume, Voice = VoiceId, Volume = _volume });
        if (_pitchDirty) into.Add(new AudioCommand { Kind = AudioCommandKind.SetPitch, Voice = VoiceId, Pitch = _pitch });
        if (_panDirty) into.Add(new AudioCommand { Kind = AudioCommandKind.SetPan, Voice = VoiceId, Pan = _pan });
        ClearDirty();
    }
}
