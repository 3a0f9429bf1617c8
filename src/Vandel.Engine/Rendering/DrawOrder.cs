using System.Runtime.InteropServices;

namespace Vandel.Engine;

/// <summary>
/// Puts a frame's world items in draw order: sort order, then far z first, then renderer id. It starts
/// from the order the same renderers had in the last frame and moves only what is out of place, so a
/// scene whose order keys hold still costs one pass; the keys are unique (ids are), so the result is
/// exactly that of a full sort.
/// </summary>
internal sealed class DrawOrder
{
    private readonly struct Key : IComparable<Key>
    {
        public readonly short Order;
        public readonly float Z;
        public readonly int Id;
        /// <summary>The item's index in the list as collected.</summary>
        public readonly int Index;

        public Key(in DrawItem item, int index)
        {
            Order = item.Order;
            Z = item.Z;
            Id = item.Id;
            Index = index;
        }

        public int CompareTo(Key other)
        {
            if (Order != other.Order) return Order < other.Order ? -1 : 1;
            if (Z != other.Z) return Z > other.Z ? -1 : 1; // far (larger z) first
            return Id.CompareTo(other.Id);
        }
    }

    // The render system's slot of the renderer behind each collected item, and per slot where its item
    // stood and in which pass (_pass counts them): kept here rather than on the renderers, so sorting
    // touches no renderer at all.
    private int[] _drawn = new int[256];
    private Standing[] _stood = NewStandings(256);
    private int[] _byRank = new int[256];
    private Key[] _keys = new Key[256];
    private int[] _from = new int[256];
    private int _count;
    private int _lastCount;
    private int _pass;

    /// <summary>Where a slot's item stood: both read together, so they lie together.</summary>
    private struct Standing
    {
        public int Rank;
        public int Pass;
    }

    private static Standing[] NewStandings(int length)
    {
        var stood = new Standing[length];
        stood.AsSpan().Fill(new Standing { Pass = -1 });
        return stood;
    }

    /// <summary>
    /// Makes room for <paramref name="count"/> world items and <paramref name="slots"/> renderers, so a
    /// frame with that many allocates nothing.
    /// </summary>
    public void Reserve(int count, int slots = 0)
    {
        if (_stood.Length < slots) GrowSlots(slots);
        if (_drawn.Length < count) Array.Resize(ref _drawn, count);
        if (_byRank.Length < count) Array.Resize(ref _byRank, count);
        if (_keys.Length < count) Array.Resize(ref _keys, count);
        if (_from.Length < count) Array.Resize(ref _from, count);
        // The full sort's helper is made at its first use, which may be deep in play: make it now.
        _keys.AsSpan(0, 2).Sort();
    }

    private void GrowSlots(int slots)
    {
        int size = Math.Max(slots, _stood.Length * 2);
        int old = _stood.Length;
        Array.Resize(ref _stood, size);
        _stood.AsSpan(old).Fill(new Standing { Pass = -1 });
    }

    /// <summary>A renderer took <paramref name="slot"/>: it has no place in the last order.</summary>
    public void SlotTaken(int slot)
    {
        if (slot >= _stood.Length) GrowSlots(slot + 1);
        _stood[slot].Pass = -1;
    }

    /// <summary>The renderer of slot <paramref name="from"/> moved to <paramref name="to"/>, and takes its place in the order along.</summary>
    public void SlotMoved(int from, int to)
    {
        _stood[to] = _stood[from];
        _stood[from].Pass = -1;
    }

    /// <summary>Notes that the item of the renderer in <paramref name="slot"/> is at <paramref name="index"/> of this frame's list.</summary>
    public void Drawn(int slot, int index)
    {
        if (index >= _drawn.Length) Array.Resize(ref _drawn, _drawn.Length * 2);
        _drawn[index] = slot;
        _count = Math.Max(_count, index + 1);
    }

    /// <summary>Sorts the items noted since the last call, which are the first ones of <paramref name="items"/>.</summary>
    public void Sort(List<DrawItem> items)
    {
        int n = _count;
        _count = 0;
        int pass = ++_pass;
        if (n > _keys.Length)
        {
            int size = Math.Max(n, _keys.Length * 2);
            Array.Resize(ref _keys, size);
            Array.Resize(ref _from, size);
        }
        if (_lastCount > _byRank.Length) Array.Resize(ref _byRank, Math.Max(_lastCount, _byRank.Length * 2));
        var span = CollectionsMarshal.AsSpan(items)[..n];

        // Last frame's order first: each renderer drawn then goes back to its rank; the new ones follow.
        var byRank = _byRank.AsSpan(0, _lastCount);
        byRank.Fill(-1);
        int joined = 0;
        for (int i = 0; i < n; i++)
        {
            int slot = _drawn[i];
            var stood = _stood[slot];
            if (stood.Pass == pass - 1 && stood.Rank < byRank.Length) byRank[stood.Rank] = i;
            else joined++;
        }
        int k = 0;
        var keys = _keys.AsSpan(0, n);
        for (int rank = 0; rank < byRank.Length; rank++)
            if (byRank[rank] >= 0) keys[k++] = new Key(span[byRank[rank]], byRank[rank]);
        if (joined > 0)
            for (int i = 0; i < n; i++)
            {
                var stood = _stood[_drawn[i]];
                if (stood.Pass != pass - 1 || stood.Rank >= byRank.Length) keys[k++] = new Key(span[i], i);
            }

        // Nearly sorted as a rule: insertion sort moves the few that changed; a shuffle falls back to a full sort.
        if (joined > 32 || !InsertionSort(keys, 4 * n + 64)) keys.Sort();

        var from = _from.AsSpan(0, n);
        for (int i = 0; i < n; i++)
        {
            int index = keys[i].Index;
            int slot = _drawn[index];
            _stood[slot] = new Standing { Rank = i, Pass = pass };
            from[i] = index;
        }
        Permute(span, from);
        _lastCount = n;
    }

    /// <summary>
    /// Puts the item at <c>from[i]</c> at <c>i</c>, cycle by cycle, so each item out of place is copied
    /// once and those in place not at all; <paramref name="from"/> is used up.
    /// </summary>
    private static void Permute(Span<DrawItem> items, Span<int> from)
    {
        for (int start = 0; start < items.Length; start++)
        {
            if (from[start] == start) continue;
            var first = items[start];
            int at = start;
            while (true)
            {
                int next = from[at];
                from[at] = at;
                if (next == start)
                {
                    items[at] = first;
                    break;
                }
                items[at] = items[next];
                at = next;
            }
        }
    }

    /// <summary>Sorts in place unless more than <paramref name="budget"/> moves are needed; false when it gave up.</summary>
    private static bool InsertionSort(Span<Key> keys, int budget)
    {
        for (int i = 1; i < keys.Length; i++)
        {
            var key = keys[i];
            int j = i - 1;
            if (keys[j].CompareTo(key) <= 0) continue;
            while (j >= 0 && keys[j].CompareTo(key) > 0)
            {
                keys[j + 1] = keys[j];
                j--;
                if (--budget < 0)
                {
                    keys[j + 1] = key; // leave a whole permutation for the full sort
                    return false;
                }
            }
            keys[j + 1] = key;
        }
        return true;
    }
}
