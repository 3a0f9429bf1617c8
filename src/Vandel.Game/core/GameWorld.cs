using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Everything one game keeps: each class's single instance, shared flags, lists, save state and
/// event handlers, held per scene in its services. The static names the game's classes expose
/// (<c>GameManager.instance</c>, <c>Enemy.OnEnemyDeath</c>, <c>SaveAndLoad.Save</c>…) are front doors
/// onto <see cref="Current"/>, the world of the scene whose code is running on this thread, so two
/// games never see each other's state.
///
/// The world is current on a thread from <see cref="Attach"/> on, and while its scene runs code
/// (a frame, a shutdown, a hook-running call such as adding a component): the scene enters it and
/// puts back whatever was current before. This pointer is the only static state the game keeps.
/// </summary>
public sealed partial class GameWorld : ISceneContext
{
    [ThreadStatic] private static GameWorld? t_current;

    private GameWorld(Scene scene)
    {
        Scene = scene;
        EnemyEvents.Join(this);
    }

    /// <summary>The scene this world belongs to.</summary>
    public Scene Scene { get; }

    /// <summary>The world of the game whose code runs on this thread.</summary>
    public static GameWorld Current => t_current ?? throw new InvalidOperationException(
        "No game is current on this thread: build the scene with GameScene.Build or GameWorld.Attach first.");

    /// <summary>The current world, or null when no game is current on this thread.</summary>
    public static GameWorld? CurrentOrNull => t_current;

    /// <summary>
    /// The scene's world, made on first use and registered with the scene; it becomes current on
    /// this thread and stays so until another world does.
    /// </summary>
    public static GameWorld Attach(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var world = scene.Services.Find<GameWorld>();
        if (world is null)
        {
            world = new GameWorld(scene);
            scene.Services.Set(world);
            scene.Context = world;
        }
        t_current = world;
        return world;
    }

    /// <summary>The scene's world, or null when it has none.</summary>
    public static GameWorld? Of(Scene scene) => scene.Services.Find<GameWorld>();

    /// <summary>Leaves no world current on this thread (so a finished game is not kept alive by it).</summary>
    public static void Detach() => t_current = null;

    object? ISceneContext.Enter()
    {
        var previous = t_current;
        t_current = this;
        return previous;
    }

    void ISceneContext.Leave(object? previous) => t_current = (GameWorld?)previous;
}
