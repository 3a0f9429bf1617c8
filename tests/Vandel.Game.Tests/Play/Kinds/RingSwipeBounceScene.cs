using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Play.Kinds;

/// <summary>
/// The play layer (<see cref="PlayerScene"/>) with the spawner's pools and the touch feedback, and
/// a log of the ring, swipe and bounce-ball events as "frame:Event[:detail]", frames counted in
/// game time. Disposing shuts the scene down and clears these kinds' statics.
/// </summary>
internal sealed class RingSwipeBounceScene : IDisposable
{
    public static readonly Vector3 LeftSide = new(-3.5f, 0f, 0f);
    public static readonly Vector3 RightSide = new(3.5f, 0f, 0f);

    /// <param name="screenWidth">The screen's width in pixels.</param>
    /// <param name="screenHeight">The screen's height in pixels.</param>
    /// <param name="log">False leaves the log and the request list empty, so the scene's own bookkeeping allocates nothing.</param>
    public RingSwipeBounceScene(int screenWidth = 1920, int screenHeight = 1080, bool log = true)
    {
        _logging = log;
        Play = new PlayerScene();
        Scene.Input.SetScreenSize(screenWidth, screenHeight);
        EnemyTemplates.CreateSpawner(Scene);
        // No wave loop: each test places its own enemies. The pools stay, and fill on the play signal.
        EnemySpawner.instance!.Enabled = false;
        Pools = EnemySpawner.instance._enemyPooling;
        Feedback = EnemyTemplates.CreateControlsFeedback(Scene);

        Action<float> preLeft = t => Add("PreSpawnedLeft", t);
        Action<float> preRight = t => Add("PreSpawnedRight", t);
        Action<bool> spawned = left => Add("RingSpawned", left ? "left" : "right");
        Action dieLeft = () => Add("DieLeft");
        Action dieRight = () => Add("DieRight");
        Action ringKilled = () => Add("RingKilledBall");
        Action<bool> hoopsKilled = left => Add("HoopsKilledBall", left ? "left" : "right");
        Action<bool> ringDead = score => Add("RingDead", score ? "score" : "no score");
        Action<Vector2> swipeSpawned = _ => Add("SwipeSpawned");
        Action<SwipeDeathStruct> swipeDead = d => Add("SwipeDead", d.giveScore ? "score" : "no score");
        Action swipeKilled = () => Add("SwipeKilledBall");
        Action<Vector2> ballSpawned = _ => Add("BounceSpawned");
        Action<Vector2> bounced = _ => Add("Bounced");
        Action<Vector2> hit = _ => Add("BounceHit");
        Action<Vector2> bounceDead = _ => Add("BounceDead");
        Action bounceKilled = () => Add("BounceKilledBall");
        Action<Enemy, float> clicked = (e, t) =>
        {
            if (_logging) Requests.Add((e, t));
        };
        Play.Hook(() =>
        {
            Enemy_Ring.OnRingEnemyPreSpawnedLeft += preLeft;
            Enemy_Ring.OnRingEnemyPreSpawnedRight += preRight;
            Enemy_Ring.OnRingEnemySpawned += spawned;
            Enemy_Ring.OnRingEnemyDieLeft += dieLeft;
            Enemy_Ring.OnRingEnemyDieRight += dieRight;
            Enemy_Ring.OnPlayerDeath_RingEnemy += ringKilled;
            Enemy_Ring.OnPlayerDeath_RingEnemyHoops += hoopsKilled;
            Enemy_Ring.OnRingEnemyDead += ringDead;
            Enemy_Swipe.OnSwipeEnemySpawned += swipeSpawned;
            Enemy_Swipe.OnSwipeEnemyDead += swipeDead;
            Enemy_Swipe.OnPlayerDeath_SwipeEnemy += swipeKilled;
            Enemy_BounceBall.OnBounceBallEnemySpawned += ballSpawned;
            Enemy_BounceBall.OnBounceBallEnemyBounced += bounced;
            Enemy_BounceBall.OnBounceBallEnemyHit += hit;
            Enemy_BounceBall.OnBounceBallEnemyDead += bounceDead;
            Enemy_BounceBall.OnPlayerDeath_BounceBall += bounceKilled;
            Enemy.OnEnemyClicked += clicked;
        }, static () => { }); // the world goes with the scene, handlers and all
    }

