using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The most common enemy: it flies straight at the ball's side position and dies to the first
/// granted tap. Started without movement it stays where it is put (the tutorial's still targets),
/// and its taps then carry no time left, so it wins against every moving enemy tapped with it.
/// </summary>
public sealed class Enemy_SingleClick : Enemy_ClickEnemies
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal new sealed class Shared
    {
        public readonly Signal<Vector2> OnSingleClickEnemySpawned = new();
        public readonly Signal<Vector2> OnSingleClickEnemyHit = new();
        public readonly Signal<SingleClickDeathStruct> OnSingleClickEnemyDead = new();
        public readonly Signal OnPlayerDeath_SingleClick = new();
    }

    private static Shared S => GameWorld.Current.Enemy_SingleClick;

    /// <summary>A second radius kept from the designers' values; the tap test never reads it.</summary>
    public float _radius = 0.85f;

    /// <summary>The tap radius on every platform: generous, since a finger covers more than the enemy's drawing.</summary>
    public float _radiusMobile = 1.3f;

    public static event Action<Vector2>? OnSingleClickEnemySpawned { add => S.OnSingleClickEnemySpawned.Add(value); remove => S.OnSingleClickEnemySpawned.Remove(value); }
    public static event Action<Vector2>? OnSingleClickEnemyHit { add => S.OnSingleClickEnemyHit.Add(value); remove => S.OnSingleClickEnemyHit.Remove(value); }
    public static event Action<SingleClickDeathStruct>? OnSingleClickEnemyDead { add => S.OnSingleClickEnemyDead.Add(value); remove => S.OnSingleClickEnemyDead.Remove(value); }
    public static event Action? OnPlayerDeath_SingleClick { add => S.OnPlayerDeath_SingleClick.Add(value); remove => S.OnPlayerDeath_SingleClick.Remove(value); }

    /// <summary>Started without movement, until a normal start clears it.</summary>
    public bool IsNotMoving => _isNotMoving;

    protected override void OnCreate()
    {
        base.OnCreate();
        enemyRadius = _radiusMobile;
    }

    protected override void OverridePoolType() => SetPoolType(ePoolType.Enemy_SingleClick);

    public override void StartEnemy(Vector3 startPosition, float enemyLifetime, bool giveScore)
    {
        _isNotMoving = false;
        base.StartEnemy(startPosition, enemyLifetime, giveScore);
        S.OnSingleClickEnemySpawned.Raise(Position2D);
    }

    /// <summary>A still enemy that scores; the spawner then gives its visuals an idle wander.</summary>
    public void StartEnemyNoMovement(Vector3 startPosition)
    {
        _isNotMoving = true;
        base.StartEnemy(startPosition, 1f, true);
        S.OnSingleClickEnemySpawned.Raise(Position2D);
    }

    /// <summary>One granted tap always kills.</summary>
    public override void EnemyHit()
    {
        S.OnSingleClickEnemyHit.Raise(Position2D);
        EnemyDeath();
    }

    public override void EnemyDeath()
    {
        S.OnSingleClickEnemyDead.Raise(new SingleClickDeathStruct(Position2D, _giveScore));
        _isActive = false;
        Animation_Death();
    }

    public override void KillPlayer()
    {
        S.OnPlayerDeath_SingleClick.Raise();
        base.KillPlayer();
    }

    protected override Routine Animation_Spawn() => SharedSpawnAnimation();

    protected override Routine Animation_Death() => SharedDeathAnimation();

    private Vector2 Position2D
    {
        get
        {
            var p = _transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

}
