using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The ball's life: the first spawn of a run, when it can be killed, the kill zone enemies test,
/// death with its effect and events, the respawn in the tutorial and in the continuous mode, and
/// the faint circle markers on the two side positions.
/// </summary>
public partial class PlayerManager
{
    public static event Action? OnCharacterSpawned { add => S.OnCharacterSpawned.Add(value); remove => S.OnCharacterSpawned.Remove(value); }

    /// <summary>The ball died outside the tutorial.</summary>
    public static event Action? OnCharacterDeath { add => S.OnCharacterDeath.Add(value); remove => S.OnCharacterDeath.Remove(value); }

    /// <summary>The ball died during the tutorial; it costs no life and the ball comes back.</summary>
    public static event Action? OnCharacterDeathTutorial { add => S.OnCharacterDeathTutorial.Add(value); remove => S.OnCharacterDeathTutorial.Remove(value); }

    /// <summary>The interface's default faded alpha, which the markers share.</summary>
    private const float MarkerAlpha = 0.45f;

    private const float MarkerFadeTime = 0.5f;
    private const float TutorialRespawnDelay = 3.5f;

    private static readonly Wait HideEffectsAfterTutorialRespawn = Wait.Seconds(3f);
    private static readonly Wait HideEffectsAfterSeemlessRespawn = Wait.Seconds(7f);

    private GameObject? _visual;
    private SpriteRenderer? leftCircleSprite;
    private SpriteRenderer? rightCircleSprite;
    private GameObject? DeathGO;
    private GameObject? DeathGODuet;
    private Routine _seemlessRespawnRoutine;

    // The ball's (and the Duet ball's) running scale animation: spawn, death. A newer one takes over.
    private Sequence _lifeScale;
    private Sequence _otherLifeScale;

    // ---------------------------------------------------------------- first frame and runs

    private void Init()
    {
        Transform.Position = SidePosition(isLeft);
        // No touch moves the ball before its first spawn.
        _isMoving = true;
        _visual = Transform.Find("Visual")?.GameObject;
        _visual?.SetActive(false);
    }

    private void OnGameStarted(float delay)
    {
        SetCurrentCachedChallenge(ChallengeManager.instance?.GetCurrentChallenge() ?? eChallenges.Intro);
        CreateMarkers();
        // A script from start to end (the intro, the finale) has no ball.
        SetPlayerPositionsCircleActivation(!CachedRow.IsScripted);
        SetFeedbackScreensActive();
        CreateDeathEffects();
        StartRoutine(FirstSpawnPlayerSeemless(delay));
        SubscribePredatorEvents();
    }

    private void CreateMarkers()
    {
        if (leftCircleSprite is not null || Prefab_PlayerPositionCircle is null) return;
        leftCircleSprite = MakeMarker(GetTargetLeftPosition());
        rightCircleSprite = MakeMarker(GetTargetRightPosition());
    }

    private SpriteRenderer? MakeMarker(Vector3 position)
    {
        var go = Scene.Instantiate(Prefab_PlayerPositionCircle!, position, Quaternion.Identity);
        var sprite = go.GetComponent<SpriteRenderer>() ?? go.GetComponentInChildren<SpriteRenderer>(true);
        if (sprite is not null) sprite.SortOrder = -1; // behind the ball
        return sprite;
    }

    private void SetFeedbackScreensActive()
    {
        bool show = !AutoMove;
        LeftFeedbackSprite?.GameObject.SetActive(show);
        RightFeedbackSprite?.GameObject.SetActive(show);
    }

    private void CreateDeathEffects()
    {
        if (Prefab_DeathEffect is null) return;
        if (DeathGO is null)
        {
            DeathGO = Scene.Instantiate(Prefab_DeathEffect, Transform.Position, Quaternion.Identity);
            DeathGODuet = Scene.Instantiate(Prefab_DeathEffect,
                _DuetOtherCharacter?.Transform.Position ?? Transform.Position, Quaternion.Identity);
        }
        DeathGO.SetActive(false);
        DeathGODuet?.SetActive(false);
    }

    private async RoutineTask FirstSpawnPlayerSeemless(float delay)
    {
        await Wait.Seconds(delay);
        _isMoving = false;
        _IsAlive = true;
        SpawnPlayer();
    }

