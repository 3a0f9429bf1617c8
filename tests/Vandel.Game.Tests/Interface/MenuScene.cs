using System.Numerics;
using System.Reflection;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Hub;

namespace Vandel.Game.Tests.Interface;

/// <summary>
/// A fresh game with its interface: the camera, the touch layer, the services, the hub, the
/// objectives and both canvases (and the ball when asked; or the whole game as it ships), on a data folder of its own, stepped at 1/60 s. The first frame
/// (the menu's first frame, when the intro starts) is stepped by the constructor; seconds are
/// counted from it. Taps go through the host's input queue, so they meet the interface's
/// hit-testing and the touch layer as a player's would.
/// </summary>
internal sealed class MenuScene : IDisposable
{
    public const double Step = 1 / 60.0;
    public const int Fps = 60;

    private readonly List<Action> _unhook = new();
    private long _nextPointer = 100;

    public MenuScene(int width = 1080, int height = 1920, Action<GameSave>? save = null, bool withBall = false, bool wholeGame = false)
    {
        ClearStatics();
        DataPath = save is null ? HubScene.NewFolder() : HubScene.SavedFolder(save);
        Scene = new Scene(new SceneOptions { Seed = 3, StrictExceptions = true, DataPath = DataPath });
        Scene.Input.SetScreenSize(width, height);
        if (wholeGame)
        {
            GameScene.Build(Scene);
            Scene.Step(Step);
            return;
        }

        var camera = Scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>().OrthographicSize = 5f;
        if (withBall) GameScene.CreatePlayer(Scene);
        else Scene.CreateObject("Touch").AddComponent<VorraTouch>();
        Scene.Instantiate(Template.Create("Services")
            .With<LocalizationManager>()
            .With<ThirdPartyManager>(t => t.client = Games)
            .Build());
        GameScene.CreateHub(Scene);
        Scene.CreateObject("Objectives").AddComponent<ChallengeCustomObjectives>();
        InterfaceBuilder.Build(Scene);
        Scene.Step(Step);
    }

    public string DataPath { get; }
    public Scene Scene { get; }
    public RecordingGamesClient Games { get; } = new();
    public List<string> Log { get; } = new();

    public MenuManager Menu => MenuManager.instance ?? throw new InvalidOperationException("No menu.");
    public GameManager Game => GameManager.instance ?? throw new InvalidOperationException("No hub.");
    public ChallengeManager Challenges => ChallengeManager.instance ?? throw new InvalidOperationException("No challenge manager.");
    public OptionsData Options => Game.optionsData;
    public UI_ScoreUpdater Score => Scene.FindComponent<UI_ScoreUpdater>()!;
    public UILivesCounter Lives => Scene.FindComponent<UILivesCounter>()!;

    /// <summary>Seconds since the first frame.</summary>
    public double Seconds => (Scene.Clock.FrameCount - 1) * Step;

    public void Frames(int frames)
    {
        for (int i = 0; i < frames; i++) Scene.Step(Step);
    }

    /// <summary>Steps until <paramref name="seconds"/> after the first frame.</summary>
    public void Until(double seconds)
    {
        long target = 1 + (long)Math.Round(seconds * Fps);
        while (Scene.Clock.FrameCount < target) Scene.Step(Step);
    }

    /// <summary>Taps every intro page away and waits until the menu takes input.</summary>
    public void SkipIntro()
    {
        TapAnywhere();
        TapAnywhere();
        Frames(Fps * 3);
    }

    // ---------------------------------------------------------------- finding and touching

    public GameObject Object(string path)
    {
        string[] parts = path.Split('/', 2);
        var root = Scene.Objects.First(o => o.Name == parts[0] && o.Transform.Parent is null);
        if (parts.Length == 1) return root;
        return root.Transform.Find(parts[1])?.GameObject ?? throw new InvalidOperationException($"No object {path}.");
    }

    public T Get<T>(string path) where T : Component =>
        Object(path).GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on {path}.");

    /// <summary>The screen pixel at the centre of a widget's rectangle.</summary>
    public Vector2 PixelOf(UiRect rect, float u = 0.5f)
    {
        var canvas = rect.GameObject.GetComponentInParent<Canvas>()!;
        Rect r = rect.LocalRect;
        var local = new Vector3(r.Min.X + r.Width * u, r.Min.Y + r.Height * 0.5f, 0f);
        Vector3 onCanvas = canvas.Transform.InverseTransformPoint(rect.Transform.TransformPoint(local));
        return canvas.CanvasToScreen(new Vector2(onCanvas.X, onCanvas.Y));
    }

    /// <summary>A finger goes down on the widget in one frame and lifts in the next.</summary>
    public void Tap(string path, float u = 0.5f) => TapPixel(PixelOf(Get<UiRect>(path), u));

    public void TapPixel(Vector2 p)
    {
        long id = _nextPointer++;
        Scene.Input.Queue.PointerDown(id, p.X, p.Y);
        Frames(1);
        Scene.Input.Queue.PointerUp(id, p.X, p.Y);
        Frames(1);
    }

    /// <summary>A tap on an empty spot of the screen, near its bottom left corner.</summary>
    public void TapAnywhere() => TapPixel(new Vector2(5f, 5f));

    /// <summary>A finger presses the slider at a share of its width, drags to another share and lifts.</summary>
    public void Drag(string path, float from, float to)
    {
        var rect = Get<UiRect>(path);
        var a = PixelOf(rect, from);
        var b = PixelOf(rect, to);
        long id = _nextPointer++;
        Scene.Input.Queue.PointerDown(id, a.X, a.Y);
        Frames(1);
        Scene.Input.Queue.PointerMove(id, b.X, b.Y);
        Frames(1);
        Scene.Input.Queue.PointerUp(id, b.X, b.Y);
        Frames(1);
    }

    // ---------------------------------------------------------------- events of other subsystems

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

    /// <summary>Logs every raise of a static event as <paramref name="entry"/> of its arguments.</summary>
    public void Follow<TDelegate>(Type owner, string name, TDelegate handler) where TDelegate : Delegate
    {
        var e = owner.GetEvent(name, BindingFlags.Public | BindingFlags.Static)
            ?? throw new InvalidOperationException($"{owner.Name} has no event {name}.");
        e.AddEventHandler(null, handler);
        _unhook.Add(() => e.RemoveEventHandler(null, handler));
    }

    public void FollowMenu()
    {
        Follow<Action>(typeof(MenuManager), nameof(MenuManager.OnPlayClicked), () => Log.Add("Play"));
        Follow<Action<int>>(typeof(MenuManager), nameof(MenuManager.OnSubMenuOpen), i => Log.Add($"Open{i}"));
        Follow<Action<int>>(typeof(MenuManager), nameof(MenuManager.OnSubMenuClose), i => Log.Add($"Close{i}"));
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
    }
}
