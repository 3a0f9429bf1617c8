using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The orb boss. It hovers on the outer side of one of the ball's two positions, gliding every 3 s
/// to a new point of an arc round it, and crosses to the ball's side when the ball has stayed on
/// the other side for a while. Every 5 s it sends a batch of tap enemies that fly out of it and then
/// come in. A shield guards it: each granted tap takes shield points, and the shield grows back
/// every second. Broken, it leaves the orb open for a few seconds; a tap then hits the orb, which
/// sends a stream of tap enemies to both sides, puts up the stronger shield of the next phase and
/// lets a bounce ball loose. The last phase's hit kills it.
///
/// Timeline: 1.5 s spawn animation (effect, then the body, the first glide and the first shield);
/// a break is 0.65 s of burst and then 5 s open; a hit animation sends its enemies over 3 s; at
/// death the body goes after 3 s and the orb after 6 s.
/// </summary>
public sealed class Boss_Orb : Boss
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal new sealed class Shared
    {
        public readonly Signal OnBossOrbSpawned = new();
        public readonly Signal OnBossOrbHit = new();
        public readonly Signal OnBossOrbHitShield = new();
        public readonly Signal OnSFXBossOrbBreakShield = new();
        public readonly Signal OnBossOrbDead = new();
        public readonly Signal OnBossOrbSwitchSide = new();

        // Every spike ball out listens to the orb's death, and a fight sends them by the handful:
        // room for all of them from the start, so sending one never grows the list.
        public Shared() => OnBossOrbDead.Reserve(64);
    }

    private static Shared S => GameWorld.Current.Boss_Orb;

    private const float GlideTime = 3f;
    private const float SpawnFlightTime = 2f;
    private const float BounceBallLifetime = 10000000f;
    private const float BounceBallSpeed = 3f;

    // ---------------------------------------------------------------- designer values

    public Template? Prefab_BossVisualGO;
    public Template? Prefab_ShieldVisualGO;
    public Template? Prefab_SpawnGO;
    public Template? Prefab_HitGO;
    public Template? Prefab_ShieldHitGO;
    public Template? Prefab_ShieldDown;
    public Template? Prefab_DeathGO;
    public Template? Prefab_SpawningEnemiesParticleGO;
    public Template? Prefab_EnemyOneTapTrail;

    /// <summary>Sparks of a shield hit; found in the shield's visual when the scene names none.</summary>
    public ParticleSystem? ShieldHit_Particles;

    public int _phases = 3;
    public int _bounceBallPerPhase = 1;
    public Vector2 _shieldHpExtremes = new(50f, 150f);
    public Vector2 _shieldRegenExtremes = new(10f, 20f);
    public Vector2 _shieldAnimScaleExtremes = new(0.5f, 1f);
    public Vector2 _timeSameLocationMovementExtremes = new(1.3f, 0.8f);
    public Vector2 _attackAmtEnemySpawnedExtremes = new(3f, 5f);
    public int _enemySpawnsDuringInHitAnim = 8;
    public float _radius = 1.75f;
    public float _shieldDamagePerTap = 10f;
    public float _shieldRegenCooldown = 5f;
    public float _attacksDelay = 5f;
    public float _enemyHitAnimDelay = 3f;
    public float _shieldDestroyAnimTime = 0.65f;
    public float _shieldSpawnAnimTime = 0.5f;
    public float _shieldHitAnimTime = 0.35f;
    public float _switchSideSpeed = 1.2f;
    public float _radiusAroundPlayer = 3.5f;
    /// <summary>Centre angle of the arc, radians; 0 points straight out, away from the screen's centre.</summary>
    public float _baseCircularMovementPosition;
    public float _maxCirculatMovementDeviation = 0.95f;
    public float _maxRatioForMovement = 0.8f;
    public Vector2 _circularMovementIncrementsRange = new(0.66f, 1.48f);

    // ---------------------------------------------------------------- state

    private GameObject? _shieldVisualGO;
    private GameObject? _bossVisualGO;
    private Sequence _shieldAnimSequence;
    private bool _isImmune;
    private int _curPhase;
    // The per-phase values: filled at each start, kept by a reused orb so they are not made again.
    [KeptOnReuse] private float[] _shieldHp = [];
    [KeptOnReuse] private float[] _attacksSpread = [];
    private float _curShieldHp = 50f;
    [KeptOnReuse] private float[] _shieldRegenPerSecond = [];
    private bool _shieldDown;
    [KeptOnReuse] private int[] _attackAmtEnemySpawned = [];
    private float _enemySpawnsDelayInHitAnim;
    private Sequence _moveSequence;
    private bool _isLeft;
    private bool _switchingSide;
    [KeptOnReuse] private float[] _timeSameLocationForMovement = [];
    private float _currentCircularMovement;
    private bool _lastCircularAddPositive;
    private bool _dead;

    private Routine HandleSwitchSideMovementCoroutine;
    private Routine HandleAttacksCoroutine;
    private Routine HandleShieldDownCoroutine;
    private Routine HandleShieldRegenCoroutine;

    // Filled afresh at each spin-up: the body's two rings and the shield's fill, with room to spare.
    private readonly List<Rotate> _rotates = new(8);

    public static event Action? OnBossOrbSpawned { add => S.OnBossOrbSpawned.Add(value); remove => S.OnBossOrbSpawned.Remove(value); }
    public static event Action? OnBossOrbHit { add => S.OnBossOrbHit.Add(value); remove => S.OnBossOrbHit.Remove(value); }
    public static event Action? OnBossOrbHitShield { add => S.OnBossOrbHitShield.Add(value); remove => S.OnBossOrbHitShield.Remove(value); }
    public static event Action? OnSFXBossOrbBreakShield { add => S.OnSFXBossOrbBreakShield.Add(value); remove => S.OnSFXBossOrbBreakShield.Remove(value); }
    public static event Action? OnBossOrbDead { add => S.OnBossOrbDead.Add(value); remove => S.OnBossOrbDead.Remove(value); }
    public static event Action? OnBossOrbSwitchSide { add => S.OnBossOrbSwitchSide.Add(value); remove => S.OnBossOrbSwitchSide.Remove(value); }

    // ---------------------------------------------------------------- what others read

    public int CurrentPhase => _curPhase;
    public float CurrentShieldHp => _curShieldHp;
    public bool ShieldDown => _shieldDown;
    public bool IsImmune => _isImmune;
    public bool IsDead => _dead;
    /// <summary>The ball position the orb hovers at, or crosses to: true = left.</summary>
    public bool OnLeft => _isLeft;
    public bool SwitchingSide => _switchingSide;
    public float Radius => _radius;
    public GameObject? ShieldVisual => _shieldVisualGO is { IsDestroyed: false } s ? s : null;
    internal float CurrentCircularMovement => _currentCircularMovement;
    internal IReadOnlyList<float> ShieldHp => _shieldHp;
    internal IReadOnlyList<float> ShieldRegenPerSecond => _shieldRegenPerSecond;
    internal IReadOnlyList<float> TimeSameLocationForMovement => _timeSameLocationForMovement;
    internal IReadOnlyList<int> AttackAmtEnemySpawned => _attackAmtEnemySpawned;
    internal float EnemySpawnsDelayInHitAnim => _enemySpawnsDelayInHitAnim;

    // ---------------------------------------------------------------- life cycle

    // The glide handler, made with the orb and kept by a reused one, so no glide makes one.
    private readonly Action _findNewPosition;

    public Boss_Orb() => _findNewPosition = FindNewPosition;

    public override void StartBoss()
    {
        Initialize();
        StartRoutine(Animation_Spawn());
        base.StartBoss();
    }

    /// <summary>
    /// Gives the per-phase arrays their length for the configured phases, so that a copy made ahead
    /// with the scene fills them at its first start rather than making them in play.
    /// </summary>
    internal void MakePhaseArrays()
    {
        int p = Math.Max(1, _phases);
        BossPhases.Fit(ref _shieldHp, p);
        BossPhases.Fit(ref _shieldRegenPerSecond, p);
        BossPhases.Fit(ref _timeSameLocationForMovement, p);
        BossPhases.Fit(ref _attacksSpread, p);
        BossPhases.Fit(ref _attackAmtEnemySpawned, p);
    }

    /// <summary>The per-phase values, the starting side (where the ball is not) and the pace of the hit stream.</summary>
    public void Initialize()
    {
        // One phase at the least; with one, the last phase is the first and its values are the first extremes.
        _phases = Math.Max(1, _phases);
        // Into the arrays of an earlier life when a reused orb has them.
        BossPhases.Spread(_shieldHpExtremes, _phases, reachLast: true, ref _shieldHp);
        BossPhases.Spread(_shieldRegenExtremes, _phases, reachLast: true, ref _shieldRegenPerSecond);
        BossPhases.Spread(_timeSameLocationMovementExtremes, _phases, reachLast: true, ref _timeSameLocationForMovement);
        BossPhases.Spread(_attackAmtEnemySpawnedExtremes, _phases, reachLast: true, ref _attacksSpread);
        BossPhases.Fit(ref _attackAmtEnemySpawned, _phases);
        for (int i = 0; i < _phases; i++) _attackAmtEnemySpawned[i] = (int)_attacksSpread[i];
        _isLeft = !PlayerManager.isLeft;
        _enemySpawnsDelayInHitAnim = _enemyHitAnimDelay / Math.Max(1, _enemySpawnsDuringInHitAnim);
    }

    private void StartMovementCoroutines()
    {
        StopRoutine(HandleSwitchSideMovementCoroutine);
        StopRoutine(HandleAttacksCoroutine);
        HandleSwitchSideMovementCoroutine = StartRoutine(HandleSwitchSideMovement());
        HandleAttacksCoroutine = StartRoutine(HandleAttacks());
    }

    // ---------------------------------------------------------------- taps

    public override void OnFingerTap(VorraFinger finger)
    {
        var p = _transform.Position;
        if (!PlayerManager.CanInteractWithSide(p.X < 0f) || !_isActive) return;
        var f = FingerPoint(finger);
        // In the plane: the depth does not count.
        if (Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(f.X, f.Y)) <= _radius) MakeFingerTapRequest(0);
    }

    public override void OnFingerTapValidated(int index)
    {
        if (index != 0 || !_isActive) return;
        if (_shieldDown) OnBossHit();
        else OnShieldHit();
    }

    public override void OnFingerSwipe(VorraFinger finger) { }

    public override void OnFingerDragged(VorraFinger finger) { }

    // ---------------------------------------------------------------- movement

    /// <summary>Glides to the next point of the arc, each step the other way from the last unless the edge turns it back.</summary>
    private void FindNewPosition()
    {
        _switchingSide = false;
        float dev = _maxCirculatMovementDeviation * _maxRatioForMovement;
        float c = _currentCircularMovement, b = _baseCircularMovementPosition;
        if (c < b - dev) _lastCircularAddPositive = false;
        else if (c > b + dev) _lastCircularAddPositive = true;

        float s = Random.Range(_circularMovementIncrementsRange.X, _circularMovementIncrementsRange.Y);
        c = _lastCircularAddPositive ? c - s : c + s;
        _lastCircularAddPositive = !_lastCircularAddPositive;
        c = Math.Clamp(c, b - _maxCirculatMovementDeviation, b + _maxCirculatMovementDeviation);
        _currentCircularMovement = c;

        var target = PlayerManager.GetTargetRightPosition() + new Vector3(MathF.Cos(c), MathF.Sin(c), 0f) * _radiusAroundPlayer;
        target = EnemySpawner.ModifyPositionBasedOnScreenRatio(target);
        if (_isLeft) target.X = -target.X;

        _moveSequence.Kill();
        _moveSequence = Sequence.Create(this)
            .Append(_transform.TweenPosition(target, GlideTime).SetEase(Ease.InOutQuad))
            .OnComplete(_findNewPosition);
    }

    // Every frame, for ever: once the orb is still and the ball on the other side, the time the
    // ball stays there is counted; the ball coming back starts the wait over, the count filling
    // up sends the orb across.
    private async RoutineTask HandleSwitchSideMovement()
    {
        while (true)
        {
            if (_switchingSide || _isLeft == PlayerManager.isLeft)
            {
                await Wait.NextFrame;
                continue;
            }
            float t = 0f;
            // Until the ball comes back to the orb's side, which starts the wait over.
            while (_isLeft != PlayerManager.isLeft)
            {
                t += Time.DeltaTime / _timeSameLocationForMovement[_curPhase];
                if (t > 1f)
                {
                    SwitchSide();
                    break;
                }
                await Wait.NextFrame;
            }
            await Wait.NextFrame;
        }
    }

    private void SwitchSide()
    {
        S.OnBossOrbSwitchSide.Raise();
        _isLeft = !_isLeft;
        _switchingSide = true;
        var p = _transform.Position;
        _moveSequence.Kill();
        _moveSequence = Sequence.Create(this)
            .Append(_transform.TweenPosition(new Vector3(-p.X, p.Y, p.Z), _switchSideSpeed).SetEase(Ease.InOutQuad))
            .OnComplete(_findNewPosition);
    }

    // ---------------------------------------------------------------- attacks

    // For ever: the batch's size taken, the delay, the batch. Several may run at once (see SpawnShield).
    private async RoutineTask HandleAttacks()
    {
        while (true)
        {
            int n = _attackAmtEnemySpawned[_curPhase];
            await Wait.Seconds(_attacksDelay);
            // The first, third, … where the ball is not; the second, fourth, … at the ball's side.
            for (int i = 0; i < n; i++) SpawnOneTap(i % 2 == 1 ? PlayerManager.isLeft : !PlayerManager.isLeft);
        }
    }

    /// <summary>A tap enemy that flies out of the orb to a point facing away from the centre, then comes in.</summary>
    private void SpawnOneTap(bool isLeft)
    {
        if (Prefab_SpawningEnemiesParticleGO is not null) Scene.Instantiate(Prefab_SpawningEnemiesParticleGO, _transform);
        float angle = Random.Range(-0.25f, 0.25f) * 2f * MathF.PI;
        var point = PlayerManager.GetTargetRightPosition() + new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * EnemySpawnerWaves.OneClick_Distance;
        if (isLeft) point.X = -point.X;
        var enemy = Spawner?.SpawnOneClickEnemyWithPrependSpawnAnim(EnemySpawnerWaves.OneClick_Duration, _transform.Position,
            SpawnFlightTime, point, false);
        if (enemy is not null && Prefab_EnemyOneTapTrail is not null)
            Scene.Instantiate(Prefab_EnemyOneTapTrail, enemy.Transform).GetComponent<DestroyOnTimer>()?.OverrideTime(SpawnFlightTime);
    }

    private void SpawnBounceBall() =>
        Spawner?.SpawnBounceBall(_transform.Position, BounceBallLifetime, BounceBallSpeed, false);

    // ---------------------------------------------------------------- the shield

    /// <summary>The shield's scale for its points now: small when nearly broken, full at full points.</summary>
    public float GetTargetShieldSize() =>
        MathEx.Lerp(_shieldAnimScaleExtremes.X, _shieldAnimScaleExtremes.Y, _curShieldHp / _shieldHp[_curPhase]);

    private void SpawnShield() => SpawnShield(fromBreak: false);

    internal void SpawnShield(bool fromBreak)
    {
        if (_shieldVisualGO is not null) _shieldVisualGO.Destroy();
        // A shield broken before the first one stood (taps during the spawn animation) must not
        // leave its break running, nor a second regeneration beside this shield's.
        StopRoutine(HandleShieldRegenCoroutine);
        if (!fromBreak && HandleShieldDownCoroutine.IsRunning)
        {
            StopRoutine(HandleShieldDownCoroutine);
            // That break made the orb immune and will not be there to end it.
            _isImmune = false;
        }
        HandleShieldRegenCoroutine = StartRoutine(HandleShieldRegen());
        // Deliberately not stopping the attack routine stored before: it keeps attacking too.
        HandleAttacksCoroutine = StartRoutine(HandleAttacks());

        _shieldVisualGO = Prefab_ShieldVisualGO is null ? null : Scene.Instantiate(Prefab_ShieldVisualGO, _visualsGO.Transform);
        _shieldDown = false;
        _curShieldHp = _shieldHp[_curPhase];
        _shieldAnimSequence.Kill();
        if (_shieldVisualGO is null) return;
        ShieldHit_Particles = _shieldVisualGO.GetComponentInChildren<ParticleSystem>(includeInactive: true) ?? ShieldHit_Particles;
        var t = _shieldVisualGO.Transform;
        t.LocalScale = Vector3.Zero;
        _shieldAnimSequence = Sequence.Create(this)
            .Append(t.TweenLocalScale(_shieldAnimScaleExtremes.Y * 1.3f, _shieldSpawnAnimTime * 0.6f).SetEase(Ease.OutCubic))
            .Append(t.TweenLocalScale(GetTargetShieldSize(), _shieldSpawnAnimTime * 0.4f).SetEase(Ease.InCubic));
    }

    // Every second, for ever, from a second after the start.
    private async RoutineTask HandleShieldRegen()
    {
        while (true)
        {
            await YieldHelper.OneSeconds;
            _curShieldHp = MathF.Min(_curShieldHp + _shieldRegenPerSecond[_curPhase], _shieldHp[_curPhase]);
            if (!_shieldAnimSequence.IsPlaying && _shieldVisualGO is { IsDestroyed: false } shield)
            {
                _shieldAnimSequence.Kill();
                _shieldAnimSequence = Sequence.Create(this)
                    .Append(shield.Transform.TweenLocalScale(GetTargetShieldSize(), 0.25f).SetEase(Ease.OutCubic));
            }
        }
    }

    private void OnShieldHit()
    {
        if (_isImmune) return;
        SpawnAtOrb(Prefab_ShieldHitGO);
        _curShieldHp -= _shieldDamagePerTap;
        if (_curShieldHp <= 0f)
        {
            S.OnSFXBossOrbBreakShield.Raise();
            StopRoutine(HandleShieldRegenCoroutine);
            StopRoutine(HandleAttacksCoroutine);
            HandleShieldDownCoroutine = StartRoutine(HandleShieldDown());
            return;
        }
        S.OnBossOrbHitShield.Raise();
        if (_shieldVisualGO is not { IsDestroyed: false } shield) return;
        _shieldAnimSequence.Kill();
        var t = shield.Transform;
        float size = GetTargetShieldSize();
        _shieldAnimSequence = Sequence.Create(this)
            .Append(t.TweenLocalScale(size * 1.4f, _shieldHitAnimTime * 0.35f))
            .Append(t.TweenLocalScale(size, _shieldHitAnimTime * 0.65f).SetEase(Ease.InCubic));
        if (ShieldHit_Particles is { IsDestroyed: false } sparks) sparks.Emit(Scene.EffectsRandom.Range(3, 5)); // looks: the cosmetic stream
    }

    // The shield bursts, the orb is open, then a full shield of the same phase.
    private async RoutineTask HandleShieldDown()
    {
        SpawnAtOrb(Prefab_ShieldDown);
        _isImmune = true;
        _shieldDown = true;
        _shieldAnimSequence.Kill();
        if (_shieldVisualGO is { IsDestroyed: false } shield)
        {
            var t = shield.Transform;
            _shieldAnimSequence = Sequence.Create(this)
                .Append(t.TweenLocalScale(_shieldAnimScaleExtremes.Y * 1.2f, _shieldDestroyAnimTime * 0.25f).SetEase(Ease.OutCubic))
                .Append(t.TweenLocalScale(0f, _shieldDestroyAnimTime * 0.75f).SetEase(Ease.InOutCubic));
        }
        await Wait.Seconds(_shieldDestroyAnimTime);
        _isImmune = false;
        _shieldVisualGO?.Destroy();
        _shieldVisualGO = null;
        await Wait.Seconds(_shieldRegenCooldown);
        SpawnShield(fromBreak: true);
    }

    private void SpawnAtOrb(Template? template)
    {
        if (template is not null) Scene.Instantiate(template, _transform.Position, Quaternion.Identity);
    }

    // ---------------------------------------------------------------- hits and death

    private void OnBossHit()
    {
        if (_isImmune) return;
        _isImmune = true;
        StopRoutine(HandleSwitchSideMovementCoroutine);
        StopRoutine(HandleAttacksCoroutine);
        // The new shield the break was waiting to put up is cancelled.
        StopRoutine(HandleShieldDownCoroutine);
        _curPhase++;
        if (_curPhase >= _phases) OnBossDeath();
        else StartRoutine(Animation_Hit());
    }

    private void OnBossDeath()
    {
        _dead = true;
        StopAllRoutines();
        StartRoutine(Animation_Death());
    }

    // Every spinning part of the orb spins ten times as fast.
    private void SpinUp()
    {
        _rotates.Clear();
        GameObject.GetComponentsInChildren(_rotates, includeInactive: true);
        foreach (var r in _rotates)
        {
            if (!r.IsRunning) r.ResetRotation();
            r.speed *= 10f;
        }
    }

    protected override async RoutineTask Animation_Spawn()
    {
        SpawnAtOrb(Prefab_SpawnGO);
        await Wait.Seconds(1f);
        S.OnBossOrbSpawned.Raise();
        await Wait.Seconds(0.5f);
        _bossVisualGO?.Destroy();
        _bossVisualGO = Prefab_BossVisualGO is null ? null : Scene.Instantiate(Prefab_BossVisualGO, _visualsGO.Transform);
        FindNewPosition();
        StartMovementCoroutines();
        SpawnShield();
    }

    protected override async RoutineTask Animation_Hit()
    {
        S.OnBossOrbHit.Raise();
        SpawnAtOrb(Prefab_HitGO);
        SpinUp();
        // w ≤ 3 in steps of 0.375: nine enemies, at 0 to 3 s, right, left, … ending on the right.
        bool left = false;
        for (float w = 0f; w <= _enemyHitAnimDelay; w += _enemySpawnsDelayInHitAnim)
        {
            SpawnOneTap(left);
            left = !left;
            // A stream of no length sends its one enemy rather than one every frame for ever.
            if (_enemySpawnsDelayInHitAnim <= 0f) break;
            await Wait.Seconds(_enemySpawnsDelayInHitAnim);
        }
        foreach (var r in _rotates)
            if (!r.IsDestroyed) r.ResetRotation();
        SpawnShield();
        for (int i = 0; i < _bounceBallPerPhase; i++) SpawnBounceBall();
        _isImmune = false;
        StartMovementCoroutines();
    }

    protected override async RoutineTask Animation_Death()
    {
        S.OnBossOrbDead.Raise();
        if (Prefab_DeathGO is not null) Scene.Instantiate(Prefab_DeathGO, _transform);
        SpinUp();
        await Wait.Seconds(3f);
        _bossVisualGO?.SetActive(false);
        await Wait.Seconds(3f);
        GameObject.Destroy();
    }
}
