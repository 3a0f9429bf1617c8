using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The ambient music, on the hub object beside the audio service. A main track picked at random
/// loops with its layer and crescendo tracks (their levels follow the objective, through the audio
/// service); when a track has run its length another random one starts. The music is softer in the
/// menu than in a run and fades out for the intro and finale cinematics. With reverse tracks on,
/// the ball's death turns the music round at the mirror point of where it was, and the next play
/// turns it forwards again.
/// </summary>
public sealed class MusicManager : Behaviour
{
    public AudioSource? source;
    public AudioSource? sourceReverse;
    public AudioSource? sourceLayerTrack;
    public AudioSource? sourceCrescendo;
    public MusicData? musicData;

    private int _currentTrackIndex;
    private bool _playingReverse;
    private float _songTimeLeft;
    private Routine _monitorEndOfSong;
    private float _fadeTime = 1f;
    private float _fadeTimeCinematics = 2f;
    private float _targetVolume = 1f;

    private Action _stopAmbiant = null!;
    private Action _stopAmbiantReverse = null!;

    public int CurrentTrackIndex => _currentTrackIndex;
    public bool PlayingReverse => _playingReverse;
    public float TargetVolume => _targetVolume;

    /// <summary>The four sources: main, reversed, crescendo, layer.</summary>
    public AudioSource[] GetAudioSources()
    {
        var list = new List<AudioSource>(4);
        foreach (var s in new[] { source, sourceReverse, sourceCrescendo, sourceLayerTrack })
            if (s is not null) list.Add(s);
        return list.ToArray();
    }

