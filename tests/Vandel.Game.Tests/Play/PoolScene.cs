/*
 * Sets up a small scene around one EnemyPooling component so that pool behaviour can be tested
 * without enemies, menus or a player. The constructor gives the component a template for each
 * kind; a test then raises the play event to fill the pools, takes objects through the getters and
 * steps frames to let timers run. Probes stand in for enemies: they count the set-up and reset
 * calls the pool makes and let a test start the recycling itself.
 */
using Vandel.Engine;
using Vandel.Game.Tests.Support;
using Vandel.Game;

namespace Vandel.Game.Tests.Play;

/// <summary>A pooled object that counts the pool's calls and can hand itself back on demand.</summary>
internal sealed class PoolProbe : IPoolable
{
    public ePoolType Type;
    public int Setups;
    public int Resets;

    /// <summary>
    /// Reads Type during creation, so the template's initialiser must have set it by then;
    /// otherwise the probe would register under the enum's default value.
    /// </summary>
    protected override void OnCreate() => SetPoolType(Type);
    public override void PoolingSetup() => Setups++;
    public override void PoolingReset() => Resets++;
    public void Recycle() => RecycleGameObject();
}

/// <summary>
/// A scene holding only the pools, with probe templates for the enemy kinds and bounce balls and
/// the real effect behaviours for the four effects. Disposing shuts it down.
/// </summary>
internal sealed class PoolScene : IDisposable
{
    public PoolScene()
    {
        // A fresh GUID in the data path keeps two pool scenes from sharing a folder on disk.
        Scene = TestWorld.NewScene(new SceneOptions
        {
            Seed = 1,
            StrictExceptions = true,
            DataPath = Path.Combine(Path.GetTempPath(), "vandel-pool-tests-" + Guid.NewGuid().ToString("N")),
        });
        // The templates must be in place before a getter is called or the first play is raised,
        // because both make objects from them.
        Pools = Scene.CreateObject("Spawner").AddComponent<EnemyPooling>();
        Pools.Prefab_SingleClickEnemy = Probe(ePoolType.Enemy_SingleClick);
        Pools.Prefab_RingEnemy = Probe(ePoolType.Enemy_RingEnemy);
        Pools.Prefab_MultiClickEnemy = Probe(ePoolType.Enemy_MultiClickEnemy);
        Pools.Prefab_PushbackMultiClickEnemy = Probe(ePoolType.Enemy_PushbackMultiClickEnemy);
        Pools.Prefab_SwipeEnemy = Probe(ePoolType.Enemy_SwipeEnemy);
        Pools.Prefab_SwapEnemy = Probe(ePoolType.Enemy_SwapEnemy);
        Pools.Prefab_BounceBallEnemy = Probe(ePoolType.Enemy_BounceBall);
        // Small spike balls carry the same pool type as bounce balls, so a returned one takes the
        // same route.
        Pools.Prefab_SmallSpikeBallEnemy = Probe(ePoolType.Enemy_BounceBall);
        // The template's position differs from the start positions the tests pass in, so a trail
        // found at its start was moved there by the getter.
        Pools.Prefab_SwipeFeedback = Template.Create("Trail").At(1f, 2f, 3f).With<SwipeLineRenderer>().Build();
        Pools.Prefab_TapFeedback = Template.Create("TapMarker").With<TapFeedback>().Build();
        Pools.Prefab_Feedback_SwipeEnemy_Death = Template.Create("SwipeDeath").With<SwipeDeathPooling>().Build();
        Pools.Prefab_Feedback_TapEnemy_Death = Template.Create("TapDeath").With<TapDeathPooling>().Build();
    }

    public Scene Scene { get; }
    public EnemyPooling Pools { get; }

    /// <summary>
    /// The offset (0.5, -0.5, 0) lets a test recognise an object that still stands where its
    /// template put it.
    /// </summary>
    private static Template Probe(ePoolType type) =>
        Template.Create("Probe " + type).At(0.5f, -0.5f, 0f).With<PoolProbe>(p => p.Type = type).Build();

    /// <summary>
    /// Each step is 1/60 s, so 90 frames make 1.5 s at normal time scale.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Scene.Step(1 / 60.0);
    }

    /// <summary>
    /// Raises the static event by type and name, so no menu has to exist in the scene.
    /// </summary>
    public void PlayClicked() => TestWorld.Raise(typeof(MenuManager), nameof(MenuManager.OnPlayClicked));
    public void GameEnded() => TestWorld.Raise(typeof(GameManager), nameof(GameManager.OnGameEnded));

    /// <summary>The getter and the pool list of one pool type.</summary>
    public (Func<GameObject> Get, List<IPoolable> Pool) Of(ePoolType type) => type switch
    {
        ePoolType.Enemy_SingleClick => (Pools.GetPooledEnemy_SingleClick, Pools.Pool_Enemy_SingleClickEnemy),
        ePoolType.Enemy_RingEnemy => (Pools.GetPooledEnemy_Ring, Pools.Pool_Enemy_RingEnemy),
        ePoolType.Enemy_MultiClickEnemy => (Pools.GetPooledEnemy_MultiClick, Pools.Pool_Enemy_MultiClickEnemy),
        ePoolType.Enemy_PushbackMultiClickEnemy => (Pools.GetPooledEnemy_Pushback, Pools.Pool_Enemy_PushbackMultiClickEnemy),
        ePoolType.Enemy_SwipeEnemy => (Pools.GetPooledEnemy_Swipe, Pools.Pool_Enemy_SwipeEnemy),
        ePoolType.Enemy_SwapEnemy => (Pools.GetPooledEnemy_Swap, Pools.Pool_Enemy_SwapEnemy),
        ePoolType.Feedback_Swipe => (() => Pools.GetPooledFeedback_Swipe(default), Pools.Pool_Feedback_Swipe),
        ePoolType.Feedback_Tap => (Pools.GetPooledFeedback_Tap, Pools.Pool_Feedback_Tap),
        ePoolType.Feedback_Swipe_Death => (Pools.GetPooledFeedback_SwipeEnemy_Death, Pools.Pool_Feedback_SwipeEnemy_Death),
        ePoolType.Feedback_Tap_Death => (Pools.GetPooledFeedback_TapEnemy_Death, Pools.Pool_Feedback_TapEnemy_Death),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    public void Dispose()
    {
        Scene.Shutdown();
    }
}