    public PlayerScene Play { get; }
    public Scene Scene => Play.Scene;
    public EnemyPooling Pools { get; }
    public ControlsVisualFeedbackManager Feedback { get; }
    public PlayerManager Player => Play.Player;
    public List<string> Log { get; } = new();

    /// <summary>Every tap request filed, with its time left.</summary>
    public List<(Enemy Enemy, float TimeLeft)> Requests { get; } = new();

    /// <summary>Game time in frames of 1/60 s.</summary>
    public long Frame => Play.Frame;

    private readonly bool _logging;

    private void Add(string name, string? detail = null)
    {
        if (_logging) Log.Add(detail is null ? $"{Frame}:{name}" : $"{Frame}:{name}:{detail}");
    }

    private void Add(string name, float value)
    {
        if (_logging) Add(name, value.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The log's entries with their frames made relative to <paramref name="start"/>.</summary>
    public IEnumerable<string> LogFrom(long start) => Log.Select(entry =>
    {
        int colon = entry.IndexOf(':');
        return $"{long.Parse(entry[..colon], System.Globalization.CultureInfo.InvariantCulture) - start}{entry[colon..]}";
    });

    public void Frames(int frames) => Play.Frames(frames);

    /// <summary>Plays <paramref name="challenge"/> until the ball is alive and resting on its side; the pools are filled by then.</summary>
    public void StartRun(eChallenges challenge, bool ballLeft = false)
    {
        Play.StartRun(challenge, ballLeft: ballLeft);
        Assert.True(Player.IsAlive);
        Assert.Equal(ballLeft, PlayerManager.isLeft);
        Log.Clear();
    }

    // ---------------------------------------------------------------- kinds

    public Enemy_Ring Ring(float x, float lifetime, bool giveScore = true)
    {
        var ring = Pools.GetPooledEnemy_Ring().GetComponent<Enemy_Ring>()!;
        ring.StartEnemy(new Vector3(x, 1f, 0f), lifetime, giveScore);
        return ring;
    }

    public Enemy_Swipe TakeSwipe() => Pools.GetPooledEnemy_Swipe().GetComponent<Enemy_Swipe>()!;

    public Enemy_BounceBall Bounce(Vector3 at, float speed, float lifetime = 10000f, bool small = false)
    {
        var go = small ? Pools.GetPooledEnemy_SmallSpikeBall() : Pools.GetPooledEnemy_BounceBall();
        var ball = go.GetComponent<Enemy_BounceBall>()!;
        ball.StartEnemy(at, lifetime, false);
        ball.SetSpeed(speed);
        return ball;
    }

    // ---------------------------------------------------------------- touches

    private long _pointerId = 5000;

    public Vector2 ToScreen(Vector3 world) => Play.ToScreen(world.X, world.Y);

    public long Down(Vector3 world)
    {
        long id = _pointerId++;
        var p = ToScreen(world);
        Scene.Input.Queue.PointerDown(id, p.X, p.Y);
        return id;
    }

    public void Move(long id, Vector3 world)
    {
        var p = ToScreen(world);
        Scene.Input.Queue.PointerMove(id, p.X, p.Y);
    }

    public void Up(long id, Vector3 world)
    {
        var p = ToScreen(world);
        Scene.Input.Queue.PointerUp(id, p.X, p.Y);
    }

    /// <summary>
    /// A finger goes down at <paramref name="at"/>, rests until it may drag, then wiggles 0.2 units
    /// to either side of it for <paramref name="frames"/> frames (a drag event in each) and lifts.
    /// </summary>
    public void Scrub(Vector3 at, int frames)
    {
        long id = Down(at);
        Frames(4);
        for (int i = 0; i < frames; i++)
        {
            Move(id, at + new Vector3(i % 2 == 0 ? 0.2f : -0.2f, 0f, 0f));
            Frames(1);
        }
        Up(id, at);
        Frames(1);
    }

    // ---------------------------------------------------------------- checks

    /// <summary>The pool holds each of its enemies once, each waiting as it should: inactive, hidden, parked.</summary>
    public static void AssertPoolClean(List<IPoolable> pool)
    {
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
