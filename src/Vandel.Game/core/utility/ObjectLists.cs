using Vandel.Engine;

namespace Vandel.Game;

/// <summary>Small list helpers for lists of scene objects.</summary>
internal static class ObjectLists
{
    /// <summary>
    /// Removes the first occurrence of <paramref name="item"/>, compared by reference as List.Remove
    /// compares scene objects, without the runtime's equality comparer, whose first use makes one.
    /// </summary>
    public static bool RemoveObject(this List<GameObject> list, GameObject item)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }
}
