using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The spawner. For now only what others read of it: the single instance and the points an
/// endless boss kill is worth.
/// </summary>
public sealed class EnemySpawner : Behaviour
{
    private int _endlessScoreForWormBoss = 25;
    private int _endlessScoreForMiddleBoss = 25;
    private int _endlessScoreForOrbBoss = 25;

    public static EnemySpawner? instance { get; private set; }

    public int EndlessScoreForWormBoss => _endlessScoreForWormBoss;
    public int EndlessScoreForMiddleBoss => _endlessScoreForMiddleBoss;
    public int EndlessScoreForOrbmBoss => _endlessScoreForOrbBoss;

    protected internal override void OnCreate()
    {
        if (instance is not null && instance != this)
        {
            GameObject.Destroy();
            return;
        }
        instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
