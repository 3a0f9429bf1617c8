using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Presentation;

/// <summary>
/// The palette service as the game has it: the effect objects, the hub (game manager, challenges,
/// statistics) and, when asked, the ball, stepped at 1/60 s on a fresh save. The start-up palette
/// has settled when the scene is handed over. The run, pause and input signals that the effects
/// follow are raised by the test; the log takes the palette's change events as
/// "frame:Name(palette,time)", frames counted from the last <see cref="Mark"/>.
/// </summary>
internal sealed class PaletteScene : GameFixture
{
    public const double Step = 1 / 60.0;

    private long _markFrame;

    public PaletteScene(bool withBall = false, IRandomSource? effectsRandom = null) : base(3)
    {
        if (withBall) Ball = PlayerTemplates.CreatePlayer(Scene);
        CreateServices(new RecordingGamesClient());
        EffectTemplates.CreateEffects(Scene);
        var game = HubTemplates.CreateHub(Scene);
        Hub = game.GameObject;
        RunTemplates.CreateRunObjects(Scene, game);
        // A death's freeze would hold game time; the shake is not under test here.
        Hub.GetComponent<ScreenShakeManager>()!.Enabled = false;
        Frames(31);
        // Scripted from here on: the scene's own start (the patterns' random start) has drawn already.
        if (effectsRandom is not null) Scene.EffectsRandom = effectsRandom;
        Action<eColorPalettes, float> start = (p, t) => { if (Logging) Log.Add($"{Frame}:Start({p},{t})"); };
        Action<eColorPalettes> changed = p => { if (Logging) Log.Add($"{Frame}:Changed({p})"); };
        Hook(() => { PaletteManager.OnColorChangedStart += start; PaletteManager.OnColorChanged += changed; },
            () => { PaletteManager.OnColorChangedStart -= start; PaletteManager.OnColorChanged -= changed; });
        Mark();
    }

    /// <summary>Whether the palette's signals are written to the log: off where a test counts allocations.</summary>
    public bool Logging { get; set; } = true;

    public GameObject Hub { get; }
    public PlayerManager? Ball { get; }
    public ShaderGlobals Globals => Scene.Output.Globals;

    /// <summary>Frames stepped since the last mark.</summary>
    public long Frame => Scene.Clock.FrameCount - _markFrame;

    public void Mark() => _markFrame = Scene.Clock.FrameCount;

    public Color Normal => Globals.GetColor(PaletteManager.NormalColorGlobal);
    public Color Inverse => Globals.GetColor(PaletteManager.InverseColorGlobal);
    public Color Accent => Globals.GetColor(PaletteManager.AccentColorGlobal);
    public float TimeScale => GameManager.TIMESCALE;

    /// <summary>Switches to <paramref name="palette"/> the plain way and lets the change and the effect's first frame pass.</summary>
    public void Show(eColorPalettes palette)
    {
        Palettes.SetColorPalette(palette, false);
        Frames(30);
        Mark();
        Log.Clear();
    }

    // ---------------------------------------------------------------- the signals the effects follow

    /// <summary>A run starts, as the hub announces it.</summary>
    public void StartRun() => Raise(typeof(GameManager), nameof(GameManager.OnGameStarted), 0f);

    public void EndRun() => Raise(typeof(GameManager), nameof(GameManager.OnGamePreEnded));

    /// <summary>The pause as the pause service makes it: the event, the flag, time stopped.</summary>
    public void Pause()
    {
        Raise(typeof(PauseManager), nameof(PauseManager.OnPause));
        PauseManager.Paused = true;
        GameManager.TIMESCALE = 0f;
    }

    /// <summary>The end of the pause, countdown skipped.</summary>
    public void Unpause()
    {
        Raise(typeof(PauseManager), nameof(PauseManager.OnPreUnpause));
        Raise(typeof(PauseManager), nameof(PauseManager.OnUnpause));
        PauseManager.Paused = false;
        GameManager.TIMESCALE = 1f;
    }

    /// <summary>Presses play on <paramref name="challenge"/> and steps until the ball has come in.</summary>
    public void PlayUntilTheBallIsIn(eChallenges challenge)
    {
        Challenges.challengeData.currentChallenge = (int)challenge;
        Raise(typeof(MenuManager), nameof(MenuManager.OnPlayClicked));
        for (int i = 0; i < 600 && Ball is not { IsAlive: true }; i++) Frames(1);
        if (Ball is not { IsAlive: true }) throw new InvalidOperationException("The ball never came in.");
        Mark();
        Log.Clear();
    }

    public void Moved() => Raise(typeof(PlayerManager), nameof(PlayerManager.OnCharacterMovedStart));

    /// <summary>Steps until <paramref name="seconds"/> more of game time have passed.</summary>
    public void Seconds(double seconds)
    {
        long start = Scene.Clock.TimeTicks;
        long target = Ticks.FromSeconds(seconds);
        for (int guard = 0; !Ticks.Reached(Scene.Clock.TimeTicks - start, target); guard++)
        {
            if (guard > 1_000_000) throw new InvalidOperationException("Game time does not advance.");
            Scene.Step(Step);
        }
    }

    public static void AssertColor(Color expected, Color actual, float within = 1e-4f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= within && MathF.Abs(expected.G - actual.G) <= within
            && MathF.Abs(expected.B - actual.B) <= within && MathF.Abs(expected.A - actual.A) <= within,
            $"Expected {expected}, got {actual}.");
    }
}
