using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The pools of enemies and feedback effects. The spawner adds it to its own object and hands it
/// the templates. Pools are filled when the scene is built (<see cref="FillAhead"/>), topped up on
/// the first play signal (in case the menu took from them) and after every run; an
/// empty pool makes a new object, which joins the pool when it comes back. Objects waiting in a
/// pool sit under "Pool Container", far off screen: enemies stay enabled (their reset hid them),
/// effects are disabled. A hand-out takes the object that has waited longest.
/// </summary>
public sealed class EnemyPooling : Behaviour
{
    public const int Enemy_SingleClickEnemy = 14;
    public const int Enemy_MultiClickEnemy = 6;
    public const int Enemy_PushbackMultiClickEnemy = 3;
    public const int Enemy_RingEnemy = 6;
    public const int Enemy_SwipeEnemy = 64;
    public const int Enemy_SwapEnemy = 6;
    public const int Feedback_Swipe = 5;
    public const int Feedback_Tap = 14;
    public const int Feedback_SwipeEnemy_Death = 48;
    public const int Feedback_TapEnemy_Death = 8;

    /// <summary>Where waiting objects are parked, well outside any view.</summary>
    public static readonly Vector3 ParkingPosition = new(5000f, 5000f, 5000f);

    public const string PoolContainerName = "Pool Container";

    public Template? Prefab_SingleClickEnemy;
    public Template? Prefab_RingEnemy;
    public Template? Prefab_MultiClickEnemy;
    public Template? Prefab_PushbackMultiClickEnemy;
    public Template? Prefab_SwipeEnemy;
    public Template? Prefab_BounceBallEnemy;
    public Template? Prefab_SmallSpikeBallEnemy;
    public Template? Prefab_SwapEnemy;
    public Template? Prefab_SwipeFeedback;
    public Template? Prefab_TapFeedback;
    public Template? Prefab_Feedback_SwipeEnemy_Death;
    public Template? Prefab_Feedback_TapEnemy_Death;

    public readonly List<IPoolable> Pool_Enemy_SingleClickEnemy = new(Room(Enemy_SingleClickEnemy));
    public readonly List<IPoolable> Pool_Enemy_RingEnemy = new(Room(Enemy_RingEnemy));
    public readonly List<IPoolable> Pool_Enemy_MultiClickEnemy = new(Room(Enemy_MultiClickEnemy));
    public readonly List<IPoolable> Pool_Enemy_PushbackMultiClickEnemy = new(Room(Enemy_PushbackMultiClickEnemy));
    public readonly List<IPoolable> Pool_Enemy_SwipeEnemy = new(Room(Enemy_SwipeEnemy));
    public readonly List<IPoolable> Pool_Enemy_SwapEnemy = new(Room(Enemy_SwapEnemy));
    public readonly List<IPoolable> Pool_Feedback_Swipe = new(Room(Feedback_Swipe));
    public readonly List<IPoolable> Pool_Feedback_Tap = new(Room(Feedback_Tap));
    public readonly List<IPoolable> Pool_Feedback_SwipeEnemy_Death = new(Room(Feedback_SwipeEnemy_Death));
    public readonly List<IPoolable> Pool_Feedback_TapEnemy_Death = new(Room(Feedback_TapEnemy_Death));

    // A hand-out from an empty pool makes a new object, which joins the pool when it comes back, so
    // a busy game grows a pool past its size (tap markers to about a hundred). The lists have room
    // for that from the start, so a return in play never grows one.
    private static int Room(int size) => Math.Max(128, size * 4);

    public GameObject PoolContainerParent { get; private set; } = null!;

    private bool _firstTimePlayed = true;

