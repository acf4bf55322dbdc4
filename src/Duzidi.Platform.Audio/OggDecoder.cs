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
            var channels = reader.Channels;
            if (channels is not (1 or 2))
            {
                throw AudioDecoder.Fail(name, $"{channels} channels (only mono and stereo are supported)");
            }

            var samples = new List<float>(checked((int)Math.Max(0, reader.TotalSamples * channels)));
            var block = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(block, 0, block.Length)) > 0)
            {
                for (var i = 0; i < read; i++)
                {
                    samples.Add(block[i]);
                }
            }

            var whole = samples.Count - (samples.Count % channels);
            return AudioClip.FromSamples(name, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(samples)[..whole], channels, reader.SampleRate);
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or IndexOutOfRangeException or OverflowException or NotSupportedException)
        {
            throw new InvalidDataException($"Cannot load sound '{name}': not a readable Ogg Vorbis stream ({e.Message}).", e);
        }
    }
}
