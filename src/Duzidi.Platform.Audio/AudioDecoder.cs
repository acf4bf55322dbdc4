/*
 * Loads the whole stream into memory, then picks the WAV or Ogg decoder by the first four bytes;
 * read errors and unknown signatures surface as InvalidDataException naming the sound.
 */
namespace Duzidi.Platform.Audio;

/// <summary>Picks the decoder from the stream's first bytes.</summary>
internal static class AudioDecoder
{
    public static AudioClip Decode(Stream stream, string name)
    {
        byte[] bytes;
        try
        {
            bytes = ReadAll(stream);
        }
        catch (IOException e)
        {
            throw new InvalidDataException($"Cannot load sound '{name}': {e.Message}", e);
        }

        // Checking the length first lets input under four bytes reach the failure below instead of
        // indexing past the end.
        if (bytes.Length >= 4 && bytes[0] == 'R' && bytes[1] == 'I' && bytes[2] == 'F' && bytes[3] == 'F')
        {
            return WavDecoder.Decode(bytes, name);
        }

        if (bytes.Length >= 4 && bytes[0] == 'O' && bytes[1] == 'g' && bytes[2] == 'g' && bytes[3] == 'S')
        {
            return OggDecoder.Decode(bytes, name);
        }

        throw Fail(name, bytes.Length == 0 ? "the file is empty" : "unrecognised format (expected WAV or Ogg Vorbis)");
    }

    /// <summary>Rates outside 1 kHz .. 768 kHz are damage, not sound (and would make resampling explode in size).</summary>
    internal static void CheckRate(int rate, string name)
    {
        // Both limits are accepted: 1000 passes, 999 throws.
        if (rate is < 1000 or > 768000)
        {
            throw Fail(name, $"implausible sample rate {rate} Hz");
        }
    }

    /// <summary>
    /// Returned, not thrown, so callers write "throw Fail(...)"; the reason needs no final period.
    /// </summary>
    internal static InvalidDataException Fail(string name, string reason) => new($"Cannot load sound '{name}': {reason}.");

    private static byte[] ReadAll(Stream stream)
    {
        // ToArray ignores Position and copies everything, so a partly read stream must take the
        // CopyTo path, which yields only the remainder.
        if (stream is MemoryStream memory && memory.Position == 0)
        {
            return memory.ToArray();
        }

        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
