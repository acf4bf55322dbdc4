namespace Duzidi.Tools.LevelBuilder.Build;

/// <summary>Numbers from a name and an index, the same on every run and machine, for scatter and small irregularities.</summary>
public static class StableRandom
{
    public static uint Hash(string text)
    {
        var h = 2166136261u;
        foreach (var c in text)
        {
            h = (h ^ c) * 16777619u;
        }

        return h;
    }

    /// <summary>A value in 0..1 for the pair (seed, i).</summary>
    public static float Unit(uint seed, int i)
    {
        var h = (seed ^ (uint)(i * 0x9E3779B9)) * 2654435761u;
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        return (h & 0xFFFF) / 65535f;
    }
}
