using System.Collections.Immutable;
using static Vandel.Game.SpawnPace;

namespace Vandel.Game;

/// <summary>How a challenge's objective is measured: its kind and its target in seconds or points.</summary>
/// <remarks>Each target has a plain value and a continuous-mode one; the continuous ones are in force
/// because <see cref="GameManager.ContinuousMode"/> never changes.</remarks>
public readonly record struct Objective(eChallengType Kind, float Plain, float Continuous)
{
    /// <summary>No objective of its own (the tutorial): whatever kind was set before stays.</summary>
    public static Objective None => new(eChallengType.Count, 0f, 0f);
    /// <summary>Ended by its script; no score completes it.</summary>
    public static Objective Scripted => new(eChallengType.Scripted, 0f, 0f);
    /// <summary>Ended by the boss's death.</summary>
    public static Objective Boss => new(eChallengType.Stages, 0f, 0f);
    public static Objective Scoring(float plain, float continuous) => new(eChallengType.Scoring, plain, continuous);
    public static Objective Survive(float plain, float continuous) => new(eChallengType.Survive, plain, continuous);
    public static Objective TimeAttack(float plain, float continuous) => new(eChallengType.TimeAttack, plain, continuous);
}

/// <summary>Who declares a challenge won.</summary>
public enum CompletionSource
{
    /// <summary>Its own manager (the intro and the tutorial).</summary>
    Manager,
    /// <summary>The spawner, when the objective is met.</summary>
    Objective,
    /// <summary>The spawner, when the boss dies (the bosses and the speed runs).</summary>
    Boss,
}

/// <summary>
/// The fixed facts of one challenge: the text key of its name, its palette, its objective, who
/// declares it won, and what completing it opens.
/// </summary>
public sealed class ChallengeInfo
{
    internal ChallengeInfo(eChallenges challenge, eLocalizedValues nameKey, eColorPalettes linkedPalette,
        Objective objective, CompletionSource completedBy, params eChallenges[] unlocks)
    {
        Challenge = challenge;
        NameKey = nameKey;
        LinkedPalette = linkedPalette;
        Objective = objective;
        CompletedBy = completedBy;
        Unlocks = ImmutableArray.Create(unlocks);
        // Every challenge but the intro has the achievement of its own name.
        Achievement = Enum.TryParse("e" + challenge, ignoreCase: true, out eAchievements a) ? a : null;
    }

    public eChallenges Challenge { get; }
    public eLocalizedValues NameKey { get; }

    /// <summary><see cref="eColorPalettes.Count"/> means "keep the palette in use".</summary>
    public eColorPalettes LinkedPalette { get; }

    public Objective Objective { get; }

    /// <summary>
    /// Who raises the completion: for <see cref="CompletionSource.Objective"/> and
    /// <see cref="CompletionSource.Boss"/> it is the spawner's event of this challenge
    /// (<see cref="EnemySpawner.CompletionEvent"/>).
    /// </summary>
    public CompletionSource CompletedBy { get; }

    /// <summary>True when the spawner raises this challenge's completion event.</summary>
    public bool CompletedBySpawner => CompletedBy != CompletionSource.Manager;

    /// <summary>The challenges that completing this one opens, in the order they are announced.</summary>
    public ImmutableArray<eChallenges> Unlocks { get; }

    /// <summary>The achievement completing it earns; none for the intro.</summary>
    public eAchievements? Achievement { get; }

    /// <summary>What it changes in the spawner: pace, wave sets, set-up and the boss that ends it.</summary>
    internal ChallengeRules Rules { get; init; } = null!;

    /// <summary>What it changes in the sound table.</summary>
    public ChallengeSound Sound { get; init; } = ChallengeSound.None;

    /// <summary>
    /// A tap hint on the ball points out the first ring on the far side after each spawn, and goes when the
    /// ball moves or dies (<see cref="TutorialManager"/>).
    /// </summary>
    public bool FarRingHint { get; init; }
}