    protected override void OnCreate()
    {
        _stopAmbiant = StopAmbiant;
        _stopAmbiantReverse = StopAmbiantReverse;
    }

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.MenuManager.OnPlayClicked, OnPlayClicked);
        Listen(w.GameManager.OnGamePreEnded, OnGamePreEnded);
        Listen(w.PlayerManager.OnCharacterDeath, OnCharacterDeath);
        Listen(w.IntroManager.OnIntroStarted, OnCinematicStarted);
        Listen(w.IntroManager.OnIntroCompleted, OnCinematicCompleted);
        Listen(w.FinaleManager.OnFinaleStarted, OnCinematicStarted);
        Listen(w.FinaleManager.OnFinaleCompleted, OnCinematicCompleted);
    }

    protected override void OnFirstFrame()
    {
        int count = musicData?.track.Length ?? 0;
        _currentTrackIndex = count > 0 ? Scene.EffectsRandom.Range(0, count) : 0;
        _targetVolume = musicData?.VolumeMenu ?? 1f;
        if (source is not null)
        {
            source.Loop = true;
            Fade(source, _targetVolume, 3f, null);
        }
        if (sourceCrescendo is not null) sourceCrescendo.Loop = true;
        if (sourceLayerTrack is not null) sourceLayerTrack.Loop = true;
        PlayAmbiant(0f);
    }

    // ---------------------------------------------------------------- playing

    /// <summary>The forward track from <paramref name="time"/> seconds, its layer and crescendo from their start.</summary>
    public void PlayAmbiant(float time)
    {
        if (_playingReverse)
        {
            _playingReverse = false;
            if (sourceReverse is not null) Fade(sourceReverse, 0f, _fadeTime, _stopAmbiantReverse);
        }
        if (source is not null)
        {
            Fade(source, _targetVolume, _fadeTime, null);
            source.Clip = Track(musicData?.track);
            source.Play(time);
        }
        if (sourceCrescendo is not null)
        {
            sourceCrescendo.Clip = Track(musicData?.crescendoTrack);
            sourceCrescendo.Play();
        }
        if (sourceLayerTrack is not null)
        {
            sourceLayerTrack.Clip = Track(musicData?.layerTrack);
            sourceLayerTrack.Play();
        }
        UpdateEndOfSongCoroutine();
    }

    /// <summary>The reversed track from <paramref name="time"/> seconds into it; the forward sources fade out and stop.</summary>
    public void PlayReverseAmbiant(float time)
    {
        if (!_playingReverse)
        {
            _playingReverse = true;
            if (source is not null) Fade(source, 0f, _fadeTime, _stopAmbiant);
        }
        if (sourceReverse is not null)
        {
            Fade(sourceReverse, _targetVolume, _fadeTime, null);
            sourceReverse.Clip = Track(musicData?.reversedTrack);
            sourceReverse.Play(time);
        }
        UpdateEndOfSongCoroutine();
    }

    /// <summary>Forwards again, from the point that mirrors where the reversed track is.</summary>
    public void PlayAmbiantFromCurrentReverseTime() => PlayAmbiant(TrackLength - (sourceReverse?.Time ?? 0f));

    /// <summary>Backwards, from the point that mirrors where the forward track is.</summary>
    public void PlayAmbiantReverseFromCurrentTime() => PlayReverseAmbiant(TrackLength - (source?.Time ?? 0f));

    public void StopAmbiant()
    {
        source?.Stop();
        sourceCrescendo?.Stop();
        sourceLayerTrack?.Stop();
    }

    public void StopAmbiantReverse() => sourceReverse?.Stop();

    private float TrackLength => musicData?.GetTrackLenght(_currentTrackIndex) ?? 0f;

    private AudioClip? Track(AudioClip[]? list) =>
        list is not null && _currentTrackIndex >= 0 && _currentTrackIndex < list.Length ? list[_currentTrackIndex] : null;

    protected override void OnFrame() => StepGlides();

    /// <summary>Starts the end-of-song monitor over, from the track now starting.</summary>
    private void UpdateEndOfSongCoroutine()
    {
        StopRoutine(_monitorEndOfSong);
        _monitorEndOfSong = StartRoutine(MonitorEndOfSongCoroutine());
    }

    /// <summary>
    /// Once the track has run its length, another random one (perhaps the same) starts in the current
    /// direction. It counts game time from the frame after the track started, so a pause makes the
    /// loop wrap and the change come later.
    /// </summary>
    private async RoutineTask MonitorEndOfSongCoroutine()
    {
        // Measured on the source being heard: backwards, the reversed track ends first.
        float played = _playingReverse ? sourceReverse?.Time ?? 0f : source?.Time ?? 0f;
        _songTimeLeft = TrackLength - played;
        do
        {
            await Wait.NextFrame;
            _songTimeLeft -= Time.DeltaTime;
        }
        while (_songTimeLeft > 0f);

        int count = musicData?.track.Length ?? 0;
        _currentTrackIndex = count > 0 ? Scene.EffectsRandom.Range(0, count) : 0;
        // The next track's start replaces this monitor with its own.
        if (musicData is { useReverseTracks: true } && _playingReverse) PlayReverseAmbiant(0f);
        else PlayAmbiant(0f);
    }

    /// <summary>Scaled seconds until the next track, while the watch runs.</summary>
    public float SongTimeLeft => _songTimeLeft;

    // ---------------------------------------------------------------- handlers

    private void OnPlayClicked()
    {
        _targetVolume = musicData?.VolumeGame ?? 1f;
        if (musicData is not { useReverseTracks: true }) return;
        if (_playingReverse) PlayAmbiantFromCurrentReverseTime();
        else PlayAmbiant(source?.Time ?? 0f);
    }

    private void OnGamePreEnded()
    {
        _targetVolume = musicData?.VolumeMenu ?? 1f;
        if (musicData is not { useReverseTracks: true }) return;
        // Backwards the reversed source is the one heard, so that is the one to bring down.
        var audible = _playingReverse ? sourceReverse : source;
        if (audible is not null) Fade(audible, _targetVolume, _fadeTime, null);
    }

    private void OnCharacterDeath()
    {
        if (musicData is { useReverseTracks: true }) PlayAmbiantReverseFromCurrentTime();
    }

    private void OnCinematicStarted()
    {
        if (source is not null) Fade(source, 0f, _fadeTimeCinematics, null);
    }

    private void OnCinematicCompleted()
    {
        if (source is not null) Fade(source, _targetVolume, _fadeTimeCinematics, null);
    }

    // ---------------------------------------------------------------- fades and bends
    // Fades and bends run here, one of each per source, eased as the tweens are and on game time.
    // A new fade replaces the running one with its completion, so a stop queued by an earlier
    // switch never cuts a source that has been started again; and nothing is allocated on the way.

    private struct Glide
    {
        public AudioSource? Source;
        public bool Pitch;
        public float From, To, Duration, Elapsed;
        public Action? OnComplete;
        public bool Running;
    }

    private readonly Glide[] _glides = new Glide[16];

    private void Fade(AudioSource s, float to, float time, Action? onComplete) => Start(s, false, to, time, onComplete);

    /// <summary>A pitch bend of one music source, replacing the one it may be making.</summary>
    public void BendPitch(AudioSource s, float to, float time) => Start(s, true, to, time, null);

    /// <summary>Whether <paramref name="s"/> has a fade running.</summary>
    public bool IsFading(AudioSource s) => Find(s, false) is int i && _glides[i].Running;

    private void Start(AudioSource s, bool pitch, float to, float time, Action? onComplete)
    {
        int i = Find(s, pitch) ?? Free();
        if (i < 0) return;
        ref var g = ref _glides[i];
        g.Source = s;
        g.Pitch = pitch;
        g.From = pitch ? s.Pitch : s.Volume;
        g.To = to;
        g.Duration = time;
        g.Elapsed = 0f;
        g.OnComplete = onComplete;
        g.Running = true;
        _glideFrame = Time.FrameCount;
        // A fade of no length lands at once, at its first step.
        if (!(time > 0f)) Step(ref g, 0f);
    }

    private int? Find(AudioSource s, bool pitch)
    {
        for (int i = 0; i < _glides.Length; i++)
            if (_glides[i].Source == s && _glides[i].Pitch == pitch) return i;
        return null;
    }

    private int Free()
    {
        for (int i = 0; i < _glides.Length; i++)
            if (_glides[i].Source is null) return i;
        return -1;
    }

    private long _glideFrame;

    private void StepGlides()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _glides.Length; i++)
        {
            ref var g = ref _glides[i];
            if (!g.Running) continue;
            // Like a tween, a glide started this frame first moves in the next.
            if (Time.FrameCount <= _glideFrame && g.Elapsed == 0f) continue;
            Step(ref g, dt);
        }
    }

    private static void Step(ref Glide g, float dt)
    {
        g.Elapsed += dt;
        float t = g.Duration > 0f ? Math.Clamp(g.Elapsed / g.Duration, 0f, 1f) : 1f;
        float v = g.From + (g.To - g.From) * Eases.Evaluate(Tweening.DefaultEase, t);
        if (g.Pitch) g.Source!.Pitch = v;
        else g.Source!.Volume = v;
        if (t < 1f) return;
        g.Running = false;
        var done = g.OnComplete;
        g.OnComplete = null;
        done?.Invoke();
    }
}
