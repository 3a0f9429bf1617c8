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
/// Handlers are kept in a reused array rather than a chain of multicast delegates, so binding and
/// unbinding allocate nothing once the array has grown, except while the signal is being raised.
/// </summary>
public sealed class Signal : ISignal<Action>
{
    private HandlerList<Action> _handlers;

    public bool HasListeners => _handlers.Count > 0;
    public void Add(Action? handler) => _handlers.Add(handler);
    public void Remove(Action? handler) => _handlers.Remove(handler);
    /// <summary>
    /// Mutes or wakes <paramref name="handler"/>, which keeps its place: while muted, raises pass it
    /// over. For a listener out of play (pooled, dead) whose handler would do nothing: the raise need
    /// not reach it at all, so a crowd of waiting listeners costs a raise next to nothing. It takes
    /// effect at once, in a raise under way too, and for every place the handler was added. Only the
    /// very delegate that was added is looked for, so a listener keeps the one it adds; nothing
    /// happens when it is not there, and a handler added (again) starts heard.
    /// </summary>
    public void SetMuted(Action? handler, bool muted) => _handlers.SetMuted(handler, muted);
    public void Raise()
    {
        if (_handlers.Count == 0) return;
        var items = _handlers.BeginRaise(out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                // Read as each handler's turn comes: a handler may wake or mute a later one.
                if (!items[i].Muted) items[i].Handler();
            }
        }
        finally { _handlers.EndRaise(items); }
    }
    /// <summary>
    /// Room for <paramref name="handlers"/> handlers, and for the copy of them that a change made
    /// during a raise goes to, so that neither is made in play.
    /// </summary>
    public void Reserve(int handlers) => _handlers.Reserve(handlers);
    /// <summary>Drops every handler.</summary>
    public void Clear() => _handlers.Clear();
}

/// <inheritdoc cref="Signal"/>
public sealed class Signal<T> : ISignal<Action<T>>
{
    private HandlerList<Action<T>> _handlers;

    public bool HasListeners => _handlers.Count > 0;
    public void Add(Action<T>? handler) => _handlers.Add(handler);
    public void Remove(Action<T>? handler) => _handlers.Remove(handler);
    /// <inheritdoc cref="Signal.SetMuted"/>
    public void SetMuted(Action<T>? handler, bool muted) => _handlers.SetMuted(handler, muted);
    public void Raise(T arg)
    {
        if (_handlers.Count == 0) return;
        var items = _handlers.BeginRaise(out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                // Read as each handler's turn comes: a handler may wake or mute a later one.
                if (!items[i].Muted) items[i].Handler(arg);
            }
        }
        finally { _handlers.EndRaise(items); }
    }
    /// <summary>
    /// Room for <paramref name="handlers"/> handlers, and for the copy of them that a change made
    /// during a raise goes to, so that neither is made in play.
    /// </summary>
    public void Reserve(int handlers) => _handlers.Reserve(handlers);
    /// <summary>Drops every handler.</summary>
    public void Clear() => _handlers.Clear();
}

/// <inheritdoc cref="Signal"/>
public sealed class Signal<T1, T2> : ISignal<Action<T1, T2>>
{
    private HandlerList<Action<T1, T2>> _handlers;

    public bool HasListeners => _handlers.Count > 0;
    public void Add(Action<T1, T2>? handler) => _handlers.Add(handler);
    public void Remove(Action<T1, T2>? handler) => _handlers.Remove(handler);
    /// <inheritdoc cref="Signal.SetMuted"/>
    public void SetMuted(Action<T1, T2>? handler, bool muted) => _handlers.SetMuted(handler, muted);
    public void Raise(T1 arg1, T2 arg2)
    {
        if (_handlers.Count == 0) return;
        var items = _handlers.BeginRaise(out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                // Read as each handler's turn comes: a handler may wake or mute a later one.
                if (!items[i].Muted) items[i].Handler(arg1, arg2);
            }
        }
        finally { _handlers.EndRaise(items); }
    }
    /// <summary>
    /// Room for <paramref name="handlers"/> handlers, and for the copy of them that a change made
    /// during a raise goes to, so that neither is made in play.
    /// </summary>
    public void Reserve(int handlers) => _handlers.Reserve(handlers);
    /// <summary>Drops every handler.</summary>
    public void Clear() => _handlers.Clear();
}

