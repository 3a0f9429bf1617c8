using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The base of every pooled object: enemies and the short-lived feedback effects. A pooled object
/// is handed out by <see cref="EnemyPooling"/> (which calls <see cref="PoolingSetup"/>) and hands
/// itself back with <see cref="RecycleGameObject"/> (the pool then calls <see cref="PoolingReset"/>).
/// </summary>
public abstract class IPoolable : Behaviour
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public readonly Signal<IPoolable, ePoolType> OnRecycle = new();
    }

    private static Shared S => GameWorld.Current.IPoolable;

    protected ePoolType _poolType;

    /// <summary>A pooled object is finished: the pool manager takes it back.</summary>
    public static event Action<IPoolable, ePoolType>? OnRecycle { add => S.OnRecycle.Add(value); remove => S.OnRecycle.Remove(value); }

    public ePoolType PoolType => _poolType;

    /// <summary>Set while the object waits in a pool, so a second hand-back cannot park it twice.</summary>
    internal bool IsParked { get; set; }

    /// <summary>Runs when the object is handed out of its pool.</summary>
    public abstract void PoolingSetup();

    /// <summary>Runs when the pool takes the object back.</summary>
    public abstract void PoolingReset();

    protected void SetPoolType(ePoolType type) => _poolType = type;

    /// <summary>Hands the object back to its pool; with no pool manager listening it destroys itself instead.</summary>
    protected void RecycleGameObject()
    {
        if (S.OnRecycle.HasListeners) S.OnRecycle.Raise(this, _poolType);
        else GameObject.Destroy();
    }

}
