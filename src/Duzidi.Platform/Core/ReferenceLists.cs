using System.Runtime.InteropServices;

namespace Duzidi.Platform.Core;

/// <summary>Removal by identity from engine lists (scene, physics), keeping order, and adding without a type check.</summary>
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

    /// <summary>
    /// Like <see cref="List{T}.Add"/>, but stored through a span: a store into an array of a class with subclasses
    /// checks the item's type each time, a span checks the array's once.
    /// </summary>
    public static void AddUnchecked<T>(this List<T> list, T item)
        where T : class
    {
        var count = list.Count;
        if (count == list.Capacity)
        {
            list.Add(item);
            return;
        }

        CollectionsMarshal.SetCount(list, count + 1);
        CollectionsMarshal.AsSpan(list)[count] = item;
    }
}