/// <summary>
/// The catalogue of the 31 challenges, one row each: what the challenge is called, its palette, its
/// objective, who completes it, what completing it opens, and its <see cref="ChallengeRules"/> in
/// the spawner. What a challenge changes outside these is named in its row's "Elsewhere" note.
/// The catalogue lists them (<see cref="eChallenges.Intro"/> to <see cref="eChallenges.Rainbow"/>)
/// in the order of <see cref="eChallenges"/>, and holds the map from a challenge to its pair of flags in
/// <see cref="ChallengeData"/>, whose field order is the save file's, not the enum's.
/// </summary>
public static class ChallengeCatalogue
{
    private static readonly ImmutableArray<ChallengeInfo> Rows =
    [
        new(eChallenges.Intro, eLocalizedValues.LOC_CHALLENGES_INTRO, eColorPalettes.Count, Objective.Scripted, CompletionSource.Manager)
        {
            // Elsewhere: no pause button, score or lives, and no side circles or deaths (PauseButtonVisibility,
            // UI_ScoreUpdater, UILivesCounter, PauseManager, PlayerManager.Life); its own camera shakes
            // (ScreenShakeManager). Ends through IntroManager.
            Sound = new() { StartCue = false },
            Rules = new()
            {
                Pace = new(1f),
                ChooseWaves = WaveSetChooser.NoSet,
                SetUp = EnemySpawner.SetUpIntro,
            },
        },
        new(eChallenges.Tutorial, eLocalizedValues.LOC_CHALLENGES_TUTORIAL, eColorPalettes.Monochrome, Objective.None, CompletionSource.Manager,
            eChallenges.Stage1)
        {
            // Elsewhere: no lives counter (UILivesCounter). Ends through TutorialManager.
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Tutorial),
                ChooseWaves = WaveSetChooser.ChooseTutorialSet,
                SetUp = EnemySpawner.SetUpTutorial,
            },
        },
        new(eChallenges.Stage1, eLocalizedValues.LOC_CHALLENGES_STAGE1, eColorPalettes.Monochrome, Objective.Scoring(100f, 100f), CompletionSource.Objective,
            eChallenges.Stage2, eChallenges.Swipes, eChallenges.Hoops, eChallenges.Flickers, eChallenges.Leaking)
        {
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Stages),
                WaveSets = [WaveSet.Easy],
            },
        },
        new(eChallenges.Stage2, eLocalizedValues.LOC_CHALLENGES_STAGE2, eColorPalettes.Sepia, Objective.Scoring(150f, 150f), CompletionSource.Objective,
            eChallenges.Boss1)
        {
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Stages),
                WaveSets = [WaveSet.Medium, WaveSet.Easy],
            },
        },
        new(eChallenges.Swipes, eLocalizedValues.LOC_CHALLENGES_SWIPES, eColorPalettes.Lava, Objective.Survive(45f, 60f), CompletionSource.Objective)
        {
            Sound = new() { SwipeSpawnVolume = 0.5f },
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Swipes_Min, _spawnSpeedMultiplier_Swipes_Min),
                Ramp = SwipesRamp,
                WaveSets = [WaveSet.Swipes],
            },
        },
        new(eChallenges.Flickers, eLocalizedValues.LOC_CHALLENGES_FLICKERS, eColorPalettes.NEW_PALETTE_2, Objective.Scoring(50f, 75f), CompletionSource.Objective)
        {
            // Elsewhere: its extra is EnemySpawner_Flickers.
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Flickers, _spawnSpeedMultiplier_Flickers),
                ChooseWaves = WaveSetChooser.ScriptedByExtras,
                SetUp = EnemySpawner.SetUpFlickers,
            },
        },
        new(eChallenges.Leaking, eLocalizedValues.LOC_CHALLENGES_LEAKING, eColorPalettes.NEW_PALETTE_5, Objective.Survive(60f, 70f), CompletionSource.Objective)
        {
            Sound = new() { RingClass = AudioManager.eSoundType.player },
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Leaking, _spawnSpeedMultiplier_Leaking),
                ChooseWaves = WaveSetChooser.ScriptedByExtras,
                SetUp = EnemySpawner.SetUpLeaking,
            },
        },
        new(eChallenges.Hoops, eLocalizedValues.LOC_CHALLENGES_HOOPS, eColorPalettes.NEW_PALETTE_4, Objective.Survive(60f, 75f), CompletionSource.Objective)
        {
            // Elsewhere: rings are hoops to pass through (Enemy_Ring), the ball moves on its own curve and dies by
            // its own rules (PlayerManager.Movement, PlayerManager.Life).
            FarRingHint = true,
            Sound = new() { RingSpawnVolume = 0.75f, RingDie = static a => a.customChallengesSFXData.HoopsRingEnemyDieSFX },
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Hoops_Min, _spawnSpeedMultiplier_Hoops_Min),
                Ramp = HoopsRamp,
                ChooseWaves = WaveSetChooser.ChooseHoopsSet,
            },
        },
        new(eChallenges.Boss1, eLocalizedValues.LOC_CHALLENGES_Boss1, eColorPalettes.Blu, Objective.Boss, CompletionSource.Boss,
            eChallenges.Stage3, eChallenges.Speedrun1, eChallenges.Rings, eChallenges.Predator,
            eChallenges.SuperHot, eChallenges.Duet)
        {
            Rules = new()
            {
                Pace = new(1f),
                ChooseWaves = WaveSetChooser.BossFight,
                SetUp = EnemySpawner.SetUpBossFight,
                Boss = BossKind.Middle,
            },
        },
        new(eChallenges.Stage3, eLocalizedValues.LOC_CHALLENGES_STAGE3, eColorPalettes.Watermelon, Objective.Scoring(150f, 200f), CompletionSource.Objective,
            eChallenges.Stage4)
        {
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Stages),
                WaveSets = [WaveSet.Medium],
            },
        },
        new(eChallenges.Stage4, eLocalizedValues.LOC_CHALLENGES_STAGE4, eColorPalettes.Petunia, Objective.Scoring(200f, 250f), CompletionSource.Objective,
            eChallenges.Boss2)
        {
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Stages),
                WaveSets = [WaveSet.Hard, WaveSet.Medium, WaveSet.Easy],
            },
        },
        new(eChallenges.Speedrun1, eLocalizedValues.LOC_CHALLENGES_SPEEDRUN1, eColorPalettes.Anarchy, Objective.TimeAttack(75f, 75f), CompletionSource.Boss)
        {
            // Elsewhere: its boss's death stops the clock (ChallengeCustomObjectives).
            Sound = new() { CompletionSound = true },
            Rules = new()
            {
                // Crossed on purpose: the push-back waves go with the middle boss, the swipe waves with the worm.
                Pace = new(_timeBetweenWaves_Speedrun1),
                WaveSets = [WaveSet.Speedrun2],
                SetUp = EnemySpawner.SetUpSpeedrun,
                Boss = BossKind.Middle,
            },
        },
        new(eChallenges.Rings, eLocalizedValues.LOC_CHALLENGES_RINGS, eColorPalettes.Dedsec, Objective.Survive(75f, 100f), CompletionSource.Objective)
        {
            Sound = new() { RingSpawnVolume = 0.75f },
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Rings),
                WaveSets = [WaveSet.Rings],
            },
        },
        new(eChallenges.Predator, eLocalizedValues.LOC_CHALLENGES_PREDATOR, eColorPalettes.Toxic, Objective.Survive(90f, 125f), CompletionSource.Objective)
        {
            // Elsewhere: its own controls, where a tap near the ball fails (PlayerManager.Movement), and either
            // side is open while the ball is still (PlayerManager).
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Predator, _spawnSpeedMultiplier_Predator),
                WaveSets = [WaveSet.Predator],
                SetUp = EnemySpawner.SetUpPredator,
            },
        },
        new(eChallenges.SuperHot, eLocalizedValues.LOC_CHALLENGES_SUPERHOT, eColorPalettes.SuperHot, Objective.Scoring(175f, 250f), CompletionSource.Objective)
        {
            // Elsewhere: time crawls while the player is still: its palette's effect (PaletteEffects).
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_SuperHot, _spawnSpeedMultiplier_SuperHot),
                WaveSets = [WaveSet.Hard],
                SetUp = EnemySpawner.SetUpSuperHot,
            },
        },
        new(eChallenges.Duet, eLocalizedValues.LOC_CHALLENGES_DUET, eColorPalettes.NEW_PALETTE_1, Objective.Survive(90f, 125f), CompletionSource.Objective)
        {
            // Elsewhere: the second ball and its deaths (PlayerManager.Movement, PlayerManager.Life), its rings and
            // spike balls (Enemy_Ring, Enemy_BounceBall).
            Sound = new()
            {
                PlayerMove = static a => a.customChallengesSFXData.DuetPlayerMoveSFX,
                SpikeBallSpawn = static a => a.customChallengesSFXData.DuetSpikeBallSpawnSFX,
            },
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Duet_Min, _spawnSpeedMultiplier_Duet_Min),
                Ramp = DuetRamp,
                ChooseWaves = WaveSetChooser.ChooseDuetSet,
            },
        },
        new(eChallenges.Boss2, eLocalizedValues.LOC_CHALLENGES_Boss2, eColorPalettes.Toscana, Objective.Boss, CompletionSource.Boss,
            eChallenges.Stage5, eChallenges.Speedrun2, eChallenges.Inverse, eChallenges.ThreatShift,
            eChallenges.Minefield, eChallenges.Fog)
        {
            // Elsewhere: its worm's one-tap enemies have a lifetime of their own (Boss_WormPart).
            Rules = new()
            {
                Pace = new(1f),
                ChooseWaves = WaveSetChooser.BossFight,
                SetUp = EnemySpawner.SetUpBossFight,
                Boss = BossKind.SplittingWorm,
            },
        },
        new(eChallenges.Stage5, eLocalizedValues.LOC_CHALLENGES_STAGE5, eColorPalettes.Bonjour, Objective.Scoring(200f, 300f), CompletionSource.Objective,
            eChallenges.Stage6)
        {
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Stages),
                WaveSets = [WaveSet.Hard, WaveSet.Medium],
            },
        },
        new(eChallenges.Stage6, eLocalizedValues.LOC_CHALLENGES_STAGE6, eColorPalettes.Stromatolite, Objective.Scoring(250f, 350f), CompletionSource.Objective,
            eChallenges.Boss3)
        {
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Stages),
                WaveSets = [WaveSet.Hard],
            },
        },
        new(eChallenges.Speedrun2, eLocalizedValues.LOC_CHALLENGES_SPEEDRUN2, eColorPalettes.Strawberry, Objective.TimeAttack(75f, 75f), CompletionSource.Boss)
        {
            // Elsewhere: its boss's death stops the clock (ChallengeCustomObjectives).
            Sound = new() { CompletionSound = true },
            Rules = new()
            {
                // Crossed on purpose, as in Speedrun1.
                Pace = new(_timeBetweenWaves_Speedrun2),
                WaveSets = [WaveSet.Speedrun1],
                SetUp = EnemySpawner.SetUpSpeedrun,
                Boss = BossKind.Worm,
            },
        },
        new(eChallenges.Inverse, eLocalizedValues.LOC_CHALLENGES_INVERSE, eColorPalettes.Asphalt, Objective.Scoring(150f, 200f), CompletionSource.Objective)
        {
            // Elsewhere: controls and the open side are reversed (PlayerManager, PlayerManager.Movement).
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Inverse),
                WaveSets = [WaveSet.Hard],
            },
        },
        new(eChallenges.ThreatShift, eLocalizedValues.LOC_CHALLENGES_THREATSHIFT, eColorPalettes.NEW_PALETTE_6, Objective.Survive(60f, 90f), CompletionSource.Objective)
        {
            // Elsewhere: each move brings a ring on the ball's new side (PlayerManager.Movement).
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_ThreatShift),
                WaveSets = [WaveSet.ThreatShift],
                SetUp = EnemySpawner.SetUpThreatShift,
            },
        },
        new(eChallenges.Minefield, eLocalizedValues.LOC_CHALLENGES_MINEFIELD, eColorPalettes.NEW_PALETTE_3, Objective.Survive(100f, 150f), CompletionSource.Objective)
        {
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Minefield),
                WaveSets = [WaveSet.Medium],
                SetUp = EnemySpawner.SetUpMinefield,
            },
        },
        new(eChallenges.Fog, eLocalizedValues.LOC_CHALLENGES_FOG, eColorPalettes.Fog, Objective.Scoring(150f, 200f), CompletionSource.Objective)
        {
            // Elsewhere: the fog thickens unless the player moves: its palette's effect (PaletteEffects).
            Sound = new() { PlayerMove = static a => a.customChallengesSFXData.FogPlayerMoveSFX },
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Fog, _spawnSpeedMultiplier_Fog),
                WaveSets = [WaveSet.Fog],
            },
        },
        new(eChallenges.Boss3, eLocalizedValues.LOC_CHALLENGES_Boss3, eColorPalettes.Patron, Objective.Boss, CompletionSource.Boss,
            eChallenges.Speedrun3, eChallenges.Blackout, eChallenges.Glitch, eChallenges.Mirror, eChallenges.Finale)
        {
            Rules = new()
            {
                Pace = new(1f),
                ChooseWaves = WaveSetChooser.BossFight,
                SetUp = EnemySpawner.SetUpBossFight,
                Boss = BossKind.Orb,
            },
        },
        new(eChallenges.Speedrun3, eLocalizedValues.LOC_CHALLENGES_SPEEDRUN3, eColorPalettes.Blush, Objective.TimeAttack(75f, 75f), CompletionSource.Boss)
        {
            // Elsewhere: its boss's death stops the clock (ChallengeCustomObjectives).
            Sound = new() { CompletionSound = true },
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Speedrun3),
                WaveSets = [WaveSet.Speedrun3],
                SetUp = EnemySpawner.SetUpSpeedrun,
                Boss = BossKind.Orb,
            },
        },
        new(eChallenges.Blackout, eLocalizedValues.LOC_CHALLENGES_BLACKOUT, eColorPalettes.Blackout, Objective.Scoring(125f, 175f), CompletionSource.Objective)
        {
            // Elsewhere: the half away from the ball goes dark: its palette's effect (PaletteEffects).
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Blackout),
                WaveSets = [WaveSet.Medium],
            },
        },
        new(eChallenges.Glitch, eLocalizedValues.LOC_CHALLENGES_GLITCH, eColorPalettes.Glitch, Objective.Scoring(150f, 200f), CompletionSource.Objective)
        {
            // Elsewhere: bursts of colour, distortion and time jumps: its palette's effect (PaletteEffects).
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Glitch),
                WaveSets = [WaveSet.Medium],
            },
        },
        new(eChallenges.Mirror, eLocalizedValues.LOC_CHALLENGES_MIRROR, eColorPalettes.Alacrity, Objective.Survive(101f, 181f), CompletionSource.Objective)
        {
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Mirror, _spawnSpeedMultiplier_Mirror),
                WaveSets = [WaveSet.Mirror],
                MirroredEntries = true,
            },
        },
        new(eChallenges.Finale, eLocalizedValues.LOC_CHALLENGES_FINALE, eColorPalettes.Monochrome, Objective.Scripted, CompletionSource.Objective,
            eChallenges.Rainbow)
        {
            // Elsewhere: no pause button, score, lives or moves (PauseButtonVisibility, UI_ScoreUpdater, UILivesCounter,
            // PauseManager, PlayerManager.Movement, PlayerManager.Life). Ends through FinaleManager.
            Sound = new() { StartCue = false },
            Rules = new()
            {
                Pace = new(1f),
                ChooseWaves = WaveSetChooser.NoSet,
                SetUp = EnemySpawner.SetUpFinale,
            },
        },
        new(eChallenges.Rainbow, eLocalizedValues.LOC_CHALLENGES_RAINBOW, eColorPalettes.Rainbow, Objective.Scoring(150f, 200f), CompletionSource.Objective)
        {
            // Elsewhere: the colours cycle: its palette's effect (PaletteEffects).
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Rainbow),
                WaveSets = [WaveSet.Medium],
            },
        },
    ];

    /// <summary>The challenges of the catalogue, <see cref="eChallenges.Intro"/> to <see cref="eChallenges.Rainbow"/>.</summary>
    public static int Length => Rows.Length;

    /// <summary>Every row, in the order of <see cref="eChallenges"/>.</summary>
    public static ImmutableArray<ChallengeInfo> All => Rows;

    /// <summary>The row of <paramref name="challenge"/>; none for one outside the catalogue (the endless mode).</summary>
    public static ChallengeInfo? Find(eChallenges challenge) => IsCatalogued(challenge) ? Rows[(int)challenge] : null;

    /// <summary>True for the 31 challenges of the catalogue.</summary>
    public static bool IsCatalogued(eChallenges challenge) => (uint)challenge < (uint)Rows.Length;

    /// <summary>True for the values that have a pair of flags: the catalogue and <see cref="eChallenges.Endless"/>.</summary>
    public static bool HasFlags(eChallenges challenge) => IsCatalogued(challenge) || challenge == eChallenges.Endless;

    /// <summary>The row of a catalogued challenge.</summary>
    public static ChallengeInfo Get(eChallenges challenge) => IsCatalogued(challenge)
        ? Rows[(int)challenge]
        : throw new ArgumentOutOfRangeException(nameof(challenge), challenge, "Not a challenge of the catalogue.");

    /// <summary>The unlock flag of a challenge that <see cref="HasFlags"/>.</summary>
    public static ref bool UnlockFlag(ChallengeData data, eChallenges challenge)
    {
        switch (challenge)
        {
            case eChallenges.Intro: return ref data.Intro;
            case eChallenges.Tutorial: return ref data.Tutorial;
            case eChallenges.Stage1: return ref data.Stage1;
            case eChallenges.Stage2: return ref data.Stage2;
            case eChallenges.Swipes: return ref data.Swipes;
            case eChallenges.Flickers: return ref data.Flickers;
            case eChallenges.Leaking: return ref data.Leaking;
            case eChallenges.Hoops: return ref data.Hoops;
            case eChallenges.Boss1: return ref data.Boss1;
            case eChallenges.Stage3: return ref data.Stage3;
            case eChallenges.Stage4: return ref data.Stage4;
            case eChallenges.Speedrun1: return ref data.Speedrun1;
            case eChallenges.Rings: return ref data.Rings;
            case eChallenges.Predator: return ref data.Predator;
            case eChallenges.SuperHot: return ref data.SuperHot;
            case eChallenges.Duet: return ref data.Duet;
            case eChallenges.Boss2: return ref data.Boss2;
            case eChallenges.Stage5: return ref data.Stage5;
            case eChallenges.Stage6: return ref data.Stage6;
            case eChallenges.Speedrun2: return ref data.Speedrun2;
            case eChallenges.Inverse: return ref data.Inverse;
            case eChallenges.ThreatShift: return ref data.ThreatShift;
            case eChallenges.Minefield: return ref data.Minefield;
            case eChallenges.Fog: return ref data.Fog;
            case eChallenges.Boss3: return ref data.Boss3;
            case eChallenges.Speedrun3: return ref data.Speedrun3;
            case eChallenges.Blackout: return ref data.Blackout;
            case eChallenges.Glitch: return ref data.Glitch;
            case eChallenges.Mirror: return ref data.Mirror;
            case eChallenges.Finale: return ref data.Finale;
            case eChallenges.Rainbow: return ref data.Rainbow;
            case eChallenges.Endless: return ref data.Endless;
            default: throw new ArgumentOutOfRangeException(nameof(challenge), challenge, "No unlock flag.");
        }
    }

    /// <summary>The completion flag of a challenge that <see cref="HasFlags"/>.</summary>
    public static ref bool CompletedFlag(ChallengeData data, eChallenges challenge)
    {
        switch (challenge)
        {
            case eChallenges.Intro: return ref data.CompletedIntro;
            case eChallenges.Tutorial: return ref data.CompletedTutorial;
            case eChallenges.Stage1: return ref data.CompletedStage1;
            case eChallenges.Stage2: return ref data.CompletedStage2;
            case eChallenges.Swipes: return ref data.CompletedSwipes;
            case eChallenges.Flickers: return ref data.CompletedFlickers;
            case eChallenges.Leaking: return ref data.CompletedLeaking;
            case eChallenges.Hoops: return ref data.CompletedHoops;
            case eChallenges.Boss1: return ref data.CompletedBoss1;
            case eChallenges.Stage3: return ref data.CompletedStage3;
            case eChallenges.Stage4: return ref data.CompletedStage4;
            case eChallenges.Speedrun1: return ref data.CompletedSpeedrun1;
            case eChallenges.Rings: return ref data.CompletedRings;
            case eChallenges.Predator: return ref data.CompletedPredator;
            case eChallenges.SuperHot: return ref data.CompletedSuperHot;
            case eChallenges.Duet: return ref data.CompletedDuet;
            case eChallenges.Boss2: return ref data.CompletedBoss2;
            case eChallenges.Stage5: return ref data.CompletedStage5;
            case eChallenges.Stage6: return ref data.CompletedStage6;
            case eChallenges.Speedrun2: return ref data.CompletedSpeedrun2;
            case eChallenges.Inverse: return ref data.CompletedInverse;
            case eChallenges.ThreatShift: return ref data.CompletedThreatShift;
            case eChallenges.Minefield: return ref data.CompletedMinefield;
            case eChallenges.Fog: return ref data.CompletedFog;
            case eChallenges.Boss3: return ref data.CompletedBoss3;
            case eChallenges.Speedrun3: return ref data.CompletedSpeedrun3;
            case eChallenges.Blackout: return ref data.CompletedBlackout;
            case eChallenges.Glitch: return ref data.CompletedGlitch;
            case eChallenges.Mirror: return ref data.CompletedMirror;
            case eChallenges.Finale: return ref data.CompletedFinale;
            case eChallenges.Rainbow: return ref data.CompletedRainbow;
            case eChallenges.Endless: return ref data.CompletedEndless;
            default: throw new ArgumentOutOfRangeException(nameof(challenge), challenge, "No completion flag.");
        }
    }
}
