using System.Globalization;
using System.Numerics;
using Vandel.Engine;
using Vandel.Game.Tests.Support;
using Vandel.Game;
using Vandel.Game.Tests.Play;

namespace Vandel.Game.Tests.Spawning;

/// <summary>
/// The play layer (<see cref="PlayerScene"/>: camera, touch, ball, services, hub) with the spawner
/// as the scene builder makes it, every enemy template included. Every enemy placed is logged as
/// "frame:K(x,y)" (frames counted from the last <see cref="Mark"/>; K the kind's wave letter: T
/// one-tap, M multi-tap, P push-back, W swap, S swipe, K spike or bounce ball, R ring with its
/// side's x) and counted by kind.
/// </summary>
internal sealed class SpawnerScene : IDisposable
{
    public const double Step = 1 / 60.0;

    private long _mark;

    public SpawnerScene(bool objectives = false)
    {
        Play = new PlayerScene();
        if (objectives) RunTemplates.CreateRunObjects(Scene, Play.Game);
        Spawner = SpawnerBuilder.CreateEnemySpawner(Scene);

        Action<Vector2> one = p => Placed(EEnemyType.SingleClick, 'T', p);
        Action<Vector2> multi = p => Placed(EEnemyType.MultiClick, 'M', p);
        Action<Vector2> pushback = p => Placed(EEnemyType.PushbackMultiClick, 'P', p);
        Action<Vector2> swap = p => Placed(EEnemyType.Swap, 'W', p);
        Action<Vector2> swipe = p => Placed(EEnemyType.Swipe, 'S', p);
        Action<Vector2> ball = p => Placed(EEnemyType.SpikeBall, 'K', p);
        Action<float> ringLeft = _ => Placed(EEnemyType.Ring, 'R', new Vector2(-3.5f, 0f));
        Action<float> ringRight = _ => Placed(EEnemyType.Ring, 'R', new Vector2(3.5f, 0f));
        Play.Hook(() =>
        {
            Enemy_SingleClick.OnSingleClickEnemySpawned += one;
            Enemy_MultiClick.OnMultiClickEnemySpawned += multi;
            Enemy_PushbackMultiClick.OnPushbackMultiClickEnemySpawned += pushback;
            Enemy_SwapClick.OnSwapClickEnemySpawned += swap;
            Enemy_Swipe.OnSwipeEnemySpawned += swipe;
            Enemy_BounceBall.OnBounceBallEnemySpawned += ball;
            Enemy_Ring.OnRingEnemyPreSpawnedLeft += ringLeft;
            Enemy_Ring.OnRingEnemyPreSpawnedRight += ringRight;
        }, () =>
        {
            Enemy_SingleClick.OnSingleClickEnemySpawned -= one;
            Enemy_MultiClick.OnMultiClickEnemySpawned -= multi;
            Enemy_PushbackMultiClick.OnPushbackMultiClickEnemySpawned -= pushback;
            Enemy_SwapClick.OnSwapClickEnemySpawned -= swap;
            Enemy_Swipe.OnSwipeEnemySpawned -= swipe;
            Enemy_BounceBall.OnBounceBallEnemySpawned -= ball;
            Enemy_Ring.OnRingEnemyPreSpawnedLeft -= ringLeft;
            Enemy_Ring.OnRingEnemyPreSpawnedRight -= ringRight;
        });
        Mark();
    }

    public PlayerScene Play { get; }
    public Scene Scene => Play.Scene;
    public EnemySpawner Spawner { get; }
    public List<string> Log { get; } = new();
    public Dictionary<EEnemyType, int> Counts { get; } = new();

    /// <summary>Called before each placement is logged; a test may snapshot state there.</summary>
    public Action<EEnemyType>? OnPlaced { get; set; }

    /// <summary>As <see cref="OnPlaced"/>, with where the enemy appeared.</summary>
    public Action<EEnemyType, Vector2>? OnPlacedAt { get; set; }

    public long Frame => Scene.Clock.FrameCount - _mark;

    public void Mark() => _mark = Scene.Clock.FrameCount;

    public void Frames(int frames) => Play.Frames(frames);

    public void Seconds(double seconds) => Frames((int)Math.Round(seconds / Step));

    /// <summary>
    /// A wide screen, no wave sets, a ball that cannot die and, when given, a steered random source:
    /// the scene in which a challenge's extras are looked at by themselves.
    /// </summary>
    public static SpawnerScene ForExtras(eChallenges challenge, IRandomSource? random = null)
    {
        var s = new SpawnerScene();
        s.Scene.Input.SetScreenSize(1920, 1080);
        s.Spawner.PlaysWaveSets = false;
        s.Play.Player.DEBUG_INVINSIBLE = true;
        if (random is not null) s.Scene.Random = random;
        s.Choose(challenge);
        return s;
    }

    public void Choose(eChallenges challenge)
    {
        if (challenge == eChallenges.Endless) Play.Challenges.SetEndlessChallenge();
        else Play.Challenges.SetChallenge(challenge, false);
    }

    /// <summary>The run signal as the hub raises it, straight to the spawner and everyone else.</summary>
    public void GameStarted(float delay) => TestWorld.Raise(typeof(GameManager), nameof(GameManager.OnGameStarted), delay);

    public void Raise(Type owner, string name, params object?[] args) => TestWorld.Raise(owner, name, args);

    /// <summary>Plays <paramref name="wave"/> on the spawner, marking its start.</summary>
    public Routine PlayWave(SpawnWave wave, float multiplier)
    {
        Mark();
        return Spawner.StartRoutine(wave.Spawn(Spawner, multiplier));
    }

    /// <summary>A wave of the given entries, as the wave tables build one.</summary>
    public static SpawnWave Wave(params SpawnInfo[] entries)
    {
        var wave = new SpawnWave();
        foreach (var e in entries) wave.AppendSpawnInfo(e);
        return wave;
    }

    public static SpawnInfo Tap(float x, float y, float delay, bool opposite = false) =>
        new(EEnemyType.SingleClick, new Vector3(x, y, 0f), opposite, 5f, delay);

    public static SpawnInfo Ring(float delay, bool opposite = false) =>
        new(EEnemyType.Ring, Vector3.Zero, opposite, 3f, delay);

    private void Placed(EEnemyType kind, char letter, Vector2 p)
    {
        OnPlacedAt?.Invoke(kind, p);
        OnPlaced?.Invoke(kind);
        Counts[kind] = Counts.GetValueOrDefault(kind) + 1;
        Log.Add(string.Create(CultureInfo.InvariantCulture, $"{Frame}:{letter}({Round(p.X)},{Round(p.Y)})"));
    }

    // Two decimals, and never "-0".
    private static string Round(float v) => (MathF.Round(v, 2) + 0f).ToString("0.##", CultureInfo.InvariantCulture);

    public void Dispose()
    {
        Play.Dispose();
    }
}
