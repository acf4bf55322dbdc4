namespace Duzidi.Platform.Audio;

/// <summary>
/// Windowed FFT of a voice's latest output. Window, transform tables and buffers are made once per size, then reused:
/// a read in steady state allocates nothing.
/// </summary>
internal sealed class SpectrumAnalyzer
{
    public const int MinBins = 64;
    public const int MaxBins = 8192;

    /// <summary>Sizes up to this many bins have their tables made up front, so a first read during play allocates nothing.</summary>
    public const int PreparedBins = 1024;

    private readonly Tables?[] _tables = new Tables?[16];
    private double[] _real;
    private double[] _imaginary;

    public SpectrumAnalyzer()
    {
        for (var bins = MinBins; bins <= PreparedBins; bins *= 2)
        {
            var size = bins * 2;
            _tables[System.Numerics.BitOperations.Log2((uint)size)] = new Tables(size);
        }

        _real = new double[PreparedBins * 2];
        _imaginary = new double[PreparedBins * 2];
    }

    /// <summary>
    /// Fills <paramref name="result"/> with magnitudes of an FFT over the latest 2 × result.Length frames, bin k at
    /// k × rate ÷ (2 × result.Length) Hz. Scaled so that a sine of amplitude A centred on a bin reads A there, and a
    /// constant level reads itself in bin 0.
    /// </summary>
    public void Analyze(SpectrumHistory history, Span<float> result, int channel)
    {
        var bins = result.Length;
        if (bins < MinBins || bins > MaxBins || (bins & (bins - 1)) != 0)
        {
            throw new ArgumentException($"Spectrum size must be a power of two from {MinBins} to {MaxBins}; got {bins}.", nameof(result));
        }

        if (channel is not (0 or 1))
        {
            throw new ArgumentOutOfRangeException(nameof(channel), channel, "Channel must be 0 (left) or 1 (right).");
        }

        var size = bins * 2;
        history.EnsureCapacity(size);
        if (_real.Length < size)
        {
            _real = new double[size];
            _imaginary = new double[size];
        }

        var level = System.Numerics.BitOperations.Log2((uint)size);
        var tables = _tables[level] ??= new Tables(size);
        var real = _real.AsSpan(0, size);
        var imaginary = _imaginary.AsSpan(0, size);
        history.CopyLatest(real, channel);
        var window = tables.Window;
        for (var i = 0; i < size; i++)
        {
            real[i] *= window[i];
        }

        imaginary.Clear();
        tables.Fft.Forward(real, imaginary);
        var scale = 2.0 / tables.WindowSum;
        result[0] = (float)(Math.Abs(real[0]) * scale * 0.5);
        for (var k = 1; k < bins; k++)
        {
            result[k] = (float)(Math.Sqrt((real[k] * real[k]) + (imaginary[k] * imaginary[k])) * scale);
        }
    }

    private sealed class Tables
    {
        public Tables(int size)
        {
            Window = BlackmanHarrisWindow.Create(size);
            foreach (var w in Window)
            {
                WindowSum += w;
            }

            Fft = new Radix2Fft(size);
        }

        public double[] Window { get; }

        public double WindowSum { get; }

        public Radix2Fft Fft { get; }
    }
}
