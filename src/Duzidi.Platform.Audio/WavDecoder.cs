/*
 * Decode walks the chunks after the 12-byte RIFF header, remembers the fields of the format chunk,
 * and hands the first data chunk to Convert. Convert checks the channels, rate and encoding, then
 * turns the bytes into interleaved float samples for an AudioClip. The format chunk must come
 * before the data, because the bytes cannot be read without it. Unusable input ends in the
 * exception built by AudioDecoder.Fail, which carries the clip's name.
 */
using System.Buffers.Binary;

namespace Duzidi.Platform.Audio;

/// <summary>RIFF/WAVE: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 bits, plain or extensible header.</summary>
internal static class WavDecoder
{
    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;

    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length < 12 || !Tag(bytes, 8, "WAVE"))
        {
            throw AudioDecoder.Fail(name, "RIFF file is not WAVE");
        }

        int format = 0, channels = 0, rate = 0, bits = 0;
        var haveFormat = false;
        var offset = 12;
        // Eight bytes must remain for the tag and size, so a shorter tail ends the walk.
        while (offset + 8 <= bytes.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(offset + 4)..]);
            var body = offset + 8;
            if (Tag(bytes, offset, "fmt "))
            {
                // Both the declared size and the bytes present are checked, as either can be
                // short.
                if (size < 16 || body + 16 > bytes.Length)
                {
                    throw AudioDecoder.Fail(name, "format chunk is too short");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 14)..]);
                if (format == FormatExtensible)
                {
                    if (size < 40 || body + 26 > bytes.Length)
                    {
                        throw AudioDecoder.Fail(name, "extensible format chunk is too short");
                    }

                    // The extensible header keeps the real format code in the first two bytes of
                    // its sub-format GUID, 24 bytes into the chunk.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 24)..]);
                }

                haveFormat = true;
            }
            else if (Tag(bytes, offset, "data"))
            {
                if (!haveFormat)
                {
                    throw AudioDecoder.Fail(name, "data chunk comes before the format chunk");
                }

                var available = bytes.Length - body;
                // Streaming writers leave the size at 0 or 0xFFFFFFFF: the data then runs to the end of the file.
                var length = size is 0 or uint.MaxValue ? available : (long)size;
                // Comparing as long keeps sizes above int.MaxValue positive; past this check the
                // cast to int below cannot overflow.
                if (length > available)
                {
                    throw AudioDecoder.Fail(name, $"data chunk is truncated ({available} of {length} bytes present)");
                }

                return Convert(bytes.Slice(body, (int)length), format, channels, rate, bits, name);
            }

            // Chunks are padded to an even size.
            var next = (long)body + size + (size & 1);
            // A skipped chunk that runs past the end stops the search, and the error below then
            // says which chunk was missing.
            if (next > bytes.Length)
            {
                break;
            }

            offset = (int)next;
        }

        throw AudioDecoder.Fail(name, haveFormat ? "no data chunk" : "no format chunk");
    }

    private static AudioClip Convert(ReadOnlySpan<byte> data, int format, int channels, int rate, int bits, string name)
    {
        if (channels is not (1 or 2))
        {
            throw AudioDecoder.Fail(name, $"{channels} channels (only mono and stereo are supported)");
        }

        AudioDecoder.CheckRate(rate, name);

        var isFloat = format == FormatFloat && bits == 32;
        // An extensible header has already been replaced by its inner code here, so both header
        // kinds pass the same test.
        var isPcm = format == FormatPcm && bits is 8 or 16 or 24 or 32;
        if (!isFloat && !isPcm)
        {
            throw AudioDecoder.Fail(name, $"unsupported encoding (format {format}, {bits} bits); use PCM or 32-bit float");
        }

        var bytesPerSample = bits / 8;
        var frameBytes = bytesPerSample * channels;
        // Dividing by whole frames first drops an incomplete last frame: 10 bytes of 16-bit stereo
        // give 2 frames, 4 samples, and the last 2 bytes are ignored.
        var count = data.Length / frameBytes * channels;
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // Integer samples are scaled to -1 up to just below 1, while floats are kept as
            // stored, even beyond that range. 8-bit PCM is unsigned with silence at 128, so 0
            // becomes -1. For 24 bits, shifting left then right by 8 copies the sign bit into the
            // top byte: FF FF FF becomes -1, not 16777215.
            samples[i] = isFloat
                ? BinaryPrimitives.ReadSingleLittleEndian(s)
                : bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                };
        }

        return AudioClip.FromSamples(name, samples, channels, rate);
    }

    /// <summary>
    /// Needs four readable bytes at offset; callers check the length first.
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> bytes, int offset, string tag) =>
        bytes[offset] == tag[0] && bytes[offset + 1] == tag[1] && bytes[offset + 2] == tag[2] && bytes[offset + 3] == tag[3];
}
