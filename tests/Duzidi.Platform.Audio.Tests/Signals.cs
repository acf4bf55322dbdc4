/*
 * Builds the clips and raw file bytes the audio tests use, and measures mixed output. Sine,
 * Constant and Noise return ready AudioClip objects, while Wav wraps a payload, such as one from
 * Pcm16 or Float32, in a header for the decoder to parse. Peak and Rms read one channel of an
 * interleaved stereo buffer.
 */
using System.Buffers.Binary;
using System.Text;

namespace Duzidi.Platform.Audio.Tests;

/// <summary>Test sounds built in code.</summary>
internal static class Signals
{
    public static AudioClip Sine(double frequency, double seconds, int rate = 48000, float amplitude = 0.5f)
    {
        // The cast drops a part frame, so the clip is never longer than asked.
        var frames = (int)(seconds * rate);
        var data = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            data[i] = amplitude * (float)Math.Sin(2 * Math.PI * frequency * i / rate);
        }

        return AudioClip.FromSamples("sine", data, 1, rate);
    }

    public static AudioClip Constant(float value, int frames, int channels = 1, int rate = 48000)
    {
        var data = new float[frames * channels];
        Array.Fill(data, value);
        return AudioClip.FromSamples("dc", data, channels, rate);
    }

    /// <summary>Pseudo-random noise from an integer generator, identical on every machine.</summary>
    public static AudioClip Noise(int frames, int channels, uint seed)
    {
        var data = new float[frames * channels];
        var state = seed;
        for (var i = 0; i < data.Length; i++)
        {
            // The uint arithmetic wraps on overflow, which the generator relies on.
            state = (state * 1664525u) + 1013904223u;
            // The shift leaves 24 bits, 0 to 16777215. Taking off 8388608 and dividing by 16777216
            // gives -0.5 up to just under 0.5, and a float holds these steps exactly.
            data[i] = ((int)(state >> 8) - (1 << 23)) / (float)(1 << 24);
        }

        return AudioClip.FromSamples("noise", data, channels, 48000);
    }

    /// <summary>A WAV file with the given header values around <paramref name="payload"/>.</summary>
    public static byte[] Wav(int format, int channels, int rate, int bits, byte[] payload, int? declaredDataSize = null)
    {
        using var stream = new MemoryStream();
        var w = new BinaryWriter(stream, Encoding.ASCII);
        // The u8 literals are written as bare bytes; a string would get a length prefix and break
        // the chunk tag.
        w.Write("RIFF"u8);
        w.Write(36 + payload.Length);
        w.Write("WAVE"u8);
        w.Write("LIST"u8);
        w.Write(3);
        w.Write(new byte[] { 1, 2, 3, 0 }); // odd-sized chunk with its pad byte
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        // Bytes per second, then bytes per frame: 44100 Hz, 2 channels and 16 bits give 176400 and
        // 4.
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        // A caller can declare a size that differs from the payload, to test a data chunk whose
        // header disagrees with its content.
        w.Write(declaredDataSize ?? payload.Length);
        w.Write(payload);
        return stream.ToArray();
    }

    public static byte[] Pcm16(params short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), samples[i]);
        }

        return bytes;
    }

    public static byte[] Float32(params float[] samples)
    {
        var bytes = new byte[samples.Length * 4];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), samples[i]);
        }

        return bytes;
    }

    public static float Peak(ReadOnlySpan<float> interleaved, int channel)
    {
        var peak = 0f;
        // The step of 2 assumes stereo, with channel 0 or 1 as the starting offset. An empty span
        // gives 0.
        for (var i = channel; i < interleaved.Length; i += 2)
        {
            peak = MathF.Max(peak, MathF.Abs(interleaved[i]));
        }

        return peak;
    }

    public static double Rms(ReadOnlySpan<float> interleaved, int channel)
    {
        double sum = 0;
        var n = 0;
        for (var i = channel; i < interleaved.Length; i += 2)
        {
            sum += interleaved[i] * (double)interleaved[i];
            n++;
        }

        // Dividing by at least 1 makes an empty span give 0 instead of NaN.
        return Math.Sqrt(sum / Math.Max(1, n));
    }
}
