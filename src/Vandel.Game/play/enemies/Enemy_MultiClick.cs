using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// A tap enemy that needs several granted taps. Each one takes a tap off its count. The count
/// shows as a stack of rings behind the model, one ring fewer than the taps left, and the tap
/// radius grows with the taps left, so a tougher enemy is easier to hit. The push-back enemy is
/// built on it.
/// </summary>
public class Enemy_MultiClick : Enemy_ClickEnemies
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal new sealed class Shared
    {
        public readonly Signal<Vector2> OnMultiClickEnemySpawned = new();
        public readonly Signal<Vector2, int> OnMultiClickEnemyHit = new();
        public readonly Signal<MultiClickDeathStruct> OnMultiClickEnemyDead = new();
        public readonly Signal OnPlayerDeath_MultiClick = new();
    }

    private static Shared S => GameWorld.Current.Enemy_MultiClick;

    /// <summary>Taps left.</summary>
    public int _amountClicksToKill = 2;

    /// <summary>The taps the enemy needed at its start: what its death reports.</summary>
    public int _startAmtClick;

    /// <summary>A second base radius kept from the designers' values; the tap test never reads it.</summary>
    public float _radius = 0.8f;

    /// <summary>The tap radius with no taps left; every tap left adds <see cref="_radiusPerClickMobile"/>.</summary>
    public float _radiusMobile = 1.1f;

    /// <summary>A second per-tap radius kept from the designers' values; never read.</summary>
    public float _radiusPerClick = 0.15f;

    public float _radiusPerClickMobile = 0.2f;

    /// <summary>One ring of the stack.</summary>
    public Template? Prefab_MulticlickLayer;

    /// <summary>The rings now shown, index 0 nearest the model.</summary>
    public readonly List<GameObject> LayersGameObjects = new(4);

    // Rings an enemy may carry at once under its model, the popped ones included.
    internal const int LayerRoom = 12;

    /// <summary>
    /// Rings popped off the stack and not yet destroyed. Each is destroyed by its own pop, or by the
    /// reset if the enemy is cleared first: a ring whose pop was cut short must not stay behind.
    /// </summary>
    protected readonly List<GameObject> _layerGameObjectsTrash = new(4);

    private readonly List<SpriteRenderer> _spriteBuffer = new(4);

    public static event Action<Vector2>? OnMultiClickEnemySpawned { add => S.OnMultiClickEnemySpawned.Add(value); remove => S.OnMultiClickEnemySpawned.Remove(value); }
    public static event Action<Vector2, int>? OnMultiClickEnemyHit { add => S.OnMultiClickEnemyHit.Add(value); remove => S.OnMultiClickEnemyHit.Remove(value); }
    public static event Action<MultiClickDeathStruct>? OnMultiClickEnemyDead { add => S.OnMultiClickEnemyDead.Add(value); remove => S.OnMultiClickEnemyDead.Remove(value); }
    public static event Action? OnPlayerDeath_MultiClick { add => S.OnPlayerDeath_MultiClick.Add(value); remove => S.OnPlayerDeath_MultiClick.Remove(value); }

    /// <summary>Taps left.</summary>
    public int AmountClicksToKill => _amountClicksToKill;

    /// <summary>The taps its death will report.</summary>
    public int StartAmtClick => _startAmtClick;

    // ---------------------------------------------------------------- pooling and life cycle

    public override void PoolingSetup() => base.PoolingSetup();

    public override void PoolingReset()
    {
        DestroyAllTrash();
        base.PoolingReset();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        // Room under the model for every ring and the popped ones still shrinking, so adding
        // rings in play never grows the model's list of children. The templates make it with the
        // copy already (then this does nothing), so a copy first handed out in play makes none.
        ModelGO.ReserveChildren(ModelGO.ChildCount + LayerRoom);
        UpdateEnemyRadius();
    }

    protected override void OnEnable() => base.OnEnable();

    protected override void OnDisable() => base.OnDisable();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Rings detached from the enemy (the push-back kind's) would outlive it.
        DestroyAllTrash();
    }

    protected override void OverridePoolType() => SetPoolType(ePoolType.Enemy_MultiClickEnemy);

    // ---------------------------------------------------------------- starting

    /// <summary>The taps its death will report; a spawn always needs at least one tap.</summary>
    public void SetAmtClicksOnSpawn(int amt) => _startAmtClick = Math.Max(1, amt);

    public override void StartEnemy(Vector3 startPosition, float enemyLifetime, bool giveScore)
    {
        base.StartEnemy(startPosition, enemyLifetime, giveScore);
        SendSpawnEvent();
    }

    // ---------------------------------------------------------------- taps left

    /// <summary>
    /// Sets the taps left, with the rings and the radius to match; none left kills the enemy. A
    /// count set before the enemy is live is a spawn count and is at least 1: a spawn with none
    /// would die before it started, and then live on.
    /// </summary>
    public virtual void UpdateAmountOfClicks(int newAmount)
    {
        if (!_isActive && newAmount < 1) newAmount = 1;
        if (_startAmtClick < newAmount) _startAmtClick = newAmount;
        _amountClicksToKill = newAmount;
        UpdateEnemyRadius();
        if (_amountClicksToKill <= 0) EnemyDeath();
    }

    /// <summary>Adds the rings that are missing, pops those that are too many, and sizes the tap radius.</summary>
    public void UpdateEnemyRadius()
    {
        var model = ModelGO;
        if (model is null) return;
        var first = model.GameObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (first is not null) first.SortOrder = 0;

        for (int i = 0; i <= _amountClicksToKill - 2; i++)
        {
            if (i < LayersGameObjects.Count) continue;
            var template = Prefab_MulticlickLayer
                ?? throw new InvalidOperationException($"The enemy '{GameObject.Name}' has no layer template.");
            var layer = Scene.Instantiate(template, model);
            LayersGameObjects.Add(layer);
            layer.Transform.LocalPosition = Vector3.Zero;
            SetupLayerGameObject(layer.Transform, i);
        }

        int keep = Math.Max(0, _amountClicksToKill - 1);
        for (int j = LayersGameObjects.Count - 1; j >= keep; j--)
        {
            StartRoutine(Animation_Hit(LayersGameObjects[j].Transform));
            LayersGameObjects.RemoveAt(j);
        }

        enemyRadius = _radiusMobile + _radiusPerClickMobile * _amountClicksToKill;
    }

    /// <summary>Ring i sits just behind the model, (i + 1) quarters larger than it, drawn under it.</summary>
    protected virtual void SetupLayerGameObject(Transform layerObj, int currentLayer)
    {
        int n = currentLayer + 1;
        layerObj.Position += new Vector3(0f, 0f, n * 0.15f);
        layerObj.LocalScale = new Vector3(1f + n * 0.25f);
        _spriteBuffer.Clear();
        layerObj.GameObject.GetComponentsInChildren(_spriteBuffer, includeInactive: true);
        foreach (var sprite in _spriteBuffer) sprite.SortOrder = -n;
        _spriteBuffer.Clear();
    }

    // ---------------------------------------------------------------- hits and death

    public override void EnemyHit()
    {
        UpdateAmountOfClicks(_amountClicksToKill - 1);
        if (_amountClicksToKill > 0) SendHitEvent();
    }

    public override void EnemyInvulnerable() => SendInvulnerableEvent();

    public override void EnemyDeath()
    {
        SendDeathEvent();
        _isActive = false;
        Animation_Death();
    }

    public override void KillPlayer()
    {
        SendKillEvent();
        base.KillPlayer();
    }

    protected virtual void SendSpawnEvent() => S.OnMultiClickEnemySpawned.Raise(Position2D);

    protected virtual void SendKillEvent() => S.OnPlayerDeath_MultiClick.Raise();

    protected virtual void SendHitEvent() => S.OnMultiClickEnemyHit.Raise(Position2D, _amountClicksToKill);

    protected virtual void SendInvulnerableEvent() { }

    protected virtual void SendDeathEvent() =>
        S.OnMultiClickEnemyDead.Raise(new MultiClickDeathStruct(Position2D, _startAmtClick, _giveScore));

    // ---------------------------------------------------------------- animations

    protected override Routine Animation_Spawn() => SharedSpawnAnimation();

    protected override Routine Animation_Death() => SharedDeathAnimation();

    /// <summary>A ring swells, shrinks away and is destroyed; it stays on the model meanwhile.</summary>
    private protected virtual async RoutineTask Animation_Hit(Transform layer)
    {
        var go = layer.GameObject;
        _layerGameObjectsTrash.Add(go);
        // Tied to the ring, so it dies with it whoever destroys it.
        Sequence.Create(go)
            .Append(layer.TweenLocalScale(layer.LocalScale.X + 0.5f, 0.05f))
            .Append(layer.TweenLocalScale(0f, 0.175f).SetEase(Ease.InCubic));
        await YieldHelper.PointThreeSeconds;
        DestroyTrash(go);
    }

    /// <summary>Destroys a popped ring and forgets it.</summary>
    protected void DestroyTrash(GameObject layer)
    {
        _layerGameObjectsTrash.RemoveObject(layer);
        layer.Destroy();
    }

    private void DestroyAllTrash()
    {
        for (int i = _layerGameObjectsTrash.Count - 1; i >= 0; i--) _layerGameObjectsTrash[i].Destroy();
        _layerGameObjectsTrash.Clear();
    }

    /// <summary>Where the enemy is now, in the play plane.</summary>
    protected Vector2 Position2D
    {
        get
        {
            var p = _transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

}
