using System.Runtime.InteropServices;
using System.Text.Json;

namespace Duzidi.Platform.Content;

/// <summary>
/// The strings scene data repeats (object names, tags, ids, references), made once per thread from their UTF-8
/// text and shared by every load after; strings never change, so objects of different loads may hold the same one.
/// </summary>
internal static class SharedStrings
{
    // Enough for every name of a few levels; past it, new strings are made as usual rather than kept.
    private const int MaxKept = 1 << 15;

    [ThreadStatic]
    private static Dictionary<byte[], string>? _strings;

    [ThreadStatic]
    private static Dictionary<byte[], string>.AlternateLookup<ReadOnlySpan<byte>> _byBytes;

    /// <summary>The value of a JSON string, shared with earlier reads of the same text on this thread.</summary>
    public static string Get(JsonElement value)
    {
        var raw = JsonMarshal.GetRawUtf8Value(value);
        if (raw.Length < 2 || raw.Contains((byte)'\\'))
        {
            return value.GetString()!;
        }

        var text = raw[1..^1];
        if (_strings == null)
        {
            _strings = new Dictionary<byte[], string>(Utf8Comparer.Instance);
            _byBytes = _strings.GetAlternateLookup<ReadOnlySpan<byte>>();
        }

        if (_byBytes.TryGetValue(text, out var known))
        {
            return known;
        }

        var made = value.GetString()!;
        if (_strings.Count < MaxKept)
        {
            _strings[text.ToArray()] = made;
        }

        return made;
    }

    private sealed class Utf8Comparer : IEqualityComparer<byte[]>, IAlternateEqualityComparer<ReadOnlySpan<byte>, byte[]>
    {
        public static readonly Utf8Comparer Instance = new();

        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);

        public int GetHashCode(byte[] obj) => GetHashCode((ReadOnlySpan<byte>)obj);

        public bool Equals(ReadOnlySpan<byte> alternate, byte[] other) => alternate.SequenceEqual(other);

        // Eight bytes a step: names are short, and the table only ever holds scene text.
        public int GetHashCode(ReadOnlySpan<byte> alternate)
        {
            var h = (ulong)alternate.Length * 0x9E3779B97F4A7C15UL;
            var i = 0;
            for (; i + 8 <= alternate.Length; i += 8)
            {
                h = (h ^ System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(alternate[i..])) * 0x100000001B3UL;
                h ^= h >> 29;
            }

            for (; i < alternate.Length; i++)
            {
                h = (h ^ alternate[i]) * 0x100000001B3UL;
            }

            h ^= h >> 32;
            return (int)h;
        }

        public byte[] Create(ReadOnlySpan<byte> alternate) => alternate.ToArray();
    }
}
