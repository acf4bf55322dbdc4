/*
 * Converts between the preference map and the bytes of the saved JSON file. Writing is left to
 * PreferenceWriter. Reading runs one forward-only Utf8JsonReader, which TryReadObject passes by
 * ref to the entry and value helpers, so each takes up where the last one stopped. Broken syntax
 * surfaces as an exception and a wrong shape as false; TryParse turns both into a refusal with a
 * reason.
 */
using System.Globalization;
using System.Text.Json;

namespace Duzidi.Platform.Prefs;

/// <summary>
/// The saved file: one JSON object, keys in ordinal order, one line per key holding its type and value,
/// for example <c>"Volume": {"float": 0.5}</c>. Floats are round-trip invariant text; NaN and infinities are strings.
/// </summary>
public static class PreferenceFormat
{
    /// <summary>
    /// PreferenceWriter spells the same tags in its own literals, so both places must change
    /// together or saved files stop loading.
    /// </summary>
    internal const string IntTag = "int";
    internal const string FloatTag = "float";

    /// <summary>The file's bytes for <paramref name="entries"/>; a storage that saves often keeps a <see cref="PreferenceWriter"/> instead.</summary>
    public static byte[] Serialize(IReadOnlyDictionary<string, PreferenceValue> entries) =>
        new PreferenceWriter().Write(entries).ToArray();

    /// <summary>Reads a whole file into <paramref name="entries"/>. Anything but the exact shape is refused with a reason; nothing is added then.</summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, IDictionary<string, PreferenceValue> entries, out string error)
    {
        if (utf8.IsEmpty)
        {
            error = "the file is empty";
            return false;
        }

        // Entries collect here first, so a file that breaks off halfway leaves the caller's map
        // untouched.
        var parsed = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        try
        {
            if (!TryReadObject(utf8, parsed, out error))
            {
                return false;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // JsonException covers broken syntax; GetString throws InvalidOperationException for a
            // key that is not valid UTF-8.
            error = e.Message;
            return false;
        }

        // Loaded keys overwrite equal ones; others the caller already had stay.
        foreach (var pair in parsed)
        {
            entries[pair.Key] = pair.Value;
        }

        error = string.Empty;
        return true;
    }

    private static bool TryReadObject(ReadOnlySpan<byte> utf8, Dictionary<string, PreferenceValue> parsed, out string error)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            error = "the file does not hold a JSON object";
            return false;
        }

        while (true)
        {
            if (!reader.Read())
            {
                error = "the file ends inside the object";
                return false;
            }

            if (reader.TokenType == JsonTokenType.EndObject)
            {
                break;
            }

            // Within an object the reader yields either a name or the closing brace, so this token
            // is a name.
            var key = reader.GetString()!;
            if (!TryReadEntry(ref reader, out var value))
            {
                // The reader still stands on the refused token: {"A": {"int": 1.5}} reports byte
                // 14, where 1.5 starts.
                error = $"the entry {PreferenceKeyRules.Describe(key)} is malformed near byte {reader.TokenStartIndex}";
                return false;
            }

            // A repeated key is no error; its last value wins.
            parsed[key] = value;
        }

        // Trailing whitespace passes, which the newline written after the closing brace relies on.
        if (reader.Read())
        {
            error = $"unexpected content after the object at byte {reader.TokenStartIndex}";
            return false;
        }

        error = string.Empty;
        return true;
    }

    private static bool TryReadEntry(ref Utf8JsonReader reader, out PreferenceValue value)
    {
        value = default;
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject
            || !reader.Read() || reader.TokenType != JsonTokenType.PropertyName)
        {
            return false;
        }

        var isInt = reader.ValueTextEquals(IntTag);
        if (!isInt && !reader.ValueTextEquals(FloatTag))
        {
            return false;
        }

        if (!reader.Read())
        {
            return false;
        }

        var ok = isInt ? TryReadInt(ref reader, out value) : TryReadFloat(ref reader, out value);
        // Requiring the closing brace at once refuses a second member, as in {"int": 1, "float":
        // 2}.
        return ok && reader.Read() && reader.TokenType == JsonTokenType.EndObject;
    }

    private static bool TryReadInt(ref Utf8JsonReader reader, out PreferenceValue value)
    {
        // The token type is tested first because TryGetInt32 throws on anything but a number; it
        // returns false for 1.5 or 2147483648.
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var i))
        {
            value = PreferenceValue.FromInt(i);
            return true;
        }

        value = default;
        return false;
    }

    private static bool TryReadFloat(ref Utf8JsonReader reader, out PreferenceValue value)
    {
        value = default;
        if (reader.TokenType == JsonTokenType.Number)
        {
            // Parsed straight from the raw digits in invariant culture, so the machine's decimal
            // separator has no effect; a bare 1 loads as the float 1.
            if (!float.TryParse(reader.ValueSpan, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
            {
                return false;
            }

            value = PreferenceValue.FromFloat(f);
            return true;
        }

        if (reader.TokenType != JsonTokenType.String)
        {
            return false;
        }

        // JSON has no number form for these three, so they are matched as exact, case-sensitive
        // strings; a quoted "0.5" is refused.
        if (reader.ValueTextEquals("NaN"))
        {
            value = PreferenceValue.FromFloat(float.NaN);
        }
        else if (reader.ValueTextEquals("Infinity"))
        {
            value = PreferenceValue.FromFloat(float.PositiveInfinity);
        }
        else if (reader.ValueTextEquals("-Infinity"))
        {
            value = PreferenceValue.FromFloat(float.NegativeInfinity);
        }
        else
        {
            return false;
        }

        return true;
    }
}
