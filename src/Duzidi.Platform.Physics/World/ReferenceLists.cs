namespace Duzidi.Platform.Physics;

internal static class ReferenceLists
{
    /// <summary>
    /// Removes <paramref name="item"/> by reference, keeping the order. Unlike <see cref="List{T}.Remove"/> it needs
    /// no equality comparer, whose first use for a type allocates (the first item picked up in play, say).
    /// </summary>
    public static bool RemoveSame<T>(this List<T> list, T item)
        where T : class
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item))
            {
                list.RemoveAt(i);
                return true;
            }
        }

        return false;
    }
}
