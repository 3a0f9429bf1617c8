/*
 * Checks the game's sounds by firing events on an AudioScene and comparing what it reports as
 * heard with a table of expected values. Rows maps a case name to those values and to an action
 * that fires the event; the theory runs that action 5 times in one scene, or 21 times when the
 * slot holds several clips. The table is built once by static initialisers, while each test makes
 * its own scene, which carries the changing state: the current challenge, the cooldowns and the
 * sounds heard. Silences holds the opposite cases, events that must play nothing, and the last
 * test walks the clip records by reflection to prove that no slot is empty.
 */
using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game.Tests.Presentation.Audio;

/// <summary>
/// Each row of the sound table: the event, then the slot heard, its group, its class (heard as its
/// priority and as which class's cooldown refuses it), pitch, pan and volume, whether the ball's
/// death silences it (M) and whether it skips the cooldowns (N). Rows are checked on the recording
/// back end.
/// </summary>
public sealed class SoundTableTests
{
    /// <summary>
    /// Short names for the table below. Player and Feedback share priority 127, and Normal, Menu
    /// and Combo share 128, so a wrong class within one of these groups cannot be seen from the
    /// priority alone.
    /// </summary>
    private const AudioManager.eSoundType Normal = AudioManager.eSoundType.normal, Player = AudioManager.eSoundType.player,
        Ring = AudioManager.eSoundType.ring, Menu = AudioManager.eSoundType.menu, Combo = AudioManager.eSoundType.combo,
        Feedback = AudioManager.eSoundType.playerInteractionFeedback;

    // The source priority of each class: lower is kept first when voices run short.
    private static int PriorityOf(AudioManager.eSoundType type) => type switch
    {
        AudioManager.eSoundType.player or AudioManager.eSoundType.playerInteractionFeedback => 127,
        AudioManager.eSoundType.ring => 126,
        _ => 128,
    };

    // The classes whose sounds keep others of their class waiting.
    private static readonly AudioManager.eSoundType[] CoolingClasses = [Normal, Player, Ring];
    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay above PanAt
    /// and Rows, which copy its value while they are built. Moved below them, it would still be (0,
    /// 0) when they read it, and the placed rows would fire from the centre.
    /// </summary>
    private static readonly Vector2 At = AudioScene.AboveRight;
    // (3.5, 5): 35° from straight up; straight above the right side, so pitched to the top.
    private static readonly float PanAt = AudioManager.CalculateStereoPan(At);

    /// <summary>How a row takes its clip from a slot of several: the one it names, a set's pick that never repeats the last, or a placed play's free pick.</summary>
    internal enum Pick { One, Set, Placed }

    /// <summary>
    /// What one firing must sound like, with the action that causes it. Fire runs many times on the
    /// same scene, so it must be repeatable and must set up for itself whatever state it needs
    /// beyond the challenge, which the test assigns.
    /// </summary>
    internal sealed record Row(string Slot, string Group, AudioManager.eSoundType Class, float Pitch, float Pan, float Volume, bool M, bool N,
        eChallenges Challenge, Action<AudioScene> Fire, Pick Pick);

    /// <summary>
    /// The defaults describe a plain sound: pitch 1, centred, full volume, in Stage1, with
    /// cooldowns, not muted on death and from a slot checked as a single clip. A row therefore
    /// names only what differs from that. A slot of several clips needs its pick given, because
    /// with Pick.One the test returns before it looks at the choice of clips.
    /// </summary>
    private static Row R(string slot, string group, AudioManager.eSoundType type, Action<AudioScene> fire, float pitch = 1f, float pan = 0f,
        float volume = 1f, bool m = false, bool n = false, eChallenges challenge = eChallenges.Stage1, Pick pick = Pick.One) =>
        new(slot, group, type, pitch, pan, volume, m, n, challenge, fire, pick);

    /// <summary>
    /// Only wraps the call: nothing is raised until the test passes in a scene. The arguments are
    /// evaluated when the table is built, so every firing of a row sends the same values.
    /// </summary>
    private static Action<AudioScene> Ev(Type owner, string name, params object?[] args) => s => s.Raise(owner, name, args);
    /// <summary>
    /// Like Ev, but names a handler to be called through the scene, with no owner type or event.
    /// The row for the play button uses it.
    /// </summary>
    private static Action<AudioScene> H(string handler, params object?[] args) => s => s.Handle(handler, args);

