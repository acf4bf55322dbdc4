namespace Duzidi.Platform.Audio;

/// <summary>One clip running on a voice: the main clip or a one-shot layered over it.</summary>
internal struct Playback
{
    public AudioClip? Clip;

    /// <summary>Playhead in frames of the clip, fractional when the pitch is not 1.</summary>
    public double Position;

    public float VolumeScale;
    public bool Active;

    public void Start(AudioClip clip, float volumeScale)
    {
        Clip = clip;
        Position = 0;
        VolumeScale = volumeScale;
        Active = true;
    }
}
