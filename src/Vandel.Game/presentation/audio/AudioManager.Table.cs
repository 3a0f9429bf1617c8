/*
 * Turns game events into sound requests and mixer changes. OnSubscribe ties the world's events to
 * the handlers below; a handler picks a clip or a set of clips from the data assets and passes it
 * to PlaySoundEffect or PlaySoundEffectWithPosition, or writes a level through SetMixerFloat. What
 * the challenge being played changes is looked up through ChallengeSound at the moment of the
 * event, so nothing has to be bound again when the challenge changes. Some handlers carry state
 * from one event to the next: the combo's step and time, the orb boss's shield hits and the index
 * of the cinematic orbs, which particular events set back to 0.
 */
using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

// The sound table: which sound answers which event, with its group, class, pitch, pan and volume.
public sealed partial class AudioManager
{
    /// <summary>
    /// Several events lead to one handler (both deaths of the ball, both move endings, both ring
    /// deaths, the completion events), so a change to such a handler changes them together. A
    /// handler's parameters have to match what its event carries, even where the handler reads none
    /// of it.
    /// </summary>
    protected override void OnSubscribe()
    {
        // The listeners bind to the events of the world that is current when this runs.
        var w = GameWorld.Current;

        // The ball.
        Listen(w.PlayerManager.OnCharacterMovedLeftStart, OnSFXPlayerMoveStartLeft);
        Listen(w.PlayerManager.OnCharacterMovedRightStart, OnSFXPlayerMoveStartRight);
        // Both sides can share a handler here, because the music returns to the same default pitch
        // from either side; the two starts are kept apart, as each bends to its own pitch.
        Listen(w.PlayerManager.OnCharacterMovedLeftPreEnd, OnSFXPlayerMovePreEnd);
        Listen(w.PlayerManager.OnCharacterMovedRightPreEnd, OnSFXPlayerMovePreEnd);
        Listen(w.PlayerManager.OnCharacterDeath, OnSFXPlayerDeath);
        Listen(w.PlayerManager.OnCharacterDeathTutorial, OnSFXPlayerDeath);
        Listen(w.PlayerManager.OnCharacterMovedFailed, OnSFXPlayerMoveFailed);
        Listen(w.PlayerManager.OnCharacterSpawned, OnSFXPlayerSpawn);
        Listen(w.UILivesCounter.OnPlayerRespawnSequenceAnimation, OnSFXPlayerSpawnLivesAnimationUI);

        // Enemies.
        Listen(w.Enemy_SingleClick.OnSingleClickEnemySpawned, OnSFXSingleClickEnemySpawned);
        Listen(w.Enemy_SingleClick.OnSingleClickEnemyDead, OnSFXSingleClickEnemyDead);
        Listen(w.Enemy_MultiClick.OnMultiClickEnemySpawned, OnSFXMultiClickEnemySpawned);
        Listen(w.Enemy_MultiClick.OnMultiClickEnemyHit, OnSFXMultiClickEnemyHit);
        Listen(w.Enemy_MultiClick.OnMultiClickEnemyDead, OnSFXMultiClickEnemyDead);
        Listen(w.Enemy_PushbackMultiClick.OnPushbackMultiClickEnemySpawned, OnSFXPushbackMultiClickEnemySpawned);
        Listen(w.Enemy_PushbackMultiClick.OnPushbackMultiClickEnemyHit, OnSFXPushbackMultiClickEnemyHit);
        Listen(w.Enemy_PushbackMultiClick.OnPushbackMultiClickEnemyDead, OnSFXPushbackMultiClickEnemyDead);
        Listen(w.Enemy_PushbackMultiClick.OnPushbackMulticlickEnemyInvulnerable, OnSFXPushbackMulticlickEnemyInvulnerable);
        Listen(w.Enemy_Swipe.OnSwipeEnemySpawned, OnSFXSwipeEnemySpawned);
        Listen(w.Enemy_Swipe.OnSwipeEnemyDead, OnSFXSwipeEnemyDead);
        Listen(w.Enemy_BounceBall.OnBounceBallEnemySpawned, OnSFXBounceBallEnemySpawned);
        Listen(w.Enemy_BounceBall.OnBounceBallEnemyBounced, OnSFXBounceBallEnemyBounced);
        Listen(w.Enemy_BounceBall.OnBounceBallEnemyHit, OnSFXBounceBallEnemyHit);
        Listen(w.Enemy_SwapClick.OnSwapClickEnemySpawned, OnSFXSwapClickEnemySpawned);
        Listen(w.Enemy_SwapClick.OnSwapClickEnemyHit, OnSFXSwapClickEnemyHit);
        Listen(w.Enemy_SwapClick.OnSwapClickEnemyDead, OnSFXSwapClickEnemyDead);
        Listen(w.Enemy_Ring.OnRingEnemyPreSpawnedLeft, OnSFXRingEnemyPreSpawnLeft);
        Listen(w.Enemy_Ring.OnRingEnemyPreSpawnedRight, OnSFXRingEnemyPreSpawnRight);
        Listen(w.Enemy_Ring.OnRingEnemyDieLeft, OnSFXRingEnemyDie);
        Listen(w.Enemy_Ring.OnRingEnemyDieRight, OnSFXRingEnemyDie);

        // Objectives.
        foreach (var info in ChallengeCatalogue.All)
            if (info.Sound.CompletionSound) Listen(EnemySpawner.CompletionEvent(info.Challenge), OnSFXChallengeComplete);
        // These two objectives are announced by events of their own, apart from the catalogue's
        // completion events bound in the loop above, and ring the same sound.
        Listen(w.ChallengeCustomObjectives.OnScoringObjectiveCompleted, OnSFXChallengeComplete);
        Listen(w.ChallengeCustomObjectives.OnSurviveObjectiveCompleted, OnSFXChallengeComplete);
        // Progress and its end are answered in the music's share of the class: the first moves the
        // levels of three groups, the second starts the stinger with its dip.
        Listen(w.ChallengeCustomObjectives.OnObjectiveProgressChange, OnObjectiveProgressChange);
        Listen(w.ChallengeCustomObjectives.OnObjectiveProgressFinished, OnObjectiveProgressFinished);

        // Menus.
        Listen(w.MenuManager.OnPlayClicked, OnPlayClicked);
        Listen(w.GameManager.OnGameEnded, OnGameEnded);
        Listen(w.MenuManager.OnSubMenuOpen, OnSubMenuOpen);
        Listen(w.MenuManager.OnSubMenuClose, OnSubMenuClose);

        // Game flow and cinematics.
        Listen(w.IntroManager.OnIntroStarted, OnIntroStarted);
        Listen(w.IntroManager.OnIntroCompleted, OnIntroCompleted);
        Listen(w.GameManager.OnGameStarted, OnGameStarted);
        Listen(w.GameManager.OnChallengeChangedSeemless, OnChallengeChangedSeemless);
        Listen(w.GameManager.OnChallengeUnlockedCinematicSeemlessStart, OnChallengeUnlockedCinematicSeemlessStart);
        Listen(w.GameManager.OnGameEndedSeemless, OnGameEndedSeemless);

        // Levels: pause filter, options, and the music's moves.
        Listen(w.PauseManager.OnPause, OnPause);
        Listen(w.PauseManager.OnUnpause, OnUnpause);
        Listen(w.GameManager.OnOptionsSoundsMusic, OnOptionsSoundsMusic);
        Listen(w.GameManager.OnOptionsSoundsSFX, OnOptionsSoundsSFX);

        // Bosses.
        Listen(w.Boss_Worm.OnBossWormSpawned, OnSFXBossWormSpawned);
        Listen(w.Boss_Worm.OnBossWormHit, OnSFXBossWormHit);
        Listen(w.Boss_Worm.OnBossWormInvulnerable, OnSFXBossWormInvulnerable);
        Listen(w.Boss_Worm.OnBossWormPartDestroyed, OnSFXBossWormPartDestroyed);
        Listen(w.Boss_Middle.OnBossMiddleSpawned, OnSFXBossMiddleSpawned);
        Listen(w.Boss_Middle.OnBossMiddleHit, OnSFXBossMiddleHit);
        Listen(w.Boss_Middle.OnBossMiddleInvulnerable, OnSFXBossMiddleInvulnerable);
        Listen(w.Boss_Middle.OnBossMiddleDead, OnSFXBossMiddleDead);
        Listen(w.Boss_Middle.OnBossMiddleMove, OnSFXBossMiddleMove);
        Listen(w.Boss_Middle.OnBossMiddleMoveAround, OnSFXBossMiddleMoveAround);
        Listen(w.Boss_Middle.OnBossMiddleFakeMove, OnSFXBossMiddleFakeMove);
        Listen(w.Boss_Orb.OnBossOrbSpawned, OnSFXBossOrbSpawned);
        Listen(w.Boss_Orb.OnBossOrbHit, OnSFXBossOrbHit);
        Listen(w.Boss_Orb.OnBossOrbHitShield, OnSFXBossOrbHitShield);
        // Event and handler bear the same name here: the first argument is the boss's event, the
        // second this class's method.
        Listen(w.Boss_Orb.OnSFXBossOrbBreakShield, OnSFXBossOrbBreakShield);
        Listen(w.Boss_Orb.OnBossOrbSwitchSide, OnSFXBossOrbSwitchSide);
        Listen(w.Boss_Orb.OnBossOrbDead, OnSFXBossOrbDead);

        // The intro's orbs and the finale.
        Listen(w.FinaleFailObject.OnIntroOrbReleased, OnIntroOrbReleased);
        Listen(w.FinaleManager.OnFinaleFailedStart, OnFinaleFailedStart);
        Listen(w.FinaleManager.OnFinaleSucceededStart, OnFinaleSucceededStart);
        Listen(w.FinaleManager.OnFinaleFailCompletedChallengeSpawn, OnFinaleFailCompletedChallengeSpawn);
        Listen(w.FinaleManager.OnFinaleFailNotCompletedChallengeSpawn, OnFinaleFailNotCompletedChallengeSpawn);
        Listen(w.FinaleManager.OnFinaleOrbCrashIntoMiddle, OnFinaleOrbCrashIntoMiddle);
        Listen(w.FinaleManager.OnFinaleCompleted, OnFinaleCompleted);

        // The pick lists.
        Listen(w.ChallengeEntryEmphasis.OnChallengeHovered, OnChallengeHovered);
        Listen(w.ChallengeEntryEmphasis.OnChallengeSelected, OnChallengeSelected);
        Listen(w.ColorEntryEmphasis.OnColorHovered, OnColorHovered);
        Listen(w.ColorEntryEmphasis.OnColorSelected, OnColorSelected);
    }

