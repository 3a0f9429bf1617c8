using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Play.Kinds;

/// <summary>
/// The play layer (<see cref="PlayerScene"/>) with the spawner's pools, and a log of the events of
/// the enemies that take several taps (multi-tap, push-back, side-swapping) as
/// "frame:Event[:detail]", frames counted in game time. The kinds are started as the spawner
/// starts them. Disposing shuts the scene down and clears these kinds' statics.
/// </summary>
internal sealed class MultiTapScene : IDisposable
{
    public static readonly Vector3 LeftSide = new(-3.5f, 0f, 0f);
    public static readonly Vector3 RightSide = new(3.5f, 0f, 0f);

    public MultiTapScene()
    {
        Play = new PlayerScene();
        EnemyTemplates.CreateSpawner(Scene);
        // No wave loop: each test places its own enemies. The pools stay, and fill on the play signal.
        EnemySpawner.instance!.Enabled = false;
        Pools = EnemySpawner.instance._enemyPooling;

        Action<Vector2> multiSpawned = _ => Add("MultiSpawned");
        Action<Vector2, int> multiHit = (_, left) => Add("MultiHit", left.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Action<MultiClickDeathStruct> multiDead = d => Add("MultiDead", Death(d.amtClicks, d.giveScore));
        Action multiKilled = () => Add("MultiKilledBall");
        Action<Vector2> pushSpawned = _ => Add("PushSpawned");
        Action<Vector2> pushHit = _ => Add("PushHit");
        Action<Vector2> pushInvulnerable = _ => Add("PushInvulnerable");
        Action<MultiClickDeathStruct> pushDead = d => Add("PushDead", Death(d.amtClicks, d.giveScore));
        Action pushKilled = () => Add("PushKilledBall");
        Action<Vector2> swapSpawned = _ => Add("SwapSpawned");
        Action<Vector2> swapHit = _ => Add("SwapHit");
        Action<SwapClickDeathStruct> swapDead = d => Add("SwapDead", Death(d.amtClicks, d.giveScore));
        Action swapKilled = () => Add("SwapKilledBall");
        Action<Enemy, float> clicked = (e, t) => Requests.Add((e, t));
        Play.Hook(() =>
        {
            Enemy_MultiClick.OnMultiClickEnemySpawned += multiSpawned;
            Enemy_MultiClick.OnMultiClickEnemyHit += multiHit;
            Enemy_MultiClick.OnMultiClickEnemyDead += multiDead;
            Enemy_MultiClick.OnPlayerDeath_MultiClick += multiKilled;
            Enemy_PushbackMultiClick.OnPushbackMultiClickEnemySpawned += pushSpawned;
            Enemy_PushbackMultiClick.OnPushbackMultiClickEnemyHit += pushHit;
            Enemy_PushbackMultiClick.OnPushbackMulticlickEnemyInvulnerable += pushInvulnerable;
            Enemy_PushbackMultiClick.OnPushbackMultiClickEnemyDead += pushDead;
            Enemy_PushbackMultiClick.OnPlayerDeath_PushbackMultiClick += pushKilled;
            Enemy_SwapClick.OnSwapClickEnemySpawned += swapSpawned;
            Enemy_SwapClick.OnSwapClickEnemyHit += swapHit;
            Enemy_SwapClick.OnSwapClickEnemyDead += swapDead;
            Enemy_SwapClick.OnPlayerDeath_SwapClick += swapKilled;
            Enemy.OnEnemyClicked += clicked;
        }, static () => { }); // the world goes with the scene, handlers and all
    }

    public PlayerScene Play { get; }
    public Scene Scene => Play.Scene;
    public EnemyPooling Pools { get; }
    public PlayerManager Player => Play.Player;
    public List<string> Log { get; } = new();

    /// <summary>Every tap request filed, with its time left.</summary>
    public List<(Enemy Enemy, float TimeLeft)> Requests { get; } = new();

    /// <summary>Game time in frames of 1/60 s.</summary>
    public long Frame => Play.Frame;

    private static string Death(int amtClicks, bool giveScore) => $"{amtClicks}:{(giveScore ? "score" : "no score")}";

    private void Add(string name, string? detail = null) =>
        Log.Add(detail is null ? $"{Frame}:{name}" : $"{Frame}:{name}:{detail}");

    /// <summary>The log's entries with their frames made relative to <paramref name="start"/>.</summary>
    public IEnumerable<string> LogFrom(long start) => Log.Select(entry =>
    {
        int colon = entry.IndexOf(':');
        return $"{long.Parse(entry[..colon], System.Globalization.CultureInfo.InvariantCulture) - start}{entry[colon..]}";
    });

    public void Frames(int frames) => Play.Frames(frames);

    /// <summary>Stage 1 until the ball is alive and resting on the right; the pools are filled by then.</summary>
    public void StartRun()
    {
        Play.StartRun(eChallenges.Stage1);
        Assert.True(Player.IsAlive);
        Assert.False(PlayerManager.isLeft);
        Log.Clear();
    }

    // ---------------------------------------------------------------- kinds, started as the spawner starts them

    public Enemy_MultiClick Multi(Vector3 at, float lifetime, int taps, bool giveScore = true)
    {
        var e = Pools.GetPooledEnemy_MultiClick().GetComponent<Enemy_MultiClick>()!;
        Start(e, at, lifetime, taps, giveScore);
        return e;
    }

    public Enemy_PushbackMultiClick Pushback(Vector3 at, float lifetime, int taps, bool giveScore = true)
    {
        var e = Pools.GetPooledEnemy_Pushback().GetComponent<Enemy_PushbackMultiClick>()!;
        Start(e, at, lifetime, taps, giveScore);
        return e;
    }

    public static void Start(Enemy_MultiClick e, Vector3 at, float lifetime, int taps, bool giveScore = true)
    {
        e.SetAmtClicksOnSpawn(taps);
        e.UpdateAmountOfClicks(taps);
        e.StartEnemy(at, lifetime, giveScore);
    }

    public Enemy_SwapClick Swap(Vector3 at, float lifetime, int taps = 4, bool giveScore = true)
    {
        var e = TakeSwap();
        e.StartEnemy(at, lifetime, taps, giveScore);
        return e;
    }

    public Enemy_SwapClick TakeSwap() => Pools.GetPooledEnemy_Swap().GetComponent<Enemy_SwapClick>()!;

    /// <summary>One of the three kinds by name ("multi", "pushback", "swap"), started with <paramref name="taps"/>.</summary>
    public Enemy_ClickEnemies Spawn(string kind, Vector3 at, float lifetime, int taps) => kind switch
    {
        "multi" => Multi(at, lifetime, taps),
        "pushback" => Pushback(at, lifetime, taps),
        "swap" => Swap(at, lifetime, taps),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>Hands out objects with <paramref name="take"/> until <paramref name="wanted"/> comes round again.</summary>
    public static T TakeUntil<T>(Func<T> take, T wanted) where T : class
    {
        for (int i = 0; i < 100; i++)
        {
            var e = take();
            if (e == wanted) return e;
        }
        throw new InvalidOperationException("The object never came out of its pool.");
    }

    /// <summary>A finger touches down where the enemy is now and lifts a frame later; steps one frame.</summary>
    public void TapOn(Enemy e) => Play.TapAt(e.Transform.Position.X, e.Transform.Position.Y);

    /// <summary>Clears a live enemy as the ball's death does, without the hit-freeze that the death itself brings.</summary>
    public static void Clear(Enemy e) => e.OnCharacterDeath();

    /// <summary>Scene objects of that name that are not destroyed.</summary>
    public int Alive(string name) => Scene.Objects.Count(o => !o.IsDestroyed && o.Name == name);

    // ---------------------------------------------------------------- checks

    /// <summary>The pool holds each of its enemies once, each waiting as it should: inactive, hidden, parked, unscaled.</summary>
    public static void AssertPoolClean(List<IPoolable> pool)
    {
        Assert.Equal(pool.Count, pool.Distinct().Count());
        foreach (var p in pool)
        {
            var e = (Enemy_ClickEnemies)p;
            Assert.False(e.IsActive);
            Assert.True(e.IsActiveAndEnabled);
            Assert.False(e.Transform.Find(Enemy.VisualsName)!.GameObject.ActiveSelf);
            Assert.Equal(EnemyPooling.ParkingPosition, e.Transform.Position);
            Assert.Equal(Vector3.One, e.Transform.LocalScale);
            Assert.Equal(0f, e.MoveTimeLeft);
        }
    }

    public void Dispose() => Play.Dispose();
}
