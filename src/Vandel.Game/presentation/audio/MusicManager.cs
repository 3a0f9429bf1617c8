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
    private Routine _endOfSongCoroutine;
    private float _fadeTime = 1f;
    private float _fadeTimeCinematics = 2f;
    private float _targetVolume = 1f;

    // One running fade and one bend per source: a new one replaces the old with its completion,
    // so a stop queued by an earlier switch never cuts a source that has been started again.
    private readonly Dictionary<AudioSource, Tween> _fades = new(4);
    private readonly Dictionary<AudioSource, Tween> _bends = new(4);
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
        // FinaleManager.OnFinaleStarted → OnCinematicStarted and FinaleManager.OnFinaleCompleted →
        // OnCinematicCompleted are bound here too once the finale raises them.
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

    private void UpdateEndOfSongCoroutine()
    {
        StopRoutine(_endOfSongCoroutine);
        _endOfSongCoroutine = StartRoutine(MonitorEndOfSongCoroutine());
    }

    /// <summary>
    /// When the track has run its length, another random one (perhaps the same) starts in the
    /// current direction. The wait is game time, so a pause makes the loop wrap and the change
    /// come later.
    /// </summary>
    private IEnumerator<Wait> MonitorEndOfSongCoroutine()
    {
        // Measured on the source being heard: backwards, the reversed track ends first.
        float played = _playingReverse ? sourceReverse?.Time ?? 0f : source?.Time ?? 0f;
        float left = TrackLength - played;
        yield return Wait.Seconds(left);
        int count = musicData?.track.Length ?? 0;
        _currentTrackIndex = count > 0 ? Scene.EffectsRandom.Range(0, count) : 0;
        if (musicData is { useReverseTracks: true } && _playingReverse) PlayReverseAmbiant(0f);
        else PlayAmbiant(0f);
    }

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

    private void Fade(AudioSource s, float to, float time, Action? onComplete)
    {
        if (_fades.TryGetValue(s, out var running)) running.Kill();
        var t = s.TweenVolume(to, time);
        if (onComplete is not null) t.OnComplete(onComplete);
        _fades[s] = t;
    }

    /// <summary>A pitch bend of one music source, replacing the one it may be making.</summary>
    public void BendPitch(AudioSource s, float to, float time)
    {
        if (_bends.TryGetValue(s, out var running)) running.Kill();
        _bends[s] = s.TweenPitch(to, time);
    }
}
