using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Hub;

/// <summary>
/// A fresh scene with the game's hub object on a data folder of its own, the text and
/// games-service services beside it (the service answering through <see cref="Games"/>), and
/// a log of the events a test asks to follow. Disposing shuts the scene down, unhooks the test's
/// handlers and clears every static the hub leaves behind.
/// </summary>
internal sealed class HubScene : GameFixture
{
    public HubScene(string? dataPath = null, bool mobile = false, bool createHub = true)
        : base(1, dataPath is null ? null : () => dataPath, ownsFolder: dataPath is null, new AppSettings { IsMobile = mobile })
    {
        CreateServices(Games);
        if (createHub) CreateHub();
    }

    public RecordingGamesClient Games { get; } = new();
    public GameObject Hub { get; private set; } = null!;
    public StatsManager Stats => Hub.GetComponent<StatsManager>() ?? throw new InvalidOperationException("No statistics.");
    public string SavePath => DataPath + SaveAndLoad.SAVE_FILE_NAME;

    public GameObject CreateHub() => Hub = HubTemplates.CreateHub(Scene).GameObject;

    public void Step(int frames = 1) => Frames(frames);

    /// <summary>The save file as the game would load it now.</summary>
    public GameSave ReadBack()
    {
        return TestWorld.ReadSave(DataPath);
    }

    public byte[] SaveBytes()
    {
        Scene.Data.Flush();
        return File.ReadAllBytes(SavePath);
    }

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
        OnDispose(() =>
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
        OnDispose(() =>
        {
            ChallengeManager.OnChallengeUnlocked -= unlocked;
            ChallengeManager.OnChallengeChanged -= changed;
        });
    }

    /// <summary>Logs "Score:n" for every score update.</summary>
    public void RecordScore()
    {
        Action<int> score = s => Log.Add($"Score:{s}");
        Hook(() => StatsManager.OnScoreUpdated += score, () => StatsManager.OnScoreUpdated -= score);
    }
}
