using Duzidi.Platform.Core;

namespace Duzidi.Game.Events;

/// <summary>In-place shuffle drawing from the shared generator.</summary>
public static class IListExtensions
{
    /// <summary>Forward Fisher–Yates: n − 1 draws, the i-th in [i, n); lists of 0 or 1 elements draw nothing.</summary>
    public static void Shuffle<T>(this IList<T> list, GameRandom random)
    {
        var n = list.Count;
        for (var i = 0; i < n - 1; i++)
        {
            var j = random.Range(i, n);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
