namespace Vandel.Game;

/// <summary>
/// Which waves each challenge plays. A new set is a list of the waves built once in the spawner's
/// library, so the run loop can use a set up by removing what it plays. Some challenges play no
/// set at all: a script or a boss drives them.
/// </summary>
internal sealed class WaveSetChooser
{
    // The Hoops and Duet challenges start easier while their first sets come within this many
    // seconds of the objective's start.
    private const int EasySetElapsedTime = 9;

    private readonly EnemySpawner _spawner;

    // The first worm of Boss2; its death splits it in two (see ChallengeCompletions).
    private readonly int bossWorm_firstLenght = 7;

    private readonly WaveLibrary _waves = new();

    public WaveSetChooser(EnemySpawner spawner) => _spawner = spawner;

    /// <summary>Fills <paramref name="set"/> for <paramref name="challenge"/>; <paramref name="i"/> sets were played before.</summary>
    public void Choose(eChallenges challenge, int i, List<SpawnWave> set)
    {
        switch (challenge)
        {
            case eChallenges.Intro or eChallenges.Finale:
                // Deliberately leaves the flag their set-up raised cleared: with no set, nothing plays anyway.
                set.Clear();
                break;
            case eChallenges.Tutorial:
                switch (TutorialManager.currentStep_Tutorial)
                {
                    case eSpawnSteps_Tutorial.survive1: NewSet(set); GetTutorialWaves_NoRings(set); break;
                    case eSpawnSteps_Tutorial.survive2: NewSet(set); GetTutorialWaves_WithRings(set); break;
                    // The other steps are the tutorial's own script; a set in play is left as it is.
                    default: _spawner.SetScriptedPhase(true); break;
                }
                break;
            case eChallenges.Stage1:
                NewSet(set);
                GetEasyWaves(set);
                break;
            case eChallenges.Stage2:
                NewSet(set);
                GetMediumWaves(set);
                GetEasyWaves(set);
                break;
            case eChallenges.Stage3:
                NewSet(set);
                GetMediumWaves(set);
                break;
            case eChallenges.Stage4:
                NewSet(set);
                GetHardWaves(set);
                GetMediumWaves(set);
                GetEasyWaves(set);
                break;
            case eChallenges.Stage5:
                NewSet(set);
                GetHardWaves(set);
                GetMediumWaves(set);
                break;
            case eChallenges.Stage6 or eChallenges.SuperHot or eChallenges.Inverse:
                NewSet(set);
                GetHardWaves(set);
                break;
            case eChallenges.Swipes:
                NewSet(set);
                GetSwipesWaves(set);
                break;
            case eChallenges.Flickers or eChallenges.Leaking:
                // Their extras do all the spawning.
                _spawner.SetScriptedPhase(true);
                break;
            case eChallenges.Hoops:
                NewSet(set);
                if (i == 0) GetFirstHoopsWave(set);
                else if (i == 1 && ChallengeCustomObjectives.GetElapsedTime() <= EasySetElapsedTime) GetEasyHoopsWaves(set);
                else GetHoopsWaves(set);
                break;
            case eChallenges.Boss1:
                _spawner.SetScriptedPhase(true);
                _spawner.SpawnBossMiddle();
                break;
            case eChallenges.Boss2:
                _spawner.SetScriptedPhase(true);
                _spawner.SpawnBossWorm(bossWorm_firstLenght, false);
                break;
            case eChallenges.Boss3:
                _spawner.SetScriptedPhase(true);
                _spawner.SpawnBossOrb();
                break;
            // Crossed on purpose: the push-back waves go with the middle boss, the swipe waves with the worm.
            case eChallenges.Speedrun1:
                NewSet(set);
                GetSpeedrun2Waves(set);
                break;
            case eChallenges.Speedrun2:
                NewSet(set);
                GetSpeedrun1Waves(set);
                break;
            case eChallenges.Speedrun3:
                NewSet(set);
                GetSpeedrun3Waves(set);
                break;
            case eChallenges.Rings:
                NewSet(set);
                GetRingsWaves(set);
                break;
            case eChallenges.Predator:
                NewSet(set);
                GetPredatorWaves(set);
                break;
            case eChallenges.Duet:
                NewSet(set);
                if (i == 0 && ChallengeCustomObjectives.GetElapsedTime() <= EasySetElapsedTime) GetEasyDuetWaves(set);
                else GetDuetWaves(set);
                break;
            case eChallenges.ThreatShift:
                NewSet(set);
                GetThreatShiftWaves(set);
                break;
            case eChallenges.Minefield or eChallenges.Blackout or eChallenges.Glitch or eChallenges.Rainbow:
                NewSet(set);
                GetMediumWaves(set);
                break;
            case eChallenges.Fog:
                NewSet(set);
                GetFogWaves(set);
                break;
            case eChallenges.Mirror:
                NewSet(set);
                GetMirrorWaves(set);
                break;
            case eChallenges.Endless:
                var challenges = ChallengeManager.instance;
                if (challenges?.IsInEndlessMode() == true)
                {
                    NewSet(set);
                    GetSurvivalWaves(set);
                }
                else if (challenges?.IsInRelaxationMode() == true)
                {
                    NewSet(set);
                    GetRelaxationWaves(set);
                }
                // Neither mode: whatever is left of the set plays on.
                break;
        }
    }

