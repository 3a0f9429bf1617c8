using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The ball's life: its first spawn of a run, when it can be killed, its death with its effect and
/// events, and the respawns of the tutorial and of the continuous mode; beside a second ball (Duet)
/// both live and die together. Its routines and tweens run on the ball.
/// </summary>
internal sealed class BallLife
{
    private const float TutorialRespawnDelay = 3.5f;

    private static readonly Wait HideEffectsAfterTutorialRespawn = Wait.Seconds(3f);
    private static readonly Wait HideEffectsAfterSeemlessRespawn = Wait.Seconds(7f);

    private readonly PlayerManager _ball;
    private readonly BallSwitch _switch;

    private GameObject? _visual;
    private GameObject? DeathGO;
    private GameObject? DeathGODuet;
    private Routine _seemlessRespawnRoutine;

    // The ball's (and the Duet ball's) running scale animation: spawn, death. A newer one takes over.
    private Sequence _lifeScale;
    private Sequence _otherLifeScale;

    public BallLife(PlayerManager ball, BallSwitch ballSwitch)
    {
        _ball = ball;
        _switch = ballSwitch;
    }

    private static PlayerManager.Shared S => PlayerManager.Events;

    private static PlayerRules Rules => PlayerManager.Rules;

    private Transform Transform => _ball.Transform;

    // ---------------------------------------------------------------- first frame and runs

    /// <summary>The first frame: the ball waits hidden on its side, and no touch moves it before its first spawn.</summary>
    public void Init()
    {
        Transform.Position = PlayerManager.SidePosition(PlayerManager.isLeft);
        _ball._isMoving = true;
        _visual = Transform.Find("Visual")?.GameObject;
        _visual?.SetActive(false);
    }

    /// <summary>The death bursts of the ball and of the Duet ball, made once and hidden.</summary>
    public void CreateDeathEffects()
    {
        var ball = _ball;
        if (ball.Prefab_DeathEffect is null) return;
        if (DeathGO is null)
        {
            DeathGO = ball.Scene.Instantiate(ball.Prefab_DeathEffect, Transform.Position, Quaternion.Identity);
            DeathGODuet = ball.Scene.Instantiate(ball.Prefab_DeathEffect,
                ball._DuetOtherCharacter?.Transform.Position ?? Transform.Position, Quaternion.Identity);
        }
        DeathGO.SetActive(false);
        DeathGODuet?.SetActive(false);
    }

    public async RoutineTask FirstSpawnPlayerSeemless(float delay)
    {
        await Wait.Seconds(delay);
        FirstSpawnPlayer();
    }

    /// <summary>Alive, free to move, and shown: a spawn whatever the ball was doing.</summary>
    public void FirstSpawnPlayer()
    {
        _ball._isMoving = false;
        _ball._IsAlive = true;
        SpawnPlayer();
    }

    /// <summary>Shows the ball on its side, growing in; in a script from start to end (the intro, the finale) there is no ball.</summary>
    public void SpawnPlayer()
    {
        var ball = _ball;
        bool started = GameManager.instance?.GetIsGameStarted() ?? false;
        if (!started || PlayerManager.CachedRow.IsScripted)
        {
            ball._IsAlive = false;
            return;
        }

        S.OnCharacterSpawned.Raise();
        Transform.Position = PlayerManager.SidePosition(PlayerManager.isLeft);
        _lifeScale = GrowIn(Transform, _lifeScale);
        _visual?.SetActive(true);

        if (Rules.SecondBall && ball._DuetOtherCharacter is { } other)
        {
            other.Transform.Position = PlayerManager.SidePosition(!PlayerManager.isLeft);
            _otherLifeScale = GrowIn(other.Transform, _otherLifeScale);
            other.SetActive(true);
        }
    }

    private Sequence GrowIn(Transform t, Sequence previous)
    {
        previous.Kill();
        if (t == Transform) _switch.KillSwitchScaleAnimations();
        t.LocalScale = Vector3.Zero;
        return Sequence.Create(_ball).Append(t.TweenLocalScale(Vector3.One, 0.5f));
    }

