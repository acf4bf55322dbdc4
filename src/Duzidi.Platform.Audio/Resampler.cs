namespace Duzidi.Platform.Audio;

/// <summary>
/// Band-limited sample-rate conversion with a Blackman-windowed sinc of 8 zero crossings each side, run once per clip
/// at load. When lowering the rate the cut-off follows the new Nyquist frequency, so nothing folds back.
/// </summary>
internal static class Resampler
{
    private const int ZeroCrossings = 8;
    private const int TableResolution = 512;
    private static readonly float[] Kernel = BuildKernel();

    public static float[] Resample(float[] input, int channels, int inRate, int outRate)
    {
        var inFrames = input.Length / channels;
        var outFrames = (int)((long)inFrames * outRate / inRate);
        var output = new float[outFrames * channels];
        // Cut-off as a fraction of the input Nyquist frequency.
        var cutoff = Math.Min(1.0, (double)outRate / inRate);
        var reach = ZeroCrossings / cutoff;
        Span<double> weights = stackalloc double[(int)Math.Ceiling(2 * reach) + 2];
        for (var j = 0; j < outFrames; j++)
        {
            var numerator = (long)j * inRate;
            var center = (int)(numerator / outRate);
            var t = center + (double)(numerator % outRate) / outRate;
            var first = Math.Max(0, (int)Math.Ceiling(t - reach));
            var last = Math.Min(inFrames - 1, (int)Math.Floor(t + reach));
            var taps = last - first + 1;
            double total = 0;
            for (var k = 0; k < taps; k++)
            {
                weights[k] = KernelAt(Math.Abs(t - (first + k)) * cutoff);
                total += weights[k];
            }

            for (var c = 0; c < channels; c++)
            {
                double sum = 0;
                var index = (first * channels) + c;
                for (var k = 0; k < taps; k++, index += channels)
                {
                    sum += input[index] * weights[k];
                }

                // Normalising by the weights keeps a constant signal exact, also near the clip's ends.
                output[(j * channels) + c] = total > 1e-9 ? (float)(sum / total) : 0f;
            }
        }

        return output;
    }

    private static double KernelAt(double x)
    {
        var p = x * TableResolution;
        var i = (int)p;
        if (i >= Kernel.Length - 1)
        {
            return 0;
        }

        var f = p - i;
        return Kernel[i] + ((Kernel[i + 1] - Kernel[i]) * f);
    }

    private static float[] BuildKernel()
    {
        var table = new float[(ZeroCrossings * TableResolution) + 2];
        for (var i = 0; i < table.Length; i++)
        {
            var x = (double)i / TableResolution;
            if (x >= ZeroCrossings)
            {
                table[i] = 0;
                continue;
            }

            var sinc = i == 0 ? 1.0 : Math.Sin(Math.PI * x) / (Math.PI * x);
            // Blackman window over [-Z, Z], evaluated at its right half.
            var phase = Math.PI * (x / ZeroCrossings + 1.0);
            var window = 0.42 - (0.5 * Math.Cos(phase)) + (0.08 * Math.Cos(2 * phase));
            table[i] = (float)(sinc * window);
        }

        return table;
    }
}
