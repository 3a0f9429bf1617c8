namespace Vandel.Engine;

/// <summary>
/// The components that have one per-frame hook, in creation order, each with whether its enable hook
/// has run (and no disable hook since). The frame reads that flag first, so the many disabled or
/// inactive components (pooled objects, hidden screens) cost it nothing: the flags sit side by side
/// in an array of their own, and a component is read only when its flag is up. The per-frame list
/// also keeps a component's flag down while it does not want its hook (<see cref="Component.WantsFrame"/>).
/// Plain arrays, not lists: the walk reads them without a version check or a bounds check of the list's own.
/// </summary>
internal sealed class HookList
{
    private Component[] _items = [];
    private bool[] _enabled = [];
    private int _count;
    private readonly bool _endOfFrame;

    public HookList(bool endOfFrame) => _endOfFrame = endOfFrame;

    public int Count => _count;

    public void Reserve(int count)
    {
        if (_items.Length < count) Resize(count);
    }

    /// <summary>The component at <paramref name="index"/> (below <see cref="Count"/>).</summary>
    public Component this[int index] => _items[index];

    public bool IsEnabled(int index) => _enabled[index];

    public void Add(Component c)
    {
        if (_count == _items.Length) Resize(Math.Max(16, _count * 2));
        SetSlot(c, _count);
        _items[_count] = c;
        _enabled[_count] = Runs(c, c.EnableRan);
        _count++;
    }

    private void Resize(int capacity)
    {
        Array.Resize(ref _items, capacity);
        Array.Resize(ref _enabled, capacity);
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
        for (int read = 0; read < _count; read++)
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
        // What left is let go of, so the array keeps no destroyed component alive.
        Array.Clear(_items, write, _count - write);
        Array.Clear(_enabled, write, _count - write);
        _count = write;
    }

    private void SetSlot(Component c, int slot)
    {
        if (_endOfFrame) c.EndOfFrameSlot = slot;
        else c.FrameSlot = slot;
    }
}
