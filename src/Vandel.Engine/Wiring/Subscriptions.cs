namespace Vandel.Engine;

/// <summary>
/// A set of subscriptions declared once and then bound and unbound as a whole, so a listener is
/// never left behind nor bound twice. Every behaviour has one that follows its life (see
/// <see cref="Behaviour.Listen{TDelegate}(ISignal{TDelegate}, TDelegate)"/>): bound just before each
/// enable hook, unbound just after each disable hook. A behaviour that listens only at times (while
/// one challenge runs, say) keeps a set of its own and calls <see cref="Bind"/> and
/// <see cref="Unbind"/> itself. A subscription added to a bound set is bound at once. Binding
/// allocates only what adding a handler to a C# event does; nothing is allocated per frame.
/// </summary>
public sealed class Subscriptions
{
    private readonly List<Binding> _bindings = new();
    private bool _bound;

    /// <summary>True between <see cref="Bind"/> and <see cref="Unbind"/>.</summary>
    public bool IsBound => _bound;

    /// <summary>Adds <paramref name="handler"/> on <paramref name="signal"/>.</summary>
    public void Add<TDelegate>(ISignal<TDelegate> signal, TDelegate handler) where TDelegate : Delegate =>
        Add(new SignalBinding<TDelegate>(signal, handler));

    /// <summary>Adds <paramref name="handler"/> on a C# event reached through its add and remove.</summary>
    public void Add<TDelegate>(Action<TDelegate> add, Action<TDelegate> remove, TDelegate handler) where TDelegate : Delegate =>
        Add(new EventBinding<TDelegate>(add, remove, handler));

    /// <summary>Binds every subscription; does nothing when already bound.</summary>
    public void Bind()
    {
        if (_bound) return;
        _bound = true;
        for (int i = 0; i < _bindings.Count; i++) _bindings[i].Bind();
    }

    /// <summary>Unbinds every subscription; does nothing when not bound.</summary>
    public void Unbind()
    {
        if (!_bound) return;
        _bound = false;
        for (int i = 0; i < _bindings.Count; i++) _bindings[i].Unbind();
    }

    private void Add(Binding binding)
    {
        _bindings.Add(binding);
        if (_bound) binding.Bind();
    }

    private abstract class Binding
    {
        public abstract void Bind();
        public abstract void Unbind();
    }

    private sealed class SignalBinding<TDelegate>(ISignal<TDelegate> signal, TDelegate handler) : Binding
        where TDelegate : Delegate
    {
        public override void Bind() => signal.Add(handler);
        public override void Unbind() => signal.Remove(handler);
    }

    private sealed class EventBinding<TDelegate>(Action<TDelegate> add, Action<TDelegate> remove, TDelegate handler) : Binding
        where TDelegate : Delegate
    {
        public override void Bind() => add(handler);
        public override void Unbind() => remove(handler);
    }
}