    /// <summary>
    /// Builds a touch from a screen position, unlike the enemy rows, which send the point At. That
    /// is why the finger row expects its own pan, 0.5 for (100, 100), and not PanAt.
    /// </summary>
    private static VorraFinger Finger(float x, float y) => new(3) { ScreenPosition = new Vector2(x, y) };

    /// <summary>
    /// The key is the test case's name and also appears in the failure messages. Keys must be
    /// unique: this form of initialiser lets a later entry replace an earlier one with the same key
    /// without an error, and a case would vanish. One event may have several rows when it plays
    /// several slots, as a single kill does with its death sound and its combo step.
    /// </summary>
    private static readonly Dictionary<string, Row> Rows = new()
    {
        // The ball and taps.
        ["finger down"] = R("SFXPlayerTap", "PlayerInteractionFeedback", Feedback, Ev(typeof(VorraTouch), "OnFingerDown", Finger(100, 100)), pan: 0.5f, pick: Pick.Set),
        ["move start left"] = R("SFXPlayerMoveStart", "Other", Player, Ev(typeof(PlayerManager), "OnCharacterMovedLeftStart"), n: true, pick: Pick.Set),
        ["move start right"] = R("SFXPlayerMoveStart", "Other", Player, Ev(typeof(PlayerManager), "OnCharacterMovedRightStart"), n: true, pick: Pick.Set),
        ["move start in Duet"] = R("DuetPlayerMoveSFX", "Other", Player, Ev(typeof(PlayerManager), "OnCharacterMovedLeftStart"), n: true, challenge: eChallenges.Duet),
        ["move start in Fog"] = R("FogPlayerMoveSFX", "Other", Player, Ev(typeof(PlayerManager), "OnCharacterMovedRightStart"), n: true, challenge: eChallenges.Fog),
        ["move pre-end left"] = R("SFXPlayerMovePreEnd", "Other", Player, Ev(typeof(PlayerManager), "OnCharacterMovedLeftPreEnd"), n: true, pick: Pick.Set),
        ["move pre-end right"] = R("SFXPlayerMovePreEnd", "Other", Player, Ev(typeof(PlayerManager), "OnCharacterMovedRightPreEnd"), n: true, pick: Pick.Set),
        ["death"] = R("SFXPlayerDeath", "PlayerInteraction", Player, Ev(typeof(PlayerManager), "OnCharacterDeath"), pick: Pick.Set),
        ["death in the tutorial"] = R("SFXPlayerDeath", "PlayerInteraction", Player, Ev(typeof(PlayerManager), "OnCharacterDeathTutorial"), pick: Pick.Set),
        ["refused move"] = R("PredatorPlayerCannotMoveSFX", "Other", Player, Ev(typeof(PlayerManager), "OnCharacterMovedFailed"), n: true),
        ["spawn"] = R("SFXPlayerSpawn", "Other", Player, Ev(typeof(PlayerManager), "OnCharacterSpawned"), n: true),
        ["lives animation"] = R("SFXPlayerSpawnLivesAnimationUI", "Other", Player, Ev(typeof(UILivesCounter), "OnPlayerRespawnSequenceAnimation"), n: true),

        // Enemies.
        ["single spawned"] = R("SFXSingleClickEnemySpawn", "Other", Normal, Ev(typeof(Enemy_SingleClick), "OnSingleClickEnemySpawned", At), pitch: 2f, pan: PanAt, pick: Pick.Placed),
        ["single dead"] = R("SFXSingleClickEnemyDie", "PlayerInteraction", Normal, Ev(typeof(Enemy_SingleClick), "OnSingleClickEnemyDead", new SingleClickDeathStruct(At, true)), pan: PanAt, pick: Pick.Placed),
        ["multi spawned"] = R("SFXMultiClickEnemySpawn", "Other", Normal, Ev(typeof(Enemy_MultiClick), "OnMultiClickEnemySpawned", At), pitch: 2f, pan: PanAt),
        ["multi hit"] = R("SFXMultiClickEnemyHit", "PlayerInteraction", Normal, Ev(typeof(Enemy_MultiClick), "OnMultiClickEnemyHit", At, 2), pan: PanAt),
        ["multi dead"] = R("SFXMultiClickEnemyDie", "PlayerInteraction", Normal, Ev(typeof(Enemy_MultiClick), "OnMultiClickEnemyDead", new MultiClickDeathStruct(At, 3, true)), pan: PanAt, pick: Pick.Placed),
        ["push-back spawned"] = R("SFXPushbackMultiClickEnemySpawn", "Other", Normal, Ev(typeof(Enemy_PushbackMultiClick), "OnPushbackMultiClickEnemySpawned", At), pitch: 2f, pan: PanAt),
        ["push-back hit"] = R("SFXPushbackMultiClickEnemyHit", "PlayerInteraction", Normal, Ev(typeof(Enemy_PushbackMultiClick), "OnPushbackMultiClickEnemyHit", At), pan: PanAt, pick: Pick.Placed),
        ["push-back dead"] = R("SFXPushbackMultiClickEnemyDie", "PlayerInteraction", Normal, Ev(typeof(Enemy_PushbackMultiClick), "OnPushbackMultiClickEnemyDead", new MultiClickDeathStruct(At, 3, true)), pan: PanAt),
        ["push-back invulnerable"] = R("SFXPushbackMultiClickEnemyInvulnerable", "PlayerInteraction", Player, Ev(typeof(Enemy_PushbackMultiClick), "OnPushbackMulticlickEnemyInvulnerable", At), pan: PanAt),
        ["swipe spawned"] = R("SFXSwipeEnemySpawn", "Other", Normal, Ev(typeof(Enemy_Swipe), "OnSwipeEnemySpawned", At), pitch: 2f, pan: PanAt),
        ["swipe spawned in Swipes"] = R("SFXSwipeEnemySpawn", "Other", Normal, Ev(typeof(Enemy_Swipe), "OnSwipeEnemySpawned", At), pitch: 2f, pan: PanAt, volume: 0.5f, challenge: eChallenges.Swipes),
        ["swipe dead"] = R("SFXSwipeEnemyDie", "PlayerInteraction", Normal, Ev(typeof(Enemy_Swipe), "OnSwipeEnemyDead", new SwipeDeathStruct(At, true)), pan: PanAt, pick: Pick.Placed),
        ["bounce spawned"] = R("SFXBounceBallEnemySpawn", "Other", Normal, Ev(typeof(Enemy_BounceBall), "OnBounceBallEnemySpawned", At), pan: PanAt),
        ["bounce spawned in Duet"] = R("DuetSpikeBallSpawnSFX", "Other", Normal, Ev(typeof(Enemy_BounceBall), "OnBounceBallEnemySpawned", At), pan: PanAt, challenge: eChallenges.Duet),
        ["bounce bounced"] = R("SFXBounceBallEnemyBounced", "Other", Normal, Ev(typeof(Enemy_BounceBall), "OnBounceBallEnemyBounced", At), pan: PanAt, pick: Pick.Placed),
        ["bounce hit"] = R("SFXBounceBallEnemyHit", "PlayerInteraction", Normal, Ev(typeof(Enemy_BounceBall), "OnBounceBallEnemyHit", At), pan: PanAt, pick: Pick.Placed),
        ["swap spawned"] = R("SFXSwapClickEnemySpawn", "Other", Normal, Ev(typeof(Enemy_SwapClick), "OnSwapClickEnemySpawned", At), pitch: 2f, pan: PanAt),
        ["swap hit"] = R("SFXSwapClickEnemyHit", "PlayerInteraction", Normal, Ev(typeof(Enemy_SwapClick), "OnSwapClickEnemyHit", At), pan: PanAt, pick: Pick.Placed),
        ["swap dead"] = R("SFXSwapClickEnemyDie", "PlayerInteraction", Normal, Ev(typeof(Enemy_SwapClick), "OnSwapClickEnemyDead", new SwapClickDeathStruct(At, 2, true)), pan: PanAt, pick: Pick.Placed),
        // The combo step after a tap enemy's death: at the side pitch, panned by the death's place.
        ["combo after a single kill"] = R("SFXComboStart", "Combo", Combo, Ev(typeof(Enemy_SingleClick), "OnSingleClickEnemyDead", new SingleClickDeathStruct(At, true)), pitch: 1.5f, pan: PanAt),
        ["combo after a multi kill"] = R("SFXComboStart", "Combo", Combo, Ev(typeof(Enemy_MultiClick), "OnMultiClickEnemyDead", new MultiClickDeathStruct(At, 3, true)), pitch: 1.5f, pan: PanAt),
        ["combo after a push-back kill"] = R("SFXComboStart", "Combo", Combo, Ev(typeof(Enemy_PushbackMultiClick), "OnPushbackMultiClickEnemyDead", new MultiClickDeathStruct(At, 3, true)), pitch: 1.5f, pan: PanAt),
        ["combo after a swap kill"] = R("SFXComboStart", "Combo", Combo, Ev(typeof(Enemy_SwapClick), "OnSwapClickEnemyDead", new SwapClickDeathStruct(At, 2, true)), pitch: 1.5f, pan: PanAt),
        // Two kills at once: the second climbs the chain.
        ["combo chained"] = R("SFXComboChain", "Combo", Combo, s =>
        {
            // This kill opens the chain and by itself plays SFXComboStart, as the row for a single
            // kill expects. No step separates it from the next one, so the second falls well
            // within the second that a chain lasts.
            s.Raise(typeof(Enemy_SingleClick), "OnSingleClickEnemyDead", new SingleClickDeathStruct(At, true));
            s.Raise(typeof(Enemy_SwapClick), "OnSwapClickEnemyDead", new SwapClickDeathStruct(At, 2, true));
        }, pitch: 1.5f, pan: PanAt),
        // A one-second ring plays the two-second clip twice as fast.
        ["ring left"] = R("SFXRingEnemySpawn", "Other", Ring, Ev(typeof(Enemy_Ring), "OnRingEnemyPreSpawnedLeft", 1f), pitch: 2f, m: true),
        ["ring right"] = R("SFXRingEnemySpawn", "Other", Ring, Ev(typeof(Enemy_Ring), "OnRingEnemyPreSpawnedRight", 4f), pitch: 0.5f, m: true),
        ["ring in Leaking"] = R("SFXRingEnemySpawn", "Other", Player, Ev(typeof(Enemy_Ring), "OnRingEnemyPreSpawnedLeft", 2f), m: true, challenge: eChallenges.Leaking),
        ["ring in Rings"] = R("SFXRingEnemySpawn", "Other", Ring, Ev(typeof(Enemy_Ring), "OnRingEnemyPreSpawnedRight", 2f), volume: 0.75f, m: true, challenge: eChallenges.Rings),
        ["ring in Hoops"] = R("SFXRingEnemySpawn", "Other", Ring, Ev(typeof(Enemy_Ring), "OnRingEnemyPreSpawnedLeft", 2f), volume: 0.75f, m: true, challenge: eChallenges.Hoops),
        ["ring with no lifetime"] = R("SFXRingEnemySpawn", "Other", Ring, Ev(typeof(Enemy_Ring), "OnRingEnemyPreSpawnedLeft", 0f), m: true),
        ["ring dies left"] = R("SFXRingEnemyDie", "Other", Ring, Ev(typeof(Enemy_Ring), "OnRingEnemyDieLeft"), pick: Pick.Set),
        ["ring dies right"] = R("SFXRingEnemyDie", "Other", Ring, Ev(typeof(Enemy_Ring), "OnRingEnemyDieRight"), pick: Pick.Set),
        ["ring dies in Hoops"] = R("HoopsRingEnemyDieSFX", "Other", Ring, Ev(typeof(Enemy_Ring), "OnRingEnemyDieLeft"), challenge: eChallenges.Hoops, pick: Pick.Set),
        ["ring dies in Leaking"] = R("SFXRingEnemyDie", "Other", Player, Ev(typeof(Enemy_Ring), "OnRingEnemyDieRight"), challenge: eChallenges.Leaking, pick: Pick.Set),

        // Objectives.
        ["speed run 1 done"] = R("SFXChallengeComplete", "Other", Player, Ev(typeof(EnemySpawner), "OnSpeedrun1Completed"), challenge: eChallenges.Speedrun1),
        ["speed run 2 done"] = R("SFXChallengeComplete", "Other", Player, Ev(typeof(EnemySpawner), "OnSpeedrun2Completed"), challenge: eChallenges.Speedrun2),
        ["speed run 3 done"] = R("SFXChallengeComplete", "Other", Player, Ev(typeof(EnemySpawner), "OnSpeedrun3Completed"), challenge: eChallenges.Speedrun3),
        ["scoring done"] = R("SFXChallengeComplete", "Other", Player, Ev(typeof(ChallengeCustomObjectives), "OnScoringObjectiveCompleted")),
        ["survive done"] = R("SFXChallengeComplete", "Other", Player, Ev(typeof(ChallengeCustomObjectives), "OnSurviveObjectiveCompleted")),
        // Past the cooldowns, so the kill that meets the objective cannot silence it.
        ["objective end"] = R("ChallengeEndStinger", "Music", Normal, Ev(typeof(ChallengeCustomObjectives), "OnObjectiveProgressFinished"), n: true),

        // Bosses: at the centre, so at pitch 1 and centred.
        ["worm spawned"] = R("SFXBossWormSpawn", "Other", Normal, Ev(typeof(Boss_Worm), "OnBossWormSpawned")),
        ["worm hit"] = R("SFXBossWormHit", "PlayerInteraction", Player, Ev(typeof(Boss_Worm), "OnBossWormHit"), pick: Pick.Placed),
        ["worm invulnerable"] = R("SFXBossWormInvulnerable", "PlayerInteraction", Player, Ev(typeof(Boss_Worm), "OnBossWormInvulnerable")),
        ["worm part destroyed"] = R("SFXBossWormDead", "PlayerInteraction", Player, Ev(typeof(Boss_Worm), "OnBossWormPartDestroyed"), pick: Pick.Placed),
        ["middle spawned"] = R("SFXBossMiddleSpawn", "Other", Normal, Ev(typeof(Boss_Middle), "OnBossMiddleSpawned")),
        ["middle hit"] = R("SFXBossMiddleHit", "PlayerInteraction", Player, Ev(typeof(Boss_Middle), "OnBossMiddleHit"), pick: Pick.Placed),
        ["middle invulnerable"] = R("SFXBossMiddleInvulnerable", "PlayerInteraction", Player, Ev(typeof(Boss_Middle), "OnBossMiddleInvulnerable")),
        ["middle dead"] = R("SFXBossMiddleDead", "PlayerInteraction", Player, Ev(typeof(Boss_Middle), "OnBossMiddleDead")),
        ["middle move"] = R("SFXBossMiddleMove", "Other", Player, Ev(typeof(Boss_Middle), "OnBossMiddleMove")),
        ["middle move around"] = R("SFXBossMiddleMoveAround", "Other", Player, Ev(typeof(Boss_Middle), "OnBossMiddleMoveAround")),
        ["middle feint"] = R("SFXBossMiddleFakeMove", "Other", Player, Ev(typeof(Boss_Middle), "OnBossMiddleFakeMove")),
        ["orb spawned"] = R("SFXBossOrbSpawned", "Other", Normal, Ev(typeof(Boss_Orb), "OnBossOrbSpawned")),
        ["orb hit"] = R("SFXBossOrbHit", "PlayerInteraction", Player, Ev(typeof(Boss_Orb), "OnBossOrbHit"), pick: Pick.Placed),
        ["orb shield hit"] = R("SFXBossOrbHitShield", "PlayerInteraction", Player, Ev(typeof(Boss_Orb), "OnBossOrbHitShield")),
        ["orb shield broken"] = R("SFXBossOrbBreakShield", "PlayerInteraction", Player, Ev(typeof(Boss_Orb), "OnSFXBossOrbBreakShield")),
        ["orb crosses"] = R("SFXBossOrbMove", "Other", Player, Ev(typeof(Boss_Orb), "OnBossOrbSwitchSide")),
        ["orb dead"] = R("SFXBossOrbDead", "PlayerInteraction", Player, Ev(typeof(Boss_Orb), "OnBossOrbDead")),

        // Menus.
        ["play"] = R("SFXMenuClose", "Menu", Menu, H("OnPlayClicked")),
        ["game ended"] = R("SFXMenuOpen", "Menu", Menu, Ev(typeof(GameManager), "OnGameEnded")),
        ["sub-menu opened"] = R("SFXSubMenuOpen", "Menu", Menu, Ev(typeof(MenuManager), "OnSubMenuOpen", 2)),
        ["sub-menu closed"] = R("SFXSubMenuClose", "Menu", Menu, Ev(typeof(MenuManager), "OnSubMenuClose", 0)),
        ["challenge hovered"] = R("SFXSelectionChanged", "Menu", Menu, Ev(typeof(ChallengeEntryEmphasis), "OnChallengeHovered", eChallenges.Boss3), pick: Pick.Set),
        ["palette hovered"] = R("SFXSelectionChanged", "Menu", Menu, Ev(typeof(ColorEntryEmphasis), "OnColorHovered", eColorPalettes.Lava), pick: Pick.Set),
        ["open challenge chosen"] = R("SFXSelectionChangedApply", "Menu", Menu, Ev(typeof(ChallengeEntryEmphasis), "OnChallengeSelected", eChallenges.Intro)),
        ["locked challenge chosen"] = R("SFXSelectionChangedAccessDenied", "Menu", Menu, Ev(typeof(ChallengeEntryEmphasis), "OnChallengeSelected", eChallenges.Boss3)),
        ["open palette chosen"] = R("SFXSelectionChangedApply", "Menu", Menu, s =>
        {
            // The unlock belongs inside the action because the table is built before the test has
            // a scene. Without it the choice would be refused, as the Lava row below shows with
            // the same event and a palette left locked. Setting it again at each firing changes
            // nothing.
            PaletteManager.instance!.paletteData.Sepia = true;
            s.Raise(typeof(ColorEntryEmphasis), "OnColorSelected", eColorPalettes.Sepia);
        }),
        ["locked palette chosen"] = R("SFXSelectionChangedAccessDenied", "Menu", Menu, Ev(typeof(ColorEntryEmphasis), "OnColorSelected", eColorPalettes.Lava)),

        // Game flow and cinematics.
        ["intro starts"] = R("IntroStart", "Other", Normal, Ev(typeof(IntroManager), "OnIntroStarted"), n: true),
        ["intro orb"] = R("IntroOrbReleased", "Other", Normal, Ev(typeof(FinaleFailObject), "OnIntroOrbReleased"), n: true),
        ["finale fails"] = R("FinaleFailStart", "Other", Normal, Ev(typeof(FinaleManager), "OnFinaleFailedStart"), n: true),
        ["finale succeeds"] = R("FinaleSuccessStart", "Other", Normal, Ev(typeof(FinaleManager), "OnFinaleSucceededStart"), n: true),
        ["finale orb"] = R("FinaleOrbSpawn", "Other", Normal, Ev(typeof(FinaleManager), "OnFinaleFailCompletedChallengeSpawn", 4), n: true),
        ["finale missing orb"] = R("FinaleMissingOrbSpawn", "Other", Normal, Ev(typeof(FinaleManager), "OnFinaleFailNotCompletedChallengeSpawn", 0), n: true),
        // Negative: the fusion plays backwards.
        ["finale fusion"] = R("FinaleOrbFusion", "Other", Normal, Ev(typeof(FinaleManager), "OnFinaleOrbCrashIntoMiddle"), pitch: -1.8f, n: true),
        ["game starts"] = R("ChallengeChangeStart", "Other", Normal, Ev(typeof(GameManager), "OnGameStarted", 2f), n: true),
        ["next challenge"] = R("ChallengeChangeStart", "Other", Normal, Ev(typeof(GameManager), "OnChallengeChangedSeemless"), n: true),
        ["challenge won"] = R("ChallengeSuccessStart", "Other", Normal, Ev(typeof(GameManager), "OnChallengeUnlockedCinematicSeemlessStart"), n: true),
    };

