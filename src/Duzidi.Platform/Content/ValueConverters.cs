using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Content;

/// <summary>Reads a value of one type from scene data; throws <see cref="FormatException"/> with the reason.</summary>
public delegate object? ValueConverter(JsonElement value);

/// <summary>Readers for value types that scene files write as JSON (numbers, vectors, colours, and module types).</summary>
public static class ValueConverters
{
    // Read on every field of every scene load (from the loading thread too); written only when modules install.
    private static readonly ConcurrentDictionary<Type, ValueConverter> Converters = new();

    // The same readers returning their own type, for the types registered with one.
    private static readonly ConcurrentDictionary<Type, Delegate> Typed = new();

    private static int _version;

    static ValueConverters()
    {
        Register(ReadVector2);
        Register(ReadVector3);
        Register(ReadVector4);
        Register(ReadQuaternion);
    }

    /// <summary>Counts registrations, so readers chosen from the converters know when to choose again.</summary>
    internal static int Version => Volatile.Read(ref _version);

    /// <summary>A vector as [x, y].</summary>
    public static Vector2 ReadVector2(JsonElement e)
    {
        var v = default(Vector2);
        Numbers(e, 2, 2, MemoryMarshal.CreateSpan(ref v.X, 2));
        return v;
    }

    /// <summary>A vector as [x, y, z].</summary>
    public static Vector3 ReadVector3(JsonElement e)
    {
        var v = default(Vector3);
        Numbers(e, 3, 3, MemoryMarshal.CreateSpan(ref v.X, 3));
        return v;
    }

    /// <summary>A rotation as Euler angles [x, y, z] in degrees or as a quaternion [x, y, z, w] (normalised).</summary>
    public static Quaternion ReadQuaternion(JsonElement e)
    {
        var q = default(Quaternion);
        var n = Numbers(e, 3, 4, MemoryMarshal.CreateSpan(ref q.X, 4));
        return n == 3 ? Angles.Euler(q.X, q.Y, q.Z) : Quaternion.Normalize(q);
    }

    /// <summary>Adds or replaces the reader for a type; modules register theirs when they are installed.</summary>
    public static void Register(Type type, ValueConverter converter)
    {
        Typed.TryRemove(type, out _);
        Converters[type] = converter;
        Interlocked.Increment(ref _version);
    }

    /// <summary>Adds or replaces the reader for a type with one that returns it unboxed.</summary>
    public static void Register<T>(Func<JsonElement, T> reader)
    {
        Typed[typeof(T)] = reader;
        Converters[typeof(T)] = e => reader(e);
        Interlocked.Increment(ref _version);
    }

    public static bool TryGet(Type type, out ValueConverter converter) => Converters.TryGetValue(type, out converter!);

    internal static bool TryGetTyped<T>(out Func<JsonElement, T> reader)
    {
        reader = Typed.TryGetValue(typeof(T), out var typed) ? (typed as Func<JsonElement, T>)! : null!;
        return reader != null;
    }

    /// <summary>An array of numbers of the given length range.</summary>
    public static float[] Numbers(JsonElement e, int min, int max)
    {
        Span<float> buffer = max <= 16 ? stackalloc float[max] : new float[max];
        var n = Numbers(e, min, max, buffer);
        return buffer[..n].ToArray();
    }

    /// <summary>Reads an array of <paramref name="min"/>..<paramref name="max"/> numbers into <paramref name="into"/>; returns how many.</summary>
    public static int Numbers(JsonElement e, int min, int max, Span<float> into)
    {
        // Plain decimals are read from the array's text in one walk; anything else element by element.
        return e.ValueKind == JsonValueKind.Array && JsonNumbers.TryReadPlainArray(JsonMarshal.GetRawUtf8Value(e), min, max, into, out var read)
            ? read
            : NumbersByElement(e, min, max, into);
    }

    // Kept out of line: its messages and enumerator would otherwise widen the frame of every plain read.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int NumbersByElement(JsonElement e, int min, int max, Span<float> into)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"expected an array of {min}{(max != min ? $" to {max}" : "")} numbers, found {Kind(e)}");
        }

        var n = e.GetArrayLength();
        if (n < min || n > max)
        {
            throw new FormatException($"expected {min}{(max != min ? $" to {max}" : "")} numbers, found {n}");
        }

        var i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number)
            {
                throw new FormatException($"element {i} is {Kind(x)}, not a number");
            }

            var v = JsonNumbers.Read(x);
            if (!double.IsFinite(v))
            {
                throw new FormatException($"element {i} is not finite");
            }

            into[i++] = (float)v;
        }

        return n;
    }

    public static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.String => $"the string \"{Shorten(e.GetString())}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static string Shorten(string? s) => s == null ? "" : s.Length > 40 ? s[..40] + "…" : s;

    /// <summary>A colour as [r, g, b] / [r, g, b, a] in 0..1, or "#RRGGBB" / "#RRGGBBAA".</summary>
    public static Vector4 ReadVector4(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            Span<char> chars = stackalloc char[Utf8Names.MaxChars];
            var s = Utf8Names.TryDecodeString(e, chars, out var written) ? chars[..written] : e.GetString().AsSpan();
            if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s[1..], System.Globalization.NumberStyles.HexNumber, null, out var hex))
            {
                if (s.Length == 7)
                {
                    hex = (hex << 8) | 0xFF;
                }

                return new Vector4((hex >> 24) / 255f, ((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
            }

            throw new FormatException($"\"{Shorten(e.GetString())}\" is not a colour (#RRGGBB or #RRGGBBAA)");
        }

        var c = default(Vector4);
        if (Numbers(e, 3, 4, MemoryMarshal.CreateSpan(ref c.X, 4)) == 3)
        {
            c.W = 1f;
        }

        return c;
    }
}
