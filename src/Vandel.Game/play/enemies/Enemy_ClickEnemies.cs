using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The base of the four kinds that die to taps. It flies the enemy in a straight line to the
/// ball's side position over its lifetime, kills the ball once it is there while the ball is on
/// that side and can be hurt, files a tap request for every finger within its radius that the side
/// rules allow (carrying the time left on its move), hands granted taps to the kind, answers the
/// Flickers kill-all, can put an entry flight in front of its move, and plays the spawn and death
/// animations the four kinds share.
/// </summary>
public abstract class Enemy_ClickEnemies : Enemy
{
    /// <summary>A lifetime of zero or less would give an endless speed; such an enemy arrives at once instead.</summary>
    public const float MinimumLifetime = 0.001f;

    public const string ModelPath = "Visuals/Model";

    /// <summary>Raised after every granted tap on this enemy; the Flickers challenge follows its enemies through it.</summary>
    public event Action<Enemy_ClickEnemies>? OnClickDeadFlicker;

    /// <summary>Tap radius: a finger at most this far from the enemy hits it.</summary>
    public float enemyRadius = 0.5f;

    /// <summary>The average approach speed, in world units per second, despite its name.</summary>
    protected float _secondsPerUnit;

    protected Vector3 targetPosition;

    /// <summary>The part of the visuals the spawn and death animations scale.</summary>
    protected Transform ModelGO = null!;

    protected Sequence _moveSequence;
    protected bool _isInvulnerable;
    protected bool _inPrependAnimation;
    protected Vector3 _fromMiddleToDirection;
    protected Vector3 _originalStartPosition;
    protected float _originalLifetime;

    /// <summary>Ease of the approach: the share of the way covered at each share of the lifetime.</summary>
    public Curve? MovementCurve;
    // A new start of either animation ends its last run.
    private Routine _sharedSpawn;
    private Routine _sharedDeath;

    /// <summary>The lifetime of the last start.</summary>
    public float OriginalLifetime => _originalLifetime;

    /// <summary>Seconds left on the move; 0 once it has arrived, or for an enemy that does not move.</summary>
    public float MoveTimeLeft => _moveSequence.TimeLeft;

    // ---------------------------------------------------------------- pooling and life cycle

    public override void PoolingSetup() => base.PoolingSetup();

    public override void PoolingReset()
    {
        StopAllRoutines();
        _moveSequence.Kill();
        // Its own routine was just stopped, so nobody else would lower the flag.
        _inPrependAnimation = false;
        var wander = GameObject.GetComponentInChildren<RandomMovement>(includeInactive: true);
        if (wander is not null)
        {
            // The wandering moved the visuals off the enemy's centre: put them back for the next life.
            Tweening.KillTweensOf(wander.GameObject);
            wander.Transform.LocalPosition = wander.CreationLocalPosition;
            wander.Destroy();
        }
        base.PoolingReset();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        ModelGO = _transform.Find(ModelPath)
            ?? throw new InvalidOperationException($"The enemy '{GameObject.Name}' has no \"{ModelPath}\".");
    }

    protected override void OnSubscribe()
    {
        base.OnSubscribe();
        var w = GameWorld.Current;
        Listen(w.EnemySpawner_Flickers.OnFlickerKillAll, OnFlickerKillAll);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        _moveSequence.Kill();
        _moveSequence = Sequence.None;
        base.OnDisable();
    }

    protected override void OnFrame() => CheckKillPlayer();

    // ---------------------------------------------------------------- starting

    public override void StartEnemy(Vector3 startPosition, float enemyLifetime, bool giveScore)
    {
        if (!(enemyLifetime > 0f)) enemyLifetime = MinimumLifetime;
        base.StartEnemy(startPosition, enemyLifetime, giveScore);
        _isInvulnerable = false;
        _transform.Position = startPosition;
        _isLeft = _transform.Position.X < 0f;
        targetPosition = SideTarget(_isLeft);
        _fromMiddleToDirection = MathEx.SafeNormalize(startPosition - targetPosition);
        _originalLifetime = enemyLifetime;
        _originalStartPosition = startPosition;
        _moveSequence.Kill();
        _moveSequence = Sequence.Create(this);
        if (!_isNotMoving)
            _moveSequence.Append(_transform.TweenPosition(targetPosition, enemyLifetime).EasedBy(MovementCurve));
        Animation_Spawn();
        _secondsPerUnit = Vector3.Distance(targetPosition, startPosition) / enemyLifetime;
    }

    private static Vector3 SideTarget(bool left) =>
        left ? PlayerManager.GetTargetLeftPosition() : PlayerManager.GetTargetRightPosition();

