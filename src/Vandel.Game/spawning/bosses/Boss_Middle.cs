using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The middle boss. It sits at the centre, on the line the ball crosses between its sides, and
/// waits for the ball's first pass. Then it shuttles between a top and a bottom point, crossing the
/// ball's line halfway; resting at an end it sends swipe enemies along paths to the sides and
/// sometimes a ring; instead of a plain move it may feint, or run round the ball's side dropping
/// tap enemies. Taps never hurt it: the ball hurts it by passing the centre while the boss is in
/// the middle part of a real move. Each hit raises its phase, which makes it faster and harsher;
/// moves that pass without a hit widen the hit window and then slow the moves. The last phase's
/// hit kills it.
///
/// Timeline of a fight: the opening pass (immune, 0.25 s, then a 1 s move down), attack cycles
/// (rest, then a move, a feint or a move-around; the first rest is 3 s longer), and at death a
/// 3.5 s swell and shake, the body gone, the boss object gone 8.5 s after the killing hit.
/// </summary>
public sealed class Boss_Middle : Boss
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal new sealed class Shared
    {
        public readonly Signal OnBossMiddleSpawned = new();
        public readonly Signal OnBossMiddleHit = new();
        public readonly Signal OnBossMiddleInvulnerable = new();
        public readonly Signal OnBossMiddleDead = new();
        public readonly Signal OnBossMiddleDead_Explosion = new();
        public readonly Signal OnBossMiddleMove = new();
        public readonly Signal OnBossMiddleFakeMove = new();
        public readonly Signal OnBossMiddleMoveAround = new();
    }

    private static Shared S => GameWorld.Current.Boss_Middle;

    public const string PathTopLeftTag = "BezierCurve_TopLeft";
    public const string PathBotLeftTag = "BezierCurve_BotLeft";
    public const string PathTopRightTag = "BezierCurve_TopRight";
    public const string PathBotRightTag = "BezierCurve_BotRight";
    public const string PathMoveAroundRightTag = "BezierCurve_MoveAroundRight";
    public const string PathMoveAroundLeftTag = "BezierCurve_MoveAroundLeft";

    private const float TapRadius = 0.5f;
    private const float FirstMoveDelay = 0.25f;
    private const float FirstMoveTime = 1f;
    private const float FirstRestExtra = 3f;
    private const int SpawnBurst = 10;
    private const float MoveAroundEnemyLifetime = 5f;

    // ---------------------------------------------------------------- designer values

    public Template? Prefab_VisualGO;
    public Template? Prefab_SpawnGO;
    public Template? Prefab_HitGO;
    public Template? Prefab_DeathGO;
    public Template? Prefab_SpawningEnemiesGO;

    // The hit windows, as shares of a real move's time; all bounds exclusive.
    public float _successHitMovementRatioMin = 0.365f;
    public float _successHitMovementRatioMax = 0.585f;
    public float _successHitSlowMovementRatioMin = 0.315f;
    public float _successHitSlowMovementRatioMax = 0.65f;

    public int _missesForSlowMove = 3;
    public int _missesForReallySlowMove = 6;
    public float _slowMoveMultipler = 1.5f;
    public float _reallySlowMoveMultipler = 2.5f;

    public Curve? MovementCurve;
    public Curve? SlowMovementCurve;

    public int _phases = 8;
    public Vector2 _idleTimesExtremes;
    public Vector2 _moveTimesExtremes;
    public Vector2 _rotationAnglesExtremes;
    public Vector2 _rotationTimeExtremes;
    public Vector2 _spawnAmountExtremes;
    public Vector2 _spawnDelayExtremes;
    public Vector2 _spawnSpeedExtremes;
    public Vector2 _spawnRingProbabilityExtremes;
    public float _spawnRingMinimumPhase;
    public Vector2 _fakeMoveProbabilityExtremes;
    public float _fakeMoveMinimumPhase;
    public Vector2 _moveAroundProbabilityExtremes;
    public Vector2 _moveAroundTimeExtremes;
    public Vector2 _moveAroundSpawnsExtremes;
    public float _moveAroundMinimumPhase;
    public float _moveAroundProbabilityChange = 0.2f;

    /// <summary>x: the bottom point's y; y: the top point's y.</summary>
    public Vector2 _maxYDistance = new(-3.85f, 4.5f);

    // ---------------------------------------------------------------- state

    private GameObject? _bossObject;
    private int _curPhase;
    private bool _isInMovingTween;
    private bool _isBossCurentlyBeingSpawned;
    private bool _isImmune;
    private int _currentMisses;
    private Sequence _moveSequence;
    // True at the start although the boss stands at the centre, so the first move goes down.
    private bool _isTop = true;
    private bool _waitingForFirstHit;
    private bool _dead;

    // The per-phase values: filled at each start, kept by a reused boss so they are not made again.
    [KeptOnReuse] private float[] _idleTimes = [];
    [KeptOnReuse] private float[] _moveTimes = [];
    [KeptOnReuse] private float[] _rotationTimes = [];
    [KeptOnReuse] private float[] _rotationAngles = [];
    [KeptOnReuse] private float[] _spawnAmounts = [];
    [KeptOnReuse] private float[] _spawnDelays = [];
    [KeptOnReuse] private float[] _spawnSpeeds = [];
    [KeptOnReuse] private float[] _spawnRingProbabilities = [];
    [KeptOnReuse] private float[] _fakeMoveProbabilities = [];
    [KeptOnReuse] private float[] _moveAroundProbabilities = [];
    [KeptOnReuse] private float[] _moveAroundTimes = [];
    [KeptOnReuse] private int[] _moveAroundSpawns = [];
    [KeptOnReuse] private float[] _moveAroundSpawnsSpread = [];
    private float _currentMoveAroundProbability;

    private Vector3 _topPosition;
    private Vector3 _botPosition;
    private BezierPath? _pathTopLeft, _pathBotLeft, _pathTopRight, _pathBotRight;
    private BezierPath? _pathMoveAroundRight, _pathMoveAroundLeft;
    private ParticleSystem? _spawnParticleSystem;

    private Routine HandleRotationCoroutine;
    private Routine HandleMovementCoroutine;

    public static event Action? OnBossMiddleSpawned { add => S.OnBossMiddleSpawned.Add(value); remove => S.OnBossMiddleSpawned.Remove(value); }
    public static event Action? OnBossMiddleHit { add => S.OnBossMiddleHit.Add(value); remove => S.OnBossMiddleHit.Remove(value); }
    public static event Action? OnBossMiddleInvulnerable { add => S.OnBossMiddleInvulnerable.Add(value); remove => S.OnBossMiddleInvulnerable.Remove(value); }
    public static event Action? OnBossMiddleDead { add => S.OnBossMiddleDead.Add(value); remove => S.OnBossMiddleDead.Remove(value); }
    public static event Action? OnBossMiddleDead_Explosion { add => S.OnBossMiddleDead_Explosion.Add(value); remove => S.OnBossMiddleDead_Explosion.Remove(value); }
    public static event Action? OnBossMiddleMove { add => S.OnBossMiddleMove.Add(value); remove => S.OnBossMiddleMove.Remove(value); }
    public static event Action? OnBossMiddleFakeMove { add => S.OnBossMiddleFakeMove.Add(value); remove => S.OnBossMiddleFakeMove.Remove(value); }
    public static event Action? OnBossMiddleMoveAround { add => S.OnBossMiddleMoveAround.Add(value); remove => S.OnBossMiddleMoveAround.Remove(value); }

    // ---------------------------------------------------------------- what others read

    /// <summary>Hits after the opening; indexes the per-phase values.</summary>
    public int CurrentPhase => _curPhase;

    /// <summary>Real moves started since the last hit.</summary>
    public int CurrentMisses => _currentMisses;

    /// <summary>Still waiting for the ball's first pass.</summary>
    public bool WaitingForFirstHit => _waitingForFirstHit;

    /// <summary>A real move runs: a pass now may hit.</summary>
    public bool IsInMovingTween => _isInMovingTween;

    public bool IsImmune => _isImmune;

    /// <summary>The share of the running move's time gone by (0 without one).</summary>
    public float MoveProgress => _moveSequence.Duration > 0f ? _moveSequence.Elapsed / _moveSequence.Duration : 0f;

    /// <summary>The running move's length in seconds (0 without one).</summary>
    public float MoveDuration => _moveSequence.Duration;

    /// <summary>The hit window in force now, as shares of a real move's time (both bounds exclusive).</summary>
    public (float Min, float Max) HitWindow => _currentMisses < _missesForSlowMove
        ? (_successHitMovementRatioMin, _successHitMovementRatioMax)
        : (_successHitSlowMovementRatioMin, _successHitSlowMovementRatioMax);

    internal IReadOnlyList<float> IdleTimes => _idleTimes;
    internal IReadOnlyList<float> MoveTimes => _moveTimes;
    internal IReadOnlyList<float> RotationTimes => _rotationTimes;
    internal IReadOnlyList<float> RotationAngles => _rotationAngles;
    internal IReadOnlyList<float> SpawnAmounts => _spawnAmounts;
    internal IReadOnlyList<float> SpawnDelays => _spawnDelays;
    internal IReadOnlyList<float> SpawnSpeeds => _spawnSpeeds;
    internal IReadOnlyList<float> SpawnRingProbabilities => _spawnRingProbabilities;
    internal IReadOnlyList<float> FakeMoveProbabilities => _fakeMoveProbabilities;
    internal IReadOnlyList<float> MoveAroundProbabilities => _moveAroundProbabilities;
    internal IReadOnlyList<float> MoveAroundTimes => _moveAroundTimes;
    internal IReadOnlyList<int> MoveAroundSpawns => _moveAroundSpawns;
    internal float CurrentMoveAroundProbability => _currentMoveAroundProbability;
    internal bool IsTop => _isTop;
    internal GameObject? BossObject => _bossObject;

    // ---------------------------------------------------------------- life cycle

    protected override void OnSubscribe()
    {
        base.OnSubscribe();
        Listen(GameWorld.Current.PlayerManager.OnCharacterMovedMiddle, OnCharacterMovedMiddle);
    }

    public override void StartBoss()
    {
        S.OnBossMiddleSpawned.Raise();
        Initialize();
        if (Prefab_VisualGO is not null) _bossObject = Scene.Instantiate(Prefab_VisualGO, _visualsGO.Transform);
        StartRoutine(Animation_Spawn());
        _waitingForFirstHit = true;
        _transform.Position = Vector3.Zero;
        HandleRotationCoroutine = StartRoutine(HandleRotation());
        base.StartBoss();
    }

    /// <summary>
    /// Gives the per-phase arrays their length for the configured phases, so that a copy made ahead
    /// with the scene fills them at its first start rather than making them in play.
    /// </summary>
    internal void MakePhaseArrays()
    {
        int p = Math.Max(1, _phases);
        BossPhases.Fit(ref _idleTimes, p);
        BossPhases.Fit(ref _moveTimes, p);
        BossPhases.Fit(ref _rotationTimes, p);
        BossPhases.Fit(ref _rotationAngles, p);
        BossPhases.Fit(ref _spawnAmounts, p);
        BossPhases.Fit(ref _spawnDelays, p);
        BossPhases.Fit(ref _spawnSpeeds, p);
        BossPhases.Fit(ref _spawnRingProbabilities, p);
        BossPhases.Fit(ref _fakeMoveProbabilities, p);
        BossPhases.Fit(ref _moveAroundProbabilities, p);
        BossPhases.Fit(ref _moveAroundTimes, p);
        BossPhases.Fit(ref _moveAroundSpawnsSpread, p);
        BossPhases.Fit(ref _moveAroundSpawns, p);
    }

    /// <summary>The per-phase values, the two ends, the paths and the burst shown when a swipe enemy is sent.</summary>
    public void Initialize()
    {
        // A boss with no phase could never die; one hit is the least it takes.
        _phases = Math.Max(1, _phases);
        int p = _phases;
        BossPhases.Spread(_idleTimesExtremes, p, reachLast: false, ref _idleTimes);
        BossPhases.Spread(_moveTimesExtremes, p, reachLast: false, ref _moveTimes);
        BossPhases.Spread(_rotationTimeExtremes, p, reachLast: false, ref _rotationTimes);
        BossPhases.Spread(_rotationAnglesExtremes, p, reachLast: false, ref _rotationAngles);
        BossPhases.Spread(_spawnAmountExtremes, p, reachLast: false, ref _spawnAmounts);
        BossPhases.Spread(_spawnDelayExtremes, p, reachLast: false, ref _spawnDelays);
        BossPhases.Spread(_spawnSpeedExtremes, p, reachLast: false, ref _spawnSpeeds);
        BossPhases.FromPhase(_spawnRingProbabilityExtremes, p, _spawnRingMinimumPhase, ref _spawnRingProbabilities);
        BossPhases.FromPhase(_fakeMoveProbabilityExtremes, p, _fakeMoveMinimumPhase, ref _fakeMoveProbabilities);
        BossPhases.FromPhase(_moveAroundProbabilityExtremes, p, _moveAroundMinimumPhase, ref _moveAroundProbabilities);
        BossPhases.FromPhase(_moveAroundTimeExtremes, p, _moveAroundMinimumPhase, ref _moveAroundTimes);
        BossPhases.FromPhase(_moveAroundSpawnsExtremes, p, _moveAroundMinimumPhase, ref _moveAroundSpawnsSpread);
        BossPhases.Fit(ref _moveAroundSpawns, p);
        for (int i = 0; i < p; i++) _moveAroundSpawns[i] = (int)_moveAroundSpawnsSpread[i];

        _currentMoveAroundProbability = _moveAroundProbabilities[0];
        _topPosition = new Vector3(0f, _maxYDistance.Y, 0f);
        _botPosition = new Vector3(0f, _maxYDistance.X, 0f);

        _pathTopLeft = FindPath(PathTopLeftTag);
        _pathBotLeft = FindPath(PathBotLeftTag);
        _pathTopRight = FindPath(PathTopRightTag);
        _pathBotRight = FindPath(PathBotRightTag);
        _pathMoveAroundRight = FindPath(PathMoveAroundRightTag);
        _pathMoveAroundLeft = FindPath(PathMoveAroundLeftTag);

        if (Prefab_SpawningEnemiesGO is not null)
        {
            var burst = Scene.Instantiate(Prefab_SpawningEnemiesGO, _visualsGO.Transform);
            _spawnParticleSystem = burst.GetComponentInChildren<ParticleSystem>(includeInactive: true);
            if (_spawnParticleSystem is not null) _spawnParticleSystem.Transform.LocalPosition = Vector3.Zero;
        }
    }

    private BezierPath? FindPath(string tag) => Scene.FindWithTag(tag)?.GetComponent<BezierPath>();

    /// <summary>The path a swipe enemy takes from the boss's end to one side.</summary>
    public BezierPath? GetSwipePath(bool isLeft, bool isTop) => isLeft
        ? (isTop ? _pathTopLeft : _pathBotLeft)
        : (isTop ? _pathTopRight : _pathBotRight);

    // ---------------------------------------------------------------- taps: they never hurt it

    public override void OnFingerTap(VorraFinger finger)
    {
        if (!_isActive) return;
        if (Vector3.Distance(_transform.Position, FingerPoint(finger)) <= TapRadius) MakeFingerTapRequest(0);
    }

    public override void OnFingerTapValidated(int index)
    {
        if (index == 0) S.OnBossMiddleInvulnerable.Raise();
    }

    public override void OnFingerSwipe(VorraFinger finger) { }

    public override void OnFingerDragged(VorraFinger finger) { }

    // ---------------------------------------------------------------- the swing

    // Each swing starts the next as it ends, and a hit's animation starts one too, so swings may overlap.
    private async RoutineTask HandleRotation()
    {
        float a = _rotationAngles[_curPhase];
        float r = _rotationTimes[_curPhase];
        // A swing of no length would restart itself every frame: the body keeps still instead.
        if (r <= 0f) return;
        if (_bossObject is { IsDestroyed: false } body)
        {
            Sequence.Create(this)
                .Append(body.Transform.TweenLocalRotation(new Vector3(-a, -a, -a), r).SetEase(Ease.InOutCubic))
                .Append(body.Transform.TweenLocalRotation(new Vector3(a, a, a), r).SetEase(Ease.InOutCubic));
        }
        await Wait.Seconds(2f * r);
        HandleRotationCoroutine = StartRoutine(HandleRotation());
    }

    // ---------------------------------------------------------------- the fight

    private void OnCharacterMovedMiddle()
    {
        if (_waitingForFirstHit)
        {
            OnBossFirstHit();
            return;
        }
        if (!_isInMovingTween) return;
        float p = MoveProgress;
        var (min, max) = HitWindow;
        if (p > min && p < max) OnBossHit();
    }

    private void OnBossFirstHit()
    {
        _waitingForFirstHit = false;
        _isImmune = true;
        SpawnHitPrefab();
        StartHitTween();
        StartRoutine(HandleFirstMovement());
        S.OnBossMiddleHit.Raise();
    }

    // The opening: a moment's pause, the move down from the centre (immune), then the cycles.
    private async RoutineTask HandleFirstMovement()
    {
        await Wait.Seconds(FirstMoveDelay);
        await HandleMovement_Move(FirstMoveTime);
        HandleMovementCoroutine = StartRoutine(HandleMovement());
    }

    // One attack cycle: rest, then a move, a feint or a move-around. Each cycle is a run of its own,
    // started as the last one ends, as the routines of the other behaviours expect to find it after
    // theirs; its steps are awaited, parts of it, so they resume in its place and stop with it.
    private async RoutineTask HandleMovement()
    {
        _isImmune = false;
        await HandleMovement_Spawn();

        // The draws in this order.
        bool fake = Random.Value < _fakeMoveProbabilities[_curPhase];
        bool around = Random.Value < _currentMoveAroundProbability;
        if (around) _currentMoveAroundProbability -= _moveAroundProbabilityChange;

        if (around) await HandleMovement_MoveAround();
        else if (fake && _currentMisses < _missesForSlowMove) await HandleMovement_FakeMove();
        else await HandleMovement_Move(_moveTimes[_curPhase]);

        HandleMovementCoroutine = StartRoutine(HandleMovement());
    }

    // The rest at an end, longer the first time; its enemies come meanwhile.
    private async RoutineTask HandleMovement_Spawn()
    {
        if (_isBossCurentlyBeingSpawned)
        {
            _isBossCurentlyBeingSpawned = false;
            await Wait.Seconds(FirstRestExtra);
        }
        float idle = _idleTimes[_curPhase];
        // Deliberately neither kept nor stopped: a rest's enemies all come, even after a death.
        StartRoutine(HandleSpawn(idle));
        await Wait.Seconds(idle);
    }

    // A real move to the other end, slower after misses: it counts as a miss until a hit clears them.
    private async RoutineTask HandleMovement_Move(float moveTime)
    {
        var curve = MovementCurve;
        if (_currentMisses >= _missesForReallySlowMove)
        {
            curve = SlowMovementCurve;
            moveTime *= _reallySlowMoveMultipler;
        }
        else if (_currentMisses >= _missesForSlowMove)
        {
            curve = SlowMovementCurve;
            moveTime *= _slowMoveMultipler;
        }
        _currentMisses++;
        S.OnBossMiddleMove.Raise();
        _isInMovingTween = true;
        NewMove(_isTop ? _botPosition : _topPosition, moveTime, curve);
        await Wait.Seconds(moveTime);
        _isTop = !_isTop;
        _isInMovingTween = false;
    }

    // A start towards the other end, back to this one, and the real move, which counts as a miss.
    private async RoutineTask HandleMovement_FakeMove()
    {
        float t = _moveTimes[_curPhase];
        S.OnBossMiddleFakeMove.Raise();
        _isInMovingTween = false;
        NewMove(_isTop ? _botPosition : _topPosition, t, MovementCurve);
        await Wait.Seconds(0.2f * t);
        NewMove(_isTop ? _topPosition : _botPosition, 0.5f * t, MovementCurve);
        await Wait.Seconds(0.5f * t);
        await HandleMovement_Move(t);
    }

    // Round the ball's side to the other end, an enemy dropped at each share of the run.
    private async RoutineTask HandleMovement_MoveAround()
    {
        S.OnBossMiddleMoveAround.Raise();
        _isInMovingTween = false;
        var path = PlayerManager.isLeft ? _pathMoveAroundLeft : _pathMoveAroundRight;
        // Without its path the boss cannot run round; it stays at its end for this cycle.
        if (path is null) return;
        float length = path.TotalLength;
        float time = _moveAroundTimes[_curPhase];
        float distance = _isTop ? length : 0f;
        float t = 0f;
        float step = 1f / (_moveAroundSpawns[_curPhase] + 1);
        float next = step;
        while (true)
        {
            if (t > next)
            {
                next += step;
                Spawner?.SpawnOneClickEnemyAtPosition(MoveAroundEnemyLifetime, _transform.Position, false);
            }
            _transform.Position = path.PositionAtDistance(distance);
            await Wait.NextFrame;
            distance = _isTop ? length - length * t : length * t;
            // A run of no length is over at once.
            t = time > 0f ? t + Time.DeltaTime / time : 1f;
            if (t >= 1f) break;
        }
        _isTop = !_isTop;
    }

    private void NewMove(Vector3 to, float time, Curve? curve)
    {
        _moveSequence.Kill();
        var tween = _transform.TweenPosition(to, time);
        if (curve is not null) tween.SetEase(curve);
        _moveSequence = Sequence.Create(this).Append(tween);
    }

    // ---------------------------------------------------------------- spawning during a rest

    // A rest's enemies, from the end the boss rests at; they all come, even while the next rest sends its own.
    private async RoutineTask HandleSpawn(float time)
    {
        float delay = _spawnDelays[_curPhase];
        float travel = _spawnSpeeds[_curPhase];
        // A delay of nothing sends the rest's whole count at once rather than an endless one.
        int byTime = delay > 0f ? (int)(time / delay) : int.MaxValue;
        int count = Math.Min(byTime, (int)_spawnAmounts[_curPhase]);

        bool both = Random.Value < 0.2f;
        bool left = Random.Value < 0.5f;
        bool ring = Random.Value < _spawnRingProbabilities[_curPhase];
        if (ring) Spawner?.SpawnRing(Random.Value < 0.5f, delay * count + 1.5f, false);

        if (both)
        {
            int n = (int)MathF.Floor(count * 1.5f);
            count = n % 2 == 0 ? n : n + 1;
            delay *= 0.75f;
            travel *= 1.5f;
        }

        for (int sent = 0; sent < count; sent++)
        {
            // Without the path for this end and side, that enemy is left out.
            if (GetSwipePath(left, _isTop) is { } path) Spawner?.SpawnSwipeEnemy(path, travel, false);
            if (_spawnParticleSystem is { IsDestroyed: false } burst)
            {
                burst.Transform.LocalEulerAngles = new Vector3(0f, 0f, left ? 90f : -90f);
                burst.Emit(SpawnBurst);
            }
            if (both) left = !left;
            if (delay > 0f) await Wait.Seconds(delay);
        }
        await Wait.NextFrame;
    }

    // ---------------------------------------------------------------- hits and death

    private void OnBossHit()
    {
        if (_isImmune) return;
        _isImmune = true;
        _currentMisses = 0;
        // The swing under way plays on to its end.
        StopRoutine(HandleRotationCoroutine);
        _curPhase++;
        if (_curPhase >= _phases)
        {
            OnBossDeath();
            return;
        }
        S.OnBossMiddleHit.Raise();
        _currentMoveAroundProbability = _moveAroundProbabilities[_curPhase];
        StartRoutine(Animation_Hit());
    }

    private void OnBossDeath()
    {
        _dead = true;
        S.OnBossMiddleDead.Raise();
        StartRoutine(Animation_Death());
    }

    /// <summary>Whether the killing hit has landed.</summary>
    public bool IsDead => _dead;

    private void SpawnHitPrefab()
    {
        if (Prefab_HitGO is not null) Scene.Instantiate(Prefab_HitGO, _visualsGO.Transform).Transform.LocalPosition = Vector3.Zero;
    }

    private void StartHitTween()
    {
        if (_bossObject is not { IsDestroyed: false } body) return;
        var t = body.Transform;
        t.ShakeRotation(0.5f, 100f, vibrato: 5, randomness: 50f, fadeOut: true).SetLink(this);
        t.PunchScale(t.LocalScale * 0.2f, 0.5f, vibrato: 1, elasticity: 0.2f).SetLink(this);
    }

    protected override async RoutineTask Animation_Spawn()
    {
        if (Prefab_SpawnGO is not null) Scene.Instantiate(Prefab_SpawnGO, _visualsGO.Transform).Transform.LocalPosition = Vector3.Zero;
        _isBossCurentlyBeingSpawned = true;
        await Wait.NextFrame;
    }

    // A hit's animation may still run when the next hit lands.
    protected override async RoutineTask Animation_Hit()
    {
        _moveSequence.Pause();
        SpawnHitPrefab();
        StartHitTween();
        await Wait.Seconds(0.15f);
        _moveSequence.Resume();
        await Wait.Seconds(0.5f);
        HandleRotationCoroutine = StartRoutine(HandleRotation());
    }

    protected override async RoutineTask Animation_Death()
    {
        _moveSequence.Kill();
        StopRoutine(HandleRotationCoroutine);
        // With the move, feint or move-around it runs.
        StopRoutine(HandleMovementCoroutine);
        _isInMovingTween = false;
        if (Prefab_DeathGO is not null) Scene.Instantiate(Prefab_DeathGO, _visualsGO.Transform).Transform.LocalPosition = Vector3.Zero;

        if (_bossObject is { IsDestroyed: false } body)
        {
            var t = body.Transform;
            _moveSequence = Sequence.Create(this)
                .Insert(0f, t.TweenLocalScale(1.5f, 3.5f))
                .Insert(0f, t.ShakePosition(5f, 0.6f, vibrato: 5, randomness: 90f, snapping: false, fadeOut: true))
                .Insert(0f, t.ShakeRotation(5f, 35f, vibrato: 5, randomness: 90f, fadeOut: true))
                .Insert(3.5f, t.TweenLocalScale(0f, 4.5f));
        }
        await Wait.Seconds(3.5f);
        _bossObject?.Destroy();
        // Forgotten at once: the body goes back to be reused, maybe by the next boss.
        _bossObject = null;
        S.OnBossMiddleDead_Explosion.Raise();
        await Wait.Seconds(5f);
        GameObject.Destroy();
    }
}
