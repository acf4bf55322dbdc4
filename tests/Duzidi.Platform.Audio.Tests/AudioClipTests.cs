/*
 * Checks decoding of WAV and Ogg Vorbis data into float samples, the conversion to a requested
 * output rate, and the errors for bad input. Most tests build their WAV bytes in memory with the
 * Signals helpers, so the expected samples follow from the input; the Ogg test reads a file from
 * the output folder.
 */
namespace Duzidi.Platform.Audio.Tests;

public class AudioClipTests
{
    [Fact]
    public void FromStream_DecodesPcm16Stereo_KeepingChannelOrderAndScale()
    {
        // Four interleaved values make two stereo frames. Dividing by 32768 maps 16384 to 0.5 and
        // -32768 to exactly -1, while 32767 stays just under 1.
        var wav = Signals.Wav(1, 2, 48000, 16, Signals.Pcm16(16384, -32768, 0, 32767));

        var clip = AudioClip.FromStream(new MemoryStream(wav), "pcm16.wav");

        Assert.Equal(2, clip.Channels);
        Assert.Equal(2, clip.Samples);
        Assert.Equal(48000, clip.Frequency);
        Assert.Equal(new[] { 0.5f, -1f, 0f, 32767f / 32768f }, clip.Data.ToArray());
    }

    [Fact]
    public void FromStream_DecodesFloat32Mono()
    {
        // Format code 3 marks IEEE float samples in a WAV header, where 1 marks integer PCM.
        var wav = Signals.Wav(3, 1, 48000, 32, Signals.Float32(0.25f, -0.75f, 1f));

        var clip = AudioClip.FromStream(new MemoryStream(wav), "float.wav");

        Assert.Equal(new[] { 0.25f, -0.75f, 1f }, clip.Data.ToArray());
        Assert.Equal(3f / 48000f, clip.Length, 6);
    }

    [Fact]
    public void FromStream_ResamplesToOutputRate_KeepingDurationPitchAndLevel()
    {
        var source = Signals.Sine(1000, 0.5, rate: 22050, amplitude: 0.5f);
        var wavSamples = new short[source.Samples];
        for (var i = 0; i < wavSamples.Length; i++)
        {
            // The test tone has to pass through 16-bit samples, since the decoder is fed a PCM
            // file.
            wavSamples[i] = (short)Math.Round(source.Data[i] * 32767);
        }

        var clip = AudioClip.FromStream(new MemoryStream(Signals.Wav(1, 1, 22050, 16, Signals.Pcm16(wavSamples))), "low.wav", 48000);

        Assert.Equal(48000, clip.Frequency);
        Assert.Equal(0.5f, clip.Length, 3);
        // Away from the edges the output is the same sine sampled at the new rate.
        var worst = 0.0;
        // The first and last 2000 samples are left out, because near the ends the resampler lacks
        // neighbouring samples on one side.
        for (var i = 2000; i < clip.Samples - 2000; i++)
        {
            var expected = 0.5 * Math.Sin(2 * Math.PI * 1000 * i / 48000.0);
            worst = Math.Max(worst, Math.Abs(clip.Data[i] - expected));
        }

        Assert.True(worst < 0.005, $"largest deviation {worst}");
    }

    [Fact]
    public void FromFile_DecodesOggVorbis()
    {
        var clip = AudioClip.FromFile(Path.Combine(AppContext.BaseDirectory, "Data", "tone440.ogg"));

        Assert.Equal(1, clip.Channels);
        Assert.Equal(48000, clip.Frequency);
        Assert.Equal(0.5f, clip.Length, 2);
        var peak = 0f;
        foreach (var s in clip.Data)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        // Vorbis is lossy, so the peak is checked against a range and not an exact value.
        Assert.InRange(peak, 0.4f, 0.6f);
    }

    /// <summary>
    /// Each row holds a file name, the bytes, and a piece of text the error must contain. The rows
    /// differ in what is wrong: "short.wav", for example, declares 800 data bytes but carries 8,
    /// and "three.wav" is well formed but has a channel count that is refused.
    /// </summary>
    public static TheoryData<string, byte[], string> BadInputs() => new()
    {
        { "empty.wav", [], "empty" },
        { "text.wav", "hello world"u8.ToArray(), "unrecognised format" },
        { "riff.wav", "RIFF\0\0\0\0AVI LIST"u8.ToArray(), "not WAVE" },
        { "three.wav", Signals.Wav(1, 3, 48000, 16, new byte[12]), "3 channels" },
        { "adpcm.wav", Signals.Wav(2, 1, 48000, 4, new byte[8]), "unsupported encoding" },
        { "slow.wav", Signals.Wav(1, 1, 2, 16, new byte[8]), "sample rate" },
        { "short.wav", Signals.Wav(1, 1, 48000, 16, new byte[8], declaredDataSize: 800), "truncated" },
        { "bad.ogg", "OggS\0\u0002garbage-garbage-garbage-garbage"u8.ToArray(), "Ogg Vorbis" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void FromStream_ThrowsNamingFileAndReason_WhenInputIsBad(string name, byte[] bytes, string reason)
    {
        var error = Assert.Throws<InvalidDataException>(() => AudioClip.FromStream(new MemoryStream(bytes), name));

        Assert.Contains(name, error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void FromFile_ThrowsNamingFile_WhenMissing()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "no-such-sound.wav");

        // A missing file raises the same exception type as a damaged one, so a caller can catch a
        // single type for both.
        var error = Assert.Throws<InvalidDataException>(() => AudioClip.FromFile(path));

        Assert.Contains("no-such-sound.wav", error.Message);
    }
}