    // What the challenge being played changes in the table.
    private static ChallengeSound ChallengeSound =>
        ChallengeCatalogue.Find(ChallengeManager.instance?.GetCurrentChallenge() ?? eChallenges.Count)?.Sound ?? ChallengeSound.None;

    // ---------------------------------------------------------------- the ball and taps

    private void OnFingerTap(VorraFinger finger) =>
        PlaySoundEffect(playerSFXData.SFXPlayerTap, 1f, CalculateStereoPan(finger.ScreenPosition), PlayerInteractionFeedbackMixer,
            eSoundType.playerInteractionFeedback, false, false, 1f);

    /// <summary>
    /// Bends the music towards the left side's pitch, then plays the move's sound, which is the
    /// same for both sides.
    /// </summary>
    private void OnSFXPlayerMoveStartLeft()
    {
        // Without music data the argument is null and MusicPitchBend returns at once, so the move
        // still sounds. The bend is also skipped when the data does not ask for pitch changes on
        // moves.
        MusicPitchBend(MusicData?.leftPitch);
        OnSFXPlayerMoveStart();
    }

    private void OnSFXPlayerMoveStartRight()
    {
        MusicPitchBend(MusicData?.rightPitch);
        OnSFXPlayerMoveStart();
    }

    /// <summary>
    /// Bound to no event itself: the left and right handlers call it after their bends.
    /// </summary>
    private void OnSFXPlayerMoveStart()
    {
        // A challenge may bring its own move sound as a function, which is given this manager to
        // choose the clips from. Where it brings none, the player's usual set plays with the same
        // settings.
        if (ChallengeSound.PlayerMove is { } own)
            PlaySoundEffect(own(this), 1f, 0f, OtherMixer, eSoundType.player, false, true, 1f);
        else
            PlaySoundEffect(playerSFXData.SFXPlayerMoveStart, 1f, 0f, OtherMixer, eSoundType.player, false, true, 1f);
    }

