namespace Duzidi.Platform.Audio;

/// <summary>Where mixed sound goes: a sound device, or nothing. Driven from the game thread.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Frames per second the output expects.</summary>
    int SampleRate { get; }

    /// <summary>True for a real device.</summary>
    bool IsDevice { get; }

    /// <summary>How many frames the output can take now to stay filled ahead; 0 when it is full.</summary>
    int FramesWanted();

    /// <summary>Hands over interleaved stereo frames; at most <see cref="FramesWanted"/> of them.</summary>
    void Write(ReadOnlySpan<float> interleavedStereo);
}