    protected override void OnCreate()
    {
        PoolContainerParent = Scene.CreateObject(PoolContainerName);
    }

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.IPoolable.OnRecycle, OnRecycle);
        Listen(w.GameManager.OnGameEnded, OnGameEnded);
        Listen(w.MenuManager.OnPlayClicked, OnPlayClicked);
    }

    // ---------------------------------------------------------------- handing out

    public GameObject GetPooledEnemy_SingleClick() => HandOut(Pool_Enemy_SingleClickEnemy, Prefab_SingleClickEnemy, nameof(Prefab_SingleClickEnemy));
    public GameObject GetPooledEnemy_Ring() => HandOut(Pool_Enemy_RingEnemy, Prefab_RingEnemy, nameof(Prefab_RingEnemy));
    public GameObject GetPooledEnemy_MultiClick() => HandOut(Pool_Enemy_MultiClickEnemy, Prefab_MultiClickEnemy, nameof(Prefab_MultiClickEnemy));
    public GameObject GetPooledEnemy_Pushback() => HandOut(Pool_Enemy_PushbackMultiClickEnemy, Prefab_PushbackMultiClickEnemy, nameof(Prefab_PushbackMultiClickEnemy));
    public GameObject GetPooledEnemy_Swipe() => HandOut(Pool_Enemy_SwipeEnemy, Prefab_SwipeEnemy, nameof(Prefab_SwipeEnemy));
    public GameObject GetPooledEnemy_Swap() => HandOut(Pool_Enemy_SwapEnemy, Prefab_SwapEnemy, nameof(Prefab_SwapEnemy));

    /// <summary>Bounce balls are never pooled: always a new one.</summary>
    public GameObject GetPooledEnemy_BounceBall() => Scene.Instantiate(Need(Prefab_BounceBallEnemy, nameof(Prefab_BounceBallEnemy)));

    /// <summary>Small spike balls are never pooled: always a new one.</summary>
    public GameObject GetPooledEnemy_SmallSpikeBall() => Scene.Instantiate(Need(Prefab_SmallSpikeBallEnemy, nameof(Prefab_SmallSpikeBallEnemy)));

    /// <summary>A drag trail, shown at <paramref name="startPos"/>: it must never draw a streak from the parking place.</summary>
    public GameObject GetPooledFeedback_Swipe(Vector3 startPos)
    {
        var pool = Pool_Feedback_Swipe;
        var pooled = TakeOldest(pool);
        if (pooled is null)
            return Scene.Instantiate(Need(Prefab_SwipeFeedback, nameof(Prefab_SwipeFeedback)), startPos, Quaternion.Identity);
        pooled.Transform.Position = startPos;
        return ReadyPooledGameObject(pooled);
    }

    public GameObject GetPooledFeedback_Tap() => HandOut(Pool_Feedback_Tap, Prefab_TapFeedback, nameof(Prefab_TapFeedback));
    public GameObject GetPooledFeedback_SwipeEnemy_Death() => HandOut(Pool_Feedback_SwipeEnemy_Death, Prefab_Feedback_SwipeEnemy_Death, nameof(Prefab_Feedback_SwipeEnemy_Death));
    public GameObject GetPooledFeedback_TapEnemy_Death() => HandOut(Pool_Feedback_TapEnemy_Death, Prefab_Feedback_TapEnemy_Death, nameof(Prefab_Feedback_TapEnemy_Death));

    private GameObject HandOut(List<IPoolable> pool, Template? template, string templateName)
    {
        var pooled = TakeOldest(pool);
        // A new object is created and enabled by the engine; it gets no set-up call.
        return pooled is null ? Scene.Instantiate(Need(template, templateName)) : ReadyPooledGameObject(pooled);
    }

    private static IPoolable? TakeOldest(List<IPoolable> pool)
    {
        while (pool.Count > 0)
        {
            var pooled = pool[0];
            pool.RemoveAt(0);
            pooled.IsParked = false;
            // Only the scene's teardown destroys a waiting object; never hand one of those out.
            if (!pooled.IsDestroyed) return pooled;
        }
        return null;
    }

    private static GameObject ReadyPooledGameObject(IPoolable pooledObject)
    {
        var go = pooledObject.GameObject;
        go.SetActive(true); // an effect's timer starts here; a waiting enemy is enabled already
        pooledObject.PoolingSetup();
        return go;
    }

    private static Template Need(Template? template, string name) =>
        template ?? throw new InvalidOperationException($"The pools have no template in {name}.");

    // ---------------------------------------------------------------- taking back

    private void OnRecycle(IPoolable objToRecycle, ePoolType poolType)
    {
        objToRecycle.PoolingReset();
        var pool = PoolOf(poolType);
        if (pool is null)
        {
            objToRecycle.GameObject.Destroy();
            return;
        }
        if (IsEffect(poolType)) objToRecycle.GameObject.SetActive(false);
        AddToList(objToRecycle, pool);
    }

    /// <summary>
    /// Parks an object at the end of its pool. One already waiting is left alone: an object
    /// handed back twice would otherwise sit twice in its pool and later be handed out twice.
    /// </summary>
    private void AddToList(IPoolable objToRecycle, List<IPoolable> poolToFill)
    {
        if (objToRecycle.IsParked || objToRecycle.IsDestroyed) return;
        var t = objToRecycle.Transform;
        t.SetParent(PoolContainerParent.Transform);
        t.Position = ParkingPosition;
        objToRecycle.IsParked = true;
        poolToFill.Add(objToRecycle);
    }

    private List<IPoolable>? PoolOf(ePoolType type) => type switch
    {
        ePoolType.Enemy_SingleClick => Pool_Enemy_SingleClickEnemy,
        ePoolType.Enemy_RingEnemy => Pool_Enemy_RingEnemy,
        ePoolType.Enemy_MultiClickEnemy => Pool_Enemy_MultiClickEnemy,
        ePoolType.Enemy_PushbackMultiClickEnemy => Pool_Enemy_PushbackMultiClickEnemy,
        ePoolType.Enemy_SwipeEnemy => Pool_Enemy_SwipeEnemy,
        ePoolType.Enemy_SwapEnemy => Pool_Enemy_SwapEnemy,
        ePoolType.Feedback_Swipe => Pool_Feedback_Swipe,
        ePoolType.Feedback_Tap => Pool_Feedback_Tap,
        ePoolType.Feedback_Swipe_Death => Pool_Feedback_SwipeEnemy_Death,
        ePoolType.Feedback_Tap_Death => Pool_Feedback_TapEnemy_Death,
        _ => null, // bounce balls, and anything unknown, are destroyed whole
    };

    private static bool IsEffect(ePoolType type) =>
        type is ePoolType.Feedback_Swipe or ePoolType.Feedback_Tap or ePoolType.Feedback_Swipe_Death or ePoolType.Feedback_Tap_Death;

    // ---------------------------------------------------------------- filling

    /// <summary>
    /// Fills every pool while the scene is built, so the first press of Play finds the several
    /// hundred objects waiting instead of making them all at once.
    /// </summary>
    public void FillAhead() => RefillPools();

    private void OnPlayClicked()
    {
        if (!_firstTimePlayed) return;
        _firstTimePlayed = false;
        RefillPools();
    }

    // Each end of a game refills on its own, even when two come close together.
    private void OnGameEnded() => StartRoutine(AfterGamePoolRefill());

    private async RoutineTask AfterGamePoolRefill()
    {
        await YieldHelper.OnePointFiveSeconds;
        RefillPools();
    }

    /// <summary>Tops every pool up to its size, in pool-type order; a pool is never trimmed.</summary>
    private void RefillPools()
    {
        Fill(Pool_Enemy_SingleClickEnemy, Enemy_SingleClickEnemy, Prefab_SingleClickEnemy, effect: false);
        Fill(Pool_Enemy_RingEnemy, Enemy_RingEnemy, Prefab_RingEnemy, effect: false);
        Fill(Pool_Enemy_MultiClickEnemy, Enemy_MultiClickEnemy, Prefab_MultiClickEnemy, effect: false);
        Fill(Pool_Enemy_PushbackMultiClickEnemy, Enemy_PushbackMultiClickEnemy, Prefab_PushbackMultiClickEnemy, effect: false);
        Fill(Pool_Enemy_SwipeEnemy, Enemy_SwipeEnemy, Prefab_SwipeEnemy, effect: false);
        Fill(Pool_Enemy_SwapEnemy, Enemy_SwapEnemy, Prefab_SwapEnemy, effect: false);
        Fill(Pool_Feedback_Swipe, Feedback_Swipe, Prefab_SwipeFeedback, effect: true);
        Fill(Pool_Feedback_Tap, Feedback_Tap, Prefab_TapFeedback, effect: true);
        Fill(Pool_Feedback_SwipeEnemy_Death, Feedback_SwipeEnemy_Death, Prefab_Feedback_SwipeEnemy_Death, effect: true);
        Fill(Pool_Feedback_TapEnemy_Death, Feedback_TapEnemy_Death, Prefab_Feedback_TapEnemy_Death, effect: true);
    }

    private void Fill(List<IPoolable> pool, int size, Template? template, bool effect)
    {
        // A kind the scene does not use yet has no template, and so no pool to fill.
        if (template is null) return;
        for (int i = pool.Count; i < size; i++)
        {
            var go = Scene.Instantiate(template);
            var pooled = go.GetComponent<IPoolable>();
            if (pooled is null)
            {
                go.Destroy();
                throw new InvalidOperationException($"The template '{template.Name}' has no pooled behaviour.");
            }
            // An effect's enable hook has started its timer; disabling it stops the timer again.
            if (effect) go.SetActive(false);
            AddToList(pooled, pool);
        }
    }
}
