namespace Duzidi.Platform.Audio;

/// <summary>
/// Left and right gains of a voice, moved toward new targets over a short ramp so volume and pan changes do not click.
/// </summary>
internal struct StereoGain
{
    /// <summary>Frames over which a gain change is spread (10 ms at 48 kHz).</summary>
    public const int RampFrames = 480;

    public float Left;
    public float Right;
    public bool Primed;

    /// <summary>Linear balance law: pan −1 keeps the left channel at full gain and silences the right, 0 is full in both.</summary>
    public static void FromPan(float volume, float pan, out float left, out float right)
    {
        left = volume * Math.Clamp(1f - pan, 0f, 1f);
        right = volume * Math.Clamp(1f + pan, 0f, 1f);
    }
}
