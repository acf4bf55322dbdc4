using System.Collections.Concurrent;
using System.Text.Json;

namespace Duzidi.Platform.Content;

/// <summary>
/// The strings scene data repeats (object names, tags, ids, references), read once and shared by every load
/// after; strings never change, so objects of different loads may hold the same one.
/// </summary>
internal sealed class SharedStrings
{
    // Enough for every name of a few levels; past it, new strings are made as usual rather than kept.
    private const int MaxKept = 1 << 15;

    private readonly ConcurrentDictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _byChars;

    public SharedStrings() => _byChars = _strings.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The value of a JSON string, shared with earlier reads of the same text.</summary>
    public string Get(JsonElement value)
    {
        Span<char> chars = stackalloc char[Utf8Names.MaxChars];
        if (!Utf8Names.TryDecodeString(value, chars, out var written))
        {
            return value.GetString()!;
        }

        var text = chars[..written];
        if (_byChars.TryGetValue(text, out var known))
        {
            return known;
        }

        var made = new string(text);
        return _strings.Count < MaxKept ? _strings.GetOrAdd(made, made) : made;
    }
}