    /// <summary>A spawn without a run in progress; kept for tools.</summary>
    public void FirstSpawnPlayer()
    {
        _isMoving = false;
        _IsAlive = true;
        SpawnPlayer();
    }

    /// <summary>Shows the ball on its side, growing in; in the intro and the finale there is no ball.</summary>
    private void SpawnPlayer()
    {
        bool started = GameManager.instance?.GetIsGameStarted() ?? false;
        if (!started || CachedRow.IsScripted)
        {
            _IsAlive = false;
            return;
        }

        S.OnCharacterSpawned.Raise();
        Transform.Position = SidePosition(isLeft);
        _lifeScale = GrowIn(Transform, _lifeScale);
        _visual?.SetActive(true);

        if (Rules.SecondBall && _DuetOtherCharacter is { } other)
        {
            other.Transform.Position = SidePosition(!isLeft);
            _otherLifeScale = GrowIn(other.Transform, _otherLifeScale);
            other.SetActive(true);
        }
    }

    private Sequence GrowIn(Transform t, Sequence previous)
    {
        previous.Kill();
        if (t == Transform) KillSwitchScaleAnimations();
        t.LocalScale = Vector3.Zero;
        return Sequence.Create(this).Append(t.TweenLocalScale(Vector3.One, 0.5f));
    }

    // ---------------------------------------------------------------- vulnerability and the kill zone

    /// <summary>
    /// Whether an enemy may kill the ball now. Outside Hoops and Duet a moving ball is safe, which
    /// spares it during the first 80 % of a switch.
    /// </summary>
    public bool IsVulnerable()
    {
        if (GameManager.instance?.IsWaitingForTutorialEnd == true) return false;
        if (Rules.HurtWhileSwitching) return _IsAlive;
        return _IsAlive && !_isMoving;
    }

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

    // ---------------------------------------------------------------- death

    /// <summary>Kills the ball if it can be killed now; returns whether it did.</summary>
    public bool KillPlayer()
    {
        if (DEBUG_INVINSIBLE || !IsVulnerable()) return false;
        ForceKill();
        return true;
    }

    /// <summary>Kills a live ball whatever its state; several kills in one frame die once.</summary>
    public void ForceKill()
    {
        if (!_IsAlive) return;
        _IsAlive = false;

        if (TutorialManager.InTutorial)
        {
            S.OnCharacterDeathTutorial.Raise();
            if (TutorialManager.currentStep_Tutorial == eSpawnSteps_Tutorial.transitionToGame)
                StartRoutine(PlayDeathAnimationNoExplosion());
            else
                StartRoutine(PlayDeathAnimationWithRespawn(TutorialRespawnDelay));
            return;
        }

        S.OnCharacterDeath.Raise();
        StartRoutine(PlayDeathAnimation(DeathGO, Transform, _visual));
        if (Rules.SecondBall && _DuetOtherCharacter is { } other)
            StartRoutine(PlayDeathAnimation(DeathGODuet, other.Transform, other));
    }

    public void DEBUG_KILL_PLAYER() => ForceKill();

    private async RoutineTask PlayDeathAnimation(GameObject? deathInstance, Transform playerTransform, GameObject? playerVisuals)
    {
        if (deathInstance is not null)
        {
            // Hidden first, so a burst still showing from an earlier death starts over.
            if (deathInstance.ActiveSelf) deathInstance.SetActive(false);
            deathInstance.Transform.Position = playerTransform.Position;
            deathInstance.SetActive(true);
        }
        ShrinkAway(playerTransform);
        await YieldHelper.OneSeconds;
        playerVisuals?.SetActive(false);
        if (Rules.SecondBall) _DuetOtherCharacter?.SetActive(false);
    }

    private async RoutineTask PlayDeathAnimationNoExplosion()
    {
        ShrinkAway(Transform);
        await YieldHelper.OneSeconds;
        _visual?.SetActive(false);
        if (Rules.SecondBall) _DuetOtherCharacter?.SetActive(false);
    }

