using System.Numerics;
using System.Reflection;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Support;

/// <summary>
/// What every fixture that builds a game scene shares: a data folder of its own, a fresh scene on
/// it with its own game world, the test's event handlers unhooked at the end, and the helpers to
/// raise other classes' events and to find objects by path. Disposing shuts the scene down,
/// unhooks and deletes the folder when the fixture made it.
/// </summary>
internal abstract class GameFixture : IDisposable
{
    private readonly List<Action> _unhook = new();
    private readonly bool _ownsFolder;

    /// <param name="seed">Seeds the scene's random source.</param>
    /// <param name="folder">Makes the data folder; a new empty one when null.</param>
    /// <param name="ownsFolder">Whether disposing deletes the folder.</param>
    /// <param name="settings">The application settings; the defaults when null.</param>
    protected GameFixture(ulong seed, Func<string>? folder = null, bool ownsFolder = true, AppSettings? settings = null)
    {
        _ownsFolder = ownsFolder;
        DataPath = folder is null ? NewFolder() : folder();
        Scene = TestWorld.NewScene(new SceneOptions { Seed = seed, StrictExceptions = true, DataPath = DataPath, Settings = settings });
    }

    public string DataPath { get; }
    public Scene Scene { get; }
    public List<string> Log { get; } = new();

    public GameManager Game => GameManager.instance ?? throw new InvalidOperationException("No hub.");
    public ChallengeManager Challenges => ChallengeManager.instance ?? throw new InvalidOperationException("No challenge manager.");
    public PaletteManager Palettes => PaletteManager.instance ?? throw new InvalidOperationException("No palette service.");

    /// <summary>The step <see cref="Frames"/> takes.</summary>
    protected virtual double FrameStep => 1 / 60.0;

    public void Frames(int frames)
    {
        for (int i = 0; i < frames; i++) Scene.Step(FrameStep);
    }

    /// <summary>The main camera, 10 units in front of the play plane, as the scene builder places it.</summary>
    protected Camera CreateCamera()
    {
        var camera = Scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        return camera.AddComponent<Camera>();
    }

    /// <summary>The text and games services, the games service answering through <paramref name="games"/>.</summary>
    protected void CreateServices(IGamesServiceClient games) =>
        Scene.Instantiate(Template.Create("Services")
            .With<LocalizationManager>()
            .With<ThirdPartyManager>(t => t.client = games)
            .Build());

    // ---------------------------------------------------------------- events

    /// <summary>Raises a static event of another class as its owner would.</summary>
    public static void Raise(Type owner, string name, params object?[] args) => TestWorld.Raise(owner, name, args);

    /// <summary>Adds <paramref name="handler"/> to a public static event, until disposal.</summary>
    public void Hook<TDelegate>(Type owner, string name, TDelegate handler) where TDelegate : Delegate
    {
        var e = owner.GetEvent(name, BindingFlags.Public | BindingFlags.Static)
            ?? throw new InvalidOperationException($"{owner.Name} has no event {name}.");
        e.AddEventHandler(null, handler);
        _unhook.Add(() => e.RemoveEventHandler(null, handler));
    }

    /// <summary>Runs <paramref name="undo"/> at disposal, before the scene's folder goes.</summary>
    protected void OnDispose(Action undo) => _unhook.Add(undo);

    /// <summary>Runs <paramref name="hook"/> now and <paramref name="unhook"/> at disposal.</summary>
    public void Hook(Action hook, Action unhook)
    {
        hook();
        _unhook.Add(unhook);
    }

    // ---------------------------------------------------------------- finding

    /// <summary>An object by its path from a root, "Root/Child/Grandchild".</summary>
    public GameObject Object(string path)
    {
        string[] parts = path.Split('/', 2);
        var root = Scene.Objects.First(o => o.Name == parts[0] && o.Transform.Parent is null);
        if (parts.Length == 1) return root;
        return root.Transform.Find(parts[1])?.GameObject ?? throw new InvalidOperationException($"No object {path}.");
    }

    public T Get<T>(string path) where T : Component =>
        Object(path).GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on {path}.");

    // ---------------------------------------------------------------- data folders

    public static string NewFolder()
    {
        string path = Path.Combine(Path.GetTempPath(), "vandel-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    public static void DeleteFolder(string path)
    {
        try { Directory.Delete(path, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>A data folder holding a save as a first start writes it, edited by <paramref name="edit"/>.</summary>
    public static string SavedFolder(Action<GameSave> edit)
    {
        string path = NewFolder();
        TestWorld.Aside(() =>
        {
            SaveAndLoad.Load(new DataFolder(path));
            edit(GameSave.current!);
            SaveAndLoad.Save();
            SaveAndLoad.Flush();
            return path;
        });
        return path;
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
            if (_ownsFolder) DeleteFolder(DataPath);
        }
    }

}

/// <summary>A game fixture with the interface built: taps and drags go through the host's input queue, so they meet the interface's hit-testing and the touch layer as a player's would.</summary>
internal abstract class InterfaceFixture : GameFixture
{
    private long _nextPointer = 100;

    protected InterfaceFixture(ulong seed, Func<string>? folder = null, AppSettings? settings = null) : base(seed, folder, settings: settings)
    {
    }

    /// <summary>The screen pixel at a share of a widget's width, half way up.</summary>
    public static Vector2 PixelOf(UiRect rect, float u = 0.5f) => rect.GetScreenPoint(new Vector2(u, 0.5f));

    /// <summary>A finger goes down on the widget in one frame and lifts in the next.</summary>
    public void Tap(string path, float u = 0.5f) => TapPixel(PixelOf(Get<UiRect>(path), u));

    public void TapPixel(Vector2 p)
    {
        long id = NextPointer();
        Scene.Input.Queue.PointerDown(id, p.X, p.Y);
        Frames(1);
        Scene.Input.Queue.PointerUp(id, p.X, p.Y);
        Frames(1);
    }

    /// <summary>A finger presses a slider at one share of its width, drags to another and lifts.</summary>
    public void Drag(string path, float from, float to)
    {
        var rect = Get<UiRect>(path);
        var a = PixelOf(rect, from);
        var b = PixelOf(rect, to);
        long id = NextPointer();
        Scene.Input.Queue.PointerDown(id, a.X, a.Y);
        Frames(1);
        Scene.Input.Queue.PointerMove(id, b.X, b.Y);
        Frames(1);
        Scene.Input.Queue.PointerUp(id, b.X, b.Y);
        Frames(1);
    }

    protected long NextPointer() => _nextPointer++;
}
