using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// A spiked ball flying in straight lines inside a box around the world origin (its half height a
/// designer value, its width following the camera's aspect), rebounding from the edges. It kills
/// the ball when it comes close to it on the ball's side. It cannot be destroyed: a tap or a drag
/// deflects it, at most once a second. It dies when its lifetime is over, when the orb boss dies
/// (outside the endless mode), or, for a kind that cannot bounce, at its first edge. It is never
/// pooled: every spawn is a new object and every death destroys it.
/// </summary>
public sealed class Enemy_BounceBall : Enemy
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal new sealed class Shared
    {
        public readonly Signal<Vector2> OnBounceBallEnemySpawned = new();
        public readonly Signal<Vector2> OnBounceBallEnemyBounced = new();
        public readonly Signal<Vector2> OnBounceBallEnemyHit = new();
        public readonly Signal<Vector2> OnBounceBallEnemyDead = new();
        public readonly Signal OnPlayerDeath_BounceBall = new();
    }

    private static Shared S => GameWorld.Current.Enemy_BounceBall;

    /// <summary>Half height of the box.</summary>
    public float _movementY = 5f;

    public float _additionnnalKillRadius = 0.25f;

    /// <summary>When false the ball dies at its first edge instead of rebounding.</summary>
    public bool _canBounce = true;

    /// <summary>When false taps and drags pass through it.</summary>
    public bool _canBeDeflected = true;

    /// <summary>Hit radius for taps and drags, and the distance kept from the box's edges.</summary>
    public float _radius = 1f;

    private Vector2 _movementMaximums;
    public Vector2 _directionMaximums = new(0.425f, 0.825f);
    private Vector2 _direction;
    private float _speed;
    private float _targetSpeed;

    public float _nonLethalDelay = 0.8f;
    private bool _isInNonLethalDelay;
    public float _hitCooldown = 1f;
    private bool _isInHitCooldown;
    public float _directionChangeOnHitMaximum = 0.3f;
    public float _deathAnimTime = 0.6f;
    public float _offsetOnEdges = 0.1f;

    /// <summary>The tap request of a deflection: large, so any other enemy hit by the same touch is served first.</summary>
    public const float TapRequestTimeLeft = 10000f;

    private Routine HandleMovementCoroutine;
    private Routine _lifetimeRoutine;

    // A ball is hit again and again: the speed's accessors are made with it (and kept when the
    // ball is reused).

    private Wait _nonLethalWait;
    private Wait _hitCooldownWait;
    private Wait _deathWait;
    private readonly Func<float> _getSpeed;
    private readonly Action<float> _setSpeed;

    // The spin of the visuals, which a hit speeds up and lets slow down again. Its accessors are
    // made with the ball and read the spin found at each life: the visuals are the same objects.
    private Rotate? _rotate;
    private readonly Func<float> _getSpin;
    private readonly Action<float> _setSpin;

    public static event Action<Vector2>? OnBounceBallEnemySpawned { add => S.OnBounceBallEnemySpawned.Add(value); remove => S.OnBounceBallEnemySpawned.Remove(value); }
    public static event Action<Vector2>? OnBounceBallEnemyBounced { add => S.OnBounceBallEnemyBounced.Add(value); remove => S.OnBounceBallEnemyBounced.Remove(value); }
    public static event Action<Vector2>? OnBounceBallEnemyHit { add => S.OnBounceBallEnemyHit.Add(value); remove => S.OnBounceBallEnemyHit.Remove(value); }
    public static event Action<Vector2>? OnBounceBallEnemyDead { add => S.OnBounceBallEnemyDead.Add(value); remove => S.OnBounceBallEnemyDead.Remove(value); }
    public static event Action? OnPlayerDeath_BounceBall { add => S.OnPlayerDeath_BounceBall.Add(value); remove => S.OnPlayerDeath_BounceBall.Remove(value); }

    public Vector2 MovementMaximums => _movementMaximums;
    public Vector2 Direction => _direction;
    public float Speed => _speed;
    public float TargetSpeed => _targetSpeed;
    public bool IsInNonLethalDelay => _isInNonLethalDelay;
    public bool IsInHitCooldown => _isInHitCooldown;
    public bool IsFlying => HandleMovementCoroutine.IsRunning;

    public Enemy_BounceBall()
    {
        _getSpeed = () => _speed;
        _setSpeed = v => _speed = v;
        // Only tweened while a spin was found; the tween lives and dies with that spin.
        _getSpin = () => _rotate!.speed;
        _setSpin = v => _rotate!.speed = v;
        _onFingerDragged = OnFingerDragged;
    }

    // ---------------------------------------------------------------- pooling and life cycle

    public override void PoolingReset()
    {
        StopAllRoutines();
        base.PoolingReset();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        float aspect = Scene.Rendering.MainCamera?.Aspect ?? 1f;
        _movementMaximums = new Vector2(_movementY * aspect, _movementY);
        _nonLethalWait = Wait.Seconds(_nonLethalDelay);
        _hitCooldownWait = Wait.Seconds(_hitCooldown);
        _deathWait = Wait.Seconds(_deathAnimTime);
        _rotate = GameObject.GetComponentInChildren<Rotate>(includeInactive: true);
    }

    protected override void OnSubscribe()
    {
        base.OnSubscribe();
        var w = GameWorld.Current;
        Listen(w.VorraTouch.OnFingerDragged, _onFingerDragged);
        Listen(w.Boss_Orb.OnBossOrbDead, OnBossOrbDead);
    }

    // The very delegate listened with, so the touch layer finds it to mute.
    private readonly Action<VorraFinger> _onFingerDragged;

    protected override void MuteFingerHandlers(bool muted)
    {
        base.MuteFingerHandlers(muted);
        Touch?.OnFingerDragged.SetMuted(_onFingerDragged, muted);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
    }

    protected override void OverridePoolType() => SetPoolType(ePoolType.Enemy_BounceBall);

    // ---------------------------------------------------------------- starting

    public override void StartEnemy(Vector3 startPosition, float enemyLifetime, bool giveScore)
    {
        base.StartEnemy(startPosition, enemyLifetime, giveScore);
        _transform.Position = startPosition;
        _isLeft = startPosition.X < 0f;

        // Away from the centre first, towards the nearest corner.
        float a = Random.Range(_directionMaximums.X, _directionMaximums.Y);
        float b = Random.Range(_directionMaximums.X, _directionMaximums.Y);
        var d = Vector2.Normalize(new Vector2(a, b));
        if (_isLeft) d.X = -d.X;
        if (startPosition.Y < 0f) d.Y = -d.Y;
        _direction = d;

        StartRoutine(Animation_Spawn());
        _lifetimeRoutine = StartRoutine(HandleDeath());
        StartRoutine(HandleNonLethalDelay());
    }

    /// <summary>The flight speed, and the one it returns to after a hit.</summary>
    public void SetSpeed(float speed)
    {
        _speed = speed;
        _targetSpeed = speed;
    }

    public void SetDirection(Vector2 direction) => _direction = MathEx.SafeNormalize(direction);

    private async RoutineTask HandleDeath()
    {
        await Wait.Seconds(_initialLifetime);
        EnemyDeath();
    }

    // Harmless for the non-lethal delay, then lethal.
    private async RoutineTask HandleNonLethalDelay()
    {
        _isInNonLethalDelay = true;
        await _nonLethalWait;
        _isInNonLethalDelay = false;
    }

    // ---------------------------------------------------------------- flight

    // A frame of flight, every frame for ever.
    private async RoutineTask HandleMovement()
    {
        while (true)
        {
            FlyOneFrame();
            await Wait.NextFrame;
        }
    }

    private void FlyOneFrame()
    {
        var p = _transform.Position;
        var step = _direction * (_speed * Time.DeltaTime);
        float x = p.X + step.X;
        float y = p.Y + step.Y;

        // A frame can rebound on both axes. A ball that cannot bounce dies at its first edge,
        // and its death stops this routine at its next wait.
        float maxX = _movementMaximums.X - _radius;
        if (x > maxX) { x = maxX - _offsetOnEdges; _direction.X = -_direction.X; OnBounce(); }
        else if (x < -maxX) { x = -maxX + _offsetOnEdges; _direction.X = -_direction.X; OnBounce(); }

        float maxY = _movementMaximums.Y - _radius;
        if (y > maxY) { y = maxY - _offsetOnEdges; _direction.Y = -_direction.Y; OnBounce(); }
        else if (y < -maxY) { y = -maxY + _offsetOnEdges; _direction.Y = -_direction.Y; OnBounce(); }

        _transform.Position = new Vector3(x, y, p.Z);
        _isLeft = x < 0f;
    }

    private void OnBounce()
    {
        if (!_canBounce)
        {
            EnemyDeath();
            return;
        }
        S.OnBounceBallEnemyBounced.Raise(Position2D);
    }

    // ---------------------------------------------------------------- killing the ball

    protected override void OnFrame() => CheckKillPlayer();

    public void CheckKillPlayer()
    {
        var player = PlayerManager.instance;
        if (player is null) return;
        // A dying ball is harmless everywhere. Deliberately, beside a second ball (Duet) there is no
        // harmless time at the start, and either ball may be hit.
        if (ChallengeManager.instance?.CurrentRow.Player.SecondBall == true)
        {
            if (_isActive && player.IsVulnerable() && player.IsInKillZone_Duet(_transform.Position, _additionnnalKillRadius))
                KillPlayer();
            return;
        }
        if (!_isActive || _isInNonLethalDelay || _isLeft != PlayerManager.isLeft || !player.IsVulnerable()) return;
        if (player.IsInKillZone(_isLeft, _transform.Position, _additionnnalKillRadius)) KillPlayer();
    }

    private static void SendKillEvent() => S.OnPlayerDeath_BounceBall.Raise();

    private static void KillPlayer()
    {
        SendKillEvent();
        PlayerManager.instance?.KillPlayer();
    }

    // ---------------------------------------------------------------- deflection

    /// <summary>A drag over the ball deflects it at once, without arbitration.</summary>
    public void OnFingerDragged(VorraFinger finger)
    {
        // The drag-start raise reaches us even while paused; nothing may be deflected under the pause screen.
        if (PauseManager.Paused || !_canBeDeflected || !_isActive) return;
        if (Vector3.Distance(_transform.Position, FingerPoint(finger)) >= _radius) return;
        if (!PlayerManager.CanInteractWithSide(_isLeft)) return;
        EnemyHit();
    }

    public override void OnFingerTap(VorraFinger finger)
    {
        if (!_canBeDeflected || !_isActive) return;
        if (Vector3.Distance(_transform.Position, FingerPoint(finger)) > _radius) return;
        if (!PlayerManager.CanInteractWithSide(_isLeft)) return;
        MakeFingerTapRequest(TapRequestTimeLeft);
    }

    public override void OnFingerTapValidated() => EnemyHit();

    private static Vector3 FingerPoint(VorraFinger finger) =>
        finger.GetLastWorldPosition(GameManager.instance?.GetCameraDistance() ?? 10f);

    /// <summary>Reverses the flight with some noise, halves the speed for a moment and spins the visuals hard.</summary>
    public void EnemyHit()
    {
        if (_isInHitCooldown || !_isActive) return;
        StartRoutine(HandleHitCooldown());
        S.OnBounceBallEnemyHit.Raise(Position2D);

        var effect = EnemySpawner.instance?._enemyPooling?.GetPooledFeedback_SwipeEnemy_Death();
        if (effect is not null) effect.Transform.Position = _transform.Position;

        _visualsGO.Transform.ShakePosition(0.25f, 0.08f, 16, 90f, snapping: false, fadeOut: true);

        _speed = _targetSpeed * 0.5f;
        Tween.Float(this, _getSpeed, _setSpeed, _targetSpeed, _hitCooldown);

        if (_rotate is { } rotate)
        {
            if (!rotate.IsRunning) rotate.ResetRotation();
            float s = rotate.speed;
            rotate.speed = s * 10f;
            Tween.Float(rotate, _getSpin, _setSpin, s, _hitCooldown);
        }

        float m = _directionChangeOnHitMaximum;
        var noise = new Vector2(Random.Range(-m, m), Random.Range(-m, m));
        _direction = MathEx.SafeNormalize(-_direction + noise);
    }

    private async RoutineTask HandleHitCooldown()
    {
        _isInHitCooldown = true;
        await _hitCooldownWait;
        _isInHitCooldown = false;
    }

    // ---------------------------------------------------------------- death

    /// <summary>
    /// The ball stops and shrinks away. It dies once: a second cause (its lifetime running out, the
    /// orb boss dying, an edge) while it is already dying is ignored, so it is counted once.
    /// </summary>
    public void EnemyDeath()
    {
        if (!_isActive) return;
        _isActive = false;
        StopRoutine(HandleMovementCoroutine);
        StopRoutine(_lifetimeRoutine);
        StartRoutine(Animation_Death());
    }

    /// <summary>The orb boss died: its balls go with it, except in the endless mode.</summary>
    public void OnBossOrbDead()
    {
        if (ChallengeManager.instance?.CurrentRow.IsEndless == true) return;
        EnemyDeath();
    }

    /// <summary>The ball grows in and starts flying in its second frame, while still growing.</summary>
    private async RoutineTask Animation_Spawn()
    {
        S.OnBounceBallEnemySpawned.Raise(Position2D);
        _transform.LocalScale = Vector3.Zero;
        _transform.TweenLocalScale(1f, 0.4f).SetEase(Ease.OutBack);
        await Wait.NextFrame;
        if (_isActive) HandleMovementCoroutine = StartRoutine(HandleMovement());
    }

    private async RoutineTask Animation_Death()
    {
        S.OnBounceBallEnemyDead.Raise(Position2D);
        _transform.TweenLocalScale(0f, _deathAnimTime).SetEase(Ease.OutCubic);
        await _deathWait;
        GameObject.Destroy();
    }

    private Vector2 Position2D
    {
        get
        {
            var p = _transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

}
