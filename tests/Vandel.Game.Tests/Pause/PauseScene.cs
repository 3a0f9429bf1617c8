using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Pause;

/// <summary>
/// A fresh game with its interface and the pause canvas (the camera, the touch layer, the services,
/// the hub, the run objects and the three canvases; or the whole game as it ships), stepped at a
/// fixed step. Input goes through the host's queue, so keys, taps and page visibility reach the
/// pause as a player's would. <see cref="GameFixture.Log"/> collects the pause's events in order.
/// </summary>
internal sealed class PauseScene : InterfaceFixture
{
    private const string Screen = InterfaceBuilder.PauseCanvasName + "/PauseScreen/";
    public const string Resume = Screen + "Actions/Box/ResumeButton";
    public const string PaletteButton = Screen + "Actions/Box/PaletteButton";
    public const string BackToMenu = Screen + "Actions/Box/BackToMenuButton";
    public const string Options = Screen + "Options/Box/";
    public const string PauseButton = InterfaceBuilder.HudCanvasName + "/PauseButtonGroup/" + InterfaceBuilder.PauseButtonName;

    public PauseScene(double step = 1 / 60.0, int width = 1080, int height = 1920, bool wholeGame = false, Action<GameSave>? save = null)
        : base(5, save is null ? null : () => SavedFolder(save))
    {
        StepSeconds = step;
        Scene.Input.SetScreenSize(width, height);
        if (wholeGame)
        {
            GameScene.Build(Scene);
        }
        else
        {
            CreateCamera().OrthographicSize = 5f;
            Scene.CreateObject("Touch").AddComponent<VorraTouch>();
            HubTemplates.CreateServices(Scene);
            var game = HubTemplates.CreateHub(Scene);
            RunTemplates.CreateRunObjects(Scene, game);
            var canvases = InterfaceBuilder.Build(Scene);
            InterfaceBuilder.BuildPause(Scene, canvases.PauseButtonGroup);
        }
        Follow(nameof(PauseManager.OnPause));
        Follow(nameof(PauseManager.OnPreUnpause));
        Follow(nameof(PauseManager.OnUnpause));
        Follow(nameof(PauseManager.OnPreReturnToMenu));
        Follow(nameof(PauseManager.OnReturnToMenu));
        Follow(typeof(GameManager), nameof(GameManager.OnGamePreEnded));
        Follow(typeof(GameManager), nameof(GameManager.OnGameEnded));
        Scene.Step(step);
    }

    public double StepSeconds { get; }

    public PauseManager Pause => Scene.FindComponent<PauseManager>() ?? throw new InvalidOperationException("No pause manager.");
    public MenuManager Menu => MenuManager.instance ?? throw new InvalidOperationException("No menu.");
    public OptionsData Record => Game.optionsData;

    public bool ScreenShown => Object(InterfaceBuilder.PauseCanvasName + "/PauseScreen").ActiveInHierarchy;
    public bool CountdownShown => Object(InterfaceBuilder.PauseCanvasName + "/Countdown").ActiveInHierarchy;
    public string CountdownText => Get<Text>(InterfaceBuilder.PauseCanvasName + "/Countdown/Number").Value;

    public int FramesIn(double seconds) => (int)Math.Round(seconds / StepSeconds);

    protected override double FrameStep => StepSeconds;

    public void Seconds(double seconds) => Frames(FramesIn(seconds));

    /// <summary>Taps the intro pages away, plays <paramref name="challenge"/> and steps until the run has started.</summary>
    public void StartRun(eChallenges challenge = eChallenges.Stage1, bool relaxation = false)
    {
        TapPixel(new Vector2(5f, 5f));
        TapPixel(new Vector2(5f, 5f));
        Seconds(3);
        bool started = false;
        Action<float> onStarted = _ => started = true;
        GameManager.OnGameStarted += onStarted;
        try
        {
            if (relaxation) Menu.Button_PlayRelaxation();
            else if (challenge == eChallenges.Endless) Menu.Button_PlayEndless();
            else
            {
                Challenges.SetChallenge(challenge, false);
                Menu.Button_Play();
            }
            for (int i = 0; i < FramesIn(10) && !started; i++) Frames(1);
        }
        finally
        {
            GameManager.OnGameStarted -= onStarted;
        }
        if (!started) throw new InvalidOperationException("The run did not start.");
        Log.Clear();
    }

    // ---------------------------------------------------------------- input

    public void KeyDown(Key key) => Scene.Input.Queue.KeyDown(key);
    public void KeyUp(Key key) => Scene.Input.Queue.KeyUp(key);

    /// <summary>A key goes down for one frame and is released in the next.</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        Frames(1);
        KeyUp(key);
        Frames(1);
    }

    /// <summary>The screen pixel at a share of a widget's width, half way up.</summary>
    public Vector2 PixelOf(string path, float u = 0.5f) => PixelOf(Get<UiRect>(path), u);

    /// <summary>A finger goes down at <paramref name="p"/>, moves by <paramref name="move"/> per frame for a few frames, then rests there.</summary>
    public long Hold(Vector2 p, Vector2 move, int movingFrames)
    {
        long id = NextPointer();
        Scene.Input.Queue.PointerDown(id, p.X, p.Y);
        Frames(1);
        for (int i = 0; i < movingFrames; i++)
        {
            p += move;
            Scene.Input.Queue.PointerMove(id, p.X, p.Y);
            Frames(1);
        }
        return id;
    }

    public void Lift(long id) => Scene.Input.Queue.PointerCancel(id);

    // ---------------------------------------------------------------- events

    private void Follow(string name) => Follow(typeof(PauseManager), name);

    private void Follow(Type owner, string name)
    {
        Action handler = () => Log.Add(name);
        Hook(owner, name, handler);
    }
}
