namespace Vandel.Game;

/// <summary>
/// Which waves each challenge plays, as its row's <see cref="ChallengeRules.WaveSets"/> or
/// <see cref="ChallengeRules.ChooseWaves"/> says. A new set is a list of the waves built once in the
/// spawner's library, so the run loop can use a set up by removing what it plays. Some challenges
/// play no set at all: a script or a boss drives them.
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
        if (ChallengeRules.For(challenge) is not { } rules) return;
        if (rules.ChooseWaves is { } choose)
        {
            choose(this, rules, i, set);
            return;
        }
        PlayTable(rules, set);
    }

    /// <summary>A new set of the waves the row lists, its builders in order.</summary>
    internal void PlayTable(ChallengeRules rules, List<SpawnWave> set)
    {
        NewSet(set);
        foreach (var builder in rules.WaveSets) Build(builder, set);
    }

    private void Build(WaveSet builder, List<SpawnWave> set)
    {
        switch (builder)
        {
            case WaveSet.Easy: GetEasyWaves(set); break;
            case WaveSet.Medium: GetMediumWaves(set); break;
            case WaveSet.Hard: GetHardWaves(set); break;
            case WaveSet.Swipes: GetSwipesWaves(set); break;
            case WaveSet.Speedrun1: GetSpeedrun1Waves(set); break;
            case WaveSet.Speedrun2: GetSpeedrun2Waves(set); break;
            case WaveSet.Speedrun3: GetSpeedrun3Waves(set); break;
            case WaveSet.Rings: GetRingsWaves(set); break;
            case WaveSet.Predator: GetPredatorWaves(set); break;
            case WaveSet.ThreatShift: GetThreatShiftWaves(set); break;
            case WaveSet.Fog: GetFogWaves(set); break;
            case WaveSet.Mirror: GetMirrorWaves(set); break;
        }
    }

    // ---------------------------------------------------------------- the challenges' own choices

    /// <summary>Intro and Finale play no set.</summary>
    internal static void NoSet(WaveSetChooser chooser, ChallengeRules rules, int i, List<SpawnWave> set) =>
        // Deliberately leaves the flag their set-up raised cleared: with no set, nothing plays anyway.
        set.Clear();

    /// <summary>Flickers and Leaking: their extras do all the spawning; the set in play is left as it is.</summary>
    internal static void ScriptedByExtras(WaveSetChooser chooser, ChallengeRules rules, int i, List<SpawnWave> set) =>
        chooser._spawner.SetScriptedPhase(true);

    /// <summary>The tutorial's survive steps play their sets; its other steps are its own script.</summary>
    internal static void ChooseTutorialSet(WaveSetChooser chooser, ChallengeRules rules, int i, List<SpawnWave> set)
    {
        switch (TutorialManager.currentStep_Tutorial)
        {
            case eSpawnSteps_Tutorial.survive1: NewSet(set); chooser.GetTutorialWaves_NoRings(set); break;
            case eSpawnSteps_Tutorial.survive2: NewSet(set); chooser.GetTutorialWaves_WithRings(set); break;
            // A set in play is left as it is.
            default: chooser._spawner.SetScriptedPhase(true); break;
        }
    }

    /// <summary>A single ring first, then the easy ring waves while early, then the full hoop set.</summary>
    internal void ChooseHoopsSet(int i, List<SpawnWave> set)
    {
        NewSet(set);
        if (i == 0) GetFirstHoopsWave(set);
        else if (i == 1 && ChallengeCustomObjectives.GetElapsedTime() <= EasySetElapsedTime) GetEasyHoopsWaves(set);
        else GetHoopsWaves(set);
    }

    /// <summary>The four easy waves while the first set comes early, then the full Duet set.</summary>
    internal void ChooseDuetSet(int i, List<SpawnWave> set)
    {
        NewSet(set);
        if (i == 0 && ChallengeCustomObjectives.GetElapsedTime() <= EasySetElapsedTime) GetEasyDuetWaves(set);
        else GetDuetWaves(set);
    }

    /// <summary>The boss challenges place their <see cref="ChallengeRules.Boss"/> after the start delay and play no waves.</summary>
    internal static void BossFight(WaveSetChooser chooser, ChallengeRules rules, int i, List<SpawnWave> set)
    {
        var spawner = chooser._spawner;
        spawner.SetScriptedPhase(true);
        switch (rules.Boss)
        {
            case BossKind.Middle: spawner.SpawnBossMiddle(); break;
            case BossKind.Worm or BossKind.SplittingWorm: spawner.SpawnBossWorm(chooser.bossWorm_firstLenght, false); break;
            case BossKind.Orb: spawner.SpawnBossOrb(); break;
        }
    }

    /// <summary>The endless set in the endless mode, the relaxation set in the relaxation mode.</summary>
    internal static void ChooseEndlessSet(WaveSetChooser chooser, ChallengeRules rules, int i, List<SpawnWave> set)
    {
        var challenges = ChallengeManager.instance;
        if (challenges?.IsInEndlessMode() == true)
        {
            NewSet(set);
            chooser.GetSurvivalWaves(set);
        }
        else if (challenges?.IsInRelaxationMode() == true)
        {
            NewSet(set);
            chooser.GetRelaxationWaves(set);
        }
        // Neither mode: whatever is left of the set plays on.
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
