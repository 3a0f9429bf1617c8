namespace Vandel.Game;

// The set-ups the challenges' rows name: what a run's set-up starts beside the pace.
public sealed partial class EnemySpawner
{
    private readonly int _speedRunWormBossLenght = 9;
    private readonly float _minefieldBounceSpeed = 1.75f;
    private readonly int _minefieldAmtBounceEnemies = 3;

    // The scripted challenges' managers sit on the spawner's object.

    internal static void SetUpIntro(EnemySpawner spawner, ChallengeRules rules)
    {
        spawner.introManager = spawner.GetComponent<IntroManager>();
        spawner.introManager?.StartIntro();
        spawner._scriptedPhase = true;
    }

    internal static void SetUpTutorial(EnemySpawner spawner, ChallengeRules rules)
    {
        spawner.tutorialManager = spawner.GetComponent<TutorialManager>();
        spawner.tutorialManager?.StartTutorial();
        spawner._scriptedPhase = true;
    }

    internal static void SetUpFinale(EnemySpawner spawner, ChallengeRules rules)
    {
        spawner.finaleManager = spawner.GetComponent<FinaleManager>();
        spawner.finaleManager?.StartFinale();
        spawner._scriptedPhase = true;
    }

    // The extras (ChallengeExtras) start at the set-up, before the start delay.

    internal static void SetUpFlickers(EnemySpawner spawner, ChallengeRules rules) => spawner._extras.StartFlickers();

    internal static void SetUpLeaking(EnemySpawner spawner, ChallengeRules rules) => spawner._extras.StartLeaks();

    internal static void SetUpPredator(EnemySpawner spawner, ChallengeRules rules) => spawner._extras.StartPredatorRings();

    internal static void SetUpSuperHot(EnemySpawner spawner, ChallengeRules rules) => spawner._extras.StartSuperHotRings();

    internal static void SetUpThreatShift(EnemySpawner spawner, ChallengeRules rules) => spawner._extras.StartThreatShiftRings();

    /// <summary>The boss challenges: no worm killed yet; the boss itself comes with the first set.</summary>
    internal static void SetUpBossFight(EnemySpawner spawner, ChallengeRules rules) => spawner._completions.ResetBossKills();

    /// <summary>The speed runs place the hard version of their <see cref="ChallengeRules.Boss"/> at once.</summary>
    internal static void SetUpSpeedrun(EnemySpawner spawner, ChallengeRules rules)
    {
        switch (rules.Boss)
        {
            case BossKind.Middle: spawner.SpawnBossMiddleHard(); break;
            case BossKind.Worm or BossKind.SplittingWorm: spawner.SpawnBossWormHard(spawner._speedRunWormBossLenght, false); break;
            case BossKind.Orb: spawner.SpawnBossOrbHard(); break;
        }
    }

    // The set choices the rows name where a challenge's sets follow steps rather than a table.

    /// <summary>Hoops: its first set is one ring, opposite the ball; within 9 s the three easy ring waves; then the hoop set, again and again.</summary>
    internal static void StartNextSetOfWaves_Hoops(WaveSetChooser chooser, ChallengeRules rules, int i, List<SpawnWave> set) =>
        chooser.ChooseHoopsSet(i, set);

    /// <summary>Duet: its four easy waves while the first set comes within 9 s; then its sixteen full waves.</summary>
    internal static void StartNextSetOfWaves_Duet(WaveSetChooser chooser, ChallengeRules rules, int i, List<SpawnWave> set) =>
        chooser.ChooseDuetSet(i, set);

    /// <summary>
    /// The speed runs: the waves their rows list, as for every challenge whose sets are a table
    /// (Speedrun1 the push-back waves, Speedrun2 the swipe waves, Speedrun3 its own).
    /// </summary>
    internal static void StartNextSetOfWaves_Speedrun(WaveSetChooser chooser, ChallengeRules rules, int i, List<SpawnWave> set) =>
        chooser.PlayTable(rules, set);

    /// <summary>Three bouncing balls close to the middle, each heading off its own way.</summary>
    internal static void SetUpMinefield(EnemySpawner spawner, ChallengeRules rules)
    {
        for (int i = 0; i < spawner._minefieldAmtBounceEnemies; i++)
        {
            float x = i % 2 == 1 ? -0.1f : 0.1f;
            float y = i % 4 is 0 or 1 ? -0.1f : 0.1f;
            spawner.SpawnBounceBall(new System.Numerics.Vector3(x, y, 0f), 10000f, spawner._minefieldBounceSpeed, false);
        }
    }
}
