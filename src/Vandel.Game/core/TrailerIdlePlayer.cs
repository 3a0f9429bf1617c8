using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Plays the trailer, looping, over the menu once nobody has touched the screen for
/// <see cref="timeToPlayVideo"/> seconds outside a run, with the game silenced through the mixer's
/// "MasterVolume"; the next finger-down or the start of a run stops it and gives the sound back.
/// Every finger-down, in a run or not, restarts the count (outside a run) and puts "MasterVolume"
/// back at 0 dB. The count runs on game time, from the moment the menu is up: the warning and logo
/// pages before it are not idle time.
///
/// While the trailer plays, <see cref="tapCatcher"/> lies over the whole interface: the finger that
/// stops it lands there and presses nothing the trailer hid. Its caption asks a touch screen for a
/// tap and a mouse for a click.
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
    /// <summary>Catches pointers over the whole interface while the trailer shows.</summary>
    public InputBlocker? tapCatcher;

    private bool _gameStarted;
    private bool _videoRunning;
    private Action<VorraFinger>? _onTap;

    public bool IsGameStarted => _gameStarted;
    public bool IsVideoRunning => _videoRunning;

    protected override void OnCreate() => _onTap = OnFingerTap;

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
        if (tapCatcher is not null) tapCatcher.Enabled = false;
        StartIdleTimer();
    }

    protected override void OnDisable() => StopAllRoutines();

    private void StartIdleTimer() => StartRoutine(IdleTimer());

    // Until the menu is up the count has not begun: it looks again each frame.
    private async RoutineTask IdleTimer()
    {
        while (MenuManager.instance is { IsGameStillInIntro: true }) await Wait.NextFrame;
        await Wait.Seconds(timeToPlayVideo);
        PlayVideo();
    }

    private void PlayVideo()
    {
        if (_videoRunning) return;
        _videoRunning = true;
        if (player is not null)
        {
            if (player.Clip?.Painter is TrailerClip clip)
                clip.Caption = LocalizationManager.instance?.GetGameText(Scene.Settings.IsMobile ? eGameTexts.LOC_TRAILER_TAP : eGameTexts.LOC_TRAILER_CLICK)
                    ?? string.Empty;
            player.IsLooping = true;
            player.Target = VideoTarget.MainCamera;
            player.Play();
        }
        if (tapCatcher is not null) tapCatcher.Enabled = true;
        SetMasterVolume(SilentDb);
    }

    private void StopVideo()
    {
        if (player is not null)
        {
            player.Stop();
            player.Target = VideoTarget.None;
        }
        // The finger that stopped the trailer went down on the catcher, so its lift clicks nothing.
        if (tapCatcher is not null) tapCatcher.Enabled = false;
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

    /// <summary>Deliberate: a finger-down in a run also puts the level back at 0 dB.</summary>
    private void OnFingerTap(VorraFinger finger)
    {
        StopAllRoutines();
        StopVideo();
        if (!_gameStarted) StartIdleTimer();
    }
}
