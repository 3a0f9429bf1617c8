namespace Vandel.Engine;

/// <summary>
/// What one behaviour listens to, declared once (usually in its creation hook) and then kept in step
/// with its life: bound just before each enable hook, unbound just after each disable hook, so a
/// listener is never left behind nor bound twice. A subscription declared while the behaviour is
/// already enabled is bound at once. Binding allocates only what adding a handler to a C# event
/// does; nothing is allocated per frame.
/// </summary>
public sealed class Subscriptions
{
    private readonly List<Binding> _bindings = new();
    private bool _bound;

    internal bool IsBound => _bound;

    internal void Add(Binding binding)
    {
        _bindings.Add(binding);
        if (_bound) binding.Bind();
    }

    internal void BindAll()
    {
        if (_bound) return;
        _bound = true;
        for (int i = 0; i < _bindings.Count; i++) _bindings[i].Bind();
    }

    internal void UnbindAll()
    {
        if (!_bound) return;
        _bound = false;
        for (int i = 0; i < _bindings.Count; i++) _bindings[i].Unbind();
    }

    internal abstract class Binding
    {
        public abstract void Bind();
        public abstract void Unbind();
    }

    internal sealed class SignalBinding<TDelegate>(ISignal<TDelegate> signal, TDelegate handler) : Binding
        where TDelegate : Delegate
    {
        public override void Bind() => signal.Add(handler);
        public override void Unbind() => signal.Remove(handler);
    }

    internal sealed class EventBinding<TDelegate>(Action<TDelegate> add, Action<TDelegate> remove, TDelegate handler) : Binding
        where TDelegate : Delegate
    {
        public override void Bind() => add(handler);
        public override void Unbind() => remove(handler);
    }
}