    /// <summary>
    /// The counterpart of the two start handlers: it sounds the end of the move and undoes their
    /// bend. Without that last call the music would stay at the pitch of the side last moved to.
    /// </summary>
    private void OnSFXPlayerMovePreEnd()
    {
        PlaySoundEffect(playerSFXData.SFXPlayerMovePreEnd, 1f, 0f, null, eSoundType.player, false, true, 1f);
        MusicPitchBend(MusicData?.defaultPitch);
    }

    /// <summary>
    /// Serves the ordinary death and the tutorial's alike.
    /// </summary>
    private void OnSFXPlayerDeath()
    {
        // This is what silences a ring's sound when the ball dies. It runs before the death sound
        // is asked for, so it acts on what was playing already.
        MuteAudioSourcesToMute();
        // The pan comes from the target position of the side that isLeft names, not from where the
        // ball is at that instant, so a death sounds from one of two fixed places.
        var side = PlayerManager.isLeft ? PlayerManager.GetTargetLeftPosition() : PlayerManager.GetTargetRightPosition();
        PlaySoundEffect(playerSFXData.SFXPlayerDeath, 1f, CalculateStereoPan(new Vector2(side.X, side.Y)), PlayerInteractionMixer,
            eSoundType.player, false, false, 1f);
    }

    /// <summary>
    /// The clip comes from the custom challenges' data, but no challenge is checked: whatever
    /// raises the failed move event gets this sound.
    /// </summary>
    private void OnSFXPlayerMoveFailed() =>
        PlaySoundEffect(customChallengesSFXData.PredatorPlayerCannotMoveSFX, 1f, 0f, null, eSoundType.player, false, true, 1f);

