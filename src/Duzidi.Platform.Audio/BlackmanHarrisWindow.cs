namespace Duzidi.Platform.Audio;

/// <summary>
/// The four-term Blackman-Harris window (−92 dB side lobes), in its periodic (DFT-even) form:
/// w[n] = 0.35875 − 0.48829 cos(2πn/N) + 0.14128 cos(4πn/N) − 0.01168 cos(6πn/N).
/// </summary>
public static class BlackmanHarrisWindow
{
    public const double A0 = 0.35875;
    public const double A1 = 0.48829;
    public const double A2 = 0.14128;
    public const double A3 = 0.01168;

    public static double At(int n, int size)
    {
        var x = 2.0 * Math.PI * n / size;
        return A0 - (A1 * Math.Cos(x)) + (A2 * Math.Cos(2 * x)) - (A3 * Math.Cos(3 * x));
    }

    public static double[] Create(int size)
    {
        var window = new double[size];
        for (var n = 0; n < size; n++)
        {
            window[n] = At(n, size);
        }

        return window;
    }
}
