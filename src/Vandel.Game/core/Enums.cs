namespace Vandel.Game;

/// <summary>
/// Challenge identifiers. The numbers are stored in the save (<c>ChallengeData.currentChallenge</c>),
/// so never reorder them. <see cref="Count"/> is not a challenge; <see cref="Endless"/> stands for
/// both the endless and the relaxation mode.
/// </summary>
public enum eChallenges
{
    Intro = 0,
    Tutorial = 1,
    Stage1 = 2,
    Stage2 = 3,
    Swipes = 4,
    Flickers = 5,
    Leaking = 6,
    Hoops = 7,
    Boss1 = 8,
    Stage3 = 9,
    Stage4 = 10,
    Speedrun1 = 11,
    Rings = 12,
    Predator = 13,
    SuperHot = 14,
    Duet = 15,
    Boss2 = 16,
    Stage5 = 17,
    Stage6 = 18,
    Speedrun2 = 19,
    Inverse = 20,
    ThreatShift = 21,
    Minefield = 22,
    Fog = 23,
    Boss3 = 24,
    Speedrun3 = 25,
    Blackout = 26,
    Glitch = 27,
    Mirror = 28,
    Finale = 29,
    Rainbow = 30,
    Count = 31,
    Endless = 32,
}

/// <summary>Kinds of challenge objective.</summary>
public enum eChallengType
{
    Stages = 0,
    Survive = 1,
    Scoring = 2,
    TimeAttack = 3,
    Scripted = 4,
    Endless = 5,
    Count = 6,
}

/// <summary>Interface languages; stored as an int in the options. The names are the language files' names.</summary>
public enum eLanguages
{
    English = 0,
    French = 1,
    Spanish = 2,
    Italian = 3,
    German = 4,
    Turkish = 5,
    Count = 6,
}

/// <summary>Games-service achievements: one per challenge (bar the intro) and three endless-score marks.</summary>
public enum eAchievements
{
    eTutorial = 0,
    eStage1 = 1,
    eStage2 = 2,
    eStage3 = 3,
    eStage4 = 4,
    eStage5 = 5,
    eStage6 = 6,
    eFinale = 7,
    eSpeedrun1 = 8,
    eSpeedrun2 = 9,
    eSpeedrun3 = 10,
    eFog = 11,
    eMirror = 12,
    eBlackout = 13,
    eRainbow = 14,
    eRings = 15,
    eSwipes = 16,
    eGlitch = 17,
    ePredator = 18,
    eSuperhot = 19,
    eInverse = 20,
    eMinefield = 21,
    eThreatShift = 22,
    eBoss1 = 23,
    eBoss2 = 24,
    eBoss3 = 25,
    eHoops = 26,
    eFlickers = 27,
    eLeaking = 28,
    eDuet = 29,
    eEndless100 = 30,
    eEndless200 = 31,
    eEndless300 = 32,
}

/// <summary>
/// Colour palettes. The numbers are stored in the save (<c>PaletteData.currentPalette</c>); the
/// record's unlock flags are in a different order (see <c>PaletteData</c>). <see cref="Count"/> means
/// "no palette".
/// </summary>
public enum eColorPalettes
{
    Monochrome = 0,
    Sepia = 1,
    Anarchy = 2,
    Toxic = 3,
    Latte = 4,
    Blu = 5,
    Petunia = 6,
    Bonjour = 7,
    Alacrity = 8,
    Lava = 9,
    Dedsec = 10,
    Stromatolite = 11,
    Watermelon = 12,
    Asphalt = 13,
    Entropy = 14,
    Strawberry = 15,
    Zen = 16,
    Blush = 17,
    Toscana = 18,
    Patron = 19,
    Rainbow = 20,
    Glitch = 21,
    Fog = 22,
    SuperHot = 23,
    Blackout = 24,
    NEW_PALETTE_1 = 25,
    NEW_PALETTE_2 = 26,
    NEW_PALETTE_3 = 27,
    NEW_PALETTE_4 = 28,
    NEW_PALETTE_5 = 29,
    NEW_PALETTE_6 = 30,
    Count = 31,
}

/// <summary>Which of the current palette's three colours a sprite wears.</summary>
public enum eColorType
{
    normal = 0,
    inverse = 1,
    accent = 2,
}
