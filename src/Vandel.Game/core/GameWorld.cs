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
public sealed class GameWorld : ISceneContext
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

    // ---------------------------------------------------------------- each class's block, by folder

    // the hub: the managers, the stats and the save
    internal readonly global::Vandel.Game.ChallengeCustomObjectives.Shared ChallengeCustomObjectives = new();
    internal readonly global::Vandel.Game.ChallengeManager.Shared ChallengeManager = new();
    internal readonly global::Vandel.Game.GameManager.Shared GameManager = new();
    internal readonly global::Vandel.Game.IntroManager.Shared IntroManager = new();
    internal readonly global::Vandel.Game.PauseManager.Shared PauseManager = new();
    internal readonly global::Vandel.Game.StatsManager.Shared StatsManager = new();
    internal readonly global::Vandel.Game.TutorialManager.Shared TutorialManager = new();
    internal readonly global::Vandel.Game.GameSave.Shared GameSave = new();
    internal readonly global::Vandel.Game.SaveAndLoad.Shared SaveAndLoad = new();

    // the interface
    internal readonly global::Vandel.Game.LocalizationManager.Shared LocalizationManager = new();
    internal readonly global::Vandel.Game.MenuManager.Shared MenuManager = new();
    internal readonly global::Vandel.Game.ThirdPartyManager.Shared ThirdPartyManager = new();
    internal readonly global::Vandel.Game.UILivesCounter.Shared UILivesCounter = new();
    internal readonly global::Vandel.Game.ChallengeEntryEmphasis.Shared ChallengeEntryEmphasis = new();
    internal readonly global::Vandel.Game.ColorEntryEmphasis.Shared ColorEntryEmphasis = new();

    // play: the ball, touches and the enemies
    internal readonly global::Vandel.Game.PlayerManager.Shared PlayerManager = new();
    internal readonly global::Vandel.Game.VorraSnapshot.Shared VorraSnapshot = new();
    internal readonly global::Vandel.Game.VorraTouch.Shared VorraTouch = new();
    internal readonly global::Vandel.Game.Enemy.Shared Enemy = new();
    internal readonly global::Vandel.Game.Enemy_BounceBall.Shared Enemy_BounceBall = new();
    internal readonly global::Vandel.Game.Enemy_MultiClick.Shared Enemy_MultiClick = new();
    internal readonly global::Vandel.Game.Enemy_PushbackMultiClick.Shared Enemy_PushbackMultiClick = new();
    internal readonly global::Vandel.Game.Enemy_Ring.Shared Enemy_Ring = new();
    internal readonly global::Vandel.Game.Enemy_SingleClick.Shared Enemy_SingleClick = new();
    internal readonly global::Vandel.Game.Enemy_SwapClick.Shared Enemy_SwapClick = new();
    internal readonly global::Vandel.Game.Enemy_Swipe.Shared Enemy_Swipe = new();
    internal readonly global::Vandel.Game.IPoolable.Shared IPoolable = new();

    // the looks
    internal readonly global::Vandel.Game.PaletteManager.Shared PaletteManager = new();
    internal readonly global::Vandel.Game.ScreenShakeManager.Shared ScreenShakeManager = new();

    // spawning: the spawner, its extras, the bosses and the finale
    internal readonly global::Vandel.Game.EnemySpawner.Shared EnemySpawner = new();
    internal readonly global::Vandel.Game.EnemySpawner_Flickers.Shared EnemySpawner_Flickers = new();
    internal readonly global::Vandel.Game.Boss.Shared Boss = new();
    internal readonly global::Vandel.Game.FinaleManager.Shared FinaleManager = new();
    internal readonly global::Vandel.Game.FinaleFailObject.Shared FinaleFailObject = new();
    internal readonly global::Vandel.Game.Boss_Middle.Shared Boss_Middle = new();
    internal readonly global::Vandel.Game.Boss_Orb.Shared Boss_Orb = new();
    internal readonly global::Vandel.Game.Boss_Worm.Shared Boss_Worm = new();
    internal readonly global::Vandel.Game.Boss_WormPart.Shared Boss_WormPart = new();
}
