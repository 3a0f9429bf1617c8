using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// A tap enemy that needs several granted taps; every hit it survives sends it flying to the
/// mirror image of its start on the other side of the screen, from where it comes at the other
/// side anew over its full lifetime. For the first part of that flight it can neither be hurt nor
/// kill. Its taps left show as layers set around the model at equal angles, lost one by one; a ring
/// grows with each hit, and the spin quickens.
/// </summary>
public sealed class Enemy_SwapClick : Enemy_ClickEnemies
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal new sealed class Shared
    {
        public readonly Signal<Vector2> OnSwapClickEnemySpawned = new();
        public readonly Signal<Vector2> OnSwapClickEnemyHit = new();
        public readonly Signal<SwapClickDeathStruct> OnSwapClickEnemyDead = new();
        public readonly Signal OnPlayerDeath_SwapClick = new();
    }

    private static Shared S => GameWorld.Current.Enemy_SwapClick;

    /// <summary>Taps left.</summary>
    public int _amountClicksToKill = 2;

    /// <summary>The largest tap count this object was started with: what its death reports.</summary>
    public int _startAmtClick;

    /// <summary>Which layer the next hit removes.</summary>
    public int _nextLayerToKill;

    /// <summary>A second radius kept from the designers' values; the tap test never reads it.</summary>
    public float _radius = 0.8f;

    /// <summary>The tap radius once the layers are built.</summary>
    public float _radiusMobile = 1.25f;

    /// <summary>Degrees between neighbouring layers: 360 over the start count, in whole degrees.</summary>
    public float _rotationPerLayer;

    /// <summary>Added to the ball's kill zone: this enemy must come closer than the others to kill.</summary>
    public float _additionnalKillRadius = -0.15f;

    /// <summary>True during the first part of a flight to the other side.</summary>
    public bool _cantKillPlayer;

    /// <summary>Length of the flight to the other side, and of the spin's slow-down.</summary>
    public static readonly float _switchSideOnHitCooldown;

    /// <summary>Time after a flight starts during which the enemy can neither be hurt nor kill.</summary>
    public static readonly float _invulnerabilityOnHitCooldown;

    /// <summary>Spin speed each hit adds.</summary>
    public float _rotateSpeedIncreaseOnHit = 5f;

    /// <summary>Grow time of a new layer.</summary>
    public float _layerObjectSpawnTime = 0.5f;

    private static readonly Wait hitCooldownWaitCoroutine;
    private static readonly Wait hitAnimDelayWaitCoroutine;

    /// <summary>One layer; expected to carry a transform loop.</summary>
    public Template? Prefab_SwapClickLayer;

    private readonly List<GameObject> _layersGameObjects = new(4);

    /// <summary>
    /// Layers popped and not yet destroyed. Several can be under way at once, and a clear stops
    /// their pops: every one is kept here so the reset can destroy it.
    /// </summary>
    private readonly List<GameObject> _layerGameObjectsTrash = new(4);

    private Rotate? _rotateScript;
    private ParticleSystem? _trailParticles;
    private Transform? _ringIndicatorTransform;

    // Animations of a hit that a clear must not let run into the next life.
    private Sequence _hitPunchSequence;
    private Tween _ringTween;
    private Tween _spinTween;
    private readonly Func<float> _getSpin;
    private readonly Action<float> _setSpin;

    private const float SpinBurstFactor = 15f;
    private const float HitAnimDelay = 0.05f;

    public const string TrailParticlesPath = "Visuals/TrailParticles";
    public const string RingIndicatorName = "RingIndicator";

    public static event Action<Vector2>? OnSwapClickEnemySpawned { add => S.OnSwapClickEnemySpawned.Add(value); remove => S.OnSwapClickEnemySpawned.Remove(value); }
    public static event Action<Vector2>? OnSwapClickEnemyHit { add => S.OnSwapClickEnemyHit.Add(value); remove => S.OnSwapClickEnemyHit.Remove(value); }
    public static event Action<SwapClickDeathStruct>? OnSwapClickEnemyDead { add => S.OnSwapClickEnemyDead.Add(value); remove => S.OnSwapClickEnemyDead.Remove(value); }
    public static event Action? OnPlayerDeath_SwapClick { add => S.OnPlayerDeath_SwapClick.Add(value); remove => S.OnPlayerDeath_SwapClick.Remove(value); }

    static Enemy_SwapClick()
    {
        _switchSideOnHitCooldown = 1f;
        _invulnerabilityOnHitCooldown = 0.65f;
        hitCooldownWaitCoroutine = Wait.Seconds(_invulnerabilityOnHitCooldown);
        hitAnimDelayWaitCoroutine = Wait.Seconds(HitAnimDelay);
    }

    public int AmountClicksToKill => _amountClicksToKill;
    public int StartAmtClick => _startAmtClick;
    public bool IsInvulnerable => _isInvulnerable;
    public IReadOnlyList<GameObject> Layers => _layersGameObjects;

    // ---------------------------------------------------------------- pooling and life cycle

    public override void PoolingSetup() => base.PoolingSetup();

    public override void PoolingReset()
    {
        DestroyAllTrash();
        // A clear can stop a hit half-way: its flags, trail, punch and ring must not carry over.
        _cantKillPlayer = false;
        _isInvulnerable = false;
        if (_trailParticles is not null) _trailParticles.EmissionEnabled = false;
        _hitPunchSequence.Kill();
        _transform.LocalScale = Vector3.One;
        _ringTween.Kill();
        _spinTween.Kill();
        base.PoolingReset();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        _rotateScript = GameObject.GetComponentInChildren<Rotate>(includeInactive: true);
        _trailParticles = _transform.Find(TrailParticlesPath)?.GameObject.GetComponent<ParticleSystem>();
        _ringIndicatorTransform = ModelGO.Find(RingIndicatorName);
        // Room under the model for every layer and the popped ones still flying off, so building
        // layers in play never grows the model's list of children. The template makes it with the
        // copy already (then this does nothing), so a copy first handed out in play makes none.
        ModelGO.ReserveChildren(ModelGO.ChildCount + LayerRoom);
    }

    internal const int LayerRoom = 12;

    public Enemy_SwapClick()
    {
        _getSpin = () => _rotateScript!.speed;
        _setSpin = v => _rotateScript!.speed = v;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ModelGO.LocalScale = Vector3.One;
        if (_trailParticles is not null) _trailParticles.EmissionEnabled = false;
    }

    protected override void OnDisable() => base.OnDisable();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyAllTrash();
    }

    protected override void OverridePoolType() => SetPoolType(ePoolType.Enemy_SwapEnemy);

    // ---------------------------------------------------------------- starting

    /// <summary>A start with the usual four taps.</summary>
    public override void StartEnemy(Vector3 startPosition, float enemyLifetime, bool giveScore) =>
        StartEnemy(startPosition, enemyLifetime, 4, giveScore);

    /// <summary>
    /// Starts the enemy with <paramref name="hp"/> taps (at least one: a spawn with none would die
    /// before it started, and then live on).
    /// </summary>
    public void StartEnemy(Vector3 startPosition, float enemyLifetime, int hp, bool giveScore)
    {
        UpdateAmountOfClicks(Math.Max(1, hp));
        if (_ringIndicatorTransform is not null) _ringIndicatorTransform.LocalScale = Vector3.Zero;
        base.StartEnemy(startPosition, enemyLifetime, giveScore);
        SendSpawnEvent();
    }

    // ---------------------------------------------------------------- taps left

    /// <summary>Sets the taps left; a larger count than ever before rebuilds the layers. None left kills.</summary>
    public void UpdateAmountOfClicks(int newAmount)
    {
        _amountClicksToKill = newAmount;
        if (newAmount > _startAmtClick) UpdateMaxAmountOfClicks(newAmount);
        else StartRoutine(UpdateEnemyVisuals());
        if (_amountClicksToKill <= 0) EnemyDeath();
    }

    private void UpdateMaxAmountOfClicks(int newMaxAmount)
    {
        _rotationPerLayer = 360 / newMaxAmount;
        _startAmtClick = newMaxAmount;
        _nextLayerToKill = 0;
        ClearEnemyVisuals();
        StartRoutine(UpdateEnemyVisuals());
    }

    /// <summary>Destroys every layer, the last first.</summary>
    public void ClearEnemyVisuals()
    {
        for (int i = _layersGameObjects.Count - 1; i >= 0; i--) _layersGameObjects[i].Destroy();
        _layersGameObjects.Clear();
    }

    /// <summary>
    /// Builds the missing layers one by one, a quarter second apart; pops one when fewer taps are
    /// left than layers shown; then gives the enemy its full tap radius.
    /// </summary>
    private async RoutineTask UpdateEnemyVisuals()
    {
        for (int i = 0; i < _amountClicksToKill; i++)
        {
            if (i < _layersGameObjects.Count) continue;
            var template = Prefab_SwapClickLayer
                ?? throw new InvalidOperationException($"The enemy '{GameObject.Name}' has no layer template.");
            var layer = Scene.Instantiate(template, ModelGO);
            _layersGameObjects.Add(layer);
            SetupLayerGameObject(layer.Transform, i);
            await YieldHelper.PointTwentyFiveSeconds;
        }

        int count = _layersGameObjects.Count;
        // With no layer at all (a count below zero) there is nothing to pop, and nothing to take a remainder of.
        if (_amountClicksToKill < count && count > 0)
        {
            if (_nextLayerToKill >= count) _nextLayerToKill %= count;
            var layer = _layersGameObjects[_nextLayerToKill];
            StartRoutine(Animation_Hit(layer.Transform));
            _layersGameObjects.RemoveAt(_nextLayerToKill);
            _nextLayerToKill++;
        }

        enemyRadius = _radiusMobile;
        await Wait.NextFrame;
    }

    /// <summary>
    /// Layer i sits at i steps round the model and grows in; its loop is staggered so the layers
    /// pulse one after another with one common period.
    /// </summary>
    private void SetupLayerGameObject(Transform layerObj, int currentLayer)
    {
        layerObj.LocalPosition = Vector3.Zero;
        layerObj.LocalEulerAngles = new Vector3(0f, 0f, currentLayer * _rotationPerLayer);
        layerObj.LocalScale = Vector3.Zero;
        layerObj.TweenLocalScale(1f, _layerObjectSpawnTime).SetEase(Ease.OutCubic);
        var loop = layerObj.GameObject.GetComponentInChildren<TransformModificationLoop>(includeInactive: true);
        loop?.SetCooldowns(0.5f + 0.4f * currentLayer, 0.4f * (_amountClicksToKill - 1) - 0.4f * currentLayer);
    }

    // ---------------------------------------------------------------- killing the ball

    /// <summary>As for every tap enemy, but not during the first part of a flight, and only from a little closer.</summary>
    public override void CheckKillPlayer()
    {
        var player = PlayerManager.instance;
        if (player is null || !_isActive || _inPrependAnimation || _cantKillPlayer) return;
        if (_isLeft != PlayerManager.isLeft) return;
        if (!player.IsVulnerable()) return;
        if (!player.IsInKillZone(_isLeft, _transform.Position, _additionnalKillRadius)) return;
        KillPlayer();
    }

    public override void KillPlayer()
    {
        SendKillEvent();
        base.KillPlayer();
    }

    // ---------------------------------------------------------------- hits and death

    public override void EnemyHit()
    {
        UpdateAmountOfClicks(_amountClicksToKill - 1);
        if (_amountClicksToKill > 0) SendHitEvent();
    }

    public override void EnemyDeath()
    {
        SendDeathEvent();
        _isActive = false;
        Animation_Death();
    }

    private void SendSpawnEvent() => S.OnSwapClickEnemySpawned.Raise(Position2D);

    private static void SendKillEvent() => S.OnPlayerDeath_SwapClick.Raise();

    private void SendHitEvent() => S.OnSwapClickEnemyHit.Raise(Position2D);

    private void SendDeathEvent() =>
        S.OnSwapClickEnemyDead.Raise(new SwapClickDeathStruct(Position2D, _startAmtClick, _giveScore));

    // ---------------------------------------------------------------- animations

    protected override Routine Animation_Spawn() => SharedSpawnAnimation();

    protected override Routine Animation_Death()
    {
        if (_ringIndicatorTransform is not null)
        {
            _ringTween.Kill();
            _ringTween = _ringIndicatorTransform.TweenLocalScale(0f, 0.175f);
        }
        return SharedDeathAnimation();
    }

    /// <summary>
    /// A hit: the enemy halts and lets go of the layer. With taps left the ring grows, the enemy
    /// punches out and back, the spin bursts and settles faster than before, and 0.05 s later the
    /// flight to the other side begins. Then the layer pops and is destroyed.
    /// </summary>
    private async RoutineTask Animation_Hit(Transform layer)
    {
        var go = layer.GameObject;
        _moveSequence.Kill();
        layer.SetParent(null, keepWorld: true);
        _layerGameObjectsTrash.Add(go);

        int left = _amountClicksToKill;
        if (left >= 1)
        {
            if (_ringIndicatorTransform is not null)
            {
                _ringTween.Kill();
                _ringTween = _ringIndicatorTransform.TweenLocalScale(1f - 0.15f * left, 0.2f);
            }
            _hitPunchSequence.Kill();
            _hitPunchSequence = Sequence.Create(this)
                .Append(_transform.TweenLocalScale(layer.LocalScale.X + 0.4f, 0.05f))
                .Append(_transform.TweenLocalScale(1f, 0.175f).SetEase(Ease.InCubic));
            if (_rotateScript is not null)
            {
                float s = _rotateScript.speed;
                float resting = s > 0f ? s + _rotateSpeedIncreaseOnHit : s - _rotateSpeedIncreaseOnHit;
                _rotateScript.speed = s * SpinBurstFactor;
                _spinTween.Kill();
                _spinTween = Tween.Float(_rotateScript, _getSpin, _setSpin, resting, _switchSideOnHitCooldown);
            }
            await hitAnimDelayWaitCoroutine;
            StartRoutine(ChangeMovement());
        }

        // The layer's own pop.
        Sequence.Create(go)
            .Append(layer.TweenLocalScale(layer.LocalScale.X + 0.6f, 0.05f))
            .Append(layer.TweenLocalScale(0f, 0.175f).SetEase(Ease.InCubic));
        await YieldHelper.PointTwentyFiveSeconds;
        _layerGameObjectsTrash.RemoveObject(go);
        go.Destroy();
    }

    /// <summary>
    /// The flight to the mirror image of the start on the other side (back to the real start on
    /// the next hit), then the approach of that side's target over the full lifetime.
    /// </summary>
    private async RoutineTask ChangeMovement()
    {
        _cantKillPlayer = true;
        var destination = _originalStartPosition;
        // The sign of 0 counts as positive.
        if (_transform.Position.X >= 0f == _originalStartPosition.X >= 0f) destination.X = -destination.X;
        _isLeft = destination.X < 0f;
        targetPosition = _isLeft ? PlayerManager.GetTargetLeftPosition() : PlayerManager.GetTargetRightPosition();
        _fromMiddleToDirection = MathEx.SafeNormalize(destination - targetPosition);
        _isInvulnerable = true;
        if (_trailParticles is not null) _trailParticles.EmissionEnabled = true;
        _moveSequence.Kill();
        _moveSequence = Sequence.Create(this)
            .Append(_transform.TweenPosition(destination, _switchSideOnHitCooldown).SetEase(Ease.OutCubic))
            .Append(_transform.TweenPosition(targetPosition, _originalLifetime).EasedBy(MovementCurve));
        await hitCooldownWaitCoroutine;
        _isInvulnerable = false;
        _cantKillPlayer = false;
        if (_trailParticles is not null) _trailParticles.EmissionEnabled = false;
    }

    private void DestroyAllTrash()
    {
        for (int i = _layerGameObjectsTrash.Count - 1; i >= 0; i--) _layerGameObjectsTrash[i].Destroy();
        _layerGameObjectsTrash.Clear();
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