    private async RoutineTask PlayDeathAnimationWithRespawn(float delay)
    {
        if (Rules.SecondBall && _DuetOtherCharacter is { } other)
            StartRoutine(PlayDeathAnimation(DeathGODuet, other.Transform, other));
        await PlayDeathAnimation(DeathGO, Transform, _visual);
        await Wait.Seconds(delay);
        if (!_IsAlive)
        {
            _isMoving = false;
            _IsAlive = true;
            SpawnPlayer();
        }
        await HideEffectsAfterTutorialRespawn;
        HideDeathEffects();
    }

    /// <summary>The ball swells, then shrinks to nothing; the death takes over from any switch squash.</summary>
    private void ShrinkAway(Transform t)
    {
        bool isBall = t == Transform;
        if (isBall)
        {
            KillSwitchScaleAnimations();
            _lifeScale.Kill();
        }
        else
        {
            _otherLifeScale.Kill();
        }
        var s = Sequence.Create(this)
            .Append(t.TweenLocalScale(new Vector3(1.7f, 1.7f, 1f), 0.125f))
            .Append(t.TweenLocalScale(new Vector3(0f, 0f, 1f), 0.4f).SetEase(Ease.InCubic));
        if (isBall) _lifeScale = s;
        else _otherLifeScale = s;
    }

    private void HideDeathEffects()
    {
        DeathGO?.SetActive(false);
        DeathGODuet?.SetActive(false);
    }

    // ---------------------------------------------------------------- the continuous mode

    private async RoutineTask PlaySeemlessRespawn()
    {
        if (!_IsAlive)
        {
            _isMoving = false;
            _IsAlive = true;
            SpawnPlayer();
        }
        await HideEffectsAfterSeemlessRespawn;
        HideDeathEffects();
    }

    private void OnGameEnded()
    {
        SetPlayerPositionsCircleActivation(false);
        ForceKill();
        UnsubscribePredatorEvents();
    }

    /// <summary>A time attack ran out.</summary>
    private void OnPlayerDeath_Objective() => ForceKill();

    private void OnReturnToMenu() => ForceKill();

    private void OnFinaleSucceeded() => SetPlayerPositionsCircleActivation(true);

    private void OnGameEndedSeemless(bool success)
    {
        StopRoutine(_seemlessRespawnRoutine);
        UnsubscribePredatorEvents();
    }

    private void OnGameRestartSeemless()
    {
        SetPlayerPositionsCircleActivation(true);
        SetCurrentCachedChallenge(ChallengeManager.instance?.GetCurrentChallenge() ?? eChallenges.Intro);
        _seemlessRespawnRoutine = StartRoutine(PlaySeemlessRespawn());
        SubscribePredatorEvents();
    }

    private void OnChallengeUnlockedCinematicSeemlessStart()
    {
        SetPlayerPositionsCircleActivation(false);
        ForceKillChallengeSucceeded();
    }

    // Deliberately a second spawn in the frame of the restart, as the cinematic ends.
    private void OnChallengeUnlockedCinematicSeemlessStop() => SpawnPlayer();

    /// <summary>The challenge is won: the ball goes quietly, with no explosion and no death event.</summary>
    private void ForceKillChallengeSucceeded()
    {
        if (!_IsAlive) return;
        _IsAlive = false;
        StartRoutine(PlayDeathAnimationNoExplosion());
    }

    // ---------------------------------------------------------------- circle markers

    /// <summary>Fades both markers in (to the interface's faded alpha) or out over half a second.</summary>
    private void SetPlayerPositionsCircleActivation(bool activation)
    {
        if (leftCircleSprite is null && rightCircleSprite is null) return;
        StartRoutine(FadeMarkers(activation ? MarkerAlpha : 0f));
    }

    // Fades are not tracked: two overlapping ones both write the alpha, the later one last.
    private async RoutineTask FadeMarkers(float end)
    {
        float start = leftCircleSprite?.Alpha ?? rightCircleSprite?.Alpha ?? 0f;
        float progress = 0f;
        while (true)
        {
            progress += Time.DeltaTime / MarkerFadeTime;
            if (progress >= 1f) break;
            SetMarkerAlpha(MathEx.Lerp(start, end, progress));
            await Wait.NextFrame;
        }
        SetMarkerAlpha(end);
    }

    private void SetMarkerAlpha(float alpha)
    {
        if (leftCircleSprite is not null) leftCircleSprite.Alpha = alpha;
        if (rightCircleSprite is not null) rightCircleSprite.Alpha = alpha;
    }
}
