using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// One part of the worm boss: a chain of segments running round the worm's closed path, the head
/// in front and a trail behind the tail. The worm builds, moves, cuts and kills its parts; a part
/// follows the path, turns its head, speeds up or slows down in boosts, asks for tap enemies at
/// two points of the path, and, down to one segment outside the middle of the screen, stops and
/// sends tap enemies from its head at the ball. It knows nothing of its worm.
///
/// Positions on the path are distances along it (from 0 to its length), not fractions.
/// </summary>
public sealed class Boss_WormPart : Behaviour
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public readonly Signal<float, Vector3, bool> OnRequestSpawnOneClick = new();
    }

    private static Shared S => GameWorld.Current.Boss_WormPart;

    /// <summary>The preset of the two path points a part sends enemies from.</summary>
    public enum eSpawnPositions
    {
        side = 0,
        top = 1,
        bot = 2,
        Count = 3,
    }

    private const float HeadSpawnScale = 1.5f;
    private const float HeadSpawnForward = 0.5f;
    private const float HeadSpawnRecover = 0.1f;

    /// <summary>Asks the spawner for a one-tap enemy (lifetime, position, points); never with points.</summary>
    public static event Action<float, Vector3, bool>? OnRequestSpawnOneClick { add => S.OnRequestSpawnOneClick.Add(value); remove => S.OnRequestSpawnOneClick.Remove(value); }

    // ---------------------------------------------------------------- designer values

    public Template? HeadPrefab;
    public Template? PartPrefab;
    public Template? Prefab_DeathGO;
    public Template? Prefab_SeparationGO;
    public Template? Prefab_SpawnEnemyGO;
    public Template? Prefab_Trail;

    public float _distancePerPart = 0.5f;
    public float spawnPositionRange = 0.1f;
    public float spawnCooldown = 1f;
    public float spawnedOneClickLifetime_Stage = 7.5f;
    public float spawnedOneClickLifetime_Speedrun = 6f;
    public float speedBoostMultiplier = 3.5f;
    public float speedBoostInTime = 0.1f;
    public float speedBoostIdleTime = 1f;
    public float speedBoostOutTime = 0.25f;
    public float slowBoostMultiplier = 0.4f;
    public float slowBoostInTime = 0.25f;
    public float slowBoostTime = 2f;
    public float slowBoostOutTime = 0.5f;
    public float lastPartSpawnCooldown = 3f;
    public float minDistanceFromMiddle = 1.5f;

    // ---------------------------------------------------------------- state

    private Transform? _headTransform;
    private Vector3 _headLastPosition;
    private Transform _visualsGO = null!;
    private Transform _transform = null!;
    private BezierPath? _path;
    // Nine for the longest part.
    private readonly List<Transform> _segments = new(9);
    private Sequence scaleSequence;
    private float _defaultTimeForLoop = 12f;
    private float _currentTimeForLoop = 12f;
    private ParticleSystem? _instantiatedWormTrail;
    private float _wormTrailStartRateOverDistance;
    private Routine HeadSpawnCoroutine;
    // One boost of each kind at a time: starting one again starts it over.
    private Routine _speedBoostRun, _slowBoostRun;
    // Made with the part and kept by a reused one, so no life of it makes them.
    private readonly Func<float> _getLoopTime;
    private readonly Action<float> _setLoopTime;

    /// <summary>Segments added so far.</summary>
    public int lenght;

    /// <summary>The part's position: a distance along the path; the front segment stands there.</summary>
    public float currentPositionNormalized;

    public bool inSpeedBoost;

    /// <summary>Length of the last speed boost, written when it starts.</summary>
    public float speedBoostTotalAnimTime;

    public eSpawnPositions eSpawnPos;
    public int spawnPos1, spawnPos2;
    public int spawnBezierPoint1, spawnBezierPoint2;

    /// <summary>It can be cut, killed, and send enemies from the path.</summary>
    public bool vulnerable { get; private set; } = true;

    /// <summary>False during the cooldown after each enemy it sends.</summary>
    public bool canSpawn { get; private set; } = true;

    /// <summary>The segments in the order they were added.</summary>
    public IReadOnlyList<Transform> wormPartsGO => _segments;

    public Transform? Head => _headTransform is { GameObject.IsDestroyed: false } h ? h : null;

    public float DefaultTimeForLoop => _defaultTimeForLoop;
    public float CurrentTimeForLoop => _currentTimeForLoop;

    /// <summary>The trail under the tail, when the part has one.</summary>
    public ParticleSystem? Trail => _instantiatedWormTrail;

    /// <summary>The head's periodic enemies run (a one-segment part).</summary>
    public bool SendsFromHead => HeadSpawnCoroutine.IsRunning;

    /// <summary>Cut or killed: leaving the scene.</summary>
    public bool IsGone { get; private set; }

    // ---------------------------------------------------------------- life cycle

    protected override void OnCreate()
    {
        _transform = Transform;
        _visualsGO = _transform.Find(Boss.VisualsName) ?? _transform;
        vulnerable = true;
        canSpawn = true;
    }

    public Boss_WormPart()
    {
        _getLoopTime = () => _currentTimeForLoop;
        _setLoopTime = v => _currentTimeForLoop = v;
    }

    public void SetPath(BezierPath? path)
    {
        _path = path;
        SetupSpawnPositions();
    }

    public void SetTimeForLoop(float time) => _defaultTimeForLoop = _currentTimeForLoop = time;

    /// <summary>Adds one segment: the head (a pulsing one when it is the part's only segment) or a body segment, maybe with the trail.</summary>
    public void AddWormPart(bool headPart, bool hasTrail, bool isLast)
    {
        Transform? segment = null;
        if (headPart)
        {
            if (HeadPrefab is not null)
            {
                segment = Scene.Instantiate(HeadPrefab, _visualsGO).Transform;
                _headTransform = segment;
                if (isLast && segment.GameObject.GetComponentInChildren<DynamicScalePop>(includeInactive: true) is { } pop) pop.Enabled = true;
            }
        }
        else if (PartPrefab is not null)
        {
            segment = Scene.Instantiate(PartPrefab, _visualsGO).Transform;
        }
        segment ??= Scene.CreateObject("Segment", _visualsGO).Transform;
        if (_path is not null) segment.Position = _path.PositionAtDistance(currentPositionNormalized);

        if (hasTrail && Prefab_Trail is not null)
        {
            var trail = Scene.Instantiate(Prefab_Trail, segment);
            _instantiatedWormTrail = trail.GetComponentInChildren<ParticleSystem>(includeInactive: true);
            if (_instantiatedWormTrail is not null)
            {
                _wormTrailStartRateOverDistance = _instantiatedWormTrail.RateOverDistance;
                if (inSpeedBoost) _instantiatedWormTrail.RateOverDistance = _wormTrailStartRateOverDistance * 0.5f;
            }
            trail.SetActive(false);
        }
        _segments.Add(segment);
        lenght++;
    }

    /// <summary>The part is complete: its trail shows, and a one-segment part starts sending enemies from its head.</summary>
    public void ActivateWormPart(int lenght)
    {
        ActivateTrail();
        if (lenght != 1) return;
        StopRoutine(HeadSpawnCoroutine);
        HeadSpawnCoroutine = StartRoutine(HandleLastPartSpawn());
    }

    public void ActivateTrail()
    {
        if (_instantiatedWormTrail is { IsDestroyed: false } trail) trail.GameObject.SetActive(true);
    }

    public void SetTrailEmission(float rate)
    {
        if (_instantiatedWormTrail is { IsDestroyed: false } trail) trail.RateOverDistance = rate;
    }

    // ---------------------------------------------------------------- movement

    /// <summary>
    /// The position <paramref name="addValue"/> further along the path, wrapped onto it: past the
    /// end it comes round from the start, at or below 0 it comes round from the end (so 0 reads as
    /// the path's length). Wraps as often as it takes, so a long frame never leaves the path.
    /// </summary>
    public float AddToCurrentPosition(float addValue)
    {
        float total = _path?.TotalLength ?? 0f;
        float v = currentPositionNormalized + addValue;
        if (!(total > 0f)) return v;
        if (v > total) v %= total;
        if (v <= 0f) v = v % total + total;
        return v;
    }

    /// <summary>One frame of movement, while the worm is active.</summary>
    public void HandleMovement()
    {
        if (_path is null) return;
        var head = Head;
        bool moving = lenght > 1 || inSpeedBoost || (lenght == 1 && head is not null && MathF.Abs(head.Position.X) <= minDistanceFromMiddle);
        if (moving)
        {
            for (int k = 0; k < _segments.Count; k++)
            {
                var segment = _segments[k];
                if (segment.GameObject.IsDestroyed) continue;
                segment.Position = _path.PositionAtDistance(AddToCurrentPosition(-k * _distancePerPart));
            }
            // A loop time of 0 would be an endless speed: the part holds its place instead.
            if (_currentTimeForLoop != 0f)
                currentPositionNormalized = AddToCurrentPosition(Time.DeltaTime / _currentTimeForLoop * _path.TotalLength);
            if (head is not null)
            {
                var p = head.Position;
                var d = MathEx.SafeNormalize(p - _headLastPosition);
                head.LookAt(p + d, Vector3.UnitY);
                _headLastPosition = p;
            }
            CheckForSpawn();
        }
        else if (head is not null)
        {
            // Stopped outside the middle: the head faces the ball's position on its own side.
            head.Position = _path.PositionAtDistance(currentPositionNormalized);
            var p = head.Position;
            var target = p.X > 0f ? PlayerManager.GetTargetRightPosition() : PlayerManager.GetTargetLeftPosition();
            head.LookAt(p + MathEx.SafeNormalize(target - p), Vector3.UnitY);
            _headLastPosition = p;
        }
    }

    // ---------------------------------------------------------------- enemies

    /// <summary>Draws the preset: which two path points the part sends enemies from, and at what distances.</summary>
    public void SetupSpawnPositions()
    {
        int e = Random.Range(0, (int)eSpawnPositions.Count);
        eSpawnPos = (eSpawnPositions)e;
        float total = _path?.TotalLength ?? 0f;
        (float a, float b, int p1) = eSpawnPos switch
        {
            eSpawnPositions.side => (0.2625f, 0.75f, 2),
            eSpawnPositions.top => (0.1375f, 0.6375f, 1),
            _ => (0.3875f, 0.90625f, 3),
        };
        spawnPos1 = (int)(total * a);
        spawnPos2 = (int)(total * b);
        spawnBezierPoint1 = p1;
        spawnBezierPoint2 = p1 + 4;
    }

    // Tested once a frame on a window 0.2 wide: a pass sends at most one enemy, the cooldown blocks a second.
    public void CheckForSpawn()
    {
        if (!vulnerable || !canSpawn) return;
        if (MathF.Abs(currentPositionNormalized - spawnPos1) < spawnPositionRange) SpawnEnemy(spawnBezierPoint1);
        else if (MathF.Abs(currentPositionNormalized - spawnPos2) < spawnPositionRange) SpawnEnemy(spawnBezierPoint2);
    }

    public void SpawnEnemy(int SpawnPoint)
    {
        if (_path is null) return;
        InstantiatePrefab(SpawnedLifetime, _path.PositionAt(SpawnPoint));
    }

    public void SpawnEnemyOnHead(float distanceForward)
    {
        if (Head is not { } head) return;
        InstantiatePrefab(SpawnedLifetime, head.Position + head.Forward * distanceForward);
    }

    // The worm's own challenge, where it splits, gives its enemies longer; the speed run and the endless mode less.
    private float SpawnedLifetime =>
        ChallengeManager.instance?.CurrentRow.Rules?.Boss == BossKind.SplittingWorm ? spawnedOneClickLifetime_Stage : spawnedOneClickLifetime_Speedrun;

    public void InstantiatePrefab(float lifetime, Vector3 position)
    {
        S.OnRequestSpawnOneClick.Raise(lifetime, position, false);
        if (Prefab_SpawnEnemyGO is not null) Scene.Instantiate(Prefab_SpawnEnemyGO, position, Quaternion.Identity);
        StartRoutine(SpawnCooldown());
    }

    // Each enemy sent starts its own cooldown, which may overlap an earlier one: the first to end lets the part send again.
    private async RoutineTask SpawnCooldown()
    {
        canSpawn = false;
        await Wait.Seconds(spawnCooldown);
        canSpawn = true;
    }

    // For ever, once the part's speed boost is over: the head swells for the cooldown, sends an enemy and shrinks back.
    private async RoutineTask HandleLastPartSpawn()
    {
        await Wait.Seconds(speedBoostTotalAnimTime);
        while (true)
        {
            if (Head is { } head) head.TweenLocalScale(HeadSpawnScale, lastPartSpawnCooldown).SetLink(this);
            await Wait.Seconds(lastPartSpawnCooldown);
            SpawnEnemyOnHead(HeadSpawnForward);
            if (Head is { } after) after.TweenLocalScale(1f, HeadSpawnRecover).SetLink(this);
            await Wait.Seconds(HeadSpawnRecover);
        }
    }

    public void StopSpawnCoroutine()
    {
        StopRoutine(HeadSpawnCoroutine);
        HeadSpawnCoroutine = Routine.None;
    }

    // ---------------------------------------------------------------- boosts

    public void StartSlowBoost()
    {
        StopRoutine(_slowBoostRun);
        _slowBoostRun = StartRoutine(SlowBoost());
    }

    public void StartSpeedBoost()
    {
        StopRoutine(_speedBoostRun);
        _speedBoostRun = StartRoutine(SpeedBoost());
    }

    // A dash: out of reach and the trail halved, the loop time eased down, held a random while, eased back.
    private async RoutineTask SpeedBoost()
    {
        ScalePartsSequence();
        vulnerable = false;
        inSpeedBoost = true;
        SetTrailEmission(_wormTrailStartRateOverDistance * 0.5f);
        float hold = speedBoostIdleTime * Random.Range(1f, 2.5f);
        speedBoostTotalAnimTime = speedBoostInTime + hold + speedBoostOutTime;
        Tween.Float(this, _getLoopTime, _setLoopTime, _defaultTimeForLoop / speedBoostMultiplier, speedBoostInTime).SetEase(Ease.OutCubic);
        await Wait.Seconds(speedBoostInTime);
        await Wait.Seconds(hold);
        Tween.Float(this, _getLoopTime, _setLoopTime, _defaultTimeForLoop, speedBoostOutTime).SetEase(Ease.InCubic);
        await Wait.Seconds(speedBoostOutTime * 0.75f);
        vulnerable = true;
        await Wait.Seconds(speedBoostOutTime * 0.25f);
        inSpeedBoost = false;
        SetTrailEmission(_wormTrailStartRateOverDistance);
    }

    // The first part's entrance: out of reach and slowed for a while, then eased back.
    private async RoutineTask SlowBoost()
    {
        vulnerable = false;
        Tween.Float(this, _getLoopTime, _setLoopTime, _defaultTimeForLoop / slowBoostMultiplier, slowBoostInTime).SetEase(Ease.OutCubic);
        await Wait.Seconds(slowBoostInTime);
        await Wait.Seconds(slowBoostTime);
        Tween.Float(this, _getLoopTime, _setLoopTime, _defaultTimeForLoop, slowBoostOutTime).SetEase(Ease.InCubic);
        await Wait.Seconds(slowBoostOutTime * 0.75f);
        vulnerable = true;
    }

    /// <summary>A swell that runs down the chain from the head.</summary>
    public void ScalePartsSequence()
    {
        scaleSequence.Kill(complete: true);
        scaleSequence = Sequence.Create(this);
        int count = _segments.Count;
        for (int i = 0; i < count; i++)
        {
            int o = _defaultTimeForLoop >= 0f ? i : count - 1 - i;
            var t = _segments[i];
            scaleSequence.Insert(o * 0.15f, t.TweenLocalScale(1.5f, 0.25f));
            scaleSequence.Insert(o * 0.15f + 0.25f, t.TweenLocalScale(1f, 0.25f));
        }
    }

    // ---------------------------------------------------------------- cut and death

    /// <summary>Cut in two: the separation effect, and the part goes a frame later.</summary>
    public void OnSeparation()
    {
        IsGone = true;
        StopSpawnCoroutine();
        SpawnOnPath(Prefab_SeparationGO);
        StartRoutine(Separation_Animation());
    }

    /// <summary>Killed: the death effect, a pop and shrink, and the part goes 0.3 s later.</summary>
    public void OnDeath()
    {
        IsGone = true;
        StopSpawnCoroutine();
        SpawnOnPath(Prefab_DeathGO);
        StartRoutine(Death_Animation());
    }

    private void SpawnOnPath(Template? template)
    {
        if (template is null || _path is null) return;
        Scene.Instantiate(template, _path.PositionAtDistance(currentPositionNormalized), Quaternion.Identity);
    }

    private async RoutineTask Separation_Animation()
    {
        await Wait.NextFrame;
        GameObject.Destroy();
    }

    private async RoutineTask Death_Animation()
    {
        if (_segments.Count > 0 && !_segments[0].GameObject.IsDestroyed)
        {
            var t = _segments[0];
            Sequence.Create(this)
                .Append(t.TweenLocalScale(1.5f, 0.05f))
                .Append(t.TweenLocalScale(0f, 0.175f).SetEase(Ease.InCubic));
        }
        await Wait.Seconds(0.3f);
        GameObject.Destroy();
    }
}
