namespace Duzidi.Platform.Animation;

/// <summary>How a curve moves from one key to the next.</summary>
public enum KeyInterpolation
{
    /// <summary>Cubic Hermite through the keys' tangents.</summary>
    Smooth,
    Linear,
    /// <summary>Holds the key's value until the next key.</summary>
    Constant,
}

/// <summary>How a curve answers for times before its first key or after its last.</summary>
public enum WrapMode
{
    Clamp,
    Loop,
    PingPong,
}

/// <summary>One key of a curve. Tangents are slopes (value per second); the interpolation applies to the segment after the key.</summary>
public struct Keyframe
{
    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f, KeyInterpolation interpolation = KeyInterpolation.Smooth)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
        Interpolation = interpolation;
    }

    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;
    public KeyInterpolation Interpolation;
}