    private void OnSFXPlayerSpawn() =>
        PlaySoundEffect(playerSFXData.SFXPlayerSpawn, 1f, 0f, null, eSoundType.player, false, true, 1f);

    private void OnSFXPlayerSpawnLivesAnimationUI() =>
        PlaySoundEffect(playerSFXData.SFXPlayerSpawnLivesAnimationUI, 1f, 0f, null, eSoundType.player, false, true, 1f);

    // ---------------------------------------------------------------- enemies

    private void OnSFXSingleClickEnemySpawned(Vector2 position) =>
        PlaySoundEffectWithPosition(tapEnemySFXData.SFXSingleClickEnemySpawn, position, OtherMixer, eSoundType.normal, true, false, 1f);

    /// <summary>
    /// Two sounds can answer one kill: the death itself, then the combo's. The combo step is taken
    /// whether or not the death sound was accepted, unlike a swipe kill's.
    /// </summary>
    private void OnSFXSingleClickEnemyDead(SingleClickDeathStruct death)
    {
        PlaySoundEffectWithPosition(tapEnemySFXData.SFXSingleClickEnemyDie, death.pos, PlayerInteractionMixer, eSoundType.normal, false, false, 1f);
        OnCombo(death.pos);
    }

    private void OnSFXMultiClickEnemySpawned(Vector2 position) =>
        PlaySoundEffectWithPosition(tapEnemySFXData.SFXMultiClickEnemySpawn, position, OtherMixer, eSoundType.normal, true, false, 1f);

    private void OnSFXMultiClickEnemyHit(Vector2 position, int hitLeft)
    {
        var clips = tapEnemySFXData.SFXMultiClickEnemyHit;
        // Needed before the clamp: with no clips its upper bound would be -1, below its lower
        // bound, and Math.Clamp throws on that.
        if (clips.Length == 0) return;
        // An enemy tougher than the set is long keeps the last clip rather than failing.
        int index = Math.Clamp(hitLeft - 1, 0, clips.Length - 1);
        // The list is walked from its end as the enemy wears down. With three clips, 3 hits left
        // plays index 2, 2 plays index 1 and 1 plays index 0; 5 hits left is held at index 2, and
        // 0 at index 0.
        PlaySoundEffectWithPosition(clips[index], position, PlayerInteractionMixer, eSoundType.normal, false, false, 1f);
    }

    private void OnSFXMultiClickEnemyDead(MultiClickDeathStruct death)
    {
        PlaySoundEffectWithPosition(tapEnemySFXData.SFXMultiClickEnemyDie, death.pos, PlayerInteractionMixer, eSoundType.normal, false, false, 1f);
        OnCombo(death.pos);
    }

    private void OnSFXPushbackMultiClickEnemySpawned(Vector2 position) =>
        PlaySoundEffectWithPosition(tapEnemySFXData.SFXPushbackMultiClickEnemySpawn, position, OtherMixer, eSoundType.normal, true, false, 1f);

    /// <summary>
    /// This hit event carries no count of hits left, so the whole set is passed on instead of one
    /// clip chosen by progress.
    /// </summary>
    private void OnSFXPushbackMultiClickEnemyHit(Vector2 position) =>
        PlaySoundEffectWithPosition(tapEnemySFXData.SFXPushbackMultiClickEnemyHit, position, PlayerInteractionMixer, eSoundType.normal, false, false, 1f);

    private void OnSFXPushbackMultiClickEnemyDead(MultiClickDeathStruct death)
    {
        PlaySoundEffectWithPosition(tapEnemySFXData.SFXPushbackMultiClickEnemyDie, death.pos, PlayerInteractionMixer, eSoundType.normal, false, false, 1f);
        OnCombo(death.pos);
    }

    /// <summary>
    /// Filed under the player class, although this enemy's spawn, hit and death are of the normal
    /// class.
    /// </summary>
    private void OnSFXPushbackMulticlickEnemyInvulnerable(Vector2 position) =>
        PlaySoundEffectWithPosition(tapEnemySFXData.SFXPushbackMultiClickEnemyInvulnerable, position, PlayerInteractionMixer, eSoundType.player, false, false, 1f);

    /// <summary>
    /// The volume is the challenge's to set, where the tap enemies' spawns play at a fixed 1.
    /// </summary>
    private void OnSFXSwipeEnemySpawned(Vector2 position) =>
        PlaySoundEffectWithPosition(enemiesSFXData.SFXSwipeEnemySpawn, position, OtherMixer, eSoundType.normal, true, false,
            ChallengeSound.SwipeSpawnVolume);

    private void OnSFXSwipeEnemyDead(SwipeDeathStruct death)
    {
        PlaySoundEffectWithPosition(enemiesSFXData.SFXSwipeEnemyDie, death.pos, PlayerInteractionMixer, eSoundType.normal, false, false, 1f);
        // Deliberately after the death sound: when that sound was taken it raised the ordinary
        // class's cooldown, so swipe kills stay out of the combo chain.
        if (!inCooldown) OnCombo(death.pos);
    }