/// <inheritdoc cref="Signal"/>
public sealed class Signal<T1, T2, T3> : ISignal<Action<T1, T2, T3>>
{
    private HandlerList<Action<T1, T2, T3>> _handlers;

    public bool HasListeners => _handlers.Count > 0;
    public void Add(Action<T1, T2, T3>? handler) => _handlers.Add(handler);
    public void Remove(Action<T1, T2, T3>? handler) => _handlers.Remove(handler);
    /// <inheritdoc cref="Signal.SetMuted"/>
    public void SetMuted(Action<T1, T2, T3>? handler, bool muted) => _handlers.SetMuted(handler, muted);
    public void Raise(T1 arg1, T2 arg2, T3 arg3)
    {
        if (_handlers.Count == 0) return;
        var items = _handlers.BeginRaise(out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                // Read as each handler's turn comes: a handler may wake or mute a later one.
                if (!items[i].Muted) items[i].Handler(arg1, arg2, arg3);
            }
        }
        finally { _handlers.EndRaise(items); }
    }
    /// <summary>
    /// Room for <paramref name="handlers"/> handlers, and for the copy of them that a change made
    /// during a raise goes to, so that neither is made in play.
    /// </summary>
    public void Reserve(int handlers) => _handlers.Reserve(handlers);
    /// <summary>Drops every handler.</summary>
    public void Clear() => _handlers.Clear();
}

/// <summary>One handler in a signal's list, and whether raises pass it over.</summary>
internal struct HandlerEntry<TDelegate> where TDelegate : Delegate
{
    public TDelegate Handler;
    public bool Muted;
}

/// <summary>
/// The handlers of a signal, in the order they were added, with the rules of a multicast delegate:
/// duplicates are kept, removing takes away the last match (a run of handlers for a combined
/// delegate), and a raise calls the handlers as they stood when it began. The array a raise walks is
/// never changed under it: a change made meanwhile goes to a copy. The array so left behind is kept
/// once its raises are over, and the next such copy goes into it, so that handlers joining or leaving
/// during raises (an enemy enabled by a tap handler joins the taps) make no garbage once it is there.
///
/// A muted handler is skipped by the raises, which read the flag as they reach it. Muting is never
/// allowed to skip a handler that should run: a change of flag goes to the current array and to the
/// one left behind, and an array that drops out of sight while a raise still walks it (a second copy
/// made during nested raises, a clear) has its flags lifted, so those raises call every handler.
/// </summary>
internal struct HandlerList<TDelegate> where TDelegate : Delegate
{
    private HandlerEntry<TDelegate>[]? _items;
    private int _count;
    // Raises under way on the current array; while any is, a change copies the array first.
    private int _readers;
    // The array a change left behind while raises walked it, and how many still do.
    private HandlerEntry<TDelegate>[]? _left;
    private int _leftReaders;
    // An empty array that no raise walks, ready for the next copy.
    private HandlerEntry<TDelegate>[]? _spare;

    public readonly int Count => _count;

    public void Add(TDelegate? handler)
    {
        if (handler is null) return;
        if (handler.HasSingleTarget)
        {
            MakeRoom(1);
            _items![_count++] = new HandlerEntry<TDelegate> { Handler = handler };
            return;
        }
        foreach (var d in Delegate.EnumerateInvocationList(handler))
        {
            MakeRoom(1);
            _items![_count++] = new HandlerEntry<TDelegate> { Handler = d };
        }
    }

