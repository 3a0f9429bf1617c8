using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Bot;

namespace Vandel.Sim.Tests.Support;

/// <summary>
/// The whole game, built as the simulator builds it, on a data folder of its own, played by a
/// <see cref="BotGameSession"/> in fixed steps of 1/60 s. A strict scene: any exception in a hook
/// fails the test. Without waves the spawner is switched off before the run starts, so the test
/// puts every enemy on the field itself.
/// </summary>
internal sealed class BotGame : IDisposable
{
    public const double Step = 1 / 60.0;

    public BotGame(eChallenges? challenge, double skill = 1, ulong seed = 1, bool waves = true, Action<ChallengeData>? progress = null)
    {
        DataPath = Path.Combine(Path.GetTempPath(), "vandel-bot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        if (progress is not null) WriteProgress(progress);

        Scene = new Scene(new SceneOptions { Seed = seed, StrictExceptions = true, DataPath = DataPath });
        Scene.Input.SetScreenSize(1920, 1080);
        GameScene.Build(Scene);
        if (!waves) Spawner.Enabled = false;
        Session = new BotGameSession(Scene, challenge, new BotSkill(skill), seed);
    }

    public string DataPath { get; }
    public Scene Scene { get; }
    public BotGameSession Session { get; }
    public BotPlayer Bot => Session.Bot;
    public IReadOnlyList<RunEvent> Events => Session.Log.Events;

    public EnemySpawner Spawner => EnemySpawner.instance ?? throw new InvalidOperationException("No spawner.");
    public EnemyPooling Pools => Spawner._enemyPooling;
    public PlayerManager Ball => PlayerManager.instance ?? throw new InvalidOperationException("No ball.");
    public double Time => Scene.Clock.Time;

    public void Frames(int frames)
    {
        for (int i = 0; i < frames; i++) Scene.Step(Step);
    }

    public void Seconds(double seconds) => Frames((int)Math.Round(seconds / Step));

    /// <summary>Steps until <paramref name="done"/> holds; false when <paramref name="maxSeconds"/> of game time went by first.</summary>
    public bool StepUntil(Func<bool> done, double maxSeconds)
    {
        double end = Time + maxSeconds;
        while (!done())
        {
            if (Time >= end) return false;
            Scene.Step(Step);
        }
        return true;
    }

    /// <summary>Plays until the ball is on the field, alive and free to move, on <paramref name="left"/>.</summary>
    public void UntilBallReady(bool left = false)
    {
        Assert.True(StepUntil(() => PlayerManager.instance is { IsAlive: true, IsMoving: false }, 30), "The ball never came.");
        // Past a switch's cooldown.
        Seconds(0.2);
        if (PlayerManager.isLeft == left) return;
        new TouchPad(Scene).Tap(BallRules.Current().MovePoint());
        Assert.True(StepUntil(() => PlayerManager.isLeft == left && !Ball.IsMoving, 3), "The ball did not switch.");
        Seconds(0.2);
    }

    public T Take<T>(Func<EnemyPooling, GameObject> take) where T : Enemy =>
        take(Pools).GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} from the pool.");

    /// <summary>Counts the ball's deaths from now on.</summary>
    public Func<int> CountDeaths()
    {
        int deaths = 0;
        Action onDeath = () => deaths++;
        PlayerManager.OnCharacterDeath += onDeath;
        _unhook.Add(() => PlayerManager.OnCharacterDeath -= onDeath);
        return () => deaths;
    }

    public void Hook(Action subscribe, Action unsubscribe)
    {
        subscribe();
        _unhook.Add(unsubscribe);
    }

    private readonly List<Action> _unhook = new();

    public static Vector3 Side(bool left) => left ? PlayerManager.GetTargetLeftPosition() : PlayerManager.GetTargetRightPosition();

    private void WriteProgress(Action<ChallengeData> progress)
    {
        // In a world of its own: the game's scene does not exist yet.
        GameWorld.Attach(new Scene());
        SaveAndLoad.Load(new DataFolder(DataPath));
        progress(GameSave.current!.challenges!);
        SaveAndLoad.Save();
        SaveAndLoad.Flush();
    }

    public void Dispose()
    {
        try
        {
            foreach (var unhook in _unhook) unhook();
            Session.Dispose();
            Scene.Shutdown();
        }
        finally
        {
            try { Directory.Delete(DataPath, recursive: true); }
            catch (IOException) { }
        }
    }
}