    // ---------------------------------------------------------------- vulnerability

    /// <summary>
    /// Whether an enemy may kill the ball now. Unless the challenge says otherwise (Hoops, Duet) a
    /// moving ball is safe, which spares it during the first 80 % of a switch.
    /// </summary>
    public bool IsVulnerable()
    {
        if (GameManager.instance?.IsWaitingForTutorialEnd == true) return false;
        if (Rules.HurtWhileSwitching) return _ball._IsAlive;
        return _ball._IsAlive && !_ball._isMoving;
    }

    // ---------------------------------------------------------------- death

    /// <summary>Kills a live ball whatever its state; several kills in one frame die once.</summary>
    public void ForceKill()
    {
        var ball = _ball;
        if (!ball._IsAlive) return;
        ball._IsAlive = false;

        if (TutorialManager.InTutorial)
        {
            S.OnCharacterDeathTutorial.Raise();
            if (TutorialManager.currentStep_Tutorial == eSpawnSteps_Tutorial.transitionToGame)
                ball.StartRoutine(PlayDeathAnimationNoExplosion());
            else
                ball.StartRoutine(PlayDeathAnimationWithRespawn(TutorialRespawnDelay));
            return;
        }

        S.OnCharacterDeath.Raise();
        ball.StartRoutine(PlayDeathAnimation(DeathGO, Transform, _visual));
        if (Rules.SecondBall && ball._DuetOtherCharacter is { } other)
            ball.StartRoutine(PlayDeathAnimation(DeathGODuet, other.Transform, other));
    }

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
        if (Rules.SecondBall) _ball._DuetOtherCharacter?.SetActive(false);
    }

    private async RoutineTask PlayDeathAnimationNoExplosion()
    {
        ShrinkAway(Transform);
        await YieldHelper.OneSeconds;
        _visual?.SetActive(false);
        if (Rules.SecondBall) _ball._DuetOtherCharacter?.SetActive(false);
    }

    private async RoutineTask PlayDeathAnimationWithRespawn(float delay)
    {
        var ball = _ball;
        if (Rules.SecondBall && ball._DuetOtherCharacter is { } other)
            ball.StartRoutine(PlayDeathAnimation(DeathGODuet, other.Transform, other));
        await PlayDeathAnimation(DeathGO, Transform, _visual);
        await Wait.Seconds(delay);
        if (!ball._IsAlive) FirstSpawnPlayer();
        await HideEffectsAfterTutorialRespawn;
        HideDeathEffects();
    }

    /// <summary>The ball swells, then shrinks to nothing; the death takes over from any switch squash.</summary>
    private void ShrinkAway(Transform t)
    {
        bool isBall = t == Transform;
        if (isBall)
        {
            _switch.KillSwitchScaleAnimations();
            _lifeScale.Kill();
        }
        else
        {
            _otherLifeScale.Kill();
        }
        var s = Sequence.Create(_ball)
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

    /// <summary>The challenge is won: the ball goes quietly, with no explosion and no death event.</summary>
    public void ForceKillChallengeSucceeded()
    {
        if (!_ball._IsAlive) return;
        _ball._IsAlive = false;
        _ball.StartRoutine(PlayDeathAnimationNoExplosion());
    }

    // ---------------------------------------------------------------- the continuous mode

    /// <summary>An attempt of the continuous mode starts: the ball comes back if it is dead.</summary>
    public void StartSeemlessRespawn() => _seemlessRespawnRoutine = _ball.StartRoutine(PlaySeemlessRespawn());

    /// <summary>An attempt ended: a respawn still hiding its effects stops.</summary>
    public void StopSeemlessRespawn() => _ball.StopRoutine(_seemlessRespawnRoutine);

    private async RoutineTask PlaySeemlessRespawn()
    {
        if (!_ball._IsAlive) FirstSpawnPlayer();
        await HideEffectsAfterSeemlessRespawn;
        HideDeathEffects();
    }
}
