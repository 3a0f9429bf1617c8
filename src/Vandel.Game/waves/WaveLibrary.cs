namespace Vandel.Game;

/// <summary>
/// Every wave of every family, built once when the spawner is made. A set is a list of these: the
/// run loop removes what it plays from the set, never from a wave, so the same waves serve every
/// set of a game and choosing a set makes nothing new. Each family answers a value it does not
/// know as its factory does: null, or an empty wave for Hoops, Mirror and Duet.
/// </summary>
internal sealed class WaveLibrary
{
    private readonly SpawnWave[] _easy = Build(EasyWaves.Table.Length, k => EnemySpawnerWaves.GetEasyWaveType((EWaveTypes_Easy)k)!);
    private readonly SpawnWave[] _medium = Build(MediumWaves.Table.Length, k => EnemySpawnerWaves.GetMediumWaveType((EWaveTypes_Medium)k)!);
    private readonly SpawnWave[] _hard = Build(HardWaves.Table.Length, k => EnemySpawnerWaves.GetHardWaveType((EWaveTypes_Hard)k)!);
    private readonly SpawnWave[] _speedrun2 = Build(SmallWaveFamilies.Speedrun2.Length, k => EnemySpawnerWaves.GetSpeedrun2WaveType((EWaveTypes_Speedrun2)k)!);
    private readonly SpawnWave[] _rings = Build(SmallWaveFamilies.OnlyRing.Length, k => EnemySpawnerWaves.GetRingWaveType((EwaveTypes_OnlyRing)k)!);
    private readonly SpawnWave[] _swipes = Build(SwipeWaves.Table.Length, k => EnemySpawnerWaves.GetSwipesWaveType((EwaveTypes_OnlySwipes)k)!);
    private readonly SpawnWave[] _hoops = Build(SmallWaveFamilies.Hoops.Length, k => EnemySpawnerWaves.GetHoopsWaveType((EwaveTypes_Hoops)k));
    private readonly SpawnWave[] _mirror = Build(SmallWaveFamilies.Mirror.Length, k => EnemySpawnerWaves.GetMirrorWaveType((EwaveTypes_Mirror)k));
    private readonly SpawnWave[] _duet = Build(DuetWaves.Table.Length, k => EnemySpawnerWaves.GetDuetWaveType((EwaveTypes_Duet)k));
    private readonly SpawnWave _empty = new();

    /// <summary>The Hoops challenge's opening ring.</summary>
    public SpawnWave TutorialHoops { get; } = EnemySpawnerWaves.GetTutorialHoopsSpawnWave();

    public SpawnWave? Easy(int k) => OrNull(_easy, k);
    public SpawnWave? Medium(int k) => OrNull(_medium, k);
    public SpawnWave? Hard(int k) => OrNull(_hard, k);
    public SpawnWave? Speedrun2(int k) => OrNull(_speedrun2, k);
    public SpawnWave? Ring(int k) => OrNull(_rings, k);
    public SpawnWave? Swipes(int k) => OrNull(_swipes, k);
    public SpawnWave Hoops(int k) => OrEmpty(_hoops, k);
    public SpawnWave Mirror(int k) => OrEmpty(_mirror, k);
    public SpawnWave Duet(int k) => OrEmpty(_duet, k);

    private static SpawnWave[] Build(int count, Func<int, SpawnWave> wave)
    {
        var waves = new SpawnWave[count];
        for (int k = 0; k < count; k++) waves[k] = wave(k);
        return waves;
    }

    private static SpawnWave? OrNull(SpawnWave[] family, int k) => (uint)k < (uint)family.Length ? family[k] : null;

    private SpawnWave OrEmpty(SpawnWave[] family, int k) => (uint)k < (uint)family.Length ? family[k] : _empty;
}