    private static void NewSet(List<SpawnWave> set) => set.Clear();

    // ---------------------------------------------------------------- the builders
    // Each appends its waves in the order given; a wave listed twice is two waves, drawn twice as often.

    private void GetEasyWaves(List<SpawnWave> set) => AddEasy(set, 0, 35);

    private void GetMediumWaves(List<SpawnWave> set) => AddMedium(set, 0, 53);

    private void GetHardWaves(List<SpawnWave> set) => AddHard(set, 0, 60);

    private void GetTutorialWaves_NoRings(List<SpawnWave> set)
    {
        Add(set, _waves.Easy(0));
        Add(set, _waves.Easy(4));
        Add(set, _waves.Easy(5));
        AddEasy(set, 14, 16);
    }

    private void GetTutorialWaves_WithRings(List<SpawnWave> set)
    {
        AddEasy(set, 0, 1);
        Add(set, _waves.Easy(4));
        AddEasy(set, 14, 15);
        AddEasy(set, 8, 10);
        Add(set, _waves.Easy(24));
        Add(set, _waves.Easy(21));
    }

    private void GetSwipesWaves(List<SpawnWave> set)
    {
        for (int k = 0; k <= 13; k++) Add(set, _waves.Swipes(k));
        AddHard(set, 11, 18);
    }

    /// <summary>The Hoops challenge opens with a single ring, which goes to the side the ball is not on.</summary>
    private void GetFirstHoopsWave(List<SpawnWave> set)
    {
        Add(set, _waves.TutorialHoops);
        _spawner.Placement.SpawnNextRingOnOppositePlayerSide();
    }

    private void GetEasyHoopsWaves(List<SpawnWave> set) => AddEasy(set, 8, 10);

    private void GetHoopsWaves(List<SpawnWave> set)
    {
        AddEasy(set, 8, 10);
        Add(set, _waves.Hard(5));
        AddRings(set, 1, 2);
        AddRings(set, 7, 9);
        for (int k = 0; k <= 3; k++) Add(set, _waves.Hoops(k));
    }

    private void GetSpeedrun2Waves(List<SpawnWave> set)
    {
        for (int k = 0; k <= 6; k++) Add(set, _waves.Speedrun2(k));
    }

    private void GetSpeedrun1Waves(List<SpawnWave> set)
    {
        AddMedium(set, 17, 23);
        AddMedium(set, 37, 40);
        AddEasy(set, 21, 23);
    }

    private void GetSpeedrun3Waves(List<SpawnWave> set)
    {
        AddEasy(set, 8, 11);
        AddEasy(set, 24, 27);
    }

