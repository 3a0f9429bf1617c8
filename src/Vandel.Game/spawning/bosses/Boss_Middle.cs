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
        Animation_Spawn();
        _waitingForFirstHit = true;
        _transform.Position = Vector3.Zero;
        HandleRotationCoroutine = StartSwing();
        base.StartBoss();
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

    // A swing starts the next one as it ends, and a hit's animation starts one too: each in a run of its own.
    private readonly StepRuns<bool> _swings;

    private Routine StartSwing() => _swings.Start(this, false);

    private Wait? HandleRotation(StepRun<bool> swing, int step)
    {
        if (step > 0)
        {
            HandleRotationCoroutine = StartSwing();
            return null;
        }
        float a = _rotationAngles[_curPhase];
        float r = _rotationTimes[_curPhase];
        // A swing of no length would restart itself every frame: the body keeps still instead.
        if (r <= 0f) return null;
        if (_bossObject is { IsDestroyed: false } body)
        {
            Sequence.Create(this)
                .Append(body.Transform.TweenLocalRotation(new Vector3(-a, -a, -a), r).SetEase(Ease.InOutCubic))
                .Append(body.Transform.TweenLocalRotation(new Vector3(a, a, a), r).SetEase(Ease.InOutCubic));
        }
        return Wait.Seconds(2f * r);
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
        StartFirstMovement();
        S.OnBossMiddleHit.Raise();
    }

    // The first move after the opening hit, then the cycles. Made once: a boss moves for minutes.
    private readonly StepRoutine _firstMovement;
    private readonly StepRoutine _movement;

    private void StartFirstMovement() => StartRoutine(_firstMovement);

    // Each cycle is a run of its own, started as the last one ends, as the routines of the other
    // behaviours expect to find it after theirs.
    private void StartNextCycle() => HandleMovementCoroutine = StartRoutine(_movement);

    private Wait? HandleFirstMovement(int step)
    {
        switch (step)
        {
            case 0:
                return Wait.Seconds(FirstMoveDelay);
            case 1:
                return BeginMove(FirstMoveTime);
            default:
                EndMove();
                StartNextCycle();
                return null;
        }
    }

    // Where a cycle is: its rest (with the first one's extra wait), then a move, a feint or a move-around.
    private enum CycleStage { Rest, RestAfterExtra, Chosen, MoveEnd, FakeBack, FakeMove, AroundLoop }

    private CycleStage _cycleStage;
    private float _fakeTime;
    private BezierPath? _aroundPath;
    private float _aroundLength, _aroundTime, _aroundDistance, _aroundT, _aroundStep, _aroundNext;

    // One attack cycle: rest, then a move, a feint or a move-around, then the next cycle. Stopping
    // the cycle stops whatever step it is in.
    private Wait? HandleMovement(int step)
    {
        if (step == 0)
        {
            _isImmune = false;
            _cycleStage = CycleStage.Rest;
        }
        switch (_cycleStage)
        {
            case CycleStage.Rest:
                if (_isBossCurentlyBeingSpawned)
                {
                    _isBossCurentlyBeingSpawned = false;
                    _cycleStage = CycleStage.RestAfterExtra;
                    return Wait.Seconds(FirstRestExtra);
                }
                return BeginRest();
            case CycleStage.RestAfterExtra:
                return BeginRest();
            case CycleStage.Chosen:
                return BeginChosenStep();
            case CycleStage.MoveEnd:
                EndMove();
                break;
            case CycleStage.FakeBack:
                NewMove(_isTop ? _topPosition : _botPosition, 0.5f * _fakeTime, MovementCurve);
                _cycleStage = CycleStage.FakeMove;
                return Wait.Seconds(0.5f * _fakeTime);
            case CycleStage.FakeMove:
                // The real move follows the feint, and counts as a miss.
                _cycleStage = CycleStage.MoveEnd;
                return BeginMove(_fakeTime);
            case CycleStage.AroundLoop:
                _aroundDistance = _isTop ? _aroundLength - _aroundLength * _aroundT : _aroundLength * _aroundT;
                // A run of no length is over at once.
                _aroundT = _aroundTime > 0f ? _aroundT + Time.DeltaTime / _aroundTime : 1f;
                if (_aroundT < 1f) return AroundFrame();
                _isTop = !_isTop;
                break;
        }
        StartNextCycle();
        return null;
    }

    private Wait BeginRest()
    {
        float idle = _idleTimes[_curPhase];
        // Deliberately neither kept nor stopped: a rest's enemies all come, even after a death.
        _restSpawns.Start(this, new RestSpawn { Time = idle });
        _cycleStage = CycleStage.Chosen;
        return Wait.Seconds(idle);
    }

    // After the rest: a feint or a move-around by chance, else a move; the draws in this order.
    private Wait? BeginChosenStep()
    {
        bool fake = Random.Value < _fakeMoveProbabilities[_curPhase];
        bool around = Random.Value < _currentMoveAroundProbability;
        if (around) _currentMoveAroundProbability -= _moveAroundProbabilityChange;

        if (around)
        {
            S.OnBossMiddleMoveAround.Raise();
            _isInMovingTween = false;
            var path = PlayerManager.isLeft ? _pathMoveAroundLeft : _pathMoveAroundRight;
            // Without its path the boss cannot run round; it stays at its end for this cycle.
            if (path is null)
            {
                StartNextCycle();
                return null;
            }
            _aroundPath = path;
            _aroundLength = path.TotalLength;
            _aroundTime = _moveAroundTimes[_curPhase];
            _aroundDistance = _isTop ? _aroundLength : 0f;
            _aroundT = 0f;
            _aroundStep = 1f / (_moveAroundSpawns[_curPhase] + 1);
            _aroundNext = _aroundStep;
            _cycleStage = CycleStage.AroundLoop;
            return AroundFrame();
        }
        if (fake && _currentMisses < _missesForSlowMove)
        {
            float t = _moveTimes[_curPhase];
            _fakeTime = t;
            S.OnBossMiddleFakeMove.Raise();
            _isInMovingTween = false;
            NewMove(_isTop ? _botPosition : _topPosition, t, MovementCurve);
            _cycleStage = CycleStage.FakeBack;
            return Wait.Seconds(0.2f * t);
        }
        _cycleStage = CycleStage.MoveEnd;
        return BeginMove(_moveTimes[_curPhase]);
    }

    // One frame of the move-around: an enemy at each share of the run, the boss on the path.
    private Wait AroundFrame()
    {
        if (_aroundT > _aroundNext)
        {
            _aroundNext += _aroundStep;
            Spawner?.SpawnOneClickEnemyAtPosition(MoveAroundEnemyLifetime, _transform.Position, false);
        }
        _transform.Position = _aroundPath!.PositionAtDistance(_aroundDistance);
        return Wait.NextFrame;
    }

    // A real move to the other end, slower after misses: it counts as a miss until a hit clears them.
    private Wait BeginMove(float moveTime)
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
        return Wait.Seconds(moveTime);
    }

    private void EndMove()
    {
        _isTop = !_isTop;
        _isInMovingTween = false;
    }

    private void NewMove(Vector3 to, float time, Curve? curve)
    {
        _moveSequence.Kill();
        var tween = _transform.TweenPosition(to, time);
        if (curve is not null) tween.SetEase(curve);
        _moveSequence = Sequence.Create(this).Append(tween);
    }

    // ---------------------------------------------------------------- spawning during a rest

    // One rest's enemies: how many, how fast and how far apart, from which side, and how many have come.
    private struct RestSpawn
    {
        public float Time, Delay, Travel;
        public int Count, Sent;
        public bool Both, Left, Finishing;
    }

    // A rest's enemies all come, even while the next rest sends its own.
    private readonly StepRuns<RestSpawn> _restSpawns;

    private Wait? HandleSpawn(StepRun<RestSpawn> run, int step)
    {
        ref var rest = ref run.Value;
        if (step == 0)
        {
            rest.Delay = _spawnDelays[_curPhase];
            rest.Travel = _spawnSpeeds[_curPhase];
            // A delay of nothing sends the rest's whole count at once rather than an endless one.
            int byTime = rest.Delay > 0f ? (int)(rest.Time / rest.Delay) : int.MaxValue;
            rest.Count = Math.Min(byTime, (int)_spawnAmounts[_curPhase]);

            rest.Both = Random.Value < 0.2f;
            rest.Left = Random.Value < 0.5f;
            bool ring = Random.Value < _spawnRingProbabilities[_curPhase];
            if (ring) Spawner?.SpawnRing(Random.Value < 0.5f, rest.Delay * rest.Count + 1.5f, false);

            if (rest.Both)
            {
                int n = (int)MathF.Floor(rest.Count * 1.5f);
                rest.Count = n % 2 == 0 ? n : n + 1;
                rest.Delay *= 0.75f;
                rest.Travel *= 1.5f;
            }
            rest.Sent = 0;
            rest.Finishing = false;
        }
        if (rest.Finishing) return null;

        while (rest.Sent < rest.Count)
        {
            // Without the path for this end and side, that enemy is left out.
            if (GetSwipePath(rest.Left, _isTop) is { } path) Spawner?.SpawnSwipeEnemy(path, rest.Travel, false);
            if (_spawnParticleSystem is { IsDestroyed: false } burst)
            {
                burst.Transform.LocalEulerAngles = new Vector3(0f, 0f, rest.Left ? 90f : -90f);
                burst.Emit(SpawnBurst);
            }
            if (rest.Both) rest.Left = !rest.Left;
            rest.Sent++;
            if (rest.Delay > 0f) return Wait.Seconds(rest.Delay);
        }
        rest.Finishing = true;
        return Wait.NextFrame;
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
        Animation_Hit();
    }

    private void OnBossDeath()
    {
        _dead = true;
        S.OnBossMiddleDead.Raise();
        Animation_Death();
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

    // Kept by a reused boss; a hit's animation may still run when the next hit lands.
    private readonly StepRoutine _spawnAnimation;
    private readonly StepRuns<bool> _hitAnimations;
    private readonly StepRoutine _deathAnimation;

    // Every routine of the fight is made with the boss, so that neither its first fight nor any later one makes one.
    public Boss_Middle()
    {
        // A hit's swing overlaps the one it cuts short, and a rest's enemies may outlast the rest.
        _swings = new StepRuns<bool>(HandleRotation, ready: 3);
        _firstMovement = new StepRoutine(HandleFirstMovement);
        _movement = new StepRoutine(HandleMovement);
        _restSpawns = new StepRuns<RestSpawn>(HandleSpawn, ready: 3);
        _spawnAnimation = StepRoutine.Delay(BeginSpawnAnimation, Wait.NextFrame, null);
        _hitAnimations = new StepRuns<bool>(HitAnimation, ready: 2);
        _deathAnimation = new StepRoutine(DeathAnimation);
    }

    protected override Routine Animation_Spawn() =>
        StartRoutine(_spawnAnimation);

    protected override Routine Animation_Hit() => _hitAnimations.Start(this, false);

    protected override Routine Animation_Death() => StartRoutine(_deathAnimation);

    private void BeginSpawnAnimation()
    {
        if (Prefab_SpawnGO is not null) Scene.Instantiate(Prefab_SpawnGO, _visualsGO.Transform).Transform.LocalPosition = Vector3.Zero;
        _isBossCurentlyBeingSpawned = true;
    }

    private Wait? HitAnimation(StepRun<bool> run, int step)
    {
        switch (step)
        {
            case 0:
                _moveSequence.Pause();
                SpawnHitPrefab();
                StartHitTween();
                return Wait.Seconds(0.15f);
            case 1:
                _moveSequence.Resume();
                return Wait.Seconds(0.5f);
            default:
                HandleRotationCoroutine = StartSwing();
                return null;
        }
    }

    private Wait? DeathAnimation(int step)
    {
        switch (step)
        {
            case 0:
                _moveSequence.Kill();
                StopRoutine(HandleRotationCoroutine);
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
                return Wait.Seconds(3.5f);
            case 1:
                _bossObject?.Destroy();
                // Forgotten at once: the body goes back to be reused, maybe by the next boss.
                _bossObject = null;
                S.OnBossMiddleDead_Explosion.Raise();
                return Wait.Seconds(5f);
            default:
                GameObject.Destroy();
                return null;
        }
    }
}
