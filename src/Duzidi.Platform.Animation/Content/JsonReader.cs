/*
 * Turns parsed JSON elements into strings, numbers, booleans, arrays and fixed-length float
 * tuples, throwing an AnimationDataException at the first mismatch. The struct holds just the file
 * name; callers pass the JSON path in where, and the helpers extend it with a key or an index.
 * Lookups by key rest on TryGetProperty, which throws its own InvalidOperationException on
 * anything but an object, so calling OnlyKeys first turns that case into an error with a path.
 */
using System.Globalization;
using System.Text.Json;

namespace Duzidi.Platform.Animation;

/// <summary>Strict reading helpers: every failure names the file and the JSON path.</summary>
internal readonly struct JsonReader
{
    public JsonReader(string file)
    {
        File = file;
    }

    public string File { get; }

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can write a throw inside
    /// conditional and switch expressions.
    /// </summary>
    public AnimationDataException Fail(string where, string reason) => new($"{File}: {where}: {reason}");

    public void OnlyKeys(JsonElement obj, string where, params string[] allowed)
    {
        if (obj.ValueKind != JsonValueKind.Object)
        {
            throw Fail(where, "expected an object");
        }

        foreach (var p in obj.EnumerateObject())
        {
            // System.Array is spelled out because Array alone names this struct's own method.
            // Matching is case-sensitive.
            if (System.Array.IndexOf(allowed, p.Name) < 0)
            {
                throw Fail(where, $"unknown field '{p.Name}'");
            }
        }
    }

    public JsonElement Required(JsonElement obj, string key, string where)
    {
        if (!obj.TryGetProperty(key, out var v))
        {
            throw Fail(where, $"missing field '{key}'");
        }

        return v;
    }

    public string String(JsonElement obj, string key, string where)
    {
        var v = Required(obj, key, where);
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail($"{where}.{key}", "expected a string");
    }

    public string? OptionalString(JsonElement obj, string key, string where)
    {
        // Only an absent key gives null; a key present with a JSON null has the wrong kind and
        // fails.
        if (!obj.TryGetProperty(key, out var v))
        {
            return null;
        }

        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail($"{where}.{key}", "expected a string");
    }

    public float Number(JsonElement v, string where)
    {
        // The kind is tested first because TryGetDouble throws on an element that is not a number.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
        {
            throw Fail(where, "expected a finite number");
        }

        return (float)d;
    }

    public float OptionalNumber(JsonElement obj, string key, string where, float fallback) =>
        obj.TryGetProperty(key, out var v) ? Number(v, $"{where}.{key}") : fallback;

    public bool? OptionalBool(JsonElement obj, string key, string where)
    {
        if (!obj.TryGetProperty(key, out var v))
        {
            return null;
        }

        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail($"{where}.{key}", "expected true or false"),
        };
    }

    public JsonElement.ArrayEnumerator Array(JsonElement v, string where) =>
        v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : throw Fail(where, "expected an array");

    /// <summary>Reads [n0, n1, ...] of exactly as many numbers as <paramref name="values"/> holds.</summary>
    public void Tuple(JsonElement v, string where, Span<float> values)
    {
        // A wrong length fails before anything is written, but a bad element at index 2 throws
        // after values[0] and values[1] are already set.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != values.Length)
        {
            throw Fail(where, $"expected an array of {values.Length.ToString(CultureInfo.InvariantCulture)} numbers");
        }

        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            values[i] = Number(item, $"{where}[{i.ToString(CultureInfo.InvariantCulture)}]");
            i++;
        }
    }
}
