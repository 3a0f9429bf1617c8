namespace Vandel.Engine;

/// <summary>
/// Something a handler can be added to and removed from: a <see cref="Signal"/> of the game's, or
/// any other event source wrapped by <see cref="Subscriptions"/>.
/// </summary>
public interface ISignal<in TDelegate> where TDelegate : Delegate
{
    void Add(TDelegate handler);
    void Remove(TDelegate handler);
}

/// <summary>
/// An event as a value: the storage behind a C# event, so that it can live in a per-scene object and
/// be handed to <see cref="Behaviour.Listen{TDelegate}(ISignal{TDelegate}, TDelegate)"/>. Adding or removing
/// null does nothing, as with C# events. Raising calls
/// the handlers at once, in the order they were added, and does nothing when there are none; a
/// handler added or removed during a raise takes effect at the next raise, as with C# events.
/// </summary>
public sealed class Signal : ISignal<Action>
{
    private Action? _handlers;

    public bool HasListeners => _handlers is not null;
    public void Add(Action? handler) => _handlers += handler;
    public void Remove(Action? handler) => _handlers -= handler;
    public void Raise() => _handlers?.Invoke();
    /// <summary>Drops every handler.</summary>
    public void Clear() => _handlers = null;
}

/// <inheritdoc cref="Signal"/>
public sealed class Signal<T> : ISignal<Action<T>>
{
    private Action<T>? _handlers;

    public bool HasListeners => _handlers is not null;
    public void Add(Action<T>? handler) => _handlers += handler;
    public void Remove(Action<T>? handler) => _handlers -= handler;
    public void Raise(T arg) => _handlers?.Invoke(arg);
    public void Clear() => _handlers = null;
}

/// <inheritdoc cref="Signal"/>
public sealed class Signal<T1, T2> : ISignal<Action<T1, T2>>
{
    private Action<T1, T2>? _handlers;

    public bool HasListeners => _handlers is not null;
    public void Add(Action<T1, T2>? handler) => _handlers += handler;
    public void Remove(Action<T1, T2>? handler) => _handlers -= handler;
    public void Raise(T1 arg1, T2 arg2) => _handlers?.Invoke(arg1, arg2);
    public void Clear() => _handlers = null;
}

/// <inheritdoc cref="Signal"/>
public sealed class Signal<T1, T2, T3> : ISignal<Action<T1, T2, T3>>
{
    private Action<T1, T2, T3>? _handlers;

    public bool HasListeners => _handlers is not null;
    public void Add(Action<T1, T2, T3>? handler) => _handlers += handler;
    public void Remove(Action<T1, T2, T3>? handler) => _handlers -= handler;
    public void Raise(T1 arg1, T2 arg2, T3 arg3) => _handlers?.Invoke(arg1, arg2, arg3);
    public void Clear() => _handlers = null;
}
