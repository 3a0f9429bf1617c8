using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The player's ball. It rests on one of two side positions, (−3.5, 0, 0) and (3.5, 0, 0), and
/// switches sides when a touch asks for it by the current challenge's rules. Everything else asks
/// it where the ball is and whether it can be hit or killed. This file holds the shared state and
/// queries; the movement rules are in PlayerManager.Movement.cs, spawn, death and respawn in
/// PlayerManager.Life.cs.
/// </summary>
public partial class PlayerManager : Behaviour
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
    private static ChallengeInfo CachedRow => ChallengeCatalogue.Of(_currentChallengeCached);

    /// <summary>What the challenge being played changes in the ball.</summary>
    private static PlayerRules Rules => CachedRow.Player;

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

    private float _currentPlayerMoveDuration = 1f;
    private bool _isMoving;
    private bool _isInMovingCooldown;
    private bool _IsAlive;

    private Action<VorraFinger>? _onFingerTap;

    // ---------------------------------------------------------------- queries

    public static Vector3 GetTargetLeftPosition() => new(-playerMaxDistance, 0f, 0f);

    public static Vector3 GetTargetRightPosition() => new(playerMaxDistance, 0f, 0f);

    private static Vector3 SidePosition(bool left) => left ? GetTargetLeftPosition() : GetTargetRightPosition();

    /// <summary>In the first 80 % of a switch; before the first spawn of a run it counts as moving too.</summary>
    public bool IsMoving => _isMoving;

    public bool IsAlive => _IsAlive;

    public float GetDeadZoneRadius() => _DeadZoneRadius;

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
        _onFingerTap = OnFingerTap;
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
        DeclarePredatorHandlers(w);
    }

    protected override void OnEnable() => RegisterTapCallbacks(_onFingerTap!);

    protected override void OnDisable()
    {
        UnregisterTapCallbacks(_onFingerTap!);
        UnsubscribePredatorEvents();
    }

    protected override void OnFirstFrame() => Init();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

}
