using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The base of every enemy kind. It wires the enemy to the game's taps, to the ball's death and
/// to the end of runs; turns a tap a kind accepts into a request for <see cref="TapManager"/>,
/// carrying the time the enemy still needs to reach the ball; clears a live enemy into its pool
/// when the ball dies or a run ends; and resets it when the pool takes it back.
///
/// A pooled enemy stays enabled while it waits, so it keeps hearing taps and deaths: only an
/// active enemy (from <see cref="StartEnemy"/> until it dies or is cleared) reacts to them.
/// </summary>
public abstract class Enemy : IPoolable
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal new sealed class Shared
    {
        public readonly Signal<Enemy, float> OnEnemyClicked = new();
        // The kinds' own events, joined by the world as it is made (EnemyEvents).
        public readonly SignalUnion<EnemyDeath> OnEnemyDead = new();
        public readonly SignalUnion<EnemyHit> OnEnemyHit = new();
        public readonly SignalUnion<EEnemyType> OnPlayerDeath_Enemy = new();
    }

    private static Shared S => GameWorld.Current.Enemy;

    public const string VisualsName = "Visuals";

    // Live or not; a pooled enemy waiting to be handed out has nothing to do each frame, and its
    // finger handlers return at once: the touch layer's raises pass them over.
    protected bool _isActive
    {
        get => _live;
        set
        {
            _live = value;
            WantsFrame = value;
            MuteFingerHandlers(!value);
        }
    }

    private bool _live;
    protected bool _isLeft;
    protected GameObject _visualsGO = null!;
    protected Transform _transform = null!;
    protected bool _giveScore = true;
    protected float _initialLifetime;
    protected bool _isNotMoving;

    /// <summary>A kind accepted a tap: the enemy and the seconds it still needs to reach the ball.</summary>
    public static event Action<Enemy, float>? OnEnemyClicked { add => S.OnEnemyClicked.Add(value); remove => S.OnEnemyClicked.Remove(value); }

    /// <summary>An enemy of any kind died: each kind's own death event, as one.</summary>
    public static event Action<EnemyDeath>? OnEnemyDead { add => S.OnEnemyDead.Add(value); remove => S.OnEnemyDead.Remove(value); }

    /// <summary>An enemy of any kind lived through a hit: each kind's own hit event, as one.</summary>
    public static event Action<EnemyHit>? OnEnemyHit { add => S.OnEnemyHit.Add(value); remove => S.OnEnemyHit.Remove(value); }

    /// <summary>An enemy killed the ball; the argument is its kind. Each kind's own event, as one.</summary>
    public static event Action<EEnemyType>? OnPlayerDeath_Enemy { add => S.OnPlayerDeath_Enemy.Add(value); remove => S.OnPlayerDeath_Enemy.Remove(value); }

    // Bound to this enemy only, so a reused one keeps it; made with the enemy, so no life makes it in play.
    private readonly Action<VorraFinger> _onFingerTap;

    protected Enemy() => _onFingerTap = OnFingerTap;

    /// <summary>Live: started, and neither dead nor cleared. Only a live enemy takes taps or kills the ball.</summary>
    public bool IsActive => _isActive;

    /// <summary>Whether the enemy belongs to the left side.</summary>
    public bool IsLeft => _isLeft;

    // ---------------------------------------------------------------- pooling

    public override void PoolingSetup() { }

    public override void PoolingReset()
    {
        StopAllRoutines();
        Tweening.KillTweensOf(GameObject);
        _isActive = false;
        _visualsGO.SetActive(false);
    }

    // ---------------------------------------------------------------- life cycle

    protected override void OnCreate()
    {
        _transform = Transform;
        _visualsGO = _transform.Find(VisualsName)?.GameObject
            ?? throw new InvalidOperationException($"The enemy '{GameObject.Name}' has no child \"{VisualsName}\".");
        _visualsGO.SetActive(false);
        _isActive = false;
        OverridePoolType();
    }

    /// <summary>
    /// Room in the signals every enemy joins, the ball's death and the run's end: the pools' enemies
    /// listen while they wait, and the spike balls of a long endless run join them in play.
    /// </summary>
    internal const int EveryEnemyListens = 256;

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.PlayerManager.OnCharacterDeath, OnCharacterDeath);
        Listen(w.PlayerManager.OnCharacterDeathTutorial, OnCharacterDeath);
        Listen(w.GameManager.OnGamePreEnded, OnCharacterDeath);
        Listen(w.GameManager.OnGameEndedSeemless, OnGameEndedSeemless);
    }

    protected override void OnEnable()
    {
        if (TakesTaps) PlayerManager.RegisterTapCallbacks(_onFingerTap);
        // Bound just now, and heard: a waiting enemy is passed over from the first touch on.
        MuteFingerHandlers(!_live);
    }

    protected override void OnDisable()
    {
        PlayerManager.UnregisterTapCallbacks(_onFingerTap);
    }

    /// <summary>
    /// Marks a freshly handed-out enemy live: visuals shown, score flag and lifetime kept. It does
    /// not place the enemy; each kind does.
    /// </summary>
    public virtual void StartEnemy(Vector3 startPosition, float enemyLifetime, bool giveScore)
    {
        _isActive = true;
        _visualsGO.SetActive(true);
        _giveScore = giveScore;
        _initialLifetime = enemyLifetime;
    }

    // ---------------------------------------------------------------- taps

    /// <summary>False for a kind whose tap handler does nothing: it never listens to taps.</summary>
    protected virtual bool TakesTaps => true;

    /// <summary>
    /// Mutes (or wakes) the enemy's finger handlers in the touch layer's signals, where they keep
    /// their places. Muted only while the enemy is not live, when each of them returns at once.
    /// A kind with handlers of its own mutes them too.
    /// </summary>
    protected virtual void MuteFingerHandlers(bool muted)
    {
        if (Touch is not { } touch) return;
        touch.OnFingerDown.SetMuted(_onFingerTap, muted);
        touch.OnFingerTap.SetMuted(_onFingerTap, muted);
    }

    /// <summary>The touch layer's signals of the game; a handler not added to one is not found there.</summary>
    private protected static VorraTouch.Shared? Touch => GameWorld.CurrentOrNull?.VorraTouch;

    /// <summary>The kind's hit test for a finger that touched down.</summary>
    public abstract void OnFingerTap(VorraFinger finger);

    /// <summary>The tap arbitration granted this enemy's request.</summary>
    public abstract void OnFingerTapValidated();

    /// <summary>The kind stores its pool type.</summary>
    protected abstract void OverridePoolType();

    protected void MakeFingerTapRequest(float timeLeft) => S.OnEnemyClicked.Raise(this, timeLeft);

    // ---------------------------------------------------------------- clearing

    /// <summary>
    /// The ball died or a run ended: a live enemy goes straight back to its pool. Deliberate: the
    /// reset runs once more after the pool's own; a second reset changes nothing.
    /// </summary>
    public virtual void OnCharacterDeath()
    {
        if (!_isActive) return;
        _isActive = false;
        RecycleGameObject();
        PoolingReset();
    }

    /// <summary>The end of an attempt clears live enemies, except within the second after the tutorial.</summary>
    public void OnGameEndedSeemless(bool success)
    {
        if (TutorialManager.WasInTutorial) return;
        OnCharacterDeath();
    }

}
