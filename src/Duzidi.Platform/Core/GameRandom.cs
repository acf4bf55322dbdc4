namespace Duzidi.Platform.Core;

/// <summary>A source of uniformly distributed 32-bit values; injectable so tests can script draws.</summary>
public interface IRandomSource
{
    uint NextUInt();
}

/// <summary>xoshiro128** seeded through splitmix64: fast, small state, reproducible across platforms.</summary>
public sealed class XoshiroRandomSource : IRandomSource
{
    private uint _s0;
    private uint _s1;
    private uint _s2;
    private uint _s3;

    public XoshiroRandomSource(ulong seed)
    {
        var a = SplitMix(ref seed);
        var b = SplitMix(ref seed);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            _s0 = 1;
        }
    }

    public uint NextUInt()
    {
        var result = RotL(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotL(_s3, 11);
        return result;
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    private static ulong SplitMix(ref ulong state)
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}

/// <summary>
/// The game's one shared generator. Integer ranges exclude their upper bound; float ranges and
/// <see cref="Value"/> include both ends. The host seeds it; the game never does.
/// </summary>
public sealed class GameRandom
{
    private const float InvMax24 = 1f / 16777215f;

    public GameRandom(IRandomSource source) => Source = source;

    public GameRandom(ulong seed)
        : this(new XoshiroRandomSource(seed))
    {
    }

    public IRandomSource Source { get; set; }

    /// <summary>Number of values drawn so far (every call to Range or Value counts one).</summary>
    public long Draws { get; private set; }

    /// <summary>Uniform integer in [min, max); returns min when max ≤ min.</summary>
    public int Range(int min, int max)
    {
        Draws++;
        var r = Source.NextUInt();
        if (max <= min)
        {
            return min;
        }

        var span = (ulong)((long)max - min);
        // Lemire's multiply-shift; bias below 2^-32 for the spans a game uses.
        return (int)(min + (long)((r * span) >> 32));
    }

    /// <summary>Uniform float in [min, max], both ends possible.</summary>
    public float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>Uniform float in [0, 1], both ends possible.</summary>
    public float Value
    {
        get
        {
            Draws++;
            return (Source.NextUInt() >> 8) * InvMax24;
        }
    }
}
