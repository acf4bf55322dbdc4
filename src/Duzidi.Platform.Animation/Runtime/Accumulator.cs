using System.Numerics;

namespace Duzidi.Platform.Animation;

/// <summary>Weighted sums of bone transforms and float properties for one layer's blend.</summary>
internal sealed class Accumulator
{
    public Accumulator(int bones, int floats)
    {
        Positions = new Vector3[bones];
        Rotations = new Quaternion[bones];
        Scales = new Vector3[bones];
        BoneWeights = new float[bones];
        Floats = new float[floats];
        FloatWeights = new float[floats];
    }

    public Vector3[] Positions { get; }

    public Quaternion[] Rotations { get; }

    public Vector3[] Scales { get; }

    public float[] BoneWeights { get; }

    public float[] Floats { get; }

    public float[] FloatWeights { get; }

    public void Clear()
    {
        Array.Clear(Positions);
        Array.Clear(Rotations);
        Array.Clear(Scales);
        Array.Clear(BoneWeights);
        Array.Clear(Floats);
        Array.Clear(FloatWeights);
    }

    public void AddRotation(int bone, Quaternion q, float weight)
    {
        var acc = Rotations[bone];
        // Sum in one hemisphere so opposite signs of the same rotation do not cancel.
        if (Quaternion.Dot(acc, q) < 0f)
        {
            q = Quaternion.Negate(q);
        }

        Rotations[bone] = acc + (q * weight);
    }
}
