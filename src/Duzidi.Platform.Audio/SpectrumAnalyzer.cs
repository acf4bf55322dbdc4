using System.Numerics;

namespace Duzidi.Platform.Audio;

/// <summary>
/// Windowed FFT of a voice's latest output. Buffers are allocated once per transform size, then reused: a read in
/// steady state allocates nothing.
/// </summary>
internal sealed class SpectrumAnalyzer
{
    public const int MinBins = 64;
    public const int MaxBins = 8192;

    private readonly double[]?[] _windows = new double[]?[16];
    private readonly double[] _windowSums = new double[16];
    private Complex[] _bins = [];
    private double[] _frames = [];

    /// <summary>
    /// Fills <paramref name="result"/> with magnitudes of an FFT over the latest 2 × result.Length frames, bin k at
    /// k × rate ÷ (2 × result.Length) Hz. Scaled so that a sine of amplitude A centred on a bin reads A there, and a constant level reads itself in bin 0.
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
        if (_bins.Length < size)
        {
            _bins = new Complex[size];
            _frames = new double[size];
        }

        var level = System.Numerics.BitOperations.Log2((uint)size);
        var window = _windows[level];
        if (window is null)
        {
            window = BlackmanHarrisWindow.Create(size);
            _windows[level] = window;
            var sum = 0.0;
            for (var i = 0; i < size; i++)
            {
                sum += window[i];
            }

            _windowSums[level] = sum;
        }

        var frames = _frames.AsSpan(0, size);
        history.CopyLatest(frames, channel);
        var buffer = _bins.AsSpan(0, size);
        for (var i = 0; i < size; i++)
        {
            buffer[i] = new Complex(frames[i] * window[i], 0);
        }

        FftSharp.FFT.Forward(buffer);
        var scale = 2.0 / _windowSums[level];
        result[0] = (float)(buffer[0].Magnitude * scale * 0.5);
        for (var k = 1; k < bins; k++)
        {
            result[k] = (float)(buffer[k].Magnitude * scale);
        }
    }
}