    /// <summary>
    /// The usual clips play both when the challenge brings no function for this and when its
    /// function returns null.
    /// </summary>
    private void OnSFXBounceBallEnemySpawned(Vector2 position)
    {
        var clips = ChallengeSound.SpikeBallSpawn?.Invoke(this) ?? enemiesSFXData.SFXBounceBallEnemySpawn;
        PlaySoundEffectWithPosition(clips, position, OtherMixer, eSoundType.normal, false, false, 1f);
    }

    /// <summary>
    /// Bounces go to the group that carries the spawns, while hits go to the player interaction
    /// group, so the two can be levelled apart.
    /// </summary>
    private void OnSFXBounceBallEnemyBounced(Vector2 position) =>
        PlaySoundEffectWithPosition(enemiesSFXData.SFXBounceBallEnemyBounced, position, OtherMixer, eSoundType.normal, false, false, 1f);

    private void OnSFXBounceBallEnemyHit(Vector2 position) =>
        PlaySoundEffectWithPosition(enemiesSFXData.SFXBounceBallEnemyHit, position, PlayerInteractionMixer, eSoundType.normal, false, false, 1f);

    private void OnSFXSwapClickEnemySpawned(Vector2 position) =>
        PlaySoundEffectWithPosition(tapEnemySFXData.SFXSwapClickEnemySpawn, position, OtherMixer, eSoundType.normal, true, false, 1f);

    private void OnSFXSwapClickEnemyHit(Vector2 position) =>
        PlaySoundEffectWithPosition(tapEnemySFXData.SFXSwapClickEnemyHit, position, PlayerInteractionMixer, eSoundType.normal, false, false, 1f);

    private void OnSFXSwapClickEnemyDead(SwapClickDeathStruct death)
    {
        PlaySoundEffectWithPosition(tapEnemySFXData.SFXSwapClickEnemyDie, death.pos, PlayerInteractionMixer, eSoundType.normal, false, false, 1f);
        OnCombo(death.pos);
    }

    /// <summary>
    /// The event carries only the lifetime, so the side's target position is supplied here for the
    /// pan.
    /// </summary>
    private void OnSFXRingEnemyPreSpawnLeft(float lifetime) => OnSFXRingEnemyPreSpawn(lifetime, PlayerManager.GetTargetLeftPosition());

    private void OnSFXRingEnemyPreSpawnRight(float lifetime) => OnSFXRingEnemyPreSpawn(lifetime, PlayerManager.GetTargetRightPosition());

    /// <summary>The ring's sound is pitched to last exactly its lifetime, and falls silent if the ball dies first.</summary>
    private void OnSFXRingEnemyPreSpawn(float lifetime, Vector3 side)
    {
        // Read once, so that the class and the volume below come from the same challenge entry.
        var challenge = ChallengeSound;
        // A ring with no time to live would ask for an endless pitch.
        float pitch = lifetime > 0f ? enemiesSFXData.RingSFXDuration / lifetime : 1f;
        // Pitch scales playing speed, so a higher one shortens the clip. If RingSFXDuration were 2
        // seconds, a lifetime of 4 would give pitch 0.5 and a lifetime of 1 pitch 2; a lifetime of
        // 0 or less plays at 1. RingSFXDuration has to match the real length of the clips, or
        // sound and ring end apart.
        PlaySoundEffect(enemiesSFXData.SFXRingEnemySpawn, pitch, CalculateStereoPan(new Vector2(side.X, side.Y)), OtherMixer,
            challenge.RingClass, true, false, challenge.RingSpawnVolume);
    }

    /// <summary>
    /// Left and right deaths both arrive here without a position, so the pan is centred. The class
    /// is the challenge's RingClass, as for the ring's spawn.
    /// </summary>
    private void OnSFXRingEnemyDie()
    {
        var challenge = ChallengeSound;
        var clips = challenge.RingDie?.Invoke(this) ?? enemiesSFXData.SFXRingEnemyDie;
        PlaySoundEffect(clips, 1f, 0f, OtherMixer, challenge.RingClass, false, false, 1f);
    }

