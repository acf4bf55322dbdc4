using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Duzidi.Platform.Content;

/// <summary>Names read from scene data straight from their UTF-8 bytes, so looking one up makes no string.</summary>
internal static class Utf8Names
{
    /// <summary>Longest name decoded on the stack; longer ones are read as strings.</summary>
    public const int MaxChars = 128;

    /// <summary>Decodes an unescaped name of at most <see cref="MaxChars"/> bytes; false when it must be read as a string.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> raw, Span<char> chars, out int written)
    {
        written = 0;
        return raw.Length <= MaxChars && raw.Length <= chars.Length && !raw.Contains((byte)'\\')
            && Encoding.UTF8.TryGetChars(raw, chars, out written);
    }

    /// <summary>As <see cref="TryDecode"/> for a JSON string value (its raw text has the quotes).</summary>
    public static bool TryDecodeString(JsonElement value, Span<char> chars, out int written)
    {
        var raw = JsonMarshal.GetRawUtf8Value(value);
        written = 0;
        return raw.Length >= 2 && TryDecode(raw[1..^1], chars, out written);
    }
}
