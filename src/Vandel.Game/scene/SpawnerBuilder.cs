using Vandel.Engine;

namespace Vandel.Game;

/// <summary>The spawner's place in the scene: its object, with the managers of the scripted challenges beside it.</summary>
public static partial class GameScene
{
    /// <summary>
    /// The spawner with its pools and every enemy template, and on the same object the intro, the
    /// tutorial, the finale and the Flickers extra, which the spawner finds there. Made after the
    /// objectives, so that at a run's start their clock is set before the spawner's first set
    /// asks how long the run has lasted.
    /// </summary>
    public static GameObject CreateEnemySpawner(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        CreateBossPaths(scene);
        var go = CreateSpawner(scene);
        go.AddComponent<IntroManager>();
        go.AddComponent<TutorialManager>();
        go.AddComponent<FinaleManager>();
        go.AddComponent<EnemySpawner_Flickers>();
        SetUpScripts(go);
        SetUpExtras(go);
        SetUpFinale(go);
        return go;
    }
}
