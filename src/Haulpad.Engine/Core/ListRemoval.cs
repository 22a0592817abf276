namespace Haulpad.Engine;

internal static class ListRemoval
{
    /// <summary>Removes <paramref name="item"/> looking from the end, keeping the order of the rest. A scene is torn
    /// down children last-first, so the item sought is nearly always at the end and the removal costs nothing.</summary>
    public static bool RemoveFromEnd<T>(this List<T> list, T item) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }
}
