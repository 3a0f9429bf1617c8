using System.Numerics;

namespace Vandel.Game;

/// <summary>
/// One enemy of a wave: which kind, where relative to the ball's side (written for the right-hand
/// side; a spike ball's position is absolute), on which side, its lifetime, the wait before it is
/// placed and its hit points. A value: waves copy it in and hand out copies.
/// </summary>
public readonly record struct SpawnInfo
{
    public EEnemyType type { get; }

    /// <summary>Offset from the side target (ignored for rings); a spike ball's world start.</summary>
    public Vector3 position { get; }

    /// <summary>True: the entry lands on the side opposite the wave's current side.</summary>
    public bool isOppositeSide { get; }

    /// <summary>Seconds the enemy takes to reach the ball (a ring's closing time).</summary>
    public float duration { get; }

    /// <summary>Seconds to wait after the previous entry, before the spawn-speed multiplier.</summary>
    public float timeBeforeSpawn { get; }

    /// <summary>Taps needed by multi-tap, push-back and swap enemies; 1 for the rest.</summary>
    public int health { get; }

    /// <summary>Flight direction of a spike ball, stored as built (the ball normalises it).</summary>
    public Vector2 direction { get; }

    public SpawnInfo(EEnemyType _type, Vector3 _position, bool _isOppositeSide, float _duration, float _delay)
        : this(_type, _position, _isOppositeSide, _duration, _delay, 1)
    {
    }

    public SpawnInfo(EEnemyType _type, Vector3 _position, bool _isOppositeSide, float _duration, float _delay, int _hp)
    {
        type = _type;
        position = _position;
        isOppositeSide = _isOppositeSide;
        duration = _duration;
        timeBeforeSpawn = _delay;
        health = _hp;
        direction = Vector2.Zero;
    }

    /// <summary>A spike ball: it flies from an absolute position and lives until it leaves the screen.</summary>
    public SpawnInfo(Vector3 _position, Vector2 _direction, float _delay)
    {
        type = EEnemyType.SpikeBall;
        position = _position;
        isOppositeSide = false;
        duration = 1000f;
        timeBeforeSpawn = _delay;
        health = 1;
        direction = _direction;
    }
}
