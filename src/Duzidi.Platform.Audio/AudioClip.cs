namespace Duzidi.Platform.Audio;

/// <summary>
/// Decoded sound: interleaved float PCM, mono or stereo. Immutable once built, so one clip may play on many voices.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        _data = data;
        Channels = channels;
        Frequency = frequency;
        Samples = data.Length / channels;
    }

    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int Channels { get; }

    /// <summary>Frames per second of the stored samples (the output rate once resampled).</summary>
    public int Frequency { get; }

    /// <summary>Number of frames (one sample per channel each).</summary>
    public int Samples { get; }

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float Length => (float)((double)Samples / Frequency);

    /// <summary>The interleaved samples, <see cref="Samples"/> × <see cref="Channels"/> values.</summary>
    public ReadOnlySpan<float> Data => _data;

    internal float[] RawData => _data;

    /// <summary>Wraps raw interleaved samples as they are (copied, not resampled).</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "Only mono and stereo clips are supported.");
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if (interleaved.Length % channels != 0)
        {
            throw new ArgumentException("Sample count is not a whole number of frames.", nameof(interleaved));
        }

        return new AudioClip(name, interleaved.ToArray(), channels, frequency);
    }

    /// <summary>Decodes a WAV (PCM 8/16/24/32-bit, float 32-bit) or Ogg Vorbis stream and resamples it to <paramref name="outputRate"/>.</summary>
    /// <exception cref="InvalidDataException">The data is not a supported sound; the message names <paramref name="name"/> and the reason.</exception>
    public static AudioClip FromStream(Stream stream, string name, int outputRate = AudioMixer.DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(outputRate, 1);
        var decoded = AudioDecoder.Decode(stream, name);
        return decoded.Resampled(outputRate);
    }

    /// <summary>Loads a sound file; see <see cref="FromStream"/>.</summary>
    /// <exception cref="InvalidDataException">The file is unreadable or not a supported sound; the message names the file.</exception>
    public static AudioClip FromFile(string path, int outputRate = AudioMixer.DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(path);
        FileStream file;
        try
        {
            file = File.OpenRead(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Cannot load sound '{path}': {e.Message}", e);
        }

        using (file)
        {
            return FromStream(file, path, outputRate);
        }
    }

    /// <summary>This clip at another frame rate (band-limited resampling); returns itself when the rate already matches.</summary>
    public AudioClip Resampled(int outputRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(outputRate, 1);
        if (outputRate == Frequency)
        {
            return this;
        }

        var data = Resampler.Resample(_data, Channels, Frequency, outputRate);
        return new AudioClip(Name, data, Channels, outputRate);
    }

    /// <summary>The same samples under another name (an asset name instead of a file path).</summary>
    public AudioClip Named(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return name == Name ? this : new AudioClip(name, _data, Channels, Frequency);
    }

    public override string ToString() => $"{Name} ({Channels} ch, {Frequency} Hz, {Length:0.###} s)";
}
