using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Play;

/// <summary>
/// The play layer (<see cref="PlayerScene"/>) with the spawner's pools beside it, and (unless told
/// otherwise) a log of the single-tap enemy's events as "frame:Event[:detail]".
/// </summary>
internal sealed class EnemyScene : IDisposable
{
    public EnemyScene(bool log = true)
    {
        Play = new PlayerScene();
        EnemyTemplates.CreateSpawner(Scene);
        // Only the enemies a test places: a run's wave sets would add their own.
        EnemySpawner.instance!.PlaysWaveSets = false;
        Pools = EnemySpawner.instance!._enemyPooling;
        if (!log) return;

        Action<Vector2> hit = _ => Log.Add($"{Frame}:Hit");
        Action<SingleClickDeathStruct> dead = d => Log.Add($"{Frame}:Dead:{(d.giveScore ? "score" : "no score")}");
        Action killed = () => Log.Add($"{Frame}:KilledBall");
        Action<Enemy, float> clicked = (e, t) => Requests.Add((e, t));
        Play.Hook(() =>
        {
            Enemy_SingleClick.OnSingleClickEnemyHit += hit;
            Enemy_SingleClick.OnSingleClickEnemyDead += dead;
            Enemy_SingleClick.OnPlayerDeath_SingleClick += killed;
            Enemy.OnEnemyClicked += clicked;
        }, () =>
        {
            Enemy_SingleClick.OnSingleClickEnemyHit -= hit;
            Enemy_SingleClick.OnSingleClickEnemyDead -= dead;
            Enemy_SingleClick.OnPlayerDeath_SingleClick -= killed;
            Enemy.OnEnemyClicked -= clicked;
        });
    }

    public PlayerScene Play { get; }
    public Scene Scene => Play.Scene;
    public EnemyPooling Pools { get; }
    public List<string> Log { get; } = new();

    /// <summary>Every tap request filed, with its time left.</summary>
    public List<(Enemy Enemy, float TimeLeft)> Requests { get; } = new();

    public long Frame => Scene.Clock.FrameCount;
    public int Score => Play.Game.GetScore();
    public StatsData Stats => Play.Game.GetStatsData();

    public void Frames(int frames) => Play.Frames(frames);

    public Enemy_SingleClick Take() => Pools.GetPooledEnemy_SingleClick().GetComponent<Enemy_SingleClick>()!;

    public Enemy_SingleClick Moving(Vector3 at, float lifetime, bool giveScore = true)
    {
        var e = Take();
        e.StartEnemy(at, lifetime, giveScore);
        return e;
    }

    public Enemy_SingleClick Still(Vector3 at)
    {
        var e = Take();
        e.StartEnemyNoMovement(at);
        return e;
    }

    public void TapOn(Enemy e) => Play.TapAt(e.Transform.Position.X, e.Transform.Position.Y);

    /// <summary>The pool holds each of its objects once, all waiting as they should.</summary>
    public void AssertPoolClean()
    {
        var pool = Pools.Pool_Enemy_SingleClickEnemy;
        Assert.Equal(pool.Count, pool.Distinct().Count());
        foreach (var p in pool)
        {
            var e = (Enemy)p;
            Assert.False(e.IsActive);
            Assert.True(e.IsActiveAndEnabled);
            Assert.False(e.Transform.Find(Enemy.VisualsName)!.GameObject.ActiveSelf);
            Assert.Equal(EnemyPooling.ParkingPosition, e.Transform.Position);
        }
    }

    public void Dispose() => Play.Dispose();
}