    /// <summary>
    /// Hands over names and not rows, since Row is internal and cannot be a parameter of a public
    /// test method. The test looks the row up again by its name.
    /// </summary>
    public static TheoryData<string> RowNames => new(Rows.Keys);

    /// <summary>
    /// Runs four checks on one scene, and their order matters. The plain firing comes first, while
    /// nothing has been played or is cooling; the later ones deliberately leave cooldowns behind
    /// and step the scene forward before they fire again.
    /// </summary>
    [Theory]
    [MemberData(nameof(RowNames))]
    public void Each_event_plays_its_slot_in_its_group_class_pitch_pan_and_volume(string row)
    {
        var r = Rows[row];
        // The challenge selects the variant of the sound: the same move event plays
        // SFXPlayerMoveStart in Stage1, DuetPlayerMoveSFX in Duet and FogPlayerMoveSFX in Fog.
        using var s = new AudioScene(challenge: r.Challenge);

        r.Fire(s);
        // The play has begun when the handler returns.
        Assert.Equal(r.M ? 1 : 0, s.Audio.ActiveAudioSourcesToMuteOnDeath.Count);
        // Other slots are ignored, since an event may rightly play more than one. A single kill
        // gives both SFXSingleClickEnemyDie and SFXComboStart, and each has its own row.
        var heard = s.HeardNow().Where(h => h.Slot == r.Slot).ToList();

        // Fails both when the slot was not heard and when it was heard twice.
        var h = Assert.Single(heard);
        Assert.Equal((r.Group, PriorityOf(r.Class)), (h.Group, h.Priority));
        // Compared to three decimals. For rings the expected pitch is the clip's two seconds over
        // the lifetime sent: 2 / 4 = 0.5 for the right ring and 2 / 2 = 1 in Rings. A lifetime of
        // 0 has no such quotient and must give the normal pitch, 1.
        Assert.Equal(r.Pitch, h.Pitch, 3);
        // PanAt comes from the game's own CalculateStereoPan, so for placed rows this proves that
        // the event's position reaches the source, not that the formula is right.
        Assert.Equal(r.Pan, h.Pan, 3);
        Assert.Equal(r.Volume, h.Volume, 3);

        // With every clip of the slot already asked for this frame, only a request that skips the
        // cooldowns still plays.
        s.Step(30);
        // Slot, class and volume can all depend on the challenge at the moment the event is
        // raised, so it is assigned after the steps and before every firing.
        s.Challenge = r.Challenge;
        // Claims every clip of the slot, not just one, because a slot of several could otherwise
        // still play a clip that is free. No step may come between this loop and the firing, since
        // a claim lasts only for the frame.
        foreach (var clip in s.Scene.Audio.Clips.Clips)
            if (AudioScene.SlotOf(clip.Name) == r.Slot) s.Audio.CooldownManager!.AddClipCooldown(clip);
        r.Fire(s);
        // For example, the death row must now be silent, while a move start, which skips the
        // cooldowns, must be heard once more.
        Assert.Equal(r.N ? 1 : 0, s.HeardNow().Count(x => x.Slot == r.Slot));

        // While a sound of a cooling class has just started, a request of that class is refused and
        // one of any other class plays: the row's class, beyond what its priority tells.
        foreach (var cooling in CoolingClasses)
        {
            // Seventy frames are more than a second at normal speed, where a one-second sound
            // lasts about 60. That is long enough for the combo chain to lapse, so a row expecting
            // SFXComboStart gets it again; after a shorter wait its kill would play SFXComboChain.
            s.Step(70);
            s.Challenge = r.Challenge;
            // The clip is new and belongs to no row's slot, so the cooldown kept per clip cannot
            // be what refuses the row's sound. Only the cooldown of the class is left to do it.
            s.Play(s.NewClip($"{cooling} sound before {row}"), cooling);
            r.Fire(s);
            // The ring row is refused in one of the three rounds, after a Ring sound; in Leaking
            // the same event is of class Player and is refused after a Player sound instead. Menu,
            // Combo and Feedback rows must play in all three. So a combo step is still heard after
            // a Normal sound, even though the death sound of the same kill is refused.
            bool refused = !r.N && r.Class == cooling;
            Assert.True(s.HeardNow().Count(x => x.Slot == r.Slot) == (refused ? 0 : 1),
                $"{row} is a {r.Class} sound{(r.N ? " without cooldown" : "")}: a {cooling} sound cooling should {(refused ? "" : "not ")}refuse it");
        }

        // From a slot of several clips: a set's pick never repeats the last one, a placed play's may.
        if (r.Pick == Pick.One) return;
        // Collects clip names over firings in the same scene, because a set can avoid its last
        // clip only if its memory lasts from one firing to the next.
        var picks = new List<string>();
        for (int i = 0; i < 16; i++)
        {
            s.Step(5);
            s.Challenge = r.Challenge;
            r.Fire(s);
            // Adds nothing when a firing is not heard, so the list may hold fewer than 16 names.
            // Neighbours in it are then successive sounds, not necessarily successive firings.
            picks.AddRange(s.HeardNow().Where(x => x.Slot == r.Slot).Select(x => x.Clip));
        }
        // Also guards the check on sets below: with no picks, or only one, there would be no
        // repeats to find and a set would pass without having been tested.
        Assert.True(picks.Distinct().Count() > 1, $"{row} played {picks.Count} times from {r.Slot} and always the same clip");
        // Pairs each pick with the next one: A, B, B, A gives AB, BB and BA, so one repeat.
        // Sixteen picks make 15 pairs.
        int repeats = picks.Zip(picks.Skip(1), (a, b) => a == b).Count(same => same);
        // The two kinds are tested in opposite directions. One repeat is enough to fail a set,
        // while a placed play must show at least one, which proves that it does not avoid its last
        // clip.
        Assert.True(r.Pick == Pick.Set ? repeats == 0 : repeats > 0,
            $"{row} played the same {r.Slot} clip twice in a row {repeats} times: {(r.Pick == Pick.Set ? "a set's pick never repeats the last" : "a placed play picks freely")}");
    }

    /// <summary>
    /// Near twins of events that do sound: sub-menu 2 plays SFXSubMenuOpen where sub-menu 0 is
    /// silent, and a game start plays ChallengeChangeStart in Stage1 but nothing in Intro or
    /// Finale. Those two entries set the challenge before they raise the event, as the handler
    /// needs it by then.
    /// </summary>
    private static readonly Dictionary<string, Action<AudioScene>> Silences = new()
    {
        ["sub-menu 0 opened"] = Ev(typeof(MenuManager), "OnSubMenuOpen", 0),
        ["the intro starts its run"] = s => { s.Challenge = eChallenges.Intro; s.Raise(typeof(GameManager), "OnGameStarted", 0f); },
        ["the finale starts its run"] = s => { s.Challenge = eChallenges.Finale; s.Raise(typeof(GameManager), "OnGameStarted", 0f); },
        ["a run ends in the continuous mode"] = Ev(typeof(GameManager), "OnGameEndedSeemless", true),
        ["the pause"] = Ev(typeof(PauseManager), "OnPause"),
    };

    public static TheoryData<string> SilentNames => new(Silences.Keys);

    [Theory]
    [MemberData(nameof(SilentNames))]
    public void Some_events_play_nothing(string what)
    {
        using var s = new AudioScene();
        Silences[what](s);
        // Looks at all slots, unlike the table's test, so any sound at all fails the case. It is
        // checked without a step, and so covers what the event starts at once.
        Assert.Empty(s.HeardNow());
    }

    [Fact]
    public void Every_clip_slot_of_the_ten_records_is_filled()
    {
        using var s = new AudioScene();
        var a = s.Audio;
        // The records are of different types with no common base used here, so they are held as
        // objects and their fields are found by reflection. A new record must be added to this
        // list by hand to be checked.
        object[] records =
        [
            a.playerSFXData, a.enemiesSFXData, a.tapEnemySFXData, a.wormBossSFXData, a.middleBossSFXData, a.orbBossSFXData,
            a.MenuSFXData, a.customChallengesSFXData, a.comboData, a.cinematicsData,
        ];
        // Gathers the names of all unfilled slots, so that one failure reports them together.
        var empty = new List<string>();
        int slots = 0;
        foreach (var record in records)
            foreach (var f in record.GetType().GetFields())
            {
                // GetFields returns public fields only; properties and private fields are not
                // seen. Fields of types other than a clip or an array of clips are passed over
                // below.
                object? v = f.GetValue(record);
                if (f.FieldType == typeof(AudioClip)) { slots++; if (v is null) empty.Add(f.Name); }
                // An array counts as one slot however many clips it holds, and is reported if it
                // has none or if any entry is null.
                if (f.FieldType == typeof(AudioClip[])) { slots++; var arr = (AudioClip[])v!; if (arr.Length == 0 || arr.Any(c => c is null)) empty.Add(f.Name); }
            }
        Assert.Empty(empty);
        // Keeps the scan honest: a slot that stopped being a public field would drop out of the
        // loop and leave the list of empty ones unchanged. Adding or removing a slot means
        // changing this number.
        Assert.Equal(68, slots);
        var music = s.Music.musicData!;
        // The lengths must match exactly, with no tolerance; the first entry is the reference that
        // the other three are held to.
        Assert.All(new[] { music.track, music.reversedTrack, music.layerTrack, music.crescendoTrack }, l => Assert.Equal(music.track.Length, l.Length));
        // This clip lives with the music and not in the ten records, so it is not among the 68 and
        // needs its own check. The row for the end of an objective expects a slot of this name.
        Assert.NotNull(music.ChallengeEndStinger);
    }
}
