/*
 * Maps game signals to sound rows as data: each row joins one or more triggers to a way of
 * choosing a clip, a mixer group, a cooldown class and optional steps around the playing. Nothing
 * sounds while the table is built; its lambdas are stored, then run when a row is bound to the
 * current game world or when its event arrives. A trigger turns the signal's arguments into a
 * SoundEvent, and the row's choice, pitch, condition and steps read that event. Rows keep no state
 * of their own, so progress between events, such as the orb counters and cooldowns, lives in the
 * audio manager. One row stands outside the array because no event starts it, and the lookup by
 * name covers both.
 */
using System.Collections.Immutable;
using System.Numerics;
using static Vandel.Game.AudioManager.eSoundType;
using static Vandel.Game.SoundChoice;
using static Vandel.Game.SoundGroup;
using static Vandel.Game.SoundTrigger;

namespace Vandel.Game;

/// <summary>
/// The sound table: for each game event, the sound it plays, one row each, named after the handler it
/// stands for. A row names its clip set by the field of the audio manager's records that holds it, and
/// that field's clips are made from the recipe beside its name in <see cref="SoundDesign"/>. What a
/// challenge changes here is in its catalogue row (<see cref="ChallengeSounds"/>). The audio manager
/// binds every row when it declares what it listens to and plays them all through one handler,
/// <see cref="AudioManager.PlayRow"/>.
/// </summary>
internal static class SoundTable
{
    /// <summary>
    /// Carries a position and leaves Value and Number at zero, so it suits rows that need only a
    /// place to pan or pitch by. It is passed by name where the signal's argument is already a
    /// Vector2, and called on the pos of the death data elsewhere, which drops the rest of that
    /// data.
    /// </summary>
    private static SoundEvent At(Vector2 position) => new(position);
    /// <summary>
    /// Passed to the death triggers as a function, not as a value, so isLeft and the target
    /// position are read when the ball dies. Calling it while the table is built would fix the side
    /// once for the whole run. The result is the target position of the ball's side, flattened.
    /// </summary>
    private static SoundEvent BallSide() => new(Flat(PlayerManager.isLeft ? PlayerManager.GetTargetLeftPosition() : PlayerManager.GetTargetRightPosition()));
    /// <summary>
    /// Drops Z, since a SoundEvent holds a point in two dimensions: (2, 3, 5) becomes (2, 3).
    /// </summary>
    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    /// <summary>
    /// Each lambda is static and captures nothing, so a row that must remember something does it
    /// through the audio manager, and the order of its steps matters. CinematicOrbIndex is set to 0
    /// in Before by the intro and by both finale starts; each orb then reads it for its pitch and
    /// raises it in After, so the first plays at the start pitch and the third at start plus two
    /// shifts. OrbBossShieldHitCount works alike: with three clips, hits play indexes 0, 1, 2 and
    /// then 2 again until a side switch resets it. A Group left out is None.
    /// </summary>
    public static readonly ImmutableArray<SoundRow> Rows =
    [
        // ---------------------------------------------------------------- the ball and taps

        // Panned by the finger's pixel on the screen, not by a point of the field.
        new("OnFingerTap", FingerDown) { Sound = Set(static a => a.playerSFXData.SFXPlayerTap), Group = PlayerInteractionFeedback, Class = playerInteractionFeedback },
        new("OnSFXPlayerMoveStartLeft", On(static w => w.PlayerManager.OnCharacterMovedLeftStart))
        {
            Sound = ChallengesOwn(static c => c.PlayerMove, Set(static a => a.playerSFXData.SFXPlayerMoveStart)),
            Group = Other, Class = player, NoCooldown = true,
            Before = static (a, _) => a.MusicPitchBend(a.MusicData?.leftPitch),
        },
        new("OnSFXPlayerMoveStartRight", On(static w => w.PlayerManager.OnCharacterMovedRightStart))
        {
            Sound = ChallengesOwn(static c => c.PlayerMove, Set(static a => a.playerSFXData.SFXPlayerMoveStart)),
            Group = Other, Class = player, NoCooldown = true,
            Before = static (a, _) => a.MusicPitchBend(a.MusicData?.rightPitch),
        },
        new("OnSFXPlayerMovePreEnd", On(static w => w.PlayerManager.OnCharacterMovedLeftPreEnd), On(static w => w.PlayerManager.OnCharacterMovedRightPreEnd))
        {
            Sound = Set(static a => a.playerSFXData.SFXPlayerMovePreEnd), Class = player, NoCooldown = true,
            After = static (a, _) => a.MusicPitchBend(a.MusicData?.defaultPitch),
        },
        // Panned by the side the ball is on, after what the death silences has fallen silent.
        new("OnSFXPlayerDeath", On(static w => w.PlayerManager.OnCharacterDeath, BallSide), On(static w => w.PlayerManager.OnCharacterDeathTutorial, BallSide))
        {
            Sound = Set(static a => a.playerSFXData.SFXPlayerDeath), Group = PlayerInteraction, Class = player,
            Before = static (a, _) => a.MuteAudioSourcesToMute(),
        },
        new("OnSFXPlayerMoveFailed", On(static w => w.PlayerManager.OnCharacterMovedFailed))
        {
            Sound = One(static a => a.customChallengesSFXData.PredatorPlayerCannotMoveSFX), Class = player, NoCooldown = true,
        },
        new("OnSFXPlayerSpawn", On(static w => w.PlayerManager.OnCharacterSpawned)) { Sound = Set(static a => a.playerSFXData.SFXPlayerSpawn), Class = player, NoCooldown = true },
        new("OnSFXPlayerSpawnLivesAnimationUI", On(static w => w.UILivesCounter.OnPlayerRespawnSequenceAnimation))
        {
            Sound = Set(static a => a.playerSFXData.SFXPlayerSpawnLivesAnimationUI), Class = player, NoCooldown = true,
        },

        // ---------------------------------------------------------------- enemies, where they are

        // Spawns climb above their side and fall below it; a tap enemy's death steps the combo.
        new("OnSFXSingleClickEnemySpawned", On(static w => w.Enemy_SingleClick.OnSingleClickEnemySpawned, At))
        {
            Sound = Set(static a => a.tapEnemySFXData.SFXSingleClickEnemySpawn), Group = Other, Class = normal, Placed = true, PitchByPosition = true,
        },
        new("OnSFXSingleClickEnemyDead", On(static w => w.Enemy_SingleClick.OnSingleClickEnemyDead, static d => At(d.pos)))
        {
            // Placed without PitchByPosition, so the position pans the death but does not bend its
            // pitch, unlike the spawn above. The combo step in After has no condition: it runs
            // even when a cooldown refuses the death sound, so fast kills still count. It gets the
            // same position as the sound.
            Sound = Set(static a => a.tapEnemySFXData.SFXSingleClickEnemyDie), Group = PlayerInteraction, Class = normal, Placed = true,
            After = static (a, e) => a.OnCombo(e.Position),
        },
        new("OnSFXMultiClickEnemySpawned", On(static w => w.Enemy_MultiClick.OnMultiClickEnemySpawned, At))
        {
            Sound = Set(static a => a.tapEnemySFXData.SFXMultiClickEnemySpawn), Group = Other, Class = normal, Placed = true, PitchByPosition = true,
        },
        // By taps still needed after the hit: the hit before the kill plays the first clip.
        new("OnSFXMultiClickEnemyHit", On(static w => w.Enemy_MultiClick.OnMultiClickEnemyHit, static (p, hitLeft) => new SoundEvent(p, Number: hitLeft)))
        {
            // The event's Number holds the taps left, and one less is the clip index. With a set
            // of three clips, 1 left gives index 0, 3 left gives index 2, and 5 left gives index
            // 4, which OneOf clamps to 2. A count of 0 gives -1, clamped to 0, and an empty set
            // yields no clip, so nothing plays. The order of clips in the set therefore matters
            // here, while rows using Set pick from theirs without an index.
            Sound = OneOf(static a => a.tapEnemySFXData.SFXMultiClickEnemyHit, static (_, e) => e.Number - 1), Group = PlayerInteraction, Class = normal, Placed = true,
        },
        new("OnSFXMultiClickEnemyDead", On(static w => w.Enemy_MultiClick.OnMultiClickEnemyDead, static d => At(d.pos)))
        {
            // The combo step belongs to this kill row alone; the hit row above has no After. An
            // enemy that takes three taps therefore moves the combo on once, at the place where it
            // died, and not three times.
            Sound = Set(static a => a.tapEnemySFXData.SFXMultiClickEnemyDie), Group = PlayerInteraction, Class = normal, Placed = true,
            After = static (a, e) => a.OnCombo(e.Position),
        },
        new("OnSFXPushbackMultiClickEnemySpawned", On(static w => w.Enemy_PushbackMultiClick.OnPushbackMultiClickEnemySpawned, At))
        {
            Sound = Set(static a => a.tapEnemySFXData.SFXPushbackMultiClickEnemySpawn), Group = Other, Class = normal, Placed = true, PitchByPosition = true,
        },
        new("OnSFXPushbackMultiClickEnemyHit", On(static w => w.Enemy_PushbackMultiClick.OnPushbackMultiClickEnemyHit, At))
        {
            Sound = Set(static a => a.tapEnemySFXData.SFXPushbackMultiClickEnemyHit), Group = PlayerInteraction, Class = normal, Placed = true,
        },
        new("OnSFXPushbackMultiClickEnemyDead", On(static w => w.Enemy_PushbackMultiClick.OnPushbackMultiClickEnemyDead, static d => At(d.pos)))
        {
            // As with the other tapped enemies, the kill steps the combo and the hits do not. The
            // hit row above picks from its whole set, because its event brings only a position and
            // no count of taps left to index by.
            Sound = Set(static a => a.tapEnemySFXData.SFXPushbackMultiClickEnemyDie), Group = PlayerInteraction, Class = normal, Placed = true,
            After = static (a, e) => a.OnCombo(e.Position),
        },
        new("OnSFXPushbackMulticlickEnemyInvulnerable", On(static w => w.Enemy_PushbackMultiClick.OnPushbackMulticlickEnemyInvulnerable, At))
        {
            Sound = Set(static a => a.tapEnemySFXData.SFXPushbackMultiClickEnemyInvulnerable), Group = PlayerInteraction, Class = player, Placed = true,
        },
        new("OnSFXSwipeEnemySpawned", On(static w => w.Enemy_Swipe.OnSwipeEnemySpawned, At))
        {
            Sound = Set(static a => a.enemiesSFXData.SFXSwipeEnemySpawn), Group = Other, Class = normal, Placed = true, PitchByPosition = true,
            Volume = static c => c.SwipeSpawnVolume,
        },
        // Deliberately after the death sound: when that sound was taken it raised the ordinary class's
        // cooldown, so swipe kills stay out of the combo chain.
        new("OnSFXSwipeEnemyDead", On(static w => w.Enemy_Swipe.OnSwipeEnemyDead, static d => At(d.pos)))
        {
            // The check in After must follow the request for the sound. If the ordinary class is
            // idle, the death sound is taken, the class starts cooling and the combo is skipped;
            // if it was already cooling, the sound is refused and the combo is skipped too. Moved
            // to Before, the check would find an idle class and step the combo. The row must also
            // keep its cooldown: with NoCooldown the sound would not be counted, so it would not
            // raise the cooldown this test relies on.
            Sound = Set(static a => a.enemiesSFXData.SFXSwipeEnemyDie), Group = PlayerInteraction, Class = normal, Placed = true,
            After = static (a, e) => { if (!a.IsCooling(normal)) a.OnCombo(e.Position); },
        },
        new("OnSFXBounceBallEnemySpawned", On(static w => w.Enemy_BounceBall.OnBounceBallEnemySpawned, At))
        {
            Sound = ChallengesOwn(static c => c.SpikeBallSpawn, Set(static a => a.enemiesSFXData.SFXBounceBallEnemySpawn)), Group = Other, Class = normal, Placed = true,
        },
        new("OnSFXBounceBallEnemyBounced", On(static w => w.Enemy_BounceBall.OnBounceBallEnemyBounced, At))
        {
            Sound = Set(static a => a.enemiesSFXData.SFXBounceBallEnemyBounced), Group = Other, Class = normal, Placed = true,
        },
        new("OnSFXBounceBallEnemyHit", On(static w => w.Enemy_BounceBall.OnBounceBallEnemyHit, At))
        {
            Sound = Set(static a => a.enemiesSFXData.SFXBounceBallEnemyHit), Group = PlayerInteraction, Class = normal, Placed = true,
        },
        new("OnSFXSwapClickEnemySpawned", On(static w => w.Enemy_SwapClick.OnSwapClickEnemySpawned, At))
        {
            Sound = Set(static a => a.tapEnemySFXData.SFXSwapClickEnemySpawn), Group = Other, Class = normal, Placed = true, PitchByPosition = true,
        },
        new("OnSFXSwapClickEnemyHit", On(static w => w.Enemy_SwapClick.OnSwapClickEnemyHit, At))
        {
            Sound = Set(static a => a.tapEnemySFXData.SFXSwapClickEnemyHit), Group = PlayerInteraction, Class = normal, Placed = true,
        },
        new("OnSFXSwapClickEnemyDead", On(static w => w.Enemy_SwapClick.OnSwapClickEnemyDead, static d => At(d.pos)))
        {
            // The combo steps on the death only, with no cooldown test like the swipe row's.
            // Adding that test here would stop the chain, since this row's own sound raises the
            // cooldown of the same class just before After runs.
            Sound = Set(static a => a.tapEnemySFXData.SFXSwapClickEnemyDie), Group = PlayerInteraction, Class = normal, Placed = true,
            After = static (a, e) => a.OnCombo(e.Position),
        },

        // ---------------------------------------------------------------- rings

        // Pitched to last exactly the ring's lifetime (a ring with no time to live would ask for an
        // endless pitch), panned by the ring's side, and silent if the ball dies first. The ring sounds
        // take the player's class where the challenge says so.
        new("OnSFXRingEnemyPreSpawn",
            On(static w => w.Enemy_Ring.OnRingEnemyPreSpawnedLeft, static lifetime => new(Flat(PlayerManager.GetTargetLeftPosition()), lifetime)),
            On(static w => w.Enemy_Ring.OnRingEnemyPreSpawnedRight, static lifetime => new(Flat(PlayerManager.GetTargetRightPosition()), lifetime)))
        {
            // Pitch is the nominal sound length over the ring's lifetime: a length of 2 seconds
            // and a lifetime of 4 give 0.5, half speed and so twice as long, while a lifetime of 1
            // gives 2. This fits only while the clips in the set last RingSFXDuration, so the two
            // must change together. A lifetime of zero or less falls back to 1. The row is not
            // marked Placed, because a placed sound ignores Pitch; its position is the ball's
            // target on that side, not the ring's own place. It is the one row in the table with
            // MuteOnDeath.
            Sound = Set(static a => a.enemiesSFXData.SFXRingEnemySpawn), Group = Other, Class = ring, MuteOnDeath = true,
            Pitch = static (a, e) => e.Value > 0f ? a.enemiesSFXData.RingSFXDuration / e.Value : 1f, Volume = static c => c.RingSpawnVolume,
        },
        new("OnSFXRingEnemyDie", On(static w => w.Enemy_Ring.OnRingEnemyDieLeft), On(static w => w.Enemy_Ring.OnRingEnemyDieRight))
        {
            Sound = ChallengesOwn(static c => c.RingDie, Set(static a => a.enemiesSFXData.SFXRingEnemyDie)), Group = Other, Class = ring,
        },

        // ---------------------------------------------------------------- objectives

        new("OnSFXChallengeComplete", TimeAttacksCompleted, On(static w => w.ChallengeCustomObjectives.OnScoringObjectiveCompleted),
            On(static w => w.ChallengeCustomObjectives.OnSurviveObjectiveCompleted))
        {
            Sound = Set(static a => a.playerSFXData.SFXChallengeComplete), Class = player,
        },

        // ---------------------------------------------------------------- bosses, at the centre: pitch 1, centred

        new("OnSFXBossWormSpawned", On(static w => w.Boss_Worm.OnBossWormSpawned)) { Sound = Set(static a => a.wormBossSFXData.SFXBossWormSpawn), Group = Other, Class = normal, Placed = true },
        new("OnSFXBossWormHit", On(static w => w.Boss_Worm.OnBossWormHit)) { Sound = Set(static a => a.wormBossSFXData.SFXBossWormHit), Group = PlayerInteraction, Class = player, Placed = true },
        new("OnSFXBossWormInvulnerable", On(static w => w.Boss_Worm.OnBossWormInvulnerable)) { Sound = Set(static a => a.wormBossSFXData.SFXBossWormInvulnerable), Group = PlayerInteraction, Class = player, Placed = true },
        new("OnSFXBossWormPartDestroyed", On(static w => w.Boss_Worm.OnBossWormPartDestroyed)) { Sound = Set(static a => a.wormBossSFXData.SFXBossWormDead), Group = PlayerInteraction, Class = player, Placed = true },
        new("OnSFXBossMiddleSpawned", On(static w => w.Boss_Middle.OnBossMiddleSpawned)) { Sound = Set(static a => a.middleBossSFXData.SFXBossMiddleSpawn), Group = Other, Class = normal, Placed = true },
        new("OnSFXBossMiddleHit", On(static w => w.Boss_Middle.OnBossMiddleHit)) { Sound = Set(static a => a.middleBossSFXData.SFXBossMiddleHit), Group = PlayerInteraction, Class = player, Placed = true },
        new("OnSFXBossMiddleInvulnerable", On(static w => w.Boss_Middle.OnBossMiddleInvulnerable)) { Sound = Set(static a => a.middleBossSFXData.SFXBossMiddleInvulnerable), Group = PlayerInteraction, Class = player, Placed = true },
        new("OnSFXBossMiddleDead", On(static w => w.Boss_Middle.OnBossMiddleDead)) { Sound = Set(static a => a.middleBossSFXData.SFXBossMiddleDead), Group = PlayerInteraction, Class = player, Placed = true },
        new("OnSFXBossMiddleMove", On(static w => w.Boss_Middle.OnBossMiddleMove)) { Sound = Set(static a => a.middleBossSFXData.SFXBossMiddleMove), Group = Other, Class = player, Placed = true },
        new("OnSFXBossMiddleMoveAround", On(static w => w.Boss_Middle.OnBossMiddleMoveAround)) { Sound = Set(static a => a.middleBossSFXData.SFXBossMiddleMoveAround), Group = Other, Class = player, Placed = true },
        new("OnSFXBossMiddleFakeMove", On(static w => w.Boss_Middle.OnBossMiddleFakeMove)) { Sound = Set(static a => a.middleBossSFXData.SFXBossMiddleFakeMove), Group = Other, Class = player, Placed = true },
        new("OnSFXBossOrbSpawned", On(static w => w.Boss_Orb.OnBossOrbSpawned)) { Sound = Set(static a => a.orbBossSFXData.SFXBossOrbSpawned), Group = Other, Class = normal, Placed = true },
        new("OnSFXBossOrbHit", On(static w => w.Boss_Orb.OnBossOrbHit)) { Sound = Set(static a => a.orbBossSFXData.SFXBossOrbHit), Group = PlayerInteraction, Class = player, Placed = true },
        // Each shield hit since the orb last crossed rings a step higher, the last step repeating.
        new("OnSFXBossOrbHitShield", On(static w => w.Boss_Orb.OnBossOrbHitShield))
        {
            Sound = OneOf(static a => a.orbBossSFXData.SFXBossOrbHitShield, static (a, _) => a.OrbBossShieldHitCount), Group = PlayerInteraction, Class = player, Placed = true,
            After = static (a, _) => a.OrbBossShieldHitCount++,
        },
        new("OnSFXBossOrbBreakShield", On(static w => w.Boss_Orb.OnSFXBossOrbBreakShield)) { Sound = Set(static a => a.orbBossSFXData.SFXBossOrbBreakShield), Group = PlayerInteraction, Class = player, Placed = true },
        new("OnSFXBossOrbSwitchSide", On(static w => w.Boss_Orb.OnBossOrbSwitchSide))
        {
            Sound = Set(static a => a.orbBossSFXData.SFXBossOrbMove), Group = Other, Class = player, Placed = true,
            Before = static (a, _) => a.OrbBossShieldHitCount = 0,
        },
        new("OnSFXBossOrbDead", On(static w => w.Boss_Orb.OnBossOrbDead)) { Sound = Set(static a => a.orbBossSFXData.SFXBossOrbDead), Group = PlayerInteraction, Class = player, Placed = true },

        // ---------------------------------------------------------------- menus

        new("OnPlayClicked", On(static w => w.MenuManager.OnPlayClicked))
        {
            Sound = One(static a => a.MenuSFXData.SFXMenuClose), Group = Menu, Class = menu,
            After = static (a, _) => a.SetTapFeedbackLevel(a.playerSFXData.PlayerInteractionFeedback_VolumeGame),
        },
        new("OnGameEnded", On(static w => w.GameManager.OnGameEnded))
        {
            Sound = One(static a => a.MenuSFXData.SFXMenuOpen), Group = Menu, Class = menu,
            After = static (a, _) =>
            {
                // Undoes what OnPlayClicked did: that row sets the tap feedback to its game level,
                // and this one returns it to the menu level. The two must stay paired, or taps
                // would keep the level of the state just left.
                a.SetTapFeedbackLevel(a.playerSFXData.PlayerInteractionFeedback_VolumeMenu);
                // The ball's death row makes the same call, but a game's end is a signal of its
                // own, so a ring sound still playing is silenced here whether or not a death came
                // first. The menu sound has already been asked for by now and is not marked
                // MuteOnDeath.
                a.MuteAudioSourcesToMute();
            },
        },
        // The main menu's own page opens without a sound.
        new("OnSubMenuOpen", On(static w => w.MenuManager.OnSubMenuOpen, static subMenu => new SoundEvent(Number: subMenu)))
        {
            // Number holds the sub-menu the signal names, and 0 is the page that stays silent. The
            // closing row below drops its argument and has no When, so it sounds for whichever
            // page closes.
            Sound = One(static a => a.MenuSFXData.SFXSubMenuOpen), Group = Menu, Class = menu,
            When = static (_, e) => e.Number != 0,
        },
        new("OnSubMenuClose", On(static w => w.MenuManager.OnSubMenuClose, static _ => default)) { Sound = One(static a => a.MenuSFXData.SFXSubMenuClose), Group = Menu, Class = menu },
        new("OnSelectionHovered", On(static w => w.ChallengeEntryEmphasis.OnChallengeHovered, static _ => default), On(static w => w.ColorEntryEmphasis.OnColorHovered, static _ => default))
        {
            Sound = Set(static a => a.MenuSFXData.SFXSelectionChanged), Group = Menu, Class = menu,
        },
        new("OnChallengeSelected", On(static w => w.ChallengeEntryEmphasis.OnChallengeSelected, static c => new SoundEvent(Number: (int)c)))
        {
            // The challenge travels as an int in Number and is cast back here, so the event needs
            // no field for each enum. The lock is looked up when the selection is made, so a
            // challenge unlocked since the table was bound gets the accepting sound at once. With
            // no challenge manager the left side is null, which does not equal true, and the
            // denied set plays.
            Sound = Either(static (_, e) => ChallengeManager.instance?.IsChallengeUnlocked((eChallenges)e.Number) == true,
                Set(static a => a.MenuSFXData.SFXSelectionChangedApply), Set(static a => a.MenuSFXData.SFXSelectionChangedAccessDenied)),
            Group = Menu, Class = menu,
        },
        new("OnColorSelected", On(static w => w.ColorEntryEmphasis.OnColorSelected, static c => new SoundEvent(Number: (int)c)))
        {
            // The same Number field holds a palette here, so its meaning depends on the trigger:
            // each row must cast it back to the enum its own trigger put in. A missing palette
            // manager counts as locked. Both branches use the sets of the challenge row above, so
            // a change to either set is heard in both lists.
            Sound = Either(static (_, e) => PaletteManager.instance?.IsPaletteUnlocked((eColorPalettes)e.Number) == true,
                Set(static a => a.MenuSFXData.SFXSelectionChangedApply), Set(static a => a.MenuSFXData.SFXSelectionChangedAccessDenied)),
            Group = Menu, Class = menu,
        },

        // ---------------------------------------------------------------- game flow and cinematics: no group, no class, no cooldown

        new("OnIntroStarted", On(static w => w.IntroManager.OnIntroStarted))
        {
            Sound = One(static a => a.cinematicsData.IntroStart), NoCooldown = true,
            Before = static (a, _) => a.CinematicOrbIndex = 0,
        },
        // The intro's orbs climb a small step each.
        new("OnIntroOrbReleased", On(static w => w.FinaleFailObject.OnIntroOrbReleased))
        {
            Sound = Set(static a => a.cinematicsData.IntroOrbReleased), NoCooldown = true,
            Pitch = static (a, _) => a.cinematicsData.IntroOrbPitchStart + a.cinematicsData.IntroOrbPitchShift * a.CinematicOrbIndex,
            After = static (a, _) => a.CinematicOrbIndex++,
        },
        new("OnFinaleFailedStart", On(static w => w.FinaleManager.OnFinaleFailedStart))
        {
            Sound = One(static a => a.cinematicsData.FinaleFailStart), NoCooldown = true,
            Before = static (a, _) => a.CinematicOrbIndex = 0,
        },
        new("OnFinaleSucceededStart", On(static w => w.FinaleManager.OnFinaleSucceededStart))
        {
            Sound = One(static a => a.cinematicsData.FinaleSuccessStart), NoCooldown = true,
            Before = static (a, _) => a.CinematicOrbIndex = 0,
        },
        new("OnFinaleFailCompletedChallengeSpawn", On(static w => w.FinaleManager.OnFinaleFailCompletedChallengeSpawn, static _ => default))
        {
            Sound = Set(static a => a.cinematicsData.FinaleOrbSpawn), NoCooldown = true,
        },
        new("OnFinaleFailNotCompletedChallengeSpawn", On(static w => w.FinaleManager.OnFinaleFailNotCompletedChallengeSpawn, static _ => default))
        {
            Sound = Set(static a => a.cinematicsData.FinaleMissingOrbSpawn), NoCooldown = true,
        },
        // The finale's orbs fuse on a reversed ladder: negative pitches play the clip backwards.
        new("OnFinaleOrbCrashIntoMiddle", On(static w => w.FinaleManager.OnFinaleOrbCrashIntoMiddle))
        {
            Sound = Set(static a => a.cinematicsData.FinaleOrbFusion), NoCooldown = true,
            Pitch = static (a, _) => a.cinematicsData.FinaleOrbPitchStart + a.cinematicsData.FinaleOrbPitchShift * a.CinematicOrbIndex,
            After = static (a, _) => a.CinematicOrbIndex++,
        },
        new("OnGameStarted", On(static w => w.GameManager.OnGameStarted, static _ => default))
        {
            Sound = One(static a => a.cinematicsData.ChallengeChangeStart), NoCooldown = true,
            // A challenge played by its script from start to end has no start cue.
            When = static (_, _) => !AudioManager.CurrentChallenge.IsScripted,
        },
        new("OnChallengeChangedSeemless", On(static w => w.GameManager.OnChallengeChangedSeemless))
        {
            Sound = One(static a => a.cinematicsData.ChallengeChangeStart), NoCooldown = true,
        },
        new("OnChallengeUnlockedCinematicSeemlessStart", On(static w => w.GameManager.OnChallengeUnlockedCinematicSeemlessStart))
        {
            Sound = One(static a => a.cinematicsData.ChallengeSuccessStart), NoCooldown = true,
        },
    ];

