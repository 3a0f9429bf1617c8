using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// An enemy that taps cannot hurt: a drag passing through it kills it. It travels to its side's
/// position, in a straight line over its lifetime or along a path, and then keeps circling that
/// position in straight hops that pass close to it, until a drag kills it or the ball dies. It
/// kills the ball whenever it is within the ball's kill zone on the ball's side while the ball can
/// be hurt. A still start, without any movement, serves the tutorial.
/// </summary>
public sealed class Enemy_Swipe : Enemy
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal new sealed class Shared
    {
        public readonly Signal<Vector2> OnSwipeEnemySpawned = new();
        public readonly Signal<SwipeDeathStruct> OnSwipeEnemyDead = new();
        public readonly Signal OnPlayerDeath_SwipeEnemy = new();
    }

    private static Shared S => GameWorld.Current.Enemy_Swipe;

    public const string ModelPath = "Visuals/Model";

    /// <summary>A path lifetime of zero or less would give an endless speed; the path is then run in a blink.</summary>
    public const float MinimumLifetime = 0.001f;

    private Vector3 targetPosition;

    /// <summary>The part of the visuals the spawn and death animations scale.</summary>
    private Transform ModelGO = null!;

    private bool _UsingPath;
    private bool _postMoveSetupDone;

    /// <summary>Ease of the straight approach: the share of the way covered at each share of the lifetime.</summary>
    public Curve? MovementCurve;

    private Sequence _moveSequence;
    private BezierPath? _path;
    private float _pathSpeed;

    /// <summary>A second radius kept from the designers' values; the drag test never reads it.</summary>
    public float _radius = 0.85f;

    /// <summary>The drag radius on every platform.</summary>
    public float _radiusMobile = 1.1f;

    /// <summary>Drag radius: a finger closer than this kills the enemy.</summary>
    public float enemyRadius = 1.1f;

    private float _additionnalKillRadius = -0.1f;

    private float _PostMovementAngle;
    private float _PostMovementAngleAdd;
    public float _PostMovementAnglePerLoop = 0.65f;
    public float _PostMovementSpeed = 1.25f;
    public float _PostMovementRadius = 1f;

    private Routine bezierMovementCoroutine;

    private readonly Action _setupOnCompleteMovement;
    private readonly Action _handlePostMovement;

    public Enemy_Swipe()
    {
        _setupOnCompleteMovement = SetupOnCompleteMovement;
        _handlePostMovement = HandlePostMovement;
        _onFingerDragged = OnFingerDragged;
    }

    public static event Action<Vector2>? OnSwipeEnemySpawned { add => S.OnSwipeEnemySpawned.Add(value); remove => S.OnSwipeEnemySpawned.Remove(value); }
    public static event Action<SwipeDeathStruct>? OnSwipeEnemyDead { add => S.OnSwipeEnemyDead.Add(value); remove => S.OnSwipeEnemyDead.Remove(value); }
    public static event Action? OnPlayerDeath_SwipeEnemy { add => S.OnPlayerDeath_SwipeEnemy.Add(value); remove => S.OnPlayerDeath_SwipeEnemy.Remove(value); }

    public Vector3 TargetPosition => targetPosition;
    public bool UsingPath => _UsingPath;

    /// <summary>The circling around the side position has begun (once per life).</summary>
    public bool IsCircling => _postMoveSetupDone;

    /// <summary>What is added to the ball's kill radius: 0.35 for a moving enemy, −0.1 for a still one.</summary>
    public float AdditionalKillRadius => _additionnalKillRadius;

    /// <summary>World units per second along the path.</summary>
    public float PathSpeed => _pathSpeed;

    // ---------------------------------------------------------------- pooling and life cycle

    public override void PoolingReset()
    {
        _moveSequence.Kill();
        _moveSequence = Sequence.None;
        _UsingPath = false;
        _path = null;
        base.PoolingReset();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        ModelGO = _transform.Find(ModelPath)
            ?? throw new InvalidOperationException($"The enemy '{GameObject.Name}' has no \"{ModelPath}\".");
        enemyRadius = _radiusMobile;
    }

    protected override void OnSubscribe()
    {
        base.OnSubscribe();
        var w = GameWorld.Current;
        Listen(w.VorraTouch.OnFingerDragged, _onFingerDragged);
    }

    // The very delegate listened with, so the touch layer finds it to mute.
    private readonly Action<VorraFinger> _onFingerDragged;

    protected override void MuteFingerHandlers(bool muted)
    {
        base.MuteFingerHandlers(muted);
        Touch?.OnFingerDragged.SetMuted(_onFingerDragged, muted);
    }

    /// <summary>Taps never hurt it: it does not listen to them.</summary>
    protected override bool TakesTaps => false;

    protected override void OnEnable()
    {
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
    }

    protected override void OverridePoolType() => SetPoolType(ePoolType.Enemy_SwipeEnemy);

    /// <summary>Taps never hurt it.</summary>
    public override void OnFingerTap(VorraFinger finger) { }

    public override void OnFingerTapValidated() { }

    // ---------------------------------------------------------------- starting

    /// <summary>A straight approach from <paramref name="startPosition"/> to its side's position over the lifetime.</summary>
    public override void StartEnemy(Vector3 startPosition, float enemyLifetime, bool giveScore)
    {
        _isNotMoving = false;
        _postMoveSetupDone = false;
        _UsingPath = false;
        _additionnalKillRadius = -0.1f;
        base.StartEnemy(startPosition, enemyLifetime, giveScore);
        S.OnSwipeEnemySpawned.Raise(new Vector2(startPosition.X, startPosition.Y));
        PlaceAt(startPosition);

        _moveSequence.Kill();
        _moveSequence = Sequence.Create(this)
            .Append(_transform.TweenPosition(targetPosition, enemyLifetime).EasedBy(MovementCurve))
            .OnComplete(_setupOnCompleteMovement!);

        SetupPostMovement();
        Animation_Spawn();
    }

    /// <summary>An approach along <paramref name="bezier"/>, from its start, at its length ÷ the lifetime per second.</summary>
    public void StartEnemy(BezierPath bezier, float enemyLifetime, bool giveScore)
    {
        ArgumentNullException.ThrowIfNull(bezier);
        if (!(enemyLifetime > 0f)) enemyLifetime = MinimumLifetime;
        _isNotMoving = false;
        _postMoveSetupDone = false;
        _UsingPath = true;
        _additionnalKillRadius = -0.1f;

        var start = bezier.PositionAtDistance(0f);
        base.StartEnemy(start, enemyLifetime, giveScore);
        S.OnSwipeEnemySpawned.Raise(new Vector2(start.X, start.Y));
        PlaceAt(start);

        _path = bezier;
        _pathSpeed = bezier.TotalLength / enemyLifetime;
        SetupPostMovement();

        StopRoutine(bezierMovementCoroutine);
        bezierMovementCoroutine = StartRoutine(HandleBezierMovement());
        Animation_Spawn();
    }

    /// <summary>A still enemy for the tutorial: it never moves and never circles.</summary>
    public void StartEnemyNoMovement(Vector3 startPosition)
    {
        _isNotMoving = true;
        _postMoveSetupDone = false;
        base.StartEnemy(startPosition, 1f, true);
        S.OnSwipeEnemySpawned.Raise(new Vector2(startPosition.X, startPosition.Y));
        _additionnalKillRadius = -0.1f;
        _UsingPath = false;
        PlaceAt(startPosition);
        Animation_Spawn();
    }

    private void PlaceAt(Vector3 position)
    {
        _transform.Position = position;
        _isLeft = position.X < 0f;
        targetPosition = SideTarget(_isLeft);
    }

    private static Vector3 SideTarget(bool left) =>
        left ? PlayerManager.GetTargetLeftPosition() : PlayerManager.GetTargetRightPosition();

    /// <summary>The circling's first angle (drawn) and its step per hop; a moving enemy reaches a little further.</summary>
    public void SetupPostMovement()
    {
        _PostMovementAngle = Random.Value * MathF.Tau;
        _PostMovementAngleAdd = _PostMovementAnglePerLoop * MathF.Tau;
        _additionnalKillRadius = 0.35f;
    }

    // ---------------------------------------------------------------- moving

    /// <summary>The straight approach has ended: the circling begins, once.</summary>
    public void SetupOnCompleteMovement() => BeginCircling();

    private void BeginCircling()
    {
        if (_postMoveSetupDone) return;
        _postMoveSetupDone = true;
        HandlePostMovement();
    }

    /// <summary>Every frame along the path: placed at the distance travelled, which grows each frame.</summary>
    private async RoutineTask HandleBezierMovement()
    {
        var path = _path!;
        float distance = 0f;
        _transform.Position = path.PositionAtDistance(distance);
        while (distance < path.TotalLength)
        {
            await Wait.NextFrame;
            distance += Time.DeltaTime * _pathSpeed;
            _transform.Position = path.PositionAtDistance(distance);
        }
        // The path ended without bringing the enemy near its side: it circles from where it is.
        BeginCircling();
    }

    /// <summary>One hop of the circling: a straight chord to the next point around the side position.</summary>
    private void HandlePostMovement()
    {
        if (!_isActive || !_postMoveSetupDone) return;
        var next = SideTarget(_isLeft) + GetNextPointOnCircle();
        float duration = Vector3.Distance(_transform.Position, next) / _PostMovementSpeed;
        _moveSequence.Kill();
        _moveSequence = Sequence.Create(this)
            .Append(_transform.TweenPosition(next, duration).SetEase(Ease.InOutSine))
            .OnComplete(_handlePostMovement!);
    }

    /// <summary>Advances the circling angle and returns the offset of the next point on the circle.</summary>
    public Vector3 GetNextPointOnCircle()
    {
        _PostMovementAngle += _PostMovementAngleAdd;
        return new Vector3(MathF.Cos(_PostMovementAngle) * _PostMovementRadius, MathF.Sin(_PostMovementAngle) * _PostMovementRadius, 0f);
    }

    protected override void OnFrame()
    {
        CheckKillPlayer();
        if (!_UsingPath || !_isActive) return;
        // Following a path, the enemy belongs to whichever side it is over, and leaves the path as
        // soon as it is close enough to that side's position to be deadly.
        _isLeft = _transform.Position.X < 0f;
        var player = PlayerManager.instance;
        if (player is null || !player.IsInKillZone(_isLeft, _transform.Position, 0.35f)) return;
        _UsingPath = false;
        StopRoutine(bezierMovementCoroutine);
        BeginCircling();
    }

    // ---------------------------------------------------------------- killing the ball

    public void CheckKillPlayer()
    {
        var player = PlayerManager.instance;
        if (player is null || !_isActive) return;
        if (_isLeft != PlayerManager.isLeft) return;
        if (!player.IsVulnerable()) return;
        if (!player.IsInKillZone(_isLeft, _transform.Position, _additionnalKillRadius)) return;
        S.OnPlayerDeath_SwipeEnemy.Raise();
        player.KillPlayer();
    }

    // ---------------------------------------------------------------- drags and death

    public void OnFingerDragged(VorraFinger finger)
    {
        // Every pooled copy hears each drag too: it has nothing to hit, so it leaves before the
        // finger's world point and the distance are worked out.
        if (!_isActive) return;
        // The drag-start raise reaches us even while paused; nothing may die under the pause screen.
        if (PauseManager.Paused) return;
        float depth = GameManager.instance?.GetCameraDistance() ?? 10f;
        if (Vector3.Distance(_transform.Position, finger.GetLastWorldPosition(depth)) >= enemyRadius) return;
        if (!PlayerManager.CanInteractWithSide(_isLeft)) return;
        EnemyDeath();
    }

    /// <summary>Nothing: a hit is a death for this kind.</summary>
    public void EnemyHit() { }

    public void EnemyDeath()
    {
        if (!_isActive) return;
        _isActive = false;
        StartRoutine(Animation_Death());
        var p = _transform.Position;
        S.OnSwipeEnemyDead.Raise(new SwipeDeathStruct(new Vector2(p.X, p.Y), _giveScore));
    }

    /// <summary>The model pops to 1.4 and settles at 1, from whatever scale it had.</summary>
    private void Animation_Spawn()
    {
        Sequence.Create(this)
            .Append(ModelGO.TweenLocalScale(1.4f, 0.1f).SetEase(Ease.InCubic))
            .Append(ModelGO.TweenLocalScale(1f, 0.2f).SetEase(Ease.OutCubic));
    }

    /// <summary>The enemy stops, its model swells and shrinks away over a spray of sparks, and it goes back to its pool 0.3 s later.</summary>
    private async RoutineTask Animation_Death()
    {
        _moveSequence.Kill();
        StopRoutine(bezierMovementCoroutine);
        Sequence.Create(this)
            .Append(ModelGO.TweenLocalScale(1.5f, 0.05f))
            .Append(ModelGO.TweenLocalScale(0f, 0.175f).SetEase(Ease.InCubic));
        var effect = EnemySpawner.instance?._enemyPooling?.GetPooledFeedback_SwipeEnemy_Death();
        if (effect is not null) effect.Transform.Position = _transform.Position + new Vector3(0f, 0f, 5f);
        await YieldHelper.PointThreeSeconds;
        RecycleGameObject();
    }

}
