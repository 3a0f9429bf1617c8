using System.Numerics;
using System.Reflection;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Hub;

namespace Vandel.Game.Tests.Pause;

/// <summary>
/// A fresh game with its interface and the pause canvas (the camera, the touch layer, the services,
/// the hub, the run objects and the three canvases; or the whole game as it ships), stepped at a
/// fixed step. Input goes through the host's queue, so keys, taps and page visibility reach the
/// pause as a player's would. <see cref="Log"/> collects the pause's events in order.
/// </summary>
internal sealed class PauseScene : IDisposable
{
    private const string Screen = InterfaceBuilder.PauseCanvasName + "/PauseScreen/";
    public const string Resume = Screen + "Actions/Box/ResumeButton";
    public const string PaletteButton = Screen + "Actions/Box/PaletteButton";
    public const string BackToMenu = Screen + "Actions/Box/BackToMenuButton";
    public const string Options = Screen + "Options/Box/";
    public const string PauseButton = InterfaceBuilder.HudCanvasName + "/PauseButtonGroup/" + InterfaceBuilder.PauseButtonName;

    private readonly List<Action> _unhook = new();
    private long _nextPointer = 100;

    public PauseScene(double step = 1 / 60.0, int width = 1080, int height = 1920, bool wholeGame = false, Action<GameSave>? save = null)
    {
        ClearStatics();
        StepSeconds = step;
        DataPath = save is null ? HubScene.NewFolder() : HubScene.SavedFolder(save);
        Scene = new Scene(new SceneOptions { Seed = 5, StrictExceptions = true, DataPath = DataPath });
        Scene.Input.SetScreenSize(width, height);
        if (wholeGame)
        {
            GameScene.Build(Scene);
        }
        else
        {
            var camera = Scene.CreateObject("Main Camera");
            camera.Tag = Camera.MainCameraTag;
            camera.Transform.Position = new Vector3(0f, 0f, -10f);
            camera.AddComponent<Camera>().OrthographicSize = 5f;
            Scene.CreateObject("Touch").AddComponent<VorraTouch>();
            GameScene.CreateServices(Scene);
            GameScene.CreateHub(Scene);
            GameScene.CreateRunObjects(Scene);
            InterfaceBuilder.Build(Scene);
            InterfaceBuilder.BuildPause(Scene);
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

    public string DataPath { get; }
    public Scene Scene { get; }
    public double StepSeconds { get; }
    public List<string> Log { get; } = new();

    public PauseManager Pause => Scene.FindComponent<PauseManager>() ?? throw new InvalidOperationException("No pause manager.");
    public GameManager Game => GameManager.instance ?? throw new InvalidOperationException("No hub.");
    public MenuManager Menu => MenuManager.instance ?? throw new InvalidOperationException("No menu.");
    public ChallengeManager Challenges => ChallengeManager.instance ?? throw new InvalidOperationException("No challenge manager.");
    public OptionsData Record => Game.optionsData;

    public bool ScreenShown => Object(InterfaceBuilder.PauseCanvasName + "/PauseScreen").ActiveInHierarchy;
    public bool CountdownShown => Object(InterfaceBuilder.PauseCanvasName + "/Countdown").ActiveInHierarchy;
    public string CountdownText => Get<Text>(InterfaceBuilder.PauseCanvasName + "/Countdown/Number").Value;

    public int FramesIn(double seconds) => (int)Math.Round(seconds / StepSeconds);

    public void Frames(int frames)
    {
        for (int i = 0; i < frames; i++) Scene.Step(StepSeconds);
    }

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

    public GameObject Object(string path)
    {
        string[] parts = path.Split('/', 2);
        var root = Scene.Objects.First(o => o.Name == parts[0] && o.Transform.Parent is null);
        if (parts.Length == 1) return root;
        return root.Transform.Find(parts[1])?.GameObject ?? throw new InvalidOperationException($"No object {path}.");
    }

    public T Get<T>(string path) where T : Component =>
        Object(path).GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on {path}.");

    /// <summary>The screen pixel at a share of a widget's width, half way up.</summary>
    public Vector2 PixelOf(string path, float u = 0.5f)
    {
        var rect = Get<UiRect>(path);
        var canvas = rect.GameObject.GetComponentInParent<Canvas>()!;
        Rect r = rect.LocalRect;
        var local = new Vector3(r.Min.X + r.Width * u, r.Min.Y + r.Height * 0.5f, 0f);
        Vector3 onCanvas = canvas.Transform.InverseTransformPoint(rect.Transform.TransformPoint(local));
        return canvas.CanvasToScreen(new Vector2(onCanvas.X, onCanvas.Y));
    }

    /// <summary>A finger goes down on the widget in one frame and lifts in the next.</summary>
    public void Tap(string path, float u = 0.5f) => TapPixel(PixelOf(path, u));

    public void TapPixel(Vector2 p)
    {
        long id = _nextPointer++;
        Scene.Input.Queue.PointerDown(id, p.X, p.Y);
        Frames(1);
        Scene.Input.Queue.PointerUp(id, p.X, p.Y);
        Frames(1);
    }

    /// <summary>A finger presses a slider at one share of its width, drags to another and lifts.</summary>
    public void Drag(string path, float from, float to)
    {
        var a = PixelOf(path, from);
        var b = PixelOf(path, to);
        long id = _nextPointer++;
        Scene.Input.Queue.PointerDown(id, a.X, a.Y);
        Frames(1);
        Scene.Input.Queue.PointerMove(id, b.X, b.Y);
        Frames(1);
        Scene.Input.Queue.PointerUp(id, b.X, b.Y);
        Frames(1);
    }

    /// <summary>A finger goes down at <paramref name="p"/>, moves by <paramref name="move"/> per frame for a few frames, then rests there.</summary>
    public long Hold(Vector2 p, Vector2 move, int movingFrames)
    {
        long id = _nextPointer++;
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

    /// <summary>Raises a static event of another class as its owner would.</summary>
    public static void Raise(Type owner, string name, params object?[] args)
    {
        var field = owner.GetField(name, BindingFlags.Static | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException($"{owner.Name} has no event {name}.");
        try
        {
            ((Delegate?)field.GetValue(null))?.DynamicInvoke(args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }
    }

    private void Follow(string name) => Follow(typeof(PauseManager), name);

    private void Follow(Type owner, string name)
    {
        var e = owner.GetEvent(name, BindingFlags.Public | BindingFlags.Static)
            ?? throw new InvalidOperationException($"{owner.Name} has no event {name}.");
        Action handler = () => Log.Add(name);
        e.AddEventHandler(null, handler);
        _unhook.Add(() => e.RemoveEventHandler(null, handler));
    }

    public void Dispose()
    {
        try
        {
            Scene.Shutdown();
        }
        finally
        {
            foreach (var unhook in _unhook) unhook();
            ClearStatics();
            HubScene.DeleteFolder(DataPath);
        }
    }

    private static void ClearStatics()
    {
        SaveAndLoad.Reset();
        ThirdPartyManager.ResetStatics();
        LocalizationManager.ResetStatics();
        PaletteManager.ResetStatics();
        ChallengeCustomObjectives.ResetStatics();
        PauseManager.ResetFlags();
        TutorialManager.ResetFlags();
        VorraTouch.ResetStatics();
        PlayerManager.ResetStatics();
        MenuManager.ResetStatics();
        UILivesCounter.ResetStatics();
        IntroManager.ResetStatics();
        ScreenShakeManager.ResetStatics();
    }
}