    /// <summary>
    /// One kill of the combo chain: within <see cref="ComboData.timeForComboReset"/> of the last, the
    /// chain climbs a step; otherwise it starts again. The chain counts kills, not sounds: a refused
    /// sound still moves it on.
    /// </summary>
    private void OnCombo(Vector2 position)
    {
        // A position of exactly zero is taken as the centre and skips the pan calculation.
        float pan = position == Vector2.Zero ? 0f : CalculateStereoPan(position);
        float t = (float)Time.Time;
        // The comparison is strict: a gap equal to the window starts a new chain. With a window of
        // 1 second, kills at 10.0, 10.6, 11.5 and 12.5 give steps 0, 1, 2 and then 0 again, as the
        // last gap is exactly 1.
        if (t - _lastComboTime < comboData.timeForComboReset)
        {
            // Raised before the clip is looked up, so GetComboClip is asked for step 1 at the
            // second kill of a chain; step 0 has the start sound of its own.
            _currentCombo++;
            PlaySoundEffect(comboData.GetComboClip(_currentCombo), defaultPitch, pan, ComboMixer, eSoundType.combo, false, false, 1f);
        }
        else
        {
            _currentCombo = 0;
            PlaySoundEffect(comboData.SFXComboStart, defaultPitch, pan, ComboMixer, eSoundType.combo, false, false, 1f);
        }
        // Written on both branches, so the window runs from the latest kill and not from the start
        // of the chain: a chain can go on for as long as each gap is short enough.
        _lastComboTime = (float)Time.Time;
    }

    // ---------------------------------------------------------------- objectives

    private void OnSFXChallengeComplete() =>
        PlaySoundEffect(playerSFXData.SFXChallengeComplete, 1f, 0f, null, eSoundType.player, false, false, 1f);

    // ---------------------------------------------------------------- bosses
    // Each plays at the centre of the field: pitch 1 and a centred pan.

    private void OnSFXBossWormSpawned() => PlayBossSound(wormBossSFXData.SFXBossWormSpawn, OtherMixer, eSoundType.normal);
    /// <summary>
    /// The bosses' spawns are of the normal class in the group for other sounds; their hits, deaths
    /// and refused hits are of the player class in the player interaction group.
    /// </summary>
    private void OnSFXBossWormHit() => PlayBossSound(wormBossSFXData.SFXBossWormHit, PlayerInteractionMixer, eSoundType.player);
    private void OnSFXBossWormInvulnerable() => PlayBossSound(wormBossSFXData.SFXBossWormInvulnerable, PlayerInteractionMixer, eSoundType.player);
    /// <summary>
    /// The clips named for the worm's death answer each destroyed part.
    /// </summary>
    private void OnSFXBossWormPartDestroyed() => PlayBossSound(wormBossSFXData.SFXBossWormDead, PlayerInteractionMixer, eSoundType.player);

    private void OnSFXBossMiddleSpawned() => PlayBossSound(middleBossSFXData.SFXBossMiddleSpawn, OtherMixer, eSoundType.normal);
    private void OnSFXBossMiddleHit() => PlayBossSound(middleBossSFXData.SFXBossMiddleHit, PlayerInteractionMixer, eSoundType.player);
    private void OnSFXBossMiddleInvulnerable() => PlayBossSound(middleBossSFXData.SFXBossMiddleInvulnerable, PlayerInteractionMixer, eSoundType.player);
    private void OnSFXBossMiddleDead() => PlayBossSound(middleBossSFXData.SFXBossMiddleDead, PlayerInteractionMixer, eSoundType.player);
    /// <summary>
    /// The moves mix the two patterns: the player class, but the group for other sounds.
    /// </summary>
    private void OnSFXBossMiddleMove() => PlayBossSound(middleBossSFXData.SFXBossMiddleMove, OtherMixer, eSoundType.player);
    private void OnSFXBossMiddleMoveAround() => PlayBossSound(middleBossSFXData.SFXBossMiddleMoveAround, OtherMixer, eSoundType.player);
    private void OnSFXBossMiddleFakeMove() => PlayBossSound(middleBossSFXData.SFXBossMiddleFakeMove, OtherMixer, eSoundType.player);

    private void OnSFXBossOrbSpawned() => PlayBossSound(orbBossSFXData.SFXBossOrbSpawned, OtherMixer, eSoundType.normal);
    private void OnSFXBossOrbHit() => PlayBossSound(orbBossSFXData.SFXBossOrbHit, PlayerInteractionMixer, eSoundType.player);

    /// <summary>Each shield hit since the orb last crossed rings a step higher, the last step repeating.</summary>
    private void OnSFXBossOrbHitShield()
    {
        var clips = orbBossSFXData.SFXBossOrbHitShield;
        // The guard keeps an empty set from being indexed at -1. With three clips, five hits in a
        // row play indexes 0, 1, 2, 2 and 2. One clip is chosen here, so PlayBossSound, which
        // takes a whole set, is not used.
        if (clips.Length > 0)
            PlaySoundEffectWithPosition(clips[Math.Min(_orbBossShieldHitCount, clips.Length - 1)], Vector2.Zero, PlayerInteractionMixer,
                eSoundType.player, false, false, 1f);
        // Raised after the clip is chosen, so the first hit plays index 0, and outside the
        // condition, so hits count even when there is nothing to play.
        _orbBossShieldHitCount++;
    }

