namespace Vandel.Engine;

/// <summary>
/// One signal that stands for several others of different payloads, each turned into the one
/// payload <typeparamref name="T"/>: a handler added here joins every source at once, through an
/// adapter of its own, and so takes its place in each source's order exactly as if it had joined
/// that source itself. The sources are raised as ever; this one is never raised by itself.
///
/// So a listener that treats many kinds alike (a kill of any enemy) has one handler and one
/// subscription, while the kinds keep their own events and every listener of a kind still hears it
/// in the order it joined. An adapter is made the first time a handler is added and kept for the
/// next time, so binding it again makes no garbage.
/// </summary>
public sealed class SignalUnion<T> : ISignal<Action<T>>
{
    private readonly List<ISource> _sources = new();
    private readonly List<Joined> _joined = new();

    /// <summary>Joins <paramref name="source"/>, whose raises reach this union's handlers as <paramref name="payload"/>.</summary>
    public SignalUnion<T> Of(Signal source, Func<T> payload)
    {
        _sources.Add(new Source0(source, payload));
        return this;
    }

    /// <inheritdoc cref="Of(Signal, Func{T})"/>
    public SignalUnion<T> Of<TArg>(Signal<TArg> source, Func<TArg, T> payload)
    {
        _sources.Add(new Source1<TArg>(source, payload));
        return this;
    }

    /// <inheritdoc cref="Of(Signal, Func{T})"/>
    public SignalUnion<T> Of<TArg1, TArg2>(Signal<TArg1, TArg2> source, Func<TArg1, TArg2, T> payload)
    {
        _sources.Add(new Source2<TArg1, TArg2>(source, payload));
        return this;
    }

    /// <summary>The signals this one stands for, in the order they were joined.</summary>
    public IEnumerable<object> Sources => _sources.Select(static s => s.Signal);

    /// <summary>Adds <paramref name="handler"/> to every source, in the order they were joined.</summary>
    public void Add(Action<T>? handler)
    {
        if (handler is null) return;
        var adapters = AdaptersOf(handler);
        for (int i = 0; i < _sources.Count; i++) _sources[i].Add(adapters[i]);
    }

    /// <summary>Removes <paramref name="handler"/> from every source; its adapters are kept for its next add.</summary>
    public void Remove(Action<T>? handler)
    {
        if (handler is null) return;
        foreach (var joined in _joined)
        {
            if (!ReferenceEquals(joined.Handler, handler) && !joined.Handler.Equals(handler)) continue;
            for (int i = 0; i < _sources.Count; i++) _sources[i].Remove(joined.Adapters[i]);
            return;
        }
    }

    private Delegate[] AdaptersOf(Action<T> handler)
    {
        foreach (var joined in _joined)
            if (ReferenceEquals(joined.Handler, handler) || joined.Handler.Equals(handler)) return joined.Adapters;
        var adapters = new Delegate[_sources.Count];
        for (int i = 0; i < adapters.Length; i++) adapters[i] = _sources[i].Adapt(handler);
        _joined.Add(new Joined(handler, adapters));
        return adapters;
    }

    private readonly record struct Joined(Action<T> Handler, Delegate[] Adapters);

    private interface ISource
    {
        object Signal { get; }
        Delegate Adapt(Action<T> handler);
        void Add(Delegate adapter);
        void Remove(Delegate adapter);
    }

    private sealed class Source0(Signal signal, Func<T> payload) : ISource
    {
        public object Signal => signal;
        public Delegate Adapt(Action<T> handler) => new Action(() => handler(payload()));
        public void Add(Delegate adapter) => signal.Add((Action)adapter);
        public void Remove(Delegate adapter) => signal.Remove((Action)adapter);
    }

    private sealed class Source1<TArg>(Signal<TArg> signal, Func<TArg, T> payload) : ISource
    {
        public object Signal => signal;
        public Delegate Adapt(Action<T> handler) => new Action<TArg>(a => handler(payload(a)));
        public void Add(Delegate adapter) => signal.Add((Action<TArg>)adapter);
        public void Remove(Delegate adapter) => signal.Remove((Action<TArg>)adapter);
    }

    private sealed class Source2<TArg1, TArg2>(Signal<TArg1, TArg2> signal, Func<TArg1, TArg2, T> payload) : ISource
    {
        public object Signal => signal;
        public Delegate Adapt(Action<T> handler) => new Action<TArg1, TArg2>((a, b) => handler(payload(a, b)));
        public void Add(Delegate adapter) => signal.Add((Action<TArg1, TArg2>)adapter);
        public void Remove(Delegate adapter) => signal.Remove((Action<TArg1, TArg2>)adapter);
    }
}
