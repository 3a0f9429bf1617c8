using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Plays the trailer, looping, over the menu once nobody has touched the screen for
/// <see cref="timeToPlayVideo"/> seconds outside a run, with the game silenced through the mixer's
/// "MasterVolume"; the next finger-down or the start of a run stops it and gives the sound back.
/// Every finger-down, in a run or not, restarts the count (outside a run) and puts "MasterVolume"
/// back at 0 dB. The count runs on game time.
/// </summary>
public sealed class TrailerIdlePlayer : Behaviour
{
    public const string MasterVolume = "MasterVolume";
    public const float SilentDb = -80f;
    public const float FullDb = 0f;

    public VideoPlayer? player;
    public VideoClip? LowResClip;
    public AudioMixer? mainMixer;
    public float timeToPlayVideo = 30f;

    private bool _gameStarted;
    private bool _videoRunning;
    private Action<VorraFinger>? _onTap;
    // Every tap in the menu and every run's end start the count again: its runs are made once.
    private StepRuns<bool>? _idleTimers;

    public bool IsGameStarted => _gameStarted;
    public bool IsVideoRunning => _videoRunning;

    protected override void OnCreate()
    {
        _onTap = OnFingerTap;
        _idleTimers = new StepRuns<bool>(IdleTimer, ready: 2);
    }

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.GameManager.OnGameStarted, OnGameStarted);
        Listen(w.GameManager.OnGamePreEnded, OnGamePreEnded);
        // Taps come at finger-down; leaving takes the handler off both finger events.
        Listen<Action<VorraFinger>>(PlayerManager.RegisterTapCallbacks, PlayerManager.UnregisterTapCallbacks, _onTap!);
    }

    protected override void OnEnable()
    {
        if (player is not null) player.Clip = LowResClip;
        StartIdleTimer();
    }

    protected override void OnDisable() => StopAllRoutines();

    private void StartIdleTimer() => _idleTimers!.Start(this, false);

    private Wait? IdleTimer(StepRun<bool> run, int step)
    {
        if (step == 0) return Wait.Seconds(timeToPlayVideo);
        PlayVideo();
        return null;
    }

    private void PlayVideo()
    {
        if (_videoRunning) return;
        _videoRunning = true;
        if (player is not null)
        {
            if (player.Clip?.Painter is TrailerClip clip)
                clip.Caption = LocalizationManager.instance?.GetGameText(eGameTexts.LOC_TRAILER_TAP) ?? string.Empty;
            player.IsLooping = true;
            player.Target = VideoTarget.MainCamera;
            player.Play();
        }
        SetMasterVolume(SilentDb);
    }

    private void StopVideo()
    {
        if (player is not null)
        {
            player.Stop();
            player.Target = VideoTarget.None;
        }
        _videoRunning = false;
        SetMasterVolume(FullDb);
    }

    private void SetMasterVolume(float db)
    {
        if (mainMixer is null) return;
        // The sound's own set-up exposes the level; until it has, the trailer exposes it itself.
        if (!mainMixer.SetFloat(MasterVolume, db)) mainMixer.ExposeVolume(MasterVolume, mainMixer.Master, db);
    }

    private void OnGameStarted(float delay)
    {
        StopAllRoutines();
        StopVideo();
        _gameStarted = true;
    }

    private void OnGamePreEnded()
    {
        StartIdleTimer();
        _gameStarted = false;
    }

    /// <summary>
    /// Deliberate: a finger-down in a run also puts the level back at 0 dB; and the finger that
    /// stops the trailer goes on to the menu too.
    /// </summary>
    private void OnFingerTap(VorraFinger finger)
    {
        StopAllRoutines();
        StopVideo();
        if (!_gameStarted) StartIdleTimer();
    }
}