    private void GetRingsWaves(List<SpawnWave> set)
    {
        AddRings(set, 0, 10);
        Add(set, _waves.Easy(11));
        AddEasy(set, 9, 10);
        AddMedium(set, 9, 11);
        Add(set, _waves.Hard(5));
    }

    private void GetPredatorWaves(List<SpawnWave> set)
    {
        AddMedium(set, 0, 3);
        AddMedium(set, 6, 8);
        Add(set, _waves.Medium(12));
        AddMedium(set, 41, 45);
        AddHard(set, 0, 4);
        Add(set, _waves.Hard(6));
        AddHard(set, 42, 44);
        AddHard(set, 37, 38);
    }

    private void GetEasyDuetWaves(List<SpawnWave> set)
    {
        Add(set, _waves.Duet(1));
        Add(set, _waves.Duet(0));
        Add(set, _waves.Duet(3));
        Add(set, _waves.Duet(2));
    }

    private void GetDuetWaves(List<SpawnWave> set)
    {
        for (int k = 4; k <= 19; k++) Add(set, _waves.Duet(k));
    }

    private void GetThreatShiftWaves(List<SpawnWave> set)
    {
        AddMedium(set, 0, 8);
        AddMedium(set, 12, 29);
        AddMedium(set, 41, 45);
        AddMedium(set, 48, 53);
    }

    private void GetFogWaves(List<SpawnWave> set)
    {
        AddMedium(set, 0, 2);
        AddMedium(set, 6, 13);
        AddMedium(set, 15, 21);
        AddMedium(set, 32, 42);
        AddMedium(set, 46, 49);
    }

    private void GetMirrorWaves(List<SpawnWave> set)
    {
        for (int n = 0; n < 3; n++) Add(set, _waves.Mirror(0));
        for (int n = 0; n < 5; n++) Add(set, _waves.Mirror(1));
        AddMedium(set, 0, 3);
        AddMedium(set, 12, 26);
        Add(set, _waves.Medium(30));
        AddMedium(set, 41, 45);
        AddMedium(set, 48, 53);
        AddHard(set, 11, 17);
        AddHard(set, 51, 55);
        Add(set, _waves.Hard(6));
        Add(set, _waves.Hard(7));
        AddHard(set, 0, 1);
    }

    private void GetSurvivalWaves(List<SpawnWave> set)
    {
        GetRelaxationWaves(set);
        Add(set, _waves.Hard(5));
        Add(set, _waves.Hard(9));
        AddHard(set, 11, 18);
        Add(set, _waves.Hard(23));
        AddHard(set, 26, 35);
        AddHard(set, 51, 60);
        AddRings(set, 0, 3);
    }

    // The endless set without its hard and ring waves.
    private void GetRelaxationWaves(List<SpawnWave> set)
    {
        AddEasy(set, 0, 35);
        AddMedium(set, 0, 2);
        Add(set, _waves.Medium(6));
        AddMedium(set, 9, 42);
        AddMedium(set, 32, 34);
        AddMedium(set, 48, 53);
    }

    // ---------------------------------------------------------------- helpers

    private void AddEasy(List<SpawnWave> set, int from, int to)
    {
        for (int k = from; k <= to; k++) Add(set, _waves.Easy(k));
    }

    private void AddMedium(List<SpawnWave> set, int from, int to)
    {
        for (int k = from; k <= to; k++) Add(set, _waves.Medium(k));
    }

    private void AddHard(List<SpawnWave> set, int from, int to)
    {
        for (int k = from; k <= to; k++) Add(set, _waves.Hard(k));
    }

    private void AddRings(List<SpawnWave> set, int from, int to)
    {
        for (int k = from; k <= to; k++) Add(set, _waves.Ring(k));
    }

    // A factory answers a value it does not know with nothing; a set never holds a null wave.
    private static void Add(List<SpawnWave> set, SpawnWave? wave)
    {
        if (wave is not null) set.Add(wave);
    }
}
