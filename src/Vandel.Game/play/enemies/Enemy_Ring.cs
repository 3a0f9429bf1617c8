using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// A ring that appears on one of the ball's two side positions and closes over its lifetime. When
/// it has closed it kills the ball if the ball is on its side; the player dodges by switching sides
/// in time. It takes no taps. In Hoops the rule turns round: the ball must be inside the ring when
/// it closes, the ring shows another sprite and turns half a turn, and a success visual plays when
/// the ball made it. In Duet a ring kills unless the balls are moving.
///
/// Timeline, t from the start: pre-spawn events at 0; spawned at 0.25 s; closing events and the
/// kill-check window from lifetime − 0.1 s to just after the ring has closed; the result; back to
/// the pool one second later.
/// </summary>
public sealed class Enemy_Ring : Enemy
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal new sealed class Shared
    {
        public readonly Signal<float> OnRingEnemyPreSpawnedLeft = new();
        public readonly Signal<float> OnRingEnemyPreSpawnedRight = new();
        public readonly Signal<bool> OnRingEnemySpawned = new();
        public readonly Signal OnRingEnemyDieLeft = new();
        public readonly Signal OnRingEnemyDieRight = new();
        public readonly Signal OnPlayerDeath_RingEnemy = new();
        public readonly Signal<bool> OnPlayerDeath_RingEnemyHoops = new();
        public readonly Signal<bool> OnRingEnemyDead = new();
    }

    private static Shared S => GameWorld.Current.Enemy_Ring;

    public const string ModelPath = "Visuals/Model";
    public const string HoopsSuccessVisualName = "HoopsSuccessVisual";

    /// <summary>Shows the ring.</summary>
    public SpriteRenderer? RingRenderer;

    public ShapeKind RegularSprite = ShapeKind.Ring;
    public ShapeKind HoopsSprite = ShapeKind.Arc;

    /// <summary>A child of the ring, shown when a hoop is passed.</summary>
    public GameObject? HoopsSuccessVisual;

    private Tween _scaleTweener;
    private Sequence _hoopSuccessSequence;

    // The whole closing animation. It drives "Visuals", which the base reset does not reach, so it
    // is killed here on every clear and reset: a reused ring must not be scaled by its last life.
    private Sequence _ringSequence;

    private float _lifetime;

    public static readonly float _spawnAnimTime = 0.25f;
    public float _deathAnimTime = 0.1f;
    public float _gracePeriod = 0.025f;
    public float _gracePeriodHoops = 0.075f;
    public float _checkPlayerDeathPeriod = 0.1f;

    private static readonly Wait spawnTimeWaitCoroutine = Wait.Seconds(_spawnAnimTime);

    private bool _playerWasInKillZone;

    // The timeline of this life: a new start ends the last one's.
    private Routine _timeline;

    public Enemy_Ring() => _hideHoopsSuccessVisuals = HideHoopsSuccessVisuals;

    public SpriteRenderer? HoopsSuccessVisualRenderer { get; private set; }

    private readonly Action _hideHoopsSuccessVisuals;

    public static event Action<float>? OnRingEnemyPreSpawnedLeft { add => S.OnRingEnemyPreSpawnedLeft.Add(value); remove => S.OnRingEnemyPreSpawnedLeft.Remove(value); }
    public static event Action<float>? OnRingEnemyPreSpawnedRight { add => S.OnRingEnemyPreSpawnedRight.Add(value); remove => S.OnRingEnemyPreSpawnedRight.Remove(value); }
    public static event Action<bool>? OnRingEnemySpawned { add => S.OnRingEnemySpawned.Add(value); remove => S.OnRingEnemySpawned.Remove(value); }
    public static event Action? OnRingEnemyDieLeft { add => S.OnRingEnemyDieLeft.Add(value); remove => S.OnRingEnemyDieLeft.Remove(value); }
    public static event Action? OnRingEnemyDieRight { add => S.OnRingEnemyDieRight.Add(value); remove => S.OnRingEnemyDieRight.Remove(value); }
    public static event Action? OnPlayerDeath_RingEnemy { add => S.OnPlayerDeath_RingEnemy.Add(value); remove => S.OnPlayerDeath_RingEnemy.Remove(value); }
    public static event Action<bool>? OnPlayerDeath_RingEnemyHoops { add => S.OnPlayerDeath_RingEnemyHoops.Add(value); remove => S.OnPlayerDeath_RingEnemyHoops.Remove(value); }
    public static event Action<bool>? OnRingEnemyDead { add => S.OnRingEnemyDead.Add(value); remove => S.OnRingEnemyDead.Remove(value); }

    /// <summary>The whole closing animation of this life; inactive once it ended or was killed.</summary>
    public Sequence RingSequence => _ringSequence;

    // ---------------------------------------------------------------- pooling and life cycle

    public override void PoolingReset()
    {
        KillRingAnimation();
        base.PoolingReset();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        HoopsSuccessVisualRenderer = HoopsSuccessVisual?.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
    }

    protected override void OverridePoolType() => SetPoolType(ePoolType.Enemy_RingEnemy);

    /// <summary>A ring takes no taps.</summary>
    public override void OnFingerTap(VorraFinger finger) { }

    /// <summary>A ring is never tapped: it does not listen to taps.</summary>
    protected override bool TakesTaps => false;

    public override void OnFingerTapValidated() { }

    /// <summary>
    /// Starts a ring taken from the pool. Only the sign of the start's x counts: below 0 a left
    /// ring, else a right one, placed on that side's position.
    /// </summary>
    public override void StartEnemy(Vector3 startPosition, float enemyLifetime, bool giveScore)
    {
        base.StartEnemy(startPosition, enemyLifetime, giveScore);
        _isLeft = startPosition.X < 0f;
        _lifetime = enemyLifetime;
        HideHoopsSuccessVisuals();
        bool hoops = Rule == RingRule.Hoop;
        if (RingRenderer is not null) RingRenderer.Shape = hoops ? HoopsSprite : RegularSprite;
        _transform.Position = _isLeft ? PlayerManager.GetTargetLeftPosition() : PlayerManager.GetTargetRightPosition();
        SetupAnimation(hoops);
        StopRoutine(_timeline);
        _timeline = StartRoutine(ManageCallbacks());
    }

    /// <summary>The ball died or a run ended: the ring vanishes at once and says nothing more.</summary>
    public override void OnCharacterDeath()
    {
        KillRingAnimation();
        _hoopSuccessSequence.Kill();
        HideHoopsSuccessVisuals();
        base.OnCharacterDeath();
    }

    private void KillRingAnimation()
    {
        _ringSequence.Kill();
        _ringSequence = Sequence.None;
        _scaleTweener = Tween.None;
    }

    // The rule of the challenge being played, read afresh at each step of a ring's life.
    private static RingRule Rule => ChallengeManager.instance?.CurrentRow.Rings ?? RingRule.Dodge;

    // ---------------------------------------------------------------- the closing animation

    private void SetupAnimation(bool hoops)
    {
        var visuals = _visualsGO.Transform;
        KillRingAnimation();
        visuals.LocalScale = new Vector3(8f);
        visuals.LocalRotation = Quaternion.Identity;

        _scaleTweener = visuals.TweenLocalScale(0.75f, _lifetime - _spawnAnimTime).SetEase(Ease.Linear);
        _ringSequence = Sequence.Create(this)
            .Append(visuals.TweenLocalScale(4f, _spawnAnimTime).SetEase(Ease.InCubic))
            .Append(_scaleTweener)
            .Append(visuals.TweenLocalScale(0f, _deathAnimTime).SetEase(Ease.InCubic));
        if (hoops)
            _ringSequence.Insert(0.01f, visuals.TweenLocalRotationZ(_isLeft ? -180f : 180f, _lifetime).SetEase(Ease.InCubic));
    }

    // ---------------------------------------------------------------- the timeline

    /// <summary>The ring's life from its start.</summary>
    private async RoutineTask ManageCallbacks()
    {
        if (_isLeft) S.OnRingEnemyPreSpawnedLeft.Raise(_lifetime);
        else S.OnRingEnemyPreSpawnedRight.Raise(_lifetime);
        await spawnTimeWaitCoroutine;

        S.OnRingEnemySpawned.Raise(_isLeft);
        // A ring shorter than its spawn and window gives a wait below zero, which ends next frame.
        await Wait.Seconds(_lifetime - _spawnAnimTime - _checkPlayerDeathPeriod);

        if (_isLeft) S.OnRingEnemyDieLeft.Raise();
        else S.OnRingEnemyDieRight.Raise();
        // Started on its own rather than awaited as a part, so each frame's test comes after the
        // routines started before it, the ball's switches among them.
        await Wait.For(StartRoutine(GracePreriodKillCheck()));

        if (_playerWasInKillZone && CheckPlayerInKillzone())
        {
            // The ball's death clears this ring from inside this routine; deliberately the
            // routine still tells the ring's death, and ends at the wait that follows.
            KillPlayer();
            S.OnRingEnemyDead.Raise(false);
        }
        else
        {
            CheckHoopsSuccess();
            S.OnRingEnemyDead.Raise(_giveScore);
        }
        await YieldHelper.OneSeconds;

        RecycleGameObject();
    }

    /// <summary>
    /// The kill-check window, tested once per frame from its first frame on. Outside Hoops one frame
    /// with the ball in danger is enough; in Hoops the ball must have been out of the hoop in every
    /// frame of it.
    /// </summary>
    private async RoutineTask GracePreriodKillCheck()
    {
        bool hoops = Rule == RingRule.Hoop;
        float length = _checkPlayerDeathPeriod + (hoops ? _gracePeriodHoops : _gracePeriod);
        float progress = 0f;
        _playerWasInKillZone = hoops;
        while (true)
        {
            // Each mode tests until its answer is settled: a first danger, or a first frame in the hoop.
            bool settled = hoops ? !_playerWasInKillZone : _playerWasInKillZone;
            if (!settled) _playerWasInKillZone = CheckPlayerInKillzone();
            await Wait.NextFrame;
            progress += Time.DeltaTime / length;
            if (progress >= 1f) break;
        }
    }

    /// <summary>Whether the ring would kill the ball now, by the current challenge's rule.</summary>
    public bool CheckPlayerInKillzone()
    {
        var player = PlayerManager.instance;
        if (player is null) return false;
        switch (Rule)
        {
            case RingRule.Hoop:
                // On the ring's side the ball is inside the hoop.
                return PlayerManager.isLeft != _isLeft && player.IsVulnerable();
            case RingRule.BothSides:
                return !player.IsMoving && player.IsVulnerable();
            default:
                return PlayerManager.isLeft == _isLeft && player.IsVulnerable();
        }
    }

    private void KillPlayer()
    {
        S.OnPlayerDeath_RingEnemy.Raise();
        if (Rule == RingRule.Hoop) S.OnPlayerDeath_RingEnemyHoops.Raise(_isLeft);
        PlayerManager.instance?.KillPlayer();
    }

    // ---------------------------------------------------------------- the hoop's success

    private void CheckHoopsSuccess()
    {
        if (Rule != RingRule.Hoop || HoopsSuccessVisual is null) return;
        var t = HoopsSuccessVisual.Transform;
        HoopsSuccessVisual.SetActive(true);
        t.Position = _transform.Position;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.Zero;
        // Detached, so it stays where the hoop was while the ring goes on.
        t.SetParent(null);

        _hoopSuccessSequence.Kill();
        _hoopSuccessSequence = Sequence.Create(this)
            .Append(t.TweenLocalScale(1.5f, 0.75f).SetEase(Ease.OutQuint))
            .Join(t.TweenLocalRotationZ(_isLeft ? 60f : -60f, 0.75f));
        if (HoopsSuccessVisualRenderer is not null)
            _hoopSuccessSequence.Join(HoopsSuccessVisualRenderer.TweenAlpha(0f, 0.75f).SetEase(Ease.InCubic));
        _hoopSuccessSequence.OnComplete(_hideHoopsSuccessVisuals!);
    }

    private void HideHoopsSuccessVisuals()
    {
        if (HoopsSuccessVisual is null) return;
        HoopsSuccessVisual.SetActive(false);
        HoopsSuccessVisual.Transform.SetParent(_transform);
        if (HoopsSuccessVisualRenderer is not null) HoopsSuccessVisualRenderer.Alpha = 1f;
    }

}
