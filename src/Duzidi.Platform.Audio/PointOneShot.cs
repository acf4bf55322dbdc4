using System.Numerics;

namespace Duzidi.Platform.Audio;

/// <summary>A fire-and-forget positioned sound owned by the mixer; its slot frees itself when the clip ends.</summary>
internal struct PointOneShot
{
    public Playback Playback;
    public Vector3 Position;
    public float MinDistance;
    public float MaxDistance;
    public StereoGain Gain;
}
