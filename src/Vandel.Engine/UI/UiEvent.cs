namespace Vandel.Engine;

/// <summary>
/// A list of listeners that widgets raise. Listeners may be added and removed at any time, even by a
/// listener during a raise (the raise goes on over the list as it was). A listener that throws is
/// reported to the scene and the others still run. Raising allocates nothing.
/// </summary>
public sealed class UiEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    /// <summary>Removes the last registration of <paramref name="listener"/>, if any.</summary>
    public void RemoveListener(Action listener)
    {
        int i = Array.LastIndexOf(_listeners, listener);
        if (i < 0) return;
        var next = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, next.Length - i);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = [];

    internal void Invoke(Scene scene, Component sender, string what)
    {
        var listeners = _listeners;
        foreach (var l in listeners)
        {
            // What a listener does is its own, not the phase's that raised the widget's event.
            var mark = scene.ProbeStart();
            try { l(); }
            catch (Exception e) { scene.ReportException($"{what} listener", $"{what} listener on '{sender.GameObject.Name}' threw", e); }
            scene.ProbeEnd(mark, what, l.Target ?? sender);
        }
    }
}

/// <summary>A <see cref="UiEvent"/> whose listeners take a value.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action<T>[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.LastIndexOf(_listeners, listener);
        if (i < 0) return;
        var next = new Action<T>[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, next.Length - i);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = [];

    internal void Invoke(Scene scene, Component sender, string what, T value)
    {
        var listeners = _listeners;
        foreach (var l in listeners)
        {
            var mark = scene.ProbeStart();
            try { l(value); }
            catch (Exception e) { scene.ReportException($"{what} listener", $"{what} listener on '{sender.GameObject.Name}' threw", e); }
            scene.ProbeEnd(mark, what, l.Target ?? sender);
        }
    }
}
