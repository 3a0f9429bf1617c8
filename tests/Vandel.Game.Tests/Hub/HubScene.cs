using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Hub;

/// <summary>
/// A fresh scene with the game's hub object on a data folder of its own, the text and
/// games-service services beside it (the service answering through <see cref="Games"/>), and
/// a log of the events a test asks to follow. Disposing shuts the scene down, unhooks the test's
/// handlers and clears every static the hub leaves behind.
/// </summary>
internal sealed class HubScene : IDisposable
{
    private readonly List<Action> _unhook = new();
    private readonly bool _ownsFolder;

    public HubScene(string? dataPath = null, bool mobile = false, bool createHub = true)
    {
        ClearStatics();
        _ownsFolder = dataPath is null;
        DataPath = dataPath ?? NewFolder();
        Scene = new Scene(new SceneOptions
        {
            Seed = 1,
            StrictExceptions = true,
            DataPath = DataPath,
            Settings = new AppSettings { IsMobile = mobile },
        });
        Scene.Instantiate(Template.Create("Services")
            .With<LocalizationManager>()
            .With<ThirdPartyManager>(t => t.client = Games)
            .Build());
        if (createHub) CreateHub();
    }

    public string DataPath { get; }
    public Scene Scene { get; }
    public RecordingGamesClient Games { get; } = new();
    public GameObject Hub { get; private set; } = null!;
    public List<string> Log { get; } = new();

    public GameManager Game => GameManager.instance ?? throw new InvalidOperationException("No hub.");
    public ChallengeManager Challenges => ChallengeManager.instance ?? throw new InvalidOperationException("No challenge manager.");
    public PaletteManager Palettes => PaletteManager.instance ?? throw new InvalidOperationException("No palette service.");
    public StatsManager Stats => Hub.GetComponent<StatsManager>() ?? throw new InvalidOperationException("No statistics.");
    public string SavePath => DataPath + SaveAndLoad.SAVE_FILE_NAME;

    public GameObject CreateHub() => Hub = GameScene.CreateHub(Scene);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Scene.Step(1 / 60.0);
    }

    /// <summary>The save file as the game would load it now.</summary>
    public GameSave ReadBack()
    {
        SaveAndLoad.Load(new DataFolder(DataPath));
        return GameSave.current!;
    }

    public byte[] SaveBytes() => File.ReadAllBytes(SavePath);

    /// <summary>Logs the option events as "Name:value[,value]".</summary>
    public void RecordOptions()
    {
        Action<bool> ads = v => Log.Add($"Ads:{v}");
        Action<bool> perf = v => Log.Add($"HighPerf:{v}");
        Action<bool, float> sfx = (m, v) => Log.Add($"SFX:{m},{v}");
        Action<bool, float> music = (m, v) => Log.Add($"Music:{m},{v}");
        Action<bool> move = v => Log.Add($"Movement:{v}");
        Action<int> lang = v => Log.Add($"Language:{v}");
        GameManager.OnOptionsAds += ads;
        GameManager.OnOptionsHighPerf += perf;
        GameManager.OnOptionsSoundsSFX += sfx;
        GameManager.OnOptionsSoundsMusic += music;
        GameManager.OnOptionsMovement += move;
        GameManager.OnOptionsLanguage += lang;
        _unhook.Add(() =>
        {
            GameManager.OnOptionsAds -= ads;
            GameManager.OnOptionsHighPerf -= perf;
            GameManager.OnOptionsSoundsSFX -= sfx;
            GameManager.OnOptionsSoundsMusic -= music;
            GameManager.OnOptionsMovement -= move;
            GameManager.OnOptionsLanguage -= lang;
        });
    }

    /// <summary>Logs "Unlocked:X" and "Changed:X" for the challenge events.</summary>
    public void RecordChallenges()
    {
        Action<eChallenges> unlocked = c => Log.Add($"Unlocked:{c}");
        Action<eChallenges> changed = c => Log.Add($"Changed:{c}");
        ChallengeManager.OnChallengeUnlocked += unlocked;
        ChallengeManager.OnChallengeChanged += changed;
        _unhook.Add(() =>
        {
            ChallengeManager.OnChallengeUnlocked -= unlocked;
            ChallengeManager.OnChallengeChanged -= changed;
        });
    }

    /// <summary>Logs "Score:n" for every score update.</summary>
    public void RecordScore()
    {
        Action<int> score = s => Log.Add($"Score:{s}");
        StatsManager.OnScoreUpdated += score;
        _unhook.Add(() => StatsManager.OnScoreUpdated -= score);
    }

    /// <summary>Runs <paramref name="hook"/> now and <paramref name="unhook"/> at disposal.</summary>
    public void Hook(Action hook, Action unhook)
    {
        hook();
        _unhook.Add(unhook);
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
            if (_ownsFolder) DeleteFolder(DataPath);
        }
    }

    public static string NewFolder()
    {
        string path = Path.Combine(Path.GetTempPath(), "vandel-hub-" + Guid.NewGuid().ToString("N"));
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
        SaveAndLoad.Reset();
        SaveAndLoad.Load(new DataFolder(path));
        edit(GameSave.current!);
        SaveAndLoad.Save();
        SaveAndLoad.Reset();
        return path;
    }

    private static void ClearStatics()
    {
        SaveAndLoad.Reset();
        ThirdPartyManager.ResetStatics();
        LocalizationManager.ResetStatics();
        PaletteManager.ResetStatics();
    }
}

/// <summary>A games service that signs in at once and remembers what it was told.</summary>
internal sealed class RecordingGamesClient : IGamesServiceClient
{
    public List<string> Reported { get; } = new();

    public bool IsSignedIn { get; private set; }

    public GamesServiceConfiguration CreateDefaultConfiguration() => new();
    public void EnableDebugLog(bool enabled) { }
    public void Initialize(GamesServiceConfiguration configuration) { }
    public void Activate() { }

    public void SignIn(Action<bool> completed)
    {
        IsSignedIn = true;
        completed(true);
    }

    public void LoadAchievements() { }
    public void ShowAchievements() { }

    public void ReportProgress(string id, double progress, Action<bool> completed)
    {
        Reported.Add(id);
        completed(true);
    }

    public void ShowLeaderboard(string id) { }
    public void ReportScore(long score, string leaderboardId, Action<bool> completed) => completed(true);
}
