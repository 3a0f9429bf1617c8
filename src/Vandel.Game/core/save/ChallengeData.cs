namespace Vandel.Game;

/// <summary>
/// The saved challenge progress: an unlock flag and a completion flag per challenge. Field order is
/// the save file's member order, which is not the order of <see cref="eChallenges"/>.
/// </summary>
public sealed class ChallengeData
{
    /// <summary>An <see cref="eChallenges"/> value.</summary>
    public int currentChallenge;
    public bool showNewUnlockFeedback;

    // Unlocked. A fresh install opens the intro, the tutorial and the first stage.
    public bool Tutorial = true;
    public bool Stage1 = true;
    public bool Stage2;
    public bool Stage3;
    public bool Stage4;
    public bool Stage5;
    public bool Stage6;
    public bool Finale;
    public bool Intro = true;
    public bool Boss1;
    public bool Boss2;
    public bool Boss3;
    public bool Speedrun1;
    public bool Speedrun2;
    public bool Speedrun3;
    public bool Rings;
    public bool Swipes;
    public bool Inverse;
    public bool SuperHot;
    public bool Blackout;
    public bool Minefield;
    public bool ThreatShift;
    public bool Mirror;
    public bool Predator;
    public bool Endless;
    public bool Rainbow;
    public bool Glitch;
    public bool Fog;
    public bool Hoops;
    public bool Leaking;
    public bool Flickers;
    public bool Duet;

    // Completed.
    public bool CompletedTutorial;
    public bool CompletedStage1;
    public bool CompletedStage2;
    public bool CompletedStage3;
    public bool CompletedStage4;
    public bool CompletedStage5;
    public bool CompletedStage6;
    public bool CompletedFinale;
    public bool CompletedIntro;
    public bool CompletedBoss1;
    public bool CompletedBoss2;
    public bool CompletedBoss3;
    public bool CompletedSpeedrun1;
    public bool CompletedSpeedrun2;
    public bool CompletedSpeedrun3;
    public bool CompletedRings;
    public bool CompletedSwipes;
    public bool CompletedInverse;
    public bool CompletedSuperHot;
    public bool CompletedBlackout;
    public bool CompletedMinefield;
    public bool CompletedThreatShift;
    public bool CompletedMirror;
    public bool CompletedPredator;
    public bool CompletedEndless;
    public bool CompletedRainbow;
    public bool CompletedGlitch;
    public bool CompletedFog;
    public bool CompletedHoops;
    public bool CompletedLeaking;
    public bool CompletedFlickers;
    public bool CompletedDuet;
}
