using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Builds the game's one scene in code: the camera, then each template family's objects in the
/// order their hooks need, each create step handing on what it made to the next that needs it.
/// </summary>
public static class GameScene
{
    /// <summary>Builds the whole game into <paramref name="scene"/>, whose world becomes current on this thread.</summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        GameWorld.Attach(scene);
        Reserve(scene);
        CreateMainCamera(scene);
        PlayerTemplates.CreatePlayer(scene);
        HubTemplates.CreateServices(scene);
        EffectTemplates.CreateEffects(scene);
        var game = HubTemplates.CreateHub(scene);
        RunTemplates.CreateRunObjects(scene, game);
        var spawner = SpawnerBuilder.CreateEnemySpawner(scene);
        EnemyTemplates.CreateControlsFeedback(scene);
        var canvases = InterfaceBuilder.Build(scene);
        InterfaceBuilder.BuildPause(scene, canvases.PauseButtonGroup);
        PrepareReusables(scene);
        spawner._enemyPooling.FillAhead();
    }

    /// <summary>
    /// The templates made and destroyed all game long whose copies the engine reuses, and those the
    /// pools fill up with: their first copies are made now, so play makes none. Only templates whose
    /// copies nothing keeps once they are destroyed are reused: a holder that kept one would see it
    /// come back to life elsewhere, or that holds it for one life only (<see cref="Held{T}"/>). The
    /// tutorial keeps its one hint of each kind only while it is shown, and the finale drops its orbs
    /// before it makes the next ones, so both are reused; Leaking's extras hold each leak effect for
    /// one life. Made-ahead and reused copies whose behaviours only declare from the world's signals
    /// are wired ahead, so their first hand-out in play declares nothing. Left out for that reason: the ball's death
    /// and position marks (the ball keeps them) and the pools' own objects, which are only made
    /// ahead. The bosses, their bodies and the worm's parts are reused: why each is safe is written
    /// beside it in the bosses' list.
    /// </summary>
    private static void PrepareReusables(Scene scene)
    {
        foreach (var template in StockedTemplates()) scene.Prepare(template);
    }

    /// <summary>Every template whose copies the scene makes ahead, reused or not.</summary>
    public static IReadOnlyList<Template> StockedTemplates() =>
    [
        .. BossTemplates.Reusables(), .. TapEnemyTemplates.Reusables(), .. DodgeEnemyTemplates.Reusables(),
        .. EnemyTemplates.PooledMadeAhead(), .. PlayerTemplates.MadeAhead(), .. ExtrasTemplates.Reusables(),
        .. ScriptTemplates.HintReusables(), .. FinaleTemplates.Reusables(),
    ];

    /// <summary>
    /// Room for the busiest moments of a run, with a margin, so that reaching them allocates nothing:
    /// about a thousand objects and two thousand components live at once, hundreds of tweens (a
    /// crowd of tap deaths in Flickers passes 256 of them and a hundred sequences), hundreds of
    /// renderers and of draw items, a boss's trails, a screenful of particle bursts, a few
    /// drag trails, a few tens of sounds in one frame.
    /// </summary>
    private static void Reserve(Scene scene)
    {
        // The kinds' shared statics (their waits, their lambdas' caches), made before play reads them.
        TypeStatics.Prepare(typeof(Scene).Assembly);
        TypeStatics.Prepare(typeof(GameScene).Assembly);
        scene.Reserve(objects: 2048, components: 4096);
        scene.Tweens.Reserve(512, sequences: 192, effects: 16);
        scene.Rendering.Reserve(drawItems: 512, trails: 20, emitters: 160, renderers: 1024);
        scene.Audio.Reserve(sources: 128, commands: 256);
    }

    /// <summary>
    /// The game camera: orthographic, 10 units in front of the play plane (so touches converted at
    /// depth 10 land on z = 0, where enemies live), showing 5 units above and below the centre.
    /// </summary>
    private static void CreateMainCamera(Scene scene)
    {
        var go = scene.CreateObject("Main Camera");
        go.Tag = Camera.MainCameraTag;
        go.Transform.Position = new System.Numerics.Vector3(0f, 0f, -10f);
        var camera = go.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        // A phone held upright would otherwise cut the two sides off the screen.
        go.AddComponent<PlayFieldFit>();
        // Whatever the play field leaves uncovered shows the palette's normal colour.
        camera.BackgroundRole = ColorRole.Normal;
    }
}