    /// <summary>
    /// Leaves the count of shield hits alone; the change of side is what sets it back.
    /// </summary>
    private void OnSFXBossOrbBreakShield() => PlayBossSound(orbBossSFXData.SFXBossOrbBreakShield, PlayerInteractionMixer, eSoundType.player);

    private void OnSFXBossOrbSwitchSide()
    {
        // The climb of the shield sounds begins again at its first clip on the new side.
        _orbBossShieldHitCount = 0;
        PlayBossSound(orbBossSFXData.SFXBossOrbMove, OtherMixer, eSoundType.player);
    }

    private void OnSFXBossOrbDead() => PlayBossSound(orbBossSFXData.SFXBossOrbDead, PlayerInteractionMixer, eSoundType.player);

    private void PlayBossSound(AudioClip[] clips, MixerGroup? group, eSoundType type) =>
        PlaySoundEffectWithPosition(clips, Vector2.Zero, group, type, false, false, 1f);

    // ---------------------------------------------------------------- menus

    private void OnPlayClicked()
    {
        PlaySoundEffect(MenuSFXData.SFXMenuClose, 1f, 0f, MenuMixer, eSoundType.menu, false, false, 1f);
        // Tap feedback has one level for play and one for the menus. This sets the first and
        // OnGameEnded the second, so the two handlers must keep writing the same parameter.
        SetMixerFloat(PlayerInteractionFeedbackMixer, "PlayerInteractionFeedbackVolume", playerSFXData.PlayerInteractionFeedback_VolumeGame);
    }

    private void OnGameEnded()
    {
        PlaySoundEffect(MenuSFXData.SFXMenuOpen, 1f, 0f, MenuMixer, eSoundType.menu, false, false, 1f);
        SetMixerFloat(PlayerInteractionFeedbackMixer, "PlayerInteractionFeedbackVolume", playerSFXData.PlayerInteractionFeedback_VolumeMenu);
        // Cuts sounds left over from play, such as a ring's, so that they do not run on into the
        // menu.
        MuteAudioSourcesToMute();
    }

    private void OnSubMenuOpen(int subMenu)
    {
        // Index 0 opens without a sound. The close handler makes no such exception.
        if (subMenu == 0) return;
        PlaySoundEffect(MenuSFXData.SFXSubMenuOpen, 1f, 0f, MenuMixer, eSoundType.menu, false, false, 1f);
    }

    private void OnSubMenuClose(int subMenu) =>
        PlaySoundEffect(MenuSFXData.SFXSubMenuClose, 1f, 0f, MenuMixer, eSoundType.menu, false, false, 1f);

    private void OnChallengeHovered(eChallenges challenge) => OnSelectionHovered();

    private void OnColorHovered(eColorPalettes color) => OnSelectionHovered();

    /// <summary>
    /// Challenges and colours share one hover sound; which entry is hovered makes no difference.
    /// </summary>
    private void OnSelectionHovered() =>
        PlaySoundEffect(MenuSFXData.SFXSelectionChanged, 1f, 0f, MenuMixer, eSoundType.menu, false, false, 1f);

    private void OnChallengeSelected(eChallenges challenge)
    {
        // Comparing with true makes a missing manager count as locked, so the denied sound plays.
        // This only chooses the sound and selects nothing.
        if (ChallengeManager.instance?.IsChallengeUnlocked(challenge) == true) OnSelectionChanged();
        else OnSelectionDenied();
    }

    private void OnColorSelected(eColorPalettes color)
    {
        // The same rule as for challenges: without a palette manager the answer is the denied
        // sound.
        if (PaletteManager.instance?.IsPaletteUnlocked(color) == true) OnSelectionChanged();
        else OnSelectionDenied();
    }

    private void OnSelectionChanged() =>
        PlaySoundEffect(MenuSFXData.SFXSelectionChangedApply, 1f, 0f, MenuMixer, eSoundType.menu, false, false, 1f);

    private void OnSelectionDenied() =>
        PlaySoundEffect(MenuSFXData.SFXSelectionChangedAccessDenied, 1f, 0f, MenuMixer, eSoundType.menu, false, false, 1f);

    // ---------------------------------------------------------------- game flow and cinematics

    private void PlayCinematic(AudioClip? clip, float pitch = 1f) =>
        PlaySoundEffect(clip, pitch, 0f, null, eSoundType.none, false, true, 1f);

    /// <summary>
    /// The overload for a set of clips. Both overloads pass the class and flags that the
    /// objective's stinger uses to get past the cooldowns, so a cinematic's sound is not refused
    /// because another has just played.
    /// </summary>
    private void PlayCinematic(AudioClip[] clips, float pitch = 1f) =>
        PlaySoundEffect(clips, pitch, 0f, null, eSoundType.none, false, true, 1f);