    /// <summary>
    /// The objective's stinger, played by the music's dip around it (<see cref="AudioManager"/>'s
    /// ObjectiveStingerEnding) rather than by an event of its own. Past the cooldowns: the kill that meets
    /// the objective sounds in this same frame, and neither may silence the other.
    /// </summary>
    public static readonly SoundRow ObjectiveStinger = new("ObjectiveStingerEnding")
    {
        Sound = One(static a => a.MusicData?.ChallengeEndStinger), Group = MusicMaster, NoCooldown = true,
    };

    /// <summary>The row named <paramref name="name"/>.</summary>
    public static SoundRow Row(string name)
    {
        // Compares names exactly, case included, and returns the first match, so a second row with
        // the same name could not be reached through here, though its triggers could still be
        // bound. The names act as keys: renaming a row means changing the strings passed to this
        // method as well.
        foreach (var r in Rows) if (r.Name == name) return r;
        // The stinger needs its own test because it is not in Rows. It has no triggers, so it
        // plays only when code fetches it and asks for it.
        if (ObjectiveStinger.Name == name) return ObjectiveStinger;
        // An unknown name throws instead of returning null, so a misspelt one shows at the call
        // and not as a missing sound. A null or empty name matches no row and ends here too.
        throw new KeyNotFoundException($"No sound row '{name}'.");
    }
}
