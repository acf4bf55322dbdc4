using System.Numerics;

namespace Duzidi.Platform.Audio;

/// <summary>Distance attenuation and direction pan of a positioned sound relative to the listener.</summary>
public static class Spatializer
{
    /// <summary>
    /// Logarithmic (inverse-distance) rolloff: 1 up to <paramref name="minDistance"/>, then minDistance ÷ distance,
    /// held at its value at <paramref name="maxDistance"/> beyond it (it does not fall to zero).
    /// </summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        var min = MathF.Max(minDistance, 1e-3f);
        var max = MathF.Max(maxDistance, min);
        var d = Math.Clamp(distance, min, max);
        return min / d;
    }

    /// <summary>Pan −1..1 from the sound's direction: the cosine of its angle to the listener's right; 0 when on the listener.</summary>
    public static float DirectionPan(Vector3 source, Vector3 listenerPosition, Vector3 listenerRight)
    {
        var delta = source - listenerPosition;
        var length = delta.Length();
        if (length < 1e-5f)
        {
            return 0f;
        }

        return Math.Clamp(Vector3.Dot(delta, listenerRight) / length, -1f, 1f);
    }
}
