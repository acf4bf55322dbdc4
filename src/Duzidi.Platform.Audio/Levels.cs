namespace Duzidi.Platform.Audio;

/// <summary>Clamping for the mixer's levels that also keeps a NaN from reaching the mix (where it would silence or poison every sample).</summary>
internal static class Levels
{
    /// <summary><paramref name="value"/> clamped to <paramref name="min"/>..<paramref name="max"/>; NaN gives <paramref name="whenNaN"/>.</summary>
    public static float Clamp(float value, float min, float max, float whenNaN) =>
        float.IsNaN(value) ? whenNaN : Math.Clamp(value, min, max);
}
