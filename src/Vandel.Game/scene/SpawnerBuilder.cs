using Vandel.Engine;

namespace Vandel.Game;

/// <summary>The spawner's place in the scene: its object, with the managers of the scripted challenges beside it.</summary>
public static class SpawnerBuilder
{
    /// <summary>
    /// The spawner with its pools and every enemy template, and on the same object the intro, the
    /// tutorial, the finale and the Flickers extra, which the spawner finds there. Made after the
    /// objectives, so that at a run's start their clock is set before the spawner's first set
    /// asks how long the run has lasted.
    /// </summary>
    public static EnemySpawner CreateEnemySpawner(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        BossPaths.Create(scene);
        var spawner = EnemyTemplates.CreateSpawner(scene);
        var go = spawner.GameObject;
        var intro = go.AddComponent<IntroManager>();
        var tutorial = go.AddComponent<TutorialManager>();
        var finale = go.AddComponent<FinaleManager>();
        var flickers = go.AddComponent<EnemySpawner_Flickers>();
        ScriptTemplates.SetUp(intro, tutorial);
        ExtrasTemplates.SetUp(spawner, flickers);
        FinaleTemplates.SetUp(finale);
        return spawner;
    }
}
