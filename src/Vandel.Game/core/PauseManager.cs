using System.Collections.Immutable;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Stops and resumes play. The game pauses on the pause button (the "Pause" axis, the HUD's
/// button) or Escape, on a long press that did not drag, when the application goes to the
/// background and when the games service covers the screen. Pausing sets the hub's time scale to 0,
/// so every gameplay wait stands still; resuming goes through a three-second countdown on the real
/// clock. From the pause screen the player can also change the sound, music and quality options,
/// open the palette page in the endless modes, or go back to the menu.
///
/// States: playing → paused (pause screen) → counting down (<see cref="Unpausing"/>) → playing,
/// with <see cref="JustUnpaused"/> open for <see cref="JustUnpausedTime"/> of game time after. The
/// flags and events are static so that play reads them without a reference.
///
/// Option widgets are refreshed silently: only the player's own drags reach the volume setters, so
/// opening the pause screen while muted never stores a volume of 0.
/// </summary>
public sealed class PauseManager : Behaviour
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public bool Paused;
        public bool JustUnpaused;
        public bool Unpausing;
        public readonly Signal OnReturnToMenu = new();
        public readonly Signal OnPreReturnToMenu = new();
        public readonly Signal OnPause = new();
        public readonly Signal OnUnpause = new();
        public readonly Signal OnPreUnpause = new();
    }

    private static Shared S => GameWorld.Current.PauseManager;

    /// <summary>The game is paused: time stands still, the pause screen or its countdown shows.</summary>
    public static bool Paused { get => S.Paused; internal set => S.Paused = value; }

    /// <summary>True for a moment of game time after play resumes; the ball ignores moves meanwhile.</summary>
    public static bool JustUnpaused { get => S.JustUnpaused; internal set => S.JustUnpaused = value; }

    /// <summary>The resume countdown is running.</summary>
    public static bool Unpausing { get => S.Unpausing; internal set => S.Unpausing = value; }

    public static event Action? OnReturnToMenu { add => S.OnReturnToMenu.Add(value); remove => S.OnReturnToMenu.Remove(value); }
    public static event Action? OnPreReturnToMenu { add => S.OnPreReturnToMenu.Add(value); remove => S.OnPreReturnToMenu.Remove(value); }
    /// <summary>Raised before the pause screen shows.</summary>
    public static event Action? OnPause { add => S.OnPause.Add(value); remove => S.OnPause.Remove(value); }
    /// <summary>Raised when play resumes, before the time scale returns to 1.</summary>
    public static event Action? OnUnpause { add => S.OnUnpause.Add(value); remove => S.OnUnpause.Remove(value); }
    /// <summary>Raised when a resume is asked for, before the countdown.</summary>
    public static event Action? OnPreUnpause { add => S.OnPreUnpause.Add(value); remove => S.OnPreUnpause.Remove(value); }

    /// <summary>Seconds of the countdown: it shows 3, 2, 1, one real second each.</summary>
    public const int CountdownSeconds = 3;

    // The countdown's numbers, made once so that the countdown allocates nothing per frame.
    private static readonly ImmutableArray<string> CountdownTexts = ["", "1", "2", "3"];

    // ---------------------------------------------------------------- widgets, set by the scene

    /// <summary>The pause screen.</summary>
    public GameObject? PauseUI;
    /// <summary>The pause screen's controls; switched off while the palette page is open.</summary>
    public FadingGroup? PauseCanvasGroup;
    /// <summary>The sound, music and quality rows.</summary>
    public OptionsPanel OptionsPanel { get; } = new();
    /// <summary>The countdown screen and its number.</summary>
    public GameObject? _preUnpauseUI;
    public Text? _preUnpauseUIText;
    /// <summary>The palette page.</summary>
    public FadingGroup? PaletteUI;
    /// <summary>The button that opens the palette page, shown in the endless modes only.</summary>
    public GameObject? PaletteUIOpenButton;
    /// <summary>The palette picker on that page.</summary>
    public PaletteScreen? PaletteScreen;

    // ---------------------------------------------------------------- state

    /// <summary>Pausing is allowed: from the game's start to its pre-end.</summary>
    public bool CanPause;
    /// <summary>The pause axis was pressed in the previous frame.</summary>
    public bool PauseKeyHeld;
    /// <summary>Game seconds after a resume during which <see cref="JustUnpaused"/> holds.</summary>
    public float JustUnpausedTime = 0.05f;

    private Routine _unpauseRoutine;
    private Routine _justUnpausedRoutine;

    // ---------------------------------------------------------------- life cycle

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.GameManager.OnGameStarted, OnGameStarted);
        Listen(w.GameManager.OnGamePreEnded, OnGamePreEnded);
        Listen(w.VorraTouch.OnFingerHeldDown, OnFingerHeldDown);
        Listen(w.ThirdPartyManager.OnThirdPartyOverlayActive, OnThirdPartyOverlayActive);
    }

    protected override void OnFirstFrame()
    {
        PauseUI?.SetActive(false);
        _preUnpauseUI?.SetActive(false);
        ClosePaletteMenu();
    }

    protected override void OnFrame()
    {
        // Escape is not looked at in a frame in which the pause button fired.
        if (PauseButtonPressed() || Scene.Input.GetKeyDown(Key.Escape)) SetPause(!Paused);
    }

    /// <summary>Going to the background pauses; coming back does not resume.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SetPause(true);
    }

    /// <summary>True in the frame the "Pause" axis is first pressed; held, it fires once.</summary>
    private bool PauseButtonPressed()
    {
        if (Scene.Input.GetAxis(InputState.PauseAxis) <= 0f)
        {
            PauseKeyHeld = false;
            return false;
        }
        if (PauseKeyHeld) return false;
        PauseKeyHeld = true;
        return true;
    }

    // ---------------------------------------------------------------- handlers

    private void OnGameStarted(float delay) => CanPause = true;

    private void OnGamePreEnded() => CanPause = false;

    /// <summary>A long press pauses, unless the finger has been dragging.</summary>
    private void OnFingerHeldDown(VorraFinger finger)
    {
        if (!finger.wasDragged) SetPause(true);
    }

    private void OnThirdPartyOverlayActive(bool active)
    {
        if (active) SetPause(true);
    }

    // ---------------------------------------------------------------- pausing and resuming

    /// <summary>The single entry for pausing and resuming.</summary>
    public void SetPause(bool shouldPause)
    {
        var challenge = ChallengeManager.instance?.CurrentRow;
        // The intro and the finale are scripted from start to end and cannot be paused.
        if (!Paused && challenge is { IsScripted: true }) return;

        if (!Paused && shouldPause && CanPause)
        {
            S.OnPause.Raise();
            PauseUI?.SetActive(true);
            Paused = true;
            Unpausing = false;
            GameManager.TIMESCALE = 0f;
            UpdateOptionsSounds(true);
            UpdateOptionsMusic(true);
            UpdateOptionsPerf();
            PaletteUIOpenButton?.SetActive(challenge is { IsEndless: true });
        }
        else if (Paused && !shouldPause && !Unpausing)
        {
            // No CanPause needed to resume.
            S.OnPreUnpause.Raise();
            StopRoutine(_unpauseRoutine);
            _unpauseRoutine = StartRoutine(HandleUnpauseScreen());
        }
    }

    /// <summary>The countdown: 3, 2, 1 on the real clock, then play resumes, whatever the time scale.</summary>
    private async RoutineTask HandleUnpauseScreen()
    {
        Unpausing = true;
        _preUnpauseUI?.SetActive(true);
        PauseUI?.SetActive(false);
        SetCountdownText(CountdownSeconds);
        long start = Time.UnscaledTimeTicks;
        long shown = 0;
        while (true)
        {
            await Wait.NextFrame;
            // Whole seconds, counted on the tick clock so that exactly 1 s reads as 1.
            long elapsed = (Time.UnscaledTimeTicks - start) / Ticks.PerSecond;
            if (elapsed <= shown) continue;
            shown = elapsed;
            if (elapsed >= CountdownSeconds)
            {
                SetCountdownText(0);
                S.OnUnpause.Raise();
                Paused = false;
                GameManager.TIMESCALE = 1f;
                StartJustUnpausedCooldown();
                _preUnpauseUI?.SetActive(false);
                Unpausing = false;
                return;
            }
            SetCountdownText(CountdownSeconds - (int)elapsed);
        }
    }

    private void SetCountdownText(int number)
    {
        if (_preUnpauseUIText is not null) _preUnpauseUIText.Value = CountdownTexts[number];
    }

    /// <summary>Resumes at once, without the countdown; nothing while not paused or while counting down.</summary>
    public void ForceUnpause()
    {
        if (!Paused || Unpausing) return;
        PauseUI?.SetActive(false);
        S.OnUnpause.Raise();
        Paused = false;
        GameManager.TIMESCALE = 1f;
        StartJustUnpausedCooldown();
    }

    /// <summary>The pause screen's menu button.</summary>
    public void BackToMenu()
    {
        ForceUnpause();
        S.OnPreReturnToMenu.Raise();
        S.OnReturnToMenu.Raise();
    }

    private void StartJustUnpausedCooldown()
    {
        StopRoutine(_justUnpausedRoutine);
        _justUnpausedRoutine = StartRoutine(JustUnpausedCooldown());
    }

    private async RoutineTask JustUnpausedCooldown()
    {
        JustUnpaused = true;
        await Wait.Seconds(JustUnpausedTime);
        JustUnpaused = false;
    }

    // ---------------------------------------------------------------- palette page

    /// <summary>Shows the palette page with a button for every palette unlocked now, and takes input from the pause controls.</summary>
    public void OpenPaletteMenu()
    {
        if (PaletteUI is not null)
        {
            PaletteUI.GameObject.SetActive(true);
            PaletteUI.BlocksPointer = true;
            PaletteUI.Interactable = true;
        }
        PaletteScreen?.Activate();
        if (PauseCanvasGroup is not null)
        {
            PauseCanvasGroup.Interactable = false;
            PauseCanvasGroup.BlocksPointer = false;
        }
    }

    /// <summary>Hides the palette page, stopping its orbs, and gives input back to the pause controls.</summary>
    public void ClosePaletteMenu()
    {
        if (PaletteUI is not null)
        {
            PaletteUI.GameObject.SetActive(false);
            PaletteUI.BlocksPointer = false;
            PaletteUI.Interactable = false;
        }
        PaletteScreen?.Deactivate();
        if (PauseCanvasGroup is not null)
        {
            PauseCanvasGroup.Interactable = true;
            PauseCanvasGroup.BlocksPointer = true;
        }
    }

    // ---------------------------------------------------------------- option widgets

    public void Button_Options_Sounds() => OptionsPanel.ToggleSounds();

    /// <summary>The sound slider's change notification: the player moved it.</summary>
    public void Slider_Options_Sounds() => OptionsPanel.SoundsSliderMoved();

    public void Button_Options_Music() => OptionsPanel.ToggleMusic();

    /// <summary>The music slider's change notification: the player moved it.</summary>
    public void Slider_Options_Music() => OptionsPanel.MusicSliderMoved();

    public void Button_Options_HighPerf()
    {
        GameManager.instance?.ToggleOptionsHighPerf();
        UpdateOptionsPerf();
    }

    public void UpdateOptionsSounds(bool updateSlider) => OptionsPanel.ShowSounds(updateSlider);

    public void UpdateOptionsMusic(bool updateSlider) => OptionsPanel.ShowMusic(updateSlider);

    public void UpdateOptionsPerf() => OptionsPanel.ShowHighPerf();
}
