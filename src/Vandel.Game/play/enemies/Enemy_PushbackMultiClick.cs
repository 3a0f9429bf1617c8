using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// A multi-tap enemy that every hit it survives throws back, outward along its line of approach;
/// it then holds still for a moment and comes back at its own average speed. While it is thrown
/// with two or more taps left it cannot be hurt, and its spinning parts whirl.
/// </summary>
public sealed class Enemy_PushbackMultiClick : Enemy_MultiClick
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal new sealed class Shared
    {
        public readonly Signal<Vector2> OnPushbackMultiClickEnemySpawned = new();
        public readonly Signal<Vector2> OnPushbackMultiClickEnemyHit = new();
        public readonly Signal<MultiClickDeathStruct> OnPushbackMultiClickEnemyDead = new();
        public readonly Signal OnPlayerDeath_PushbackMultiClick = new();
        public readonly Signal<Vector2> OnPushbackMulticlickEnemyInvulnerable = new();
    }

    private static Shared S => GameWorld.Current.Enemy_PushbackMultiClick;

    /// <summary>How far one hit throws the enemy back.</summary>
    public float _pushDistance = 1f;

    /// <summary>Length of the throw, and of the time it cannot be hurt.</summary>
    public float _pushTime = 1.25f;

    /// <summary>Still time after the throw.</summary>
    public float _idleTime = 0.6f;

    /// <summary>A throw never takes the enemy farther than this from its target.</summary>
    public float _maxDistanceFromTarget = 4f;

    /// <summary>Ease of the throw.</summary>
    public Curve? PushbackCurve;

    /// <summary>The running spin routine, so that a new hit can stop it.</summary>
    public Routine OnHitRotateModificationCoroutine;

    /// <summary>The tweens that turn the spinning parts back to rest.</summary>
    private readonly List<Tween> _hitRotateTween = new(4);

    /// <summary>The pop of the last ring removed.</summary>
    private Sequence _hitScaleSequence;

    private const float WhirlFactor = 17.5f;
    private const float SettleTime = 0.15f;

    private readonly List<Rotate> _spinners = new(4);

    public static event Action<Vector2>? OnPushbackMultiClickEnemySpawned { add => S.OnPushbackMultiClickEnemySpawned.Add(value); remove => S.OnPushbackMultiClickEnemySpawned.Remove(value); }
    public static event Action<Vector2>? OnPushbackMultiClickEnemyHit { add => S.OnPushbackMultiClickEnemyHit.Add(value); remove => S.OnPushbackMultiClickEnemyHit.Remove(value); }
    public static event Action<MultiClickDeathStruct>? OnPushbackMultiClickEnemyDead { add => S.OnPushbackMultiClickEnemyDead.Add(value); remove => S.OnPushbackMultiClickEnemyDead.Remove(value); }
    public static event Action? OnPlayerDeath_PushbackMultiClick { add => S.OnPlayerDeath_PushbackMultiClick.Add(value); remove => S.OnPlayerDeath_PushbackMultiClick.Remove(value); }
    public static event Action<Vector2>? OnPushbackMulticlickEnemyInvulnerable { add => S.OnPushbackMulticlickEnemyInvulnerable.Add(value); remove => S.OnPushbackMulticlickEnemyInvulnerable.Remove(value); }

    /// <summary>Whether taps on it now only raise the invulnerable event.</summary>
    public bool IsInvulnerable => _isInvulnerable;

    // ---------------------------------------------------------------- pooling and life cycle

    public override void PoolingSetup() => base.PoolingSetup();

    public override void PoolingReset()
    {
        ClearHitRotateList();
        _hitScaleSequence.Kill();
        Tweening.KillTweensOf(GameObject);
        // The routine that would lower the flag is about to be stopped.
        _isInvulnerable = false;
        base.PoolingReset();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        _radius = 0.9f;
        _radiusMobile = 1.15f;
        _radiusPerClick = 0.15f;
        _radiusPerClickMobile = 0.2f;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // A new life forgets the last one's settling tweens without killing them.
        _hitRotateTween.Clear();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ClearHitRotateList();
        _hitScaleSequence.Kill();
        Tweening.KillTweensOf(GameObject);
    }

    protected override void OverridePoolType() => SetPoolType(ePoolType.Enemy_PushbackMultiClickEnemy);

    // ---------------------------------------------------------------- taps left

    /// <summary>
    /// As for the multi-tap enemy; a hit it survives also throws it back and spins it up. Only a
    /// live enemy is thrown: a count set while it waits to be started is no hit.
    /// </summary>
    public override void UpdateAmountOfClicks(int newAmount)
    {
        base.UpdateAmountOfClicks(newAmount);
        if (!_isActive || newAmount < 1 || newAmount >= _startAmtClick) return;
        OnHitTweenModification();
        StopRoutine(OnHitRotateModificationCoroutine);
        OnHitRotateModificationCoroutine = StartRoutine(OnHitRotateModification());
    }

    /// <summary>These rings sit inside the model, growing outward from a third of its size.</summary>
    protected override void SetupLayerGameObject(Transform layerObj, int currentLayer)
    {
        int n = currentLayer + 1;
        layerObj.LocalPosition = new Vector3(0f, 0f, n * 0.1f);
        layerObj.LocalScale = new Vector3(n * 0.09f + 0.3f);
    }

    /// <summary>
    /// The throw: outward along the line of approach (never farther than the maximum from the
    /// target), a still moment, and the way back at the first approach's average speed. The time
    /// left of later tap requests covers all three.
    /// </summary>
    public void OnHitTweenModification()
    {
        _moveSequence.Kill();
        _moveSequence = Sequence.Create(this);
        var p = _transform.Position + _fromMiddleToDirection * _pushDistance;
        if (Vector3.Distance(p, targetPosition) > _maxDistanceFromTarget)
            p = targetPosition + _fromMiddleToDirection * _maxDistanceFromTarget;
        float back = Vector3.Distance(p, targetPosition);
        // Thrown from its own target (no line to go back along, no speed) it has no way back to make.
        float returnTime = back > 0f && _secondsPerUnit > 0f ? back / _secondsPerUnit : 0f;
        _moveSequence
            .Append(_transform.TweenPosition(p, _pushTime).EasedBy(PushbackCurve))
            .Append(_transform.TweenPosition(p, _idleTime))
            .Append(_transform.TweenPosition(targetPosition, returnTime).EasedBy(MovementCurve));
    }

    /// <summary>
    /// The parts whirl during the throw (and the enemy cannot be hurt while two or more taps are
    /// left), settle back to rest for the still moment, then spin again at a fresh speed.
    /// </summary>
    private async RoutineTask OnHitRotateModification()
    {
        _spinners.Clear();
        GameObject.GetComponentsInChildren(_spinners);
        if (_amountClicksToKill > 1) _isInvulnerable = true;
        ClearHitRotateList();
        foreach (var spinner in _spinners)
        {
            if (!spinner.IsRunning) spinner.ResetRotation();
            spinner.speed *= WhirlFactor;
        }
        await Wait.Seconds(_pushTime);

        foreach (var spinner in _spinners)
        {
            spinner.StopRotation();
            _hitRotateTween?.Add(spinner.Transform.TweenRotation(Vector3.Zero, SettleTime));
        }
        _isInvulnerable = false;
        await Wait.Seconds(_idleTime);

        foreach (var spinner in _spinners) spinner.ResetRotation();
    }

    private void ClearHitRotateList()
    {
        if (_hitRotateTween is null) return;
        foreach (var tween in _hitRotateTween) tween.Kill();
        _hitRotateTween.Clear();
    }

    // ---------------------------------------------------------------- events

    protected override void SendSpawnEvent() => S.OnPushbackMultiClickEnemySpawned.Raise(Position2D);

    protected override void SendKillEvent() => S.OnPlayerDeath_PushbackMultiClick.Raise();

    protected override void SendHitEvent() => S.OnPushbackMultiClickEnemyHit.Raise(Position2D);

    protected override void SendInvulnerableEvent() => S.OnPushbackMulticlickEnemyInvulnerable.Raise(Position2D);

    protected override void SendDeathEvent() =>
        S.OnPushbackMultiClickEnemyDead.Raise(new MultiClickDeathStruct(Position2D, _startAmtClick, _giveScore));

    // ---------------------------------------------------------------- animations

    protected override Routine Animation_Spawn() => SharedSpawnAnimation();

    protected override Routine Animation_Death() => SharedDeathAnimation();

    /// <summary>The ring leaves the enemy where it is, swells a little, shrinks away and is destroyed.</summary>
    private protected override async RoutineTask Animation_Hit(Transform layer)
    {
        var go = layer.GameObject;
        layer.SetParent(null, keepWorld: true);
        _layerGameObjectsTrash.Add(go);
        // Once detached, its own scale is its scale in the world.
        _hitScaleSequence = Sequence.Create(go)
            .Append(layer.TweenLocalScale(layer.LocalScale.X + 0.25f, 0.05f))
            .Append(layer.TweenLocalScale(0f, 0.175f).SetEase(Ease.InCubic));
        await YieldHelper.PointTwentyFiveSeconds;
        DestroyTrash(go);
    }

}
