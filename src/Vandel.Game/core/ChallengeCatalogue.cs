using System.Collections.Immutable;
using static Vandel.Game.SpawnPace;

namespace Vandel.Game;

/// <summary>
/// The catalogue of the 31 challenges, one row each, and the endless challenge's row beside them:
/// everything a challenge is and changes (<see cref="ChallengeInfo"/>). The game asks a row what a
/// challenge does and never compares with a named challenge elsewhere, so a new challenge is a new
/// row. The rows come in the order of <see cref="eChallenges"/>, <see cref="eChallenges.Intro"/> to
/// <see cref="eChallenges.Rainbow"/>; each names its own pair of flags in <see cref="ChallengeData"/>,
/// whose field order is the save file's, not the enum's.
/// </summary>
public static class ChallengeCatalogue
{
    private static readonly ImmutableArray<ChallengeInfo> Rows =
    [
        new(eChallenges.Intro, eLocalizedValues.LOC_CHALLENGES_INTRO, eColorPalettes.Count, Objective.Scripted, CompletionSource.Manager)
        {
            // A script from start to end, filmed through its own camera; IntroManager ends it.
            Flags = new(static d => ref d.Intro, static d => ref d.CompletedIntro),
            Opening = ChallengeOpening.AfterReset,
            Script = ChallengeScript.Intro,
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
            // TutorialManager runs its steps and ends it.
            Flags = new(static d => ref d.Tutorial, static d => ref d.CompletedTutorial),
            AchievementRestatedAt = 23,
            Opening = ChallengeOpening.Always,
            Script = ChallengeScript.Tutorial,
            UnlimitedLives = true,
            CountsForFinale = false,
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
            Flags = new(static d => ref d.Stage1, static d => ref d.CompletedStage1),
            Group = ChallengeGroup.Campaign,
            AchievementRestatedAt = 13, PaletteFollowedAt = 5,
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Stages),
                WaveSets = [WaveSet.Easy],
            },
        },
        new(eChallenges.Stage2, eLocalizedValues.LOC_CHALLENGES_STAGE2, eColorPalettes.Sepia, Objective.Scoring(150f, 150f), CompletionSource.Objective,
            eChallenges.Boss1)
        {
            Flags = new(static d => ref d.Stage2, static d => ref d.CompletedStage2),
            Group = ChallengeGroup.Campaign,
            AchievementRestatedAt = 14, PaletteFollowedAt = 6,
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Stages),
                WaveSets = [WaveSet.Medium, WaveSet.Easy],
            },
        },
        new(eChallenges.Swipes, eLocalizedValues.LOC_CHALLENGES_SWIPES, eColorPalettes.Lava, Objective.Survive(45f, 60f), CompletionSource.Objective)
        {
            Flags = new(static d => ref d.Swipes, static d => ref d.CompletedSwipes),
            Group = ChallengeGroup.Other,
            AchievementRestatedAt = 21, PaletteFollowedAt = 20,
            Sounds = new() { SwipeSpawnVolume = 0.5f },
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Swipes_Min, _spawnSpeedMultiplier_Swipes_Min),
                Ramp = SwipesRamp,
                WaveSets = [WaveSet.Swipes],
            },
        },
        new(eChallenges.Flickers, eLocalizedValues.LOC_CHALLENGES_FLICKERS, eColorPalettes.NEW_PALETTE_2, Objective.Scoring(50f, 75f), CompletionSource.Objective)
        {
            // Its extra (EnemySpawner_Flickers) does all the spawning.
            Flags = new(static d => ref d.Flickers, static d => ref d.CompletedFlickers),
            Group = ChallengeGroup.Other,
            AchievementRestatedAt = 25, PaletteFollowedAt = 32,
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Flickers, _spawnSpeedMultiplier_Flickers),
                ChooseWaves = WaveSetChooser.ScriptedByExtras,
                SetUp = EnemySpawner.SetUpFlickers,
            },
        },
        new(eChallenges.Leaking, eLocalizedValues.LOC_CHALLENGES_LEAKING, eColorPalettes.NEW_PALETTE_5, Objective.Survive(60f, 70f), CompletionSource.Objective)
        {
            // Its extras leak rings and swipes.
            Flags = new(static d => ref d.Leaking, static d => ref d.CompletedLeaking),
            Group = ChallengeGroup.Other,
            AchievementRestatedAt = 26, PaletteFollowedAt = 33,
            Sounds = new() { RingsSoundAsPlayer = true },
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Leaking, _spawnSpeedMultiplier_Leaking),
                ChooseWaves = WaveSetChooser.ScriptedByExtras,
                SetUp = EnemySpawner.SetUpLeaking,
            },
        },
        new(eChallenges.Hoops, eLocalizedValues.LOC_CHALLENGES_HOOPS, eColorPalettes.NEW_PALETTE_4, Objective.Survive(60f, 75f), CompletionSource.Objective)
        {
            // Rings are hoops to pass through; a hint teaches the first one.
            Flags = new(static d => ref d.Hoops, static d => ref d.CompletedHoops),
            Group = ChallengeGroup.Other,
            AchievementRestatedAt = 24, PaletteFollowedAt = 31,
            Player = new() { HurtWhileSwitching = true, HoopsMoveCurve = true },
            Rings = RingRule.Hoop,
            Sounds = new() { RingSpawnVolume = 0.75f, RingDie = static d => d.HoopsRingEnemyDieSFX },
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Hoops_Min, _spawnSpeedMultiplier_Hoops_Min),
                Ramp = HoopsRamp,
                ChooseWaves = EnemySpawner.StartNextSetOfWaves_Hoops,
            },
        },
        new(eChallenges.Boss1, eLocalizedValues.LOC_CHALLENGES_Boss1, eColorPalettes.Blu, Objective.Boss, CompletionSource.Boss,
            eChallenges.Stage3, eChallenges.Speedrun1, eChallenges.Rings, eChallenges.Predator,
            eChallenges.SuperHot, eChallenges.Duet)
        {
            Flags = new(static d => ref d.Boss1, static d => ref d.CompletedBoss1),
            Group = ChallengeGroup.Campaign,
            PaletteFollowedAt = 16,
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
            Flags = new(static d => ref d.Stage3, static d => ref d.CompletedStage3),
            Group = ChallengeGroup.Campaign,
            AchievementRestatedAt = 15, PaletteFollowedAt = 7,
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Stages),
                WaveSets = [WaveSet.Medium],
            },
        },
        new(eChallenges.Stage4, eLocalizedValues.LOC_CHALLENGES_STAGE4, eColorPalettes.Petunia, Objective.Scoring(200f, 250f), CompletionSource.Objective,
            eChallenges.Boss2)
        {
            Flags = new(static d => ref d.Stage4, static d => ref d.CompletedStage4),
            Group = ChallengeGroup.Campaign,
            AchievementRestatedAt = 16, PaletteFollowedAt = 8,
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Stages),
                WaveSets = [WaveSet.Hard, WaveSet.Medium, WaveSet.Easy],
            },
        },
        new(eChallenges.Speedrun1, eLocalizedValues.LOC_CHALLENGES_SPEEDRUN1, eColorPalettes.Anarchy, Objective.TimeAttack(75f, 75f), CompletionSource.Boss)
        {
            // A time attack: its boss's death stops the clock.
            Flags = new(static d => ref d.Speedrun1, static d => ref d.CompletedSpeedrun1),
            Group = ChallengeGroup.Other,
            AchievementRestatedAt = 10, PaletteFollowedAt = 13,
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
            Flags = new(static d => ref d.Rings, static d => ref d.CompletedRings),
            Group = ChallengeGroup.Other,
            AchievementRestatedAt = 9, PaletteFollowedAt = 19,
            Sounds = new() { RingSpawnVolume = 0.75f },
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Rings),
                WaveSets = [WaveSet.Rings],
            },
        },
        new(eChallenges.Predator, eLocalizedValues.LOC_CHALLENGES_PREDATOR, eColorPalettes.Toxic, Objective.Survive(90f, 125f), CompletionSource.Objective)
        {
            // The ball moves by itself whenever a tap or swipe enemy is hit or dies.
            Flags = new(static d => ref d.Predator, static d => ref d.CompletedPredator),
            Group = ChallengeGroup.Other,
            AchievementRestatedAt = 7, PaletteFollowedAt = 26,
            Player = new() { Controls = BallControls.ByItself, OpenSide = OpenSide.EitherWhileStill },
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Predator, _spawnSpeedMultiplier_Predator),
                WaveSets = [WaveSet.Predator],
                SetUp = EnemySpawner.SetUpPredator,
            },
        },
        new(eChallenges.SuperHot, eLocalizedValues.LOC_CHALLENGES_SUPERHOT, eColorPalettes.SuperHot, Objective.Scoring(175f, 250f), CompletionSource.Objective)
        {
            // Time crawls while the player is still: the effect of its palette, which acts in this challenge only.
            Flags = new(static d => ref d.SuperHot, static d => ref d.CompletedSuperHot),
            Group = ChallengeGroup.Other,
            AchievementRestatedAt = 20, PaletteFollowedAt = 22,
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_SuperHot, _spawnSpeedMultiplier_SuperHot),
                WaveSets = [WaveSet.Hard],
                SetUp = EnemySpawner.SetUpSuperHot,
            },
        },
        new(eChallenges.Duet, eLocalizedValues.LOC_CHALLENGES_DUET, eColorPalettes.NEW_PALETTE_1, Objective.Survive(90f, 125f), CompletionSource.Objective)
        {
            // A second ball on the other side; the spike balls measure both.
            Flags = new(static d => ref d.Duet, static d => ref d.CompletedDuet),
            Group = ChallengeGroup.Other,
            AchievementRestatedAt = 27, PaletteFollowedAt = 34,
            Player = new() { Controls = BallControls.EitherHalf, HurtWhileSwitching = true, SecondBall = true },
            Rings = RingRule.BothSides,
            Sounds = new() { PlayerMove = static d => d.DuetPlayerMoveSFX, SpikeBallSpawn = static d => d.DuetSpikeBallSpawnSFX },
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Duet_Min, _spawnSpeedMultiplier_Duet_Min),
                Ramp = DuetRamp,
                ChooseWaves = EnemySpawner.StartNextSetOfWaves_Duet,
            },
        },
        new(eChallenges.Boss2, eLocalizedValues.LOC_CHALLENGES_Boss2, eColorPalettes.Toscana, Objective.Boss, CompletionSource.Boss,
            eChallenges.Stage5, eChallenges.Speedrun2, eChallenges.Inverse, eChallenges.ThreatShift,
            eChallenges.Minefield, eChallenges.Fog)
        {
            // Its worm splits, and gives the one-tap enemies it sends a longer lifetime.
            Flags = new(static d => ref d.Boss2, static d => ref d.CompletedBoss2),
            Group = ChallengeGroup.Campaign,
            PaletteFollowedAt = 17,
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
            Flags = new(static d => ref d.Stage5, static d => ref d.CompletedStage5),
            Group = ChallengeGroup.Campaign,
            AchievementRestatedAt = 17, PaletteFollowedAt = 9,
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Stages),
                WaveSets = [WaveSet.Hard, WaveSet.Medium],
            },
        },
        new(eChallenges.Stage6, eLocalizedValues.LOC_CHALLENGES_STAGE6, eColorPalettes.Stromatolite, Objective.Scoring(250f, 350f), CompletionSource.Objective,
            eChallenges.Boss3)
        {
            Flags = new(static d => ref d.Stage6, static d => ref d.CompletedStage6),
            Group = ChallengeGroup.Campaign,
            AchievementRestatedAt = 18, PaletteFollowedAt = 10,
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Stages),
                WaveSets = [WaveSet.Hard],
            },
        },
        new(eChallenges.Speedrun2, eLocalizedValues.LOC_CHALLENGES_SPEEDRUN2, eColorPalettes.Strawberry, Objective.TimeAttack(75f, 75f), CompletionSource.Boss)
        {
            // A time attack: its boss's death stops the clock.
            Flags = new(static d => ref d.Speedrun2, static d => ref d.CompletedSpeedrun2),
            Group = ChallengeGroup.Other,
            AchievementRestatedAt = 11, PaletteFollowedAt = 14,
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
            Flags = new(static d => ref d.Inverse, static d => ref d.CompletedInverse),
            Group = ChallengeGroup.Other,
            AchievementRestatedAt = 4, PaletteFollowedAt = 21,
            Player = new() { Controls = BallControls.FarHalf, OpenSide = OpenSide.Own },
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Inverse),
                WaveSets = [WaveSet.Hard],
            },
        },
        new(eChallenges.ThreatShift, eLocalizedValues.LOC_CHALLENGES_THREATSHIFT, eColorPalettes.NEW_PALETTE_6, Objective.Survive(60f, 90f), CompletionSource.Objective)
        {
            Flags = new(static d => ref d.ThreatShift, static d => ref d.CompletedThreatShift),
            Group = ChallengeGroup.Other,
            AchievementRestatedAt = 22, PaletteFollowedAt = 24,
            Player = new() { RingOnEachMove = true },
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_ThreatShift),
                WaveSets = [WaveSet.ThreatShift],
                SetUp = EnemySpawner.SetUpThreatShift,
            },
        },
        new(eChallenges.Minefield, eLocalizedValues.LOC_CHALLENGES_MINEFIELD, eColorPalettes.NEW_PALETTE_3, Objective.Survive(100f, 150f), CompletionSource.Objective)
        {
            Flags = new(static d => ref d.Minefield, static d => ref d.CompletedMinefield),
            Group = ChallengeGroup.Other,
            AchievementRestatedAt = 5, PaletteFollowedAt = 23,
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Minefield),
                WaveSets = [WaveSet.Medium],
                SetUp = EnemySpawner.SetUpMinefield,
            },
        },
        new(eChallenges.Fog, eLocalizedValues.LOC_CHALLENGES_FOG, eColorPalettes.Fog, Objective.Scoring(150f, 200f), CompletionSource.Objective)
        {
            // The fog thickens unless the player moves: the effect of its palette.
            Flags = new(static d => ref d.Fog, static d => ref d.CompletedFog),
            Group = ChallengeGroup.Other,
            AchievementRestatedAt = 2, PaletteFollowedAt = 29,
            Sounds = new() { PlayerMove = static d => d.FogPlayerMoveSFX },
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Fog, _spawnSpeedMultiplier_Fog),
                WaveSets = [WaveSet.Fog],
            },
        },
        new(eChallenges.Boss3, eLocalizedValues.LOC_CHALLENGES_Boss3, eColorPalettes.Patron, Objective.Boss, CompletionSource.Boss,
            eChallenges.Speedrun3, eChallenges.Blackout, eChallenges.Glitch, eChallenges.Mirror, eChallenges.Finale)
        {
            Flags = new(static d => ref d.Boss3, static d => ref d.CompletedBoss3),
            Group = ChallengeGroup.Campaign,
            PaletteFollowedAt = 18,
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
            // A time attack: its boss's death stops the clock.
            Flags = new(static d => ref d.Speedrun3, static d => ref d.CompletedSpeedrun3),
            Group = ChallengeGroup.Other,
            AchievementRestatedAt = 12, PaletteFollowedAt = 15,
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
            // The half away from the ball goes dark: the effect of its palette.
            Flags = new(static d => ref d.Blackout, static d => ref d.CompletedBlackout),
            Group = ChallengeGroup.Other,
            AchievementRestatedAt = 1, PaletteFollowedAt = 30,
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Blackout),
                WaveSets = [WaveSet.Medium],
            },
        },
        new(eChallenges.Glitch, eLocalizedValues.LOC_CHALLENGES_GLITCH, eColorPalettes.Glitch, Objective.Scoring(150f, 200f), CompletionSource.Objective)
        {
            // Bursts of colour, distortion and time jumps: the effect of its palette.
            Flags = new(static d => ref d.Glitch, static d => ref d.CompletedGlitch),
            Group = ChallengeGroup.Other,
            AchievementRestatedAt = 3, PaletteFollowedAt = 28,
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Glitch),
                WaveSets = [WaveSet.Medium],
            },
        },
        new(eChallenges.Mirror, eLocalizedValues.LOC_CHALLENGES_MIRROR, eColorPalettes.Alacrity, Objective.Survive(101f, 181f), CompletionSource.Objective)
        {
            Flags = new(static d => ref d.Mirror, static d => ref d.CompletedMirror),
            Group = ChallengeGroup.Other,
            AchievementRestatedAt = 6, PaletteFollowedAt = 25,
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
            // A script from start to end; FinaleManager ends it.
            Flags = new(static d => ref d.Finale, static d => ref d.CompletedFinale),
            AchievementRestatedAt = 19,
            Script = ChallengeScript.Finale,
            Rules = new()
            {
                Pace = new(1f),
                ChooseWaves = WaveSetChooser.NoSet,
                SetUp = EnemySpawner.SetUpFinale,
            },
        },
        new(eChallenges.Rainbow, eLocalizedValues.LOC_CHALLENGES_RAINBOW, eColorPalettes.Rainbow, Objective.Scoring(150f, 200f), CompletionSource.Objective)
        {
            // The colours cycle: the effect of its palette.
            Flags = new(static d => ref d.Rainbow, static d => ref d.CompletedRainbow),
            Group = ChallengeGroup.Other,
            AchievementRestatedAt = 8, PaletteFollowedAt = 27,
            Rules = new()
            {
                Pace = new(_timeBetweenWaves_Rainbow),
                WaveSets = [WaveSet.Medium],
            },
        },
    ];

    /// <summary>
    /// The endless challenge, in both its modes: its pace and sets follow the mode, its bosses come
    /// with the score, and nothing completes it. It has its flags but no place in the catalogue.
    /// </summary>
    public static ChallengeInfo Endless { get; } =
        new(eChallenges.Endless, eLocalizedValues.LOC_CHALLENGES_ENDLESS, eColorPalettes.Count, Objective.Endless, CompletionSource.Manager)
        {
            Flags = new(static d => ref d.Endless, static d => ref d.CompletedEndless),
            IsEndless = true,
            Rules = ChallengeRules.Endless,
        };

    // What anything outside the catalogue and the endless challenge is: a challenge that changes
    // nothing, with no flags and no rules.
    // Its name is never looked up: such a value is named "[Unimplemented CHALLENGE]".
    private static readonly ChallengeInfo Unknown =
        new(eChallenges.Count, default, eColorPalettes.Count, Objective.None, CompletionSource.Manager);

    /// <summary>Every row that has flags: the catalogue's, then the endless challenge's.</summary>
    public static ImmutableArray<ChallengeInfo> Flagged { get; } = [.. Rows, Endless];

    /// <summary>The challenges of the catalogue, <see cref="eChallenges.Intro"/> to <see cref="eChallenges.Rainbow"/>.</summary>
    public static int Length => Rows.Length;

    /// <summary>Every row, in the order of <see cref="eChallenges"/>.</summary>
    public static ImmutableArray<ChallengeInfo> All => Rows;

    /// <summary>True for the 31 challenges of the catalogue.</summary>
    public static bool IsCatalogued(eChallenges challenge) => (uint)challenge < (uint)Rows.Length;

    /// <summary>The row of a catalogued challenge.</summary>
    public static ChallengeInfo Get(eChallenges challenge) => IsCatalogued(challenge)
        ? Rows[(int)challenge]
        : throw new ArgumentOutOfRangeException(nameof(challenge), challenge, "Not a challenge of the catalogue.");

    /// <summary>The row of a catalogued challenge or of the endless one; none for any other value.</summary>
    public static ChallengeInfo? Find(eChallenges challenge) =>
        IsCatalogued(challenge) ? Rows[(int)challenge]
        : challenge == Endless.Challenge ? Endless
        : null;

    /// <summary>
    /// What <paramref name="challenge"/> changes, for every value: its row, or for a value outside the
    /// catalogue and the endless challenge a row that changes nothing.
    /// </summary>
    public static ChallengeInfo Of(eChallenges challenge) => Find(challenge) ?? Unknown;

    /// <summary>True for the values that have a pair of flags: the catalogue and <see cref="eChallenges.Endless"/>.</summary>
    public static bool HasFlags(eChallenges challenge) => Find(challenge)?.Flags is not null;

    /// <summary>The unlock flag of a challenge that <see cref="HasFlags"/>.</summary>
    public static ref bool UnlockFlag(ChallengeData data, eChallenges challenge) => ref FlagsOf(challenge).Unlocked(data);

    /// <summary>The completion flag of a challenge that <see cref="HasFlags"/>.</summary>
    public static ref bool CompletedFlag(ChallengeData data, eChallenges challenge) => ref FlagsOf(challenge).Completed(data);

    private static ChallengeFlags FlagsOf(eChallenges challenge) =>
        Find(challenge)?.Flags ?? throw new ArgumentOutOfRangeException(nameof(challenge), challenge, "No flags.");

    /// <summary>The completed challenges whose achievements the first frame restates, in its order.</summary>
    public static ImmutableArray<ChallengeInfo> RestatedAchievements { get; } =
        [.. Rows.Where(static r => r.AchievementRestatedAt is not null).OrderBy(static r => r.AchievementRestatedAt)];
}