    private void OnIntroStarted()
    {
        // The intro and the finale share this index. Setting it to 0 at the start as well as at
        // the end keeps a sequence that was cut short from handing its count to the next one.
        _cinematicOrbIndex = 0;
        PlayCinematic(cinematicsData.IntroStart);
    }

    private void OnIntroCompleted() => _cinematicOrbIndex = 0;

    /// <summary>The intro's orbs climb a small step each.</summary>
    private void OnIntroOrbReleased()
    {
        // The index is raised after the sound, so the first orb plays at exactly the starting
        // pitch. With a start of 1 and a shift of 0.05, the first three orbs would play at 1, 1.05
        // and 1.1.
        PlayCinematic(cinematicsData.IntroOrbReleased, cinematicsData.IntroOrbPitchStart + cinematicsData.IntroOrbPitchShift * _cinematicOrbIndex);
        _cinematicOrbIndex++;
    }

    /// <summary>
    /// The failed and the successful finale each reset the index, since either may lead to the
    /// ladder of orb sounds.
    /// </summary>
    private void OnFinaleFailedStart()
    {
        _cinematicOrbIndex = 0;
        PlayCinematic(cinematicsData.FinaleFailStart);
    }

    private void OnFinaleSucceededStart()
    {
        _cinematicOrbIndex = 0;
        PlayCinematic(cinematicsData.FinaleSuccessStart);
    }

    /// <summary>
    /// The number the event carries is not read: each completed challenge's orb appears with the
    /// same clips, and the missing ones have a sound of their own.
    /// </summary>
    private void OnFinaleFailCompletedChallengeSpawn(int i) => PlayCinematic(cinematicsData.FinaleOrbSpawn);

    private void OnFinaleFailNotCompletedChallengeSpawn(int i) => PlayCinematic(cinematicsData.FinaleMissingOrbSpawn);

    /// <summary>The finale's orbs fuse on a reversed ladder: negative pitches play the clip backwards.</summary>
    private void OnFinaleOrbCrashIntoMiddle()
    {
        // The sign comes from the data, not from the code. With a start of -1 and a shift of -0.1,
        // the third orb would play at -1.2, backwards and a little faster than the first.
        PlayCinematic(cinematicsData.FinaleOrbFusion, cinematicsData.FinaleOrbPitchStart + cinematicsData.FinaleOrbPitchShift * _cinematicOrbIndex);
        _cinematicOrbIndex++;
    }

    private void OnFinaleCompleted() => _cinematicOrbIndex = 0;

    private void OnGameStarted(float delay)
    {
        // A challenge can do without the cue. When no challenge is found, the StartCue of
        // ChallengeSound.None decides. The delay is not read, so the cue is asked for at once.
        if (!ChallengeSound.StartCue) return;
        PlayCinematic(cinematicsData.ChallengeChangeStart);
    }

    /// <summary>
    /// Plays the same cue as an ordinary start, but without asking the challenge's StartCue.
    /// </summary>
    private void OnChallengeChangedSeemless() => PlayCinematic(cinematicsData.ChallengeChangeStart);

    private void OnChallengeUnlockedCinematicSeemlessStart() => PlayCinematic(cinematicsData.ChallengeSuccessStart);

    /// <summary>
    /// Mutes in the same way whether the game was won or lost, and plays no sound of its own.
    /// </summary>
    private void OnGameEndedSeemless(bool success) => MuteAudioSourcesToMute();

    // ---------------------------------------------------------------- levels

    private void OnPause() => SetMixerFloat(MasterMixer, "MasterCutoffFreq", audioSettingsData.pause_frequency_cutoff);

    /// <summary>
    /// Writes the same parameter as OnPause and keeps no count, so one unpause restores the cutoff
    /// however many pauses came before it.
    /// </summary>
    private void OnUnpause() => SetMixerFloat(MasterMixer, "MasterCutoffFreq", audioSettingsData.default_frequency_cutoff);

    /// <summary>
    /// The slider's 0 to 1 maps to a level from -35 to 0, so 0.5 gives -17.5. A slider at 0
    /// therefore still sits at -35; the mute flag is what takes the level to -100, whatever the
    /// volume. This parameter is apart from the ones the objective's progress and the stinger
    /// write, so their moves do not undo the player's choice.
    /// </summary>
    private void OnOptionsSoundsMusic(bool muted, float volume) =>
        SetMixerFloat(MusicMasterMixer, "MasterMusicVolume", muted ? -100f : MathEx.Lerp(-35f, 0f, volume));

    /// <summary>
    /// The same mapping as for the music, on the effects group, so either can be muted without the
    /// other.
    /// </summary>
    private void OnOptionsSoundsSFX(bool muted, float volume) =>
        SetMixerFloat(SFXMixer, "SFXVolume", muted ? -100f : MathEx.Lerp(-35f, 0f, volume));
}
