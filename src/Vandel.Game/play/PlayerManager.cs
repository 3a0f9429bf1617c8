using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The player's ball. It rests on one of two side positions, (−3.5, 0, 0) and (3.5, 0, 0), and
/// switches sides when a touch asks for it by the current challenge's rules. Everything else asks
/// it where the ball is and whether it can be hit or killed.
///
/// This class holds the ball's shared state, its queries, its events and its answers to the run's
/// events; the work is done by the helpers it owns, each one idea: how touches move the ball
/// (<see cref="BallTouches"/>), the switch itself (<see cref="BallSwitch"/>), spawn, death and
/// respawn (<see cref="BallLife"/>), the circles on the side positions (<see cref="BallMarkers"/>)
/// and the Predator challenge's moves by themselves (<see cref="PredatorMoves"/>). Their routines
/// and tweens run on the ball.
/// </summary>
public class PlayerManager : Behaviour
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public readonly Signal OnCharacterSpawned = new();
        public readonly Signal OnCharacterDeath = new();
        public readonly Signal OnCharacterDeathTutorial = new();
        public readonly Signal OnCharacterMovedStart = new();
        public readonly Signal OnCharacterMovedLeftStart = new();
        public readonly Signal OnCharacterMovedRightStart = new();
        public readonly Signal OnCharacterMovedPreEnd = new();
        public readonly Signal OnCharacterMovedLeftPreEnd = new();
        public readonly Signal OnCharacterMovedRightPreEnd = new();
        public readonly Signal OnCharacterMovedEnd = new();
        public readonly Signal OnCharacterMovedLeftEnd = new();
        public readonly Signal OnCharacterMovedRightEnd = new();
        public readonly Signal OnCharacterMovedMiddle = new();
        public readonly Signal OnCharacterMovedFailed = new();
        public PlayerManager? instance;
        public bool RegisterTapsOnFingerDown = true;
        public float playerMaxDistance = 3.5f;
        public bool isLeft;
        public eChallenges _currentChallengeCached;

        // Only middle bosses listen to the ball passing the middle, from their first appearance on,
        // and one may die and the next join inside a raise: room for them from the start.
        public Shared()
        {
            OnCharacterMovedMiddle.Reserve(4);
            OnCharacterDeath.Reserve(Enemy.EveryEnemyListens);
            OnCharacterDeathTutorial.Reserve(Enemy.EveryEnemyListens);
        }
    }

    private static Shared S => GameWorld.Current.PlayerManager;

    // ---------------------------------------------------------------- shared state

    public static PlayerManager? instance { get => S.instance; private set => S.instance = value; }

    /// <summary>Taps count when a finger touches down, never on lift.</summary>
    public static bool RegisterTapsOnFingerDown { get => S.RegisterTapsOnFingerDown; set => S.RegisterTapsOnFingerDown = value; }

    /// <summary>Distance of each side position from the centre.</summary>
    public static float playerMaxDistance { get => S.playerMaxDistance; set => S.playerMaxDistance = value; }

    /// <summary>The side the ball is on, or is moving to once a move has started. Kept between runs.</summary>
    public static bool isLeft { get => S.isLeft; set => S.isLeft = value; }

    /// <summary>The challenge being played, copied when a run or attempt starts; every rule reads this copy.</summary>
    public static eChallenges _currentChallengeCached { get => S._currentChallengeCached; set => S._currentChallengeCached = value; }

    /// <summary>The row of <see cref="_currentChallengeCached"/>.</summary>
    internal static ChallengeInfo CachedRow => ChallengeCatalogue.Of(_currentChallengeCached);

    /// <summary>What the challenge being played changes in the ball.</summary>
    internal static PlayerRules Rules => CachedRow.Player;

    // ---------------------------------------------------------------- events

    public static event Action? OnCharacterSpawned { add => S.OnCharacterSpawned.Add(value); remove => S.OnCharacterSpawned.Remove(value); }

    /// <summary>The ball died outside the tutorial.</summary>
    public static event Action? OnCharacterDeath { add => S.OnCharacterDeath.Add(value); remove => S.OnCharacterDeath.Remove(value); }

    /// <summary>The ball died during the tutorial; it costs no life and the ball comes back.</summary>
    public static event Action? OnCharacterDeathTutorial { add => S.OnCharacterDeathTutorial.Add(value); remove => S.OnCharacterDeathTutorial.Remove(value); }

    public static event Action? OnCharacterMovedStart { add => S.OnCharacterMovedStart.Add(value); remove => S.OnCharacterMovedStart.Remove(value); }
    public static event Action? OnCharacterMovedLeftStart { add => S.OnCharacterMovedLeftStart.Add(value); remove => S.OnCharacterMovedLeftStart.Remove(value); }
    public static event Action? OnCharacterMovedRightStart { add => S.OnCharacterMovedRightStart.Add(value); remove => S.OnCharacterMovedRightStart.Remove(value); }
    public static event Action? OnCharacterMovedPreEnd { add => S.OnCharacterMovedPreEnd.Add(value); remove => S.OnCharacterMovedPreEnd.Remove(value); }
    public static event Action? OnCharacterMovedLeftPreEnd { add => S.OnCharacterMovedLeftPreEnd.Add(value); remove => S.OnCharacterMovedLeftPreEnd.Remove(value); }
    public static event Action? OnCharacterMovedRightPreEnd { add => S.OnCharacterMovedRightPreEnd.Add(value); remove => S.OnCharacterMovedRightPreEnd.Remove(value); }
    public static event Action? OnCharacterMovedEnd { add => S.OnCharacterMovedEnd.Add(value); remove => S.OnCharacterMovedEnd.Remove(value); }
    public static event Action? OnCharacterMovedLeftEnd { add => S.OnCharacterMovedLeftEnd.Add(value); remove => S.OnCharacterMovedLeftEnd.Remove(value); }
    public static event Action? OnCharacterMovedRightEnd { add => S.OnCharacterMovedRightEnd.Add(value); remove => S.OnCharacterMovedRightEnd.Remove(value); }

    /// <summary>Once per switch, in the first frame the ball is within 1 unit of the centre.</summary>
    public static event Action? OnCharacterMovedMiddle { add => S.OnCharacterMovedMiddle.Add(value); remove => S.OnCharacterMovedMiddle.Remove(value); }

    /// <summary>Predator: a touch landed on the ball, which never moves on a touch there.</summary>
    public static event Action? OnCharacterMovedFailed { add => S.OnCharacterMovedFailed.Add(value); remove => S.OnCharacterMovedFailed.Remove(value); }

    // ---------------------------------------------------------------- settings

    public float playerMoveDuration = 1f;
    public float playerMoveCooldown = 0.1f;
    internal float _autoMoveDistance_Click = 0.6f;
    internal float _autoMoveDistance_Swipe = 1f;
    internal float _DeadZoneRadius = 0.5f;
    internal float _moveRadius = 1.5f;
    public float feedbackSpriteFadeAlpha = 0.2f;
    public float feedbackSpriteFadeTime = 0.25f;
    internal float _feedbackAnimationCooldown = 0.5f;
    internal float _endlessPlayerMoveDurationFast = 0.25f;
    internal float _endlessScoreForMaxPlayerMoveSpeed = 250f;

    // ---------------------------------------------------------------- designer values

    public Curve? playerMoveCurve;
    public Curve? playerMoveCurve_Hoops;
    public readonly List<ParticleSystem> playerParticleSystems_ScaleOnMove = new();
    public readonly List<ParticleSystem> playerParticleSystems_NoEmissionOnMove = new();
    public readonly List<ParticleSystem> EndMovementParticles = new();
    public readonly List<ParticleSystem> TrailMovementParticles = new();
    public SpriteRenderer? LeftFeedbackSprite;
    public SpriteRenderer? RightFeedbackSprite;

    internal GameObject? _DuetOtherCharacter;
    internal BezierPath? _DuetTopPath;
    internal BezierPath? _DuetBotPath;
    internal Curve? _DuetAnimCurve;
    internal float _Duet_playerMoveDuration = 1f;

    /// <summary>The faint circle drawn on each side position from the first run on.</summary>
    public Template? Prefab_PlayerPositionCircle;

    /// <summary>The burst shown where the ball dies.</summary>
    public Template? Prefab_DeathEffect;

    /// <summary>When set, enemies can never kill the ball.</summary>
    public bool DEBUG_INVINSIBLE;

    // ---------------------------------------------------------------- run-time state

    // The duration of the current or next switch, and the phases of a switch and of the ball's life.
    internal float _currentPlayerMoveDuration = 1f;
    internal bool _isMoving;
    internal bool _isInMovingCooldown;
    internal bool _IsAlive;

    private Action<VorraFinger>? _onFingerTap;

    // ---------------------------------------------------------------- the helpers

    private readonly BallTouches _touches;
    private readonly BallSwitch _switch;
    private readonly BallLife _life;
    private readonly BallMarkers _markers;
    private readonly PredatorMoves _predator;

    public PlayerManager()
    {
        _switch = new BallSwitch(this);
        _touches = new BallTouches(this);
        _markers = new BallMarkers(this);
        _life = new BallLife(this, _switch);
        _predator = new PredatorMoves(this);
    }

    /// <summary>The switch, for the helpers that start or cut one short.</summary>
    internal BallSwitch Switch => _switch;

    // ---------------------------------------------------------------- queries

    public static Vector3 GetTargetLeftPosition() => new(-playerMaxDistance, 0f, 0f);

    public static Vector3 GetTargetRightPosition() => new(playerMaxDistance, 0f, 0f);

    internal static Vector3 SidePosition(bool left) => left ? GetTargetLeftPosition() : GetTargetRightPosition();

    /// <summary>In the first 80 % of a switch; before the first spawn of a run it counts as moving too.</summary>
    public bool IsMoving => _isMoving;

    public bool IsAlive => _IsAlive;

    public float GetDeadZoneRadius() => _DeadZoneRadius;

    /// <summary>A switch may start: the ball is alive, not switching, not in its cooldown, and play did not just resume.</summary>
    internal bool CanSwitch => _IsAlive && !_isMoving && !_isInMovingCooldown && !PauseManager.JustUnpaused;

    /// <summary>The options' automatic move: a touch on the ball's own half sends it across.</summary>
    internal static bool AutoMove => GameManager.instance?.optionsData.auto_move ?? false;

    /// <summary>
    /// Whether a tap or drag may act on something on that side: the side opposite the ball; in
    /// Inverse the ball's own side; in Predator either side, but only while the ball is not moving.
    /// </summary>
    public static bool CanInteractWithSide(bool leftSide) => Rules.OpenSide switch
    {
        OpenSide.EitherWhileStill => instance is null || !instance._isMoving,
        OpenSide.Own => leftSide == isLeft,
        _ => leftSide != isLeft,
    };

    /// <summary>Every tap handler of the game joins here, so taps happen when a finger touches down.</summary>
    public static void RegisterTapCallbacks(Action<VorraFinger> action)
    {
        if (RegisterTapsOnFingerDown) VorraTouch.OnFingerDown += action;
        else VorraTouch.OnFingerTap += action;
    }

    /// <summary>Removes a tap handler from both events it may have joined.</summary>
    public static void UnregisterTapCallbacks(Action<VorraFinger> action)
    {
        VorraTouch.OnFingerTap -= action;
        VorraTouch.OnFingerDown -= action;
    }

    /// <summary>Whether an enemy may kill the ball now (<see cref="BallLife.IsVulnerable"/>).</summary>
    public bool IsVulnerable() => _life.IsVulnerable();

    /// <summary>Whether a point is close enough to kill, measured from the side position, not from the ball.</summary>
    public bool IsInKillZone(bool isLeft, Vector3 pos) => IsInKillZone(isLeft, pos, 0f);

    public bool IsInKillZone(bool isLeft, Vector3 pos, float additionalKillRadius) =>
        Vector3.Distance(pos, SidePosition(isLeft)) < _DeadZoneRadius + additionalKillRadius;

    /// <summary>Duet: whether a point is close enough to either ball where it is now.</summary>
    public bool IsInKillZone_Duet(Vector3 pos, float additionalKillRadius)
    {
        float r = _DeadZoneRadius + additionalKillRadius;
        if (Vector3.Distance(pos, Transform.Position) < r) return true;
        return _DuetOtherCharacter is { } other && Vector3.Distance(pos, other.Transform.Position) < r;
    }

    // ---------------------------------------------------------------- operations

    /// <summary>Performs a switch to the other side. <paramref name="tappedLeft"/> matters only in Duet.</summary>
    public void Move(bool tappedLeft) => _switch.Move(tappedLeft);

    /// <summary>A drag may move the ball by the automatic rules, never by touching the ball.</summary>
    public virtual void OnFingerDragged(VorraFinger finger) => _touches.OnFingerDragged(finger);

    /// <summary>Kills the ball if it can be killed now; returns whether it did.</summary>
    public bool KillPlayer()
    {
        if (DEBUG_INVINSIBLE || !IsVulnerable()) return false;
        ForceKill();
        return true;
    }

    /// <summary>Kills a live ball whatever its state; several kills in one frame die once.</summary>
    public void ForceKill() => _life.ForceKill();

    public void DEBUG_KILL_PLAYER() => ForceKill();

    /// <summary>A spawn without a run in progress; kept for tools.</summary>
    public void FirstSpawnPlayer() => _life.FirstSpawnPlayer();

    // ---------------------------------------------------------------- life cycle

    protected override void OnCreate()
    {
        if (instance is not null && instance != this)
        {
            GameObject.Destroy();
            return;
        }
        instance = this;
        GameObject.SurvivesSceneLoads = true;
        _onFingerTap = _touches.OnFingerTap;
    }

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.VorraTouch.OnFingerDragged, OnFingerDragged);
        Listen(w.GameManager.OnGameStarted, OnGameStarted);
        Listen(w.GameManager.OnGameEnded, OnGameEnded);
        Listen(w.GameManager.OnGameRestartSeemless, OnGameRestartSeemless);
        Listen(w.GameManager.OnGameEndedSeemless, OnGameEndedSeemless);
        Listen(w.GameManager.OnChallengeUnlockedCinematicSeemlessStart, OnChallengeUnlockedCinematicSeemlessStart);
        Listen(w.GameManager.OnChallengeUnlockedCinematicSeemlessStop, OnChallengeUnlockedCinematicSeemlessStop);
        Listen(w.ChallengeCustomObjectives.OnPlayerDeath_Objective, OnPlayerDeath_Objective);
        Listen(w.PauseManager.OnReturnToMenu, OnReturnToMenu);
        Listen(w.FinaleManager.OnFinaleSucceededStop, OnFinaleSucceeded);
        _predator.Declare(w);
    }

    protected override void OnEnable() => RegisterTapCallbacks(_onFingerTap!);

    protected override void OnDisable()
    {
        UnregisterTapCallbacks(_onFingerTap!);
        _predator.UnsubscribePredatorEvents();
    }

    protected override void OnFirstFrame() => _life.Init();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ---------------------------------------------------------------- runs

    private void OnGameStarted(float delay)
    {
        SetCurrentCachedChallenge(ChallengeManager.instance?.GetCurrentChallenge() ?? eChallenges.Intro);
        _markers.CreateMarkers();
        // A script from start to end (the intro, the finale) has no ball.
        _markers.SetPlayerPositionsCircleActivation(!CachedRow.IsScripted);
        _touches.SetFeedbackScreensActive();
        _life.CreateDeathEffects();
        StartRoutine(_life.FirstSpawnPlayerSeemless(delay));
        _predator.SubscribePredatorEvents();
    }

    /// <summary>The challenge of the run or attempt that starts; the switch duration follows it.</summary>
    private void SetCurrentCachedChallenge(eChallenges challenge)
    {
        _currentChallengeCached = challenge;
        _switch.UpdatePlayerMoveSpeed();
    }

    private void OnGameEnded()
    {
        _markers.SetPlayerPositionsCircleActivation(false);
        ForceKill();
        _predator.UnsubscribePredatorEvents();
    }

    /// <summary>A time attack ran out.</summary>
    private void OnPlayerDeath_Objective() => ForceKill();

    private void OnReturnToMenu() => ForceKill();

    private void OnFinaleSucceeded() => _markers.SetPlayerPositionsCircleActivation(true);

    private void OnGameEndedSeemless(bool success)
    {
        _life.StopSeemlessRespawn();
        _predator.UnsubscribePredatorEvents();
    }

    private void OnGameRestartSeemless()
    {
        _markers.SetPlayerPositionsCircleActivation(true);
        SetCurrentCachedChallenge(ChallengeManager.instance?.GetCurrentChallenge() ?? eChallenges.Intro);
        _life.StartSeemlessRespawn();
        _predator.SubscribePredatorEvents();
    }

    private void OnChallengeUnlockedCinematicSeemlessStart()
    {
        _markers.SetPlayerPositionsCircleActivation(false);
        _life.ForceKillChallengeSucceeded();
    }

    // Deliberately a second spawn in the frame of the restart, as the cinematic ends.
    private void OnChallengeUnlockedCinematicSeemlessStop() => _life.SpawnPlayer();

    // ---------------------------------------------------------------- for the helpers

    /// <summary>The ball's own events, for its helpers to raise.</summary>
    internal static Shared Events => S;
}
