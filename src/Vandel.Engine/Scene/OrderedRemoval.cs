using System.Runtime.InteropServices;

namespace Vandel.Engine;

/// <summary>
/// Takes known items out of a list kept in rising order of a unique key, keeping the others in
/// their order, without reading the items that stay: each leaving item is found by halving, and
/// the rest move down in one pass over the list's slots. A frame that destroys a few objects so
/// costs a few lookups, not a visit to every live object and component in the scene. When many
/// leave at once (a scene shut down), one pass that asks each item is cheaper, and is taken instead.
/// </summary>
internal static class OrderedRemoval
{
    /// <summary>
    /// Removes from <paramref name="list"/> each item of <paramref name="leaving"/> that is in it and
    /// that <paramref name="gone"/> holds for; <paramref name="at"/> is room for the positions found.
    /// An item given twice, or not in the list, is fine.
    /// </summary>
    public static void Remove<T>(List<T> list, List<T> leaving, List<int> at, Func<T, long> key, Func<T, bool> gone) where T : class
    {
        if (leaving.Count == 0) return;
        if (leaving.Count * 8 > list.Count)
        {
            RemoveAsking(list, gone);
            return;
        }
        at.Clear();
        for (int i = 0; i < leaving.Count; i++)
        {
            var item = leaving[i];
            if (!gone(item)) continue;
            int index = IndexOf(list, item, key(item), key);
            if (index >= 0) at.Add(index);
        }
        if (at.Count == 0) return;
        SortFew(at);
        var slots = CollectionsMarshal.AsSpan(list);
        int write = at[0], next = 0;
        for (int read = at[0]; read < slots.Length; read++)
        {
            if (next < at.Count && at[next] == read)
            {
                while (next < at.Count && at[next] == read) next++;
                continue;
            }
            slots[write++] = slots[read];
        }
        list.RemoveRange(write, list.Count - write);
    }

    // Every item asked whether it goes, in one pass.
    private static void RemoveAsking<T>(List<T> list, Func<T, bool> gone)
    {
        var slots = CollectionsMarshal.AsSpan(list);
        int write = 0;
        for (int read = 0; read < slots.Length; read++)
            if (!gone(slots[read])) slots[write++] = slots[read];
        list.RemoveRange(write, list.Count - write);
    }

    // The positions come nearly in order (the queue holds parents before children, which are younger),
    // and there are few of them.
    private static void SortFew(List<int> at)
    {
        var span = CollectionsMarshal.AsSpan(at);
        for (int i = 1; i < span.Length; i++)
        {
            int v = span[i], j = i - 1;
            for (; j >= 0 && span[j] > v; j--) span[j + 1] = span[j];
            span[j + 1] = v;
        }
    }

    private static int IndexOf<T>(List<T> list, T item, long wanted, Func<T, long> key) where T : class
    {
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            int mid = lo + ((hi - lo) >> 1);
            long k = key(list[mid]);
            if (k == wanted) return ReferenceEquals(list[mid], item) ? mid : -1;
            if (k < wanted) lo = mid + 1;
            else hi = mid - 1;
        }
        return -1;
    }
}
