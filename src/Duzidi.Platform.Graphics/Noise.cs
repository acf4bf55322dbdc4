namespace Duzidi.Platform.Graphics;

/// <summary>Seeded, tileable value noise for texture generation; the same seed always gives the same pattern.</summary>
public readonly struct Noise
{
    private readonly uint _seed;

    public Noise(int seed) => _seed = (uint)seed * 0x9E3779B9u;

    /// <summary>Hash of a lattice point in 0..1.</summary>
    public float Hash(int x, int y)
    {
        var h = _seed ^ ((uint)x * 0x85EBCA6Bu) ^ ((uint)y * 0xC2B2AE35u);
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777215f;
    }

    /// <summary>Smooth noise in 0..1 with a lattice of <paramref name="period"/> cells that wraps, so the result tiles.</summary>
    public float Value(float x, float y, int period)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        fx = fx * fx * (3f - (2f * fx));
        fy = fy * fy * (3f - (2f * fy));
        var ax = Wrap(x0, period);
        var ay = Wrap(y0, period);
        var bx = Wrap(x0 + 1, period);
        var by = Wrap(y0 + 1, period);
        var top = Lerp(Hash(ax, ay), Hash(bx, ay), fx);
        var bottom = Lerp(Hash(ax, by), Hash(bx, by), fx);
        return Lerp(top, bottom, fy);
    }

    /// <summary>Sum of octaves of <see cref="Value"/> in 0..1; u, v in 0..1 over the tile.</summary>
    public float Fractal(float u, float v, int basePeriod, int octaves)
    {
        float sum = 0f, amp = 1f, total = 0f;
        var period = basePeriod;
        for (var o = 0; o < octaves; o++)
        {
            sum += Value(u * period, v * period, period) * amp;
            total += amp;
            amp *= 0.5f;
            period *= 2;
        }

        return sum / total;
    }

    private static int Wrap(int i, int period)
    {
        var r = i % period;
        return r < 0 ? r + period : r;
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
