namespace Duzidi.Platform.Core;

/// <summary>Removal by identity from engine lists (scene, physics), keeping order.</summary>
public static class ReferenceLists
{
    /// <summary>
    /// Like <see cref="List{T}.Remove"/> for types without their own equality, but without the default comparer,
    /// which is made on a type's first removal (the first destroy of a level or item picked up, mid-play).
    /// </summary>
    public static bool RemoveReference<T>(this List<T> list, T item)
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
