/*
 * Forward reads the tables its constructor built and writes only to the caller's spans. It first
 * puts the input in bit-reversed order, then merges transforms of length 1, 2, 4 and so on until
 * one covers the whole span. The result is not scaled: a constant input of 1 gives Size in bin 0.
 */
namespace Duzidi.Platform.Audio;

/// <summary>
/// In-place iterative radix-2 FFT of one power-of-two size, with its twiddle factors and bit-reversal order computed
/// once. Separate real and imaginary arrays; no allocation per transform.
/// </summary>
public sealed class Radix2Fft
{
    private readonly int[] _reversed;
    private readonly double[] _cos;
    private readonly double[] _sin;

    public Radix2Fft(int size)
    {
        if (size < 2 || (size & (size - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "FFT size must be a power of two of at least 2.");
        }

        Size = size;
        var bits = System.Numerics.BitOperations.Log2((uint)size);
        _reversed = new int[size];
        for (var i = 0; i < size; i++)
        {
            var r = 0;
            for (var b = 0; b < bits; b++)
            {
                // Bit b moves to its mirrored place: for size 8, index 3 (011) becomes 6 (110).
                r |= ((i >> b) & 1) << (bits - 1 - b);
            }

            _reversed[i] = r;
        }

        // Half a turn is enough, since k * stride in Forward stays below size / 2.
        _cos = new double[size / 2];
        _sin = new double[size / 2];
        for (var k = 0; k < size / 2; k++)
        {
            _cos[k] = Math.Cos(2 * Math.PI * k / size);
            _sin[k] = -Math.Sin(2 * Math.PI * k / size);
        }
    }

    public int Size { get; }

    /// <summary>Forward transform X[k] = Σ x[n]·e^(−2πikn/N), in place; both spans must have <see cref="Size"/> entries.</summary>
    public void Forward(Span<double> real, Span<double> imaginary)
    {
        var n = Size;
        if (real.Length != n || imaginary.Length != n)
        {
            throw new ArgumentException($"FFT of size {n} needs spans of {n} entries.");
        }

        for (var i = 0; i < n; i++)
        {
            var j = _reversed[i];
            // Reversal pairs indices, so swapping only when j > i keeps the second visit from
            // undoing the first.
            if (j > i)
            {
                (real[i], real[j]) = (real[j], real[i]);
                (imaginary[i], imaginary[j]) = (imaginary[j], imaginary[i]);
            }
        }

        for (var half = 1; half < n; half <<= 1)
        {
            // For size 8 the stages use strides 4, 2 and 1, so one table serves every length.
            var stride = n / (half * 2);
            for (var start = 0; start < n; start += half * 2)
            {
                for (var k = 0; k < half; k++)
                {
                    var wr = _cos[k * stride];
                    var wi = _sin[k * stride];
                    var a = start + k;
                    var b = a + half;
                    var tr = (real[b] * wr) - (imaginary[b] * wi);
                    var ti = (real[b] * wi) + (imaginary[b] * wr);
                    // Entry b is written first because both results need the old value at a.
                    real[b] = real[a] - tr;
                    imaginary[b] = imaginary[a] - ti;
                    real[a] += tr;
                    imaginary[a] += ti;
                }
            }
        }
    }
}
