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
    private static StringPool? _strings;

    /// <summary>The value of a JSON string, shared with earlier reads of the same text on this thread.</summary>
    public static string Get(JsonElement value)
    {
        // Keyed by the text as written, escapes and all: the same text always reads as the same string.
        var raw = JsonMarshal.GetRawUtf8Value(value);
        if (raw.Length < 2 || raw[0] != (byte)'"')
        {
            return value.GetString()!;
        }

        var text = raw[1..^1];
        var strings = _strings ??= new StringPool(1024);
        if (strings.Get(text) is { } known)
        {
            return known;
        }

        var made = value.GetString()!;
        if (strings.Count < MaxKept)
        {
            strings.Add(text, made);
        }

        return made;
    }
}
