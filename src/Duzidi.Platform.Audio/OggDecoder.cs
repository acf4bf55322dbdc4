/*
 * Decodes a complete in-memory Ogg Vorbis stream into an AudioClip of interleaved samples. Rate
 * and channel count are checked before anything is read, then samples are pulled until the reader
 * returns none, and the listed decoding failures surface as InvalidDataException.
 */
using NVorbis;

namespace Duzidi.Platform.Audio;

/// <summary>Ogg Vorbis through NVorbis; only the first logical stream is read.</summary>
internal static class OggDecoder
{
    public static AudioClip Decode(byte[] bytes, string name)
    {
        try
        {
            using var input = new MemoryStream(bytes, writable: false);
            using var reader = new VorbisReader(input, closeOnDispose: false);
            AudioDecoder.CheckRate(reader.SampleRate, name);
            var channels = reader.Channels;
            if (channels is not (1 or 2))
            {
                throw AudioDecoder.Fail(name, $"{channels} channels (only mono and stereo are supported)");
            }

            // Decode straight into one array sized from the stream's length, growing it if the length was short.
            var samples = new float[checked((int)Math.Max(4096, reader.TotalSamples * channels))];
            var count = 0;
            int read;
            while (true)
            {
                // Grow before reading: with a full array the request would be for 0 values, and
                // the resulting 0 would pass for the end of the stream.
                if (count == samples.Length)
                {
                    Array.Resize(ref samples, checked(samples.Length * 2));
                }

                read = reader.ReadSamples(samples, count, samples.Length - count);
                if (read <= 0)
                {
                    break;
                }

                count += read;
            }

            // Drops an incomplete last frame, so 7 stereo values become 6.
            var whole = count - (count % channels);
            return AudioClip.FromSamples(name, samples.AsSpan(0, whole), channels, reader.SampleRate);
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or IndexOutOfRangeException or OverflowException or NotSupportedException)
        {
            // Overflow in the checked size arithmetic above also ends here, as a load error.
            throw new InvalidDataException($"Cannot load sound '{name}': not a readable Ogg Vorbis stream ({e.Message}).", e);
        }
    }
}