    public void Remove(TDelegate? handler)
    {
        if (handler is null || _count == 0) return;
        if (handler.HasSingleTarget)
        {
            RemoveSingle(handler);
            return;
        }
        int length = 0;
        foreach (var _ in Delegate.EnumerateInvocationList(handler)) length++;
        for (int start = _count - length; start >= 0; start--)
        {
            if (!Matches(start, handler)) continue;
            RemoveRun(start, length);
            return;
        }
    }

    private void RemoveRun(int start, int length)
    {
        MakeRoom(0);
        Array.Copy(_items!, start + length, _items!, start, _count - start - length);
        _count -= length;
        Array.Clear(_items!, _count, length);
    }

    // The last handler equal to a one-method one, as a C# event finds it. Equal delegates share
    // their target, so the far dearer test of equality is made only for handlers on that target.
    private void RemoveSingle(TDelegate handler)
    {
        object? target = handler.Target;
        for (int i = _count - 1; i >= 0; i--)
        {
            var h = _items![i].Handler;
            if (!ReferenceEquals(h, handler) && !(ReferenceEquals(h.Target, target) && h.Equals(handler))) continue;
            RemoveRun(i, 1);
            return;
        }
    }

    private readonly bool Matches(int start, TDelegate handler)
    {
        int i = start;
        foreach (var d in Delegate.EnumerateInvocationList(handler))
            if (!_items![i++].Handler.Equals(d)) return false;
        return true;
    }

    public void SetMuted(TDelegate? handler, bool muted)
    {
        if (handler is null) return;
        SetMuted(_items, _count, handler, muted);
        // A raise that walks the array left behind reads its flags there.
        if (_left is not null) SetMuted(_left, _left.Length, handler, muted);
    }

    private static void SetMuted(HandlerEntry<TDelegate>[]? items, int count, TDelegate handler, bool muted)
    {
        if (items is null) return;
        for (int i = 0; i < count; i++)
            if (ReferenceEquals(items[i].Handler, handler)) items[i].Muted = muted;
    }

    private static void LiftMutes(HandlerEntry<TDelegate>[]? items)
    {
        if (items is null) return;
        for (int i = 0; i < items.Length; i++) items[i].Muted = false;
    }

    public void Reserve(int handlers)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(handlers);
        if (handlers == 0) return;
        if (handlers > (_items?.Length ?? 0)) MakeRoom(handlers - _count);
        if (_spare is null || _spare.Length < _items!.Length) _spare = new HandlerEntry<TDelegate>[_items!.Length];
    }

    public void Clear()
    {
        if (_count == 0) return;
        if (_readers > 0) { LiftMutes(_items); _items = null; _readers = 0; }
        else Array.Clear(_items!, 0, _count);
        _count = 0;
    }

    /// <summary>Makes the array safe to change and able to take <paramref name="more"/> handlers.</summary>
    private void MakeRoom(int more)
    {
        int needed = _count + more;
        if (_readers == 0 && _items is not null && _items.Length >= needed) return;
        int size = Math.Max(4, _items?.Length ?? 0);
        while (size < needed) size *= 2;
        HandlerEntry<TDelegate>[] fresh;
        if (_spare is not null && _spare.Length >= needed) { fresh = _spare; _spare = null; }
        else fresh = new HandlerEntry<TDelegate>[size];
        if (_count > 0) Array.Copy(_items!, fresh, _count);
        // Only the latest array left behind is followed: one left before it is simply dropped, and
        // the raises still on it call every handler from here on.
        if (_readers > 0)
        {
            if (_left is not null) LiftMutes(_left);
            _left = _items;
            _leftReaders = _readers;
        }
        _items = fresh;
        _readers = 0;
    }

    public HandlerEntry<TDelegate>[] BeginRaise(out int count)
    {
        count = _count;
        _readers++;
        return _items!;
    }

    public void EndRaise(HandlerEntry<TDelegate>[] items)
    {
        if (ReferenceEquals(items, _items)) _readers--;
        else if (ReferenceEquals(items, _left) && --_leftReaders == 0)
        {
            Array.Clear(items);
            _spare = items;
            _left = null;
        }
    }
}