    /// <summary>
    /// Puts an entry flight in front of the move: from where the enemy was started to
    /// <paramref name="startPos"/> in <paramref name="time"/> seconds, then on to its target over its
    /// lifetime. During the flight taps count but the enemy cannot kill the ball.
    /// </summary>
    public void PrependSpawnAnim(Vector3 startPos, float time)
    {
        StartRoutine(HandleInPrependAnimCooldown(time));
        _isLeft = startPos.X < 0f;
        targetPosition = SideTarget(_isLeft);
        _moveSequence.Kill();
        _moveSequence = Sequence.Create(this);
        _moveSequence.Append(_transform.TweenPosition(targetPosition, _initialLifetime).EasedBy(MovementCurve));
        _moveSequence.Prepend(_transform.TweenPosition(startPos, time).SetEase(Ease.OutCubic));
    }

    // A second flight started during one runs beside it.
    private async RoutineTask HandleInPrependAnimCooldown(float time)
    {
        _inPrependAnimation = true;
        await Wait.Seconds(time);
        _inPrependAnimation = false;
    }

    // ---------------------------------------------------------------- killing the ball

    /// <summary>Kills the ball once the enemy is at it, on the ball's side, outside an entry flight.</summary>
    public virtual void CheckKillPlayer()
    {
        var player = PlayerManager.instance;
        if (player is null || !_isActive || _inPrependAnimation) return;
        if (_isLeft != PlayerManager.isLeft) return;
        if (!player.IsVulnerable()) return;
        if (!player.IsInKillZone(_isLeft, _transform.Position)) return;
        KillPlayer();
    }

    /// <summary>Asks the ball to die; each kind raises its own event first.</summary>
    public virtual void KillPlayer() => PlayerManager.instance?.KillPlayer();

    // ---------------------------------------------------------------- taps

    public override void OnFingerTap(VorraFinger finger)
    {
        if (!_isActive) return;
        float depth = GameManager.instance?.GetCameraDistance() ?? 10f;
        float d = Vector3.Distance(_transform.Position, finger.GetLastWorldPosition(depth));
        if (d > enemyRadius) return;
        if (!PlayerManager.CanInteractWithSide(_isLeft)) return;
        if (_isInvulnerable)
        {
            EnemyInvulnerable();
            return;
        }
        MakeFingerTapRequest(_moveSequence.TimeLeft);
    }

    public override void OnFingerTapValidated()
    {
        // A grant can reach an enemy that the ball's death cleared earlier in the frame; it must
        // neither die a second time nor go back to its pool twice.
        if (!_isActive) return;
        EnemyHit();
        OnClickDeadFlicker?.Invoke(this);
    }

    /// <summary>The Flickers challenge kills every live tap enemy, without points.</summary>
    public virtual void OnFlickerKillAll()
    {
        if (!_isActive) return;
        _giveScore = false;
        EnemyDeath();
    }

    /// <summary>A granted tap; each kind takes its damage here.</summary>
    public virtual void EnemyHit() { }

    /// <summary>A tap on the enemy while it cannot be hurt.</summary>
    public virtual void EnemyInvulnerable() { }

    public virtual void EnemyDeath()
    {
        _isActive = false;
        Animation_Death();
    }

    // ---------------------------------------------------------------- animations

    // Started here and returned running; a kind without an animation of its own plays none.
    protected virtual Routine Animation_Spawn() => Routine.None;

    protected virtual Routine Animation_Death() => Routine.None;

    /// <summary>A tap-death effect from the pools; none without a spawner.</summary>
    public GameObject? GetDeathParticleObject() =>
        EnemySpawner.instance?._enemyPooling?.GetPooledFeedback_TapEnemy_Death();

    /// <summary>The spawn animation of the tap kinds: the model pops to 1.4 and settles at 1.</summary>
    protected Routine SharedSpawnAnimation()
    {
        StopRoutine(_sharedSpawn);
        return _sharedSpawn = StartRoutine(SharedSpawn());
    }

    private async RoutineTask SharedSpawn()
    {
        BeginSpawnAnimation();
        await Wait.NextFrame;
    }

    /// <summary>
    /// The death animation of the tap kinds: the move stops, the model swells and shrinks away, a
    /// tap-death effect shows just behind it, and the enemy goes back to its pool 0.3 s later.
    /// </summary>
    protected Routine SharedDeathAnimation()
    {
        StopRoutine(_sharedDeath);
        return _sharedDeath = StartRoutine(SharedDeath());
    }

    private async RoutineTask SharedDeath()
    {
        BeginDeathAnimation();
        await YieldHelper.PointThreeSeconds;
        RecycleGameObject();
    }

    private void BeginSpawnAnimation()
    {
        Sequence.Create(this)
            .Append(ModelGO.TweenLocalScale(1.4f, 0.1f).SetEase(Ease.InCubic))
            .Append(ModelGO.TweenLocalScale(1f, 0.2f).SetEase(Ease.OutCubic));
    }

    private void BeginDeathAnimation()
    {
        _moveSequence.Kill();
        Sequence.Create(this)
            .Append(ModelGO.TweenLocalScale(1.5f, 0.05f))
            .Append(ModelGO.TweenLocalScale(0f, 0.175f).SetEase(Ease.InCubic));
        var effect = GetDeathParticleObject();
        if (effect is not null) effect.Transform.Position = _transform.Position + new Vector3(0f, 0f, 5f);
    }
}
