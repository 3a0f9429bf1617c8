namespace Vandel.Engine;

/// <summary>
/// The components that have one per-frame hook, in creation order, each with whether its enable hook
/// has run (and no disable hook since). The frame reads that flag first, so the many disabled or
/// inactive components (pooled objects, hidden screens) cost it nothing. The per-frame list also
/// keeps a component's flag down while it does not want its hook (<see cref="Component.WantsFrame"/>).
/// </summary>
internal sealed class HookList
{
    private readonly List<Component> _items = new();
    private readonly List<bool> _enabled = new();
    private readonly bool _endOfFrame;

    public HookList(bool endOfFrame) => _endOfFrame = endOfFrame;

    public int Count => _items.Count;

    public void Reserve(int count)
    {
        if (_items.Capacity < count) _items.Capacity = count;
        if (_enabled.Capacity < count) _enabled.Capacity = count;
    }

    public Component this[int index] => _items[index];

    public bool IsEnabled(int index) => _enabled[index];

    public void Add(Component c)
    {
        SetSlot(c, _items.Count);
        _items.Add(c);
        _enabled.Add(Runs(c, c.EnableRan));
    }

    public void SetEnabled(Component c, bool enabled)
    {
        int slot = _endOfFrame ? c.EndOfFrameSlot : c.FrameSlot;
        if (slot >= 0) _enabled[slot] = Runs(c, enabled);
    }

    private bool Runs(Component c, bool enabled) => enabled && (_endOfFrame || c.WantsFrame);

    /// <summary>Drops the destroyed components, keeping the order of the others.</summary>
    public void RemoveDestroyed()
    {
        int write = 0;
        for (int read = 0; read < _items.Count; read++)
        {
            var c = _items[read];
            if (c.DestroyedFlag)
            {
                SetSlot(c, -1);
                continue;
            }
            if (write != read)
            {
                _items[write] = c;
                _enabled[write] = _enabled[read];
                SetSlot(c, write);
            }
            write++;
        }
        _items.RemoveRange(write, _items.Count - write);
        _enabled.RemoveRange(write, _enabled.Count - write);
    }

    private void SetSlot(Component c, int slot)
    {
        if (_endOfFrame) c.EndOfFrameSlot = slot;
        else c.FrameSlot = slot;
    }
}
