using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Duzidi.Platform.Prefs;

/// <summary>
/// Writes the saved file's bytes (see <see cref="PreferenceFormat"/>) into a buffer it keeps, so a save after the
/// first allocates nothing once the keys have been seen. Not thread-safe; one per storage.
/// </summary>
public sealed class PreferenceWriter
{
    private static readonly Comparison<string> Ordinal = string.CompareOrdinal;

    private static ReadOnlySpan<byte> IntOpen => "\": {\"int\": "u8;

    private static ReadOnlySpan<byte> FloatOpen => "\": {\"float\": "u8;

    private readonly List<string> _keys = new();

    // Each key's escaped UTF-8 text, made once per key.
    private readonly Dictionary<string, byte[]> _encodedKeys = new(StringComparer.Ordinal);

    private byte[] _buffer = new byte[1024];
    private int _length;

    /// <summary>The bytes of the last <see cref="Write"/>; valid until the next one.</summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    /// <summary>
    /// Runs every path of <see cref="Write"/> once on <paramref name="entries"/> (the loaded map), so that the first
    /// save in play finds its buffers sized, its keys encoded and the encoder's tables built (about 40 KB).
    /// </summary>
    public void Prepare(IReadOnlyDictionary<string, PreferenceValue> entries)
    {
        EncodedKey(string.Empty);
        AppendFormatted(0);
        AppendFormatted(0.5f);
        Write(entries);
        _length = 0;
    }

    /// <summary>Formats the whole map, keys in ordinal order.</summary>
    public ReadOnlySpan<byte> Write(IReadOnlyDictionary<string, PreferenceValue> entries)
    {
        _keys.Clear();
        if (entries is Dictionary<string, PreferenceValue> map)
        {
            // The concrete type enumerates without boxing its enumerator.
            foreach (var key in map.Keys)
            {
                _keys.Add(key);
            }
        }
        else
        {
            foreach (var pair in entries)
            {
                _keys.Add(pair.Key);
            }
        }

        _keys.Sort(Ordinal);
        if (_encodedKeys.Count > (2 * _keys.Count) + 64)
        {
            _encodedKeys.Clear();
        }

        _length = 0;
        Append("{"u8);
        for (var i = 0; i < _keys.Count; i++)
        {
            var key = _keys[i];
            var value = entries[key];
            Append(i == 0 ? "\n  \""u8 : ",\n  \""u8);
            Append(EncodedKey(key));
            Append(value.Kind == PreferenceKind.Int ? IntOpen : FloatOpen);
            AppendValue(value);
            Append("}"u8);
        }

        Append(_keys.Count == 0 ? "}\n"u8 : "\n}\n"u8);
        return Written;
    }

    private byte[] EncodedKey(string key)
    {
        if (!_encodedKeys.TryGetValue(key, out var bytes))
        {
            bytes = Encoding.UTF8.GetBytes(JsonEncodedText.Encode(key, JavaScriptEncoder.UnsafeRelaxedJsonEscaping).Value);
            _encodedKeys[key] = bytes;
        }

        return bytes;
    }

    private void AppendValue(PreferenceValue value)
    {
        if (value.Kind == PreferenceKind.Int)
        {
            AppendFormatted(value.IntValue);
            return;
        }

        var f = value.FloatValue;
        if (float.IsNaN(f))
        {
            Append("\"NaN\""u8);
        }
        else if (float.IsPositiveInfinity(f))
        {
            Append("\"Infinity\""u8);
        }
        else if (float.IsNegativeInfinity(f))
        {
            Append("\"-Infinity\""u8);
        }
        else
        {
            AppendFormatted(f);
        }
    }

    private void AppendFormatted<T>(T value)
        where T : IUtf8SpanFormattable
    {
        // 32 bytes hold any int and any float in round-trip form.
        Reserve(32);
        if (!value.TryFormat(_buffer.AsSpan(_length), out var written, typeof(T) == typeof(float) ? "R" : default, CultureInfo.InvariantCulture))
        {
            throw new InvalidOperationException($"could not format the preference value {value}");
        }

        _length += written;
    }

    private void Append(ReadOnlySpan<byte> bytes)
    {
        Reserve(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }

    private void Reserve(int more)
    {
        if (_length + more <= _buffer.Length)
        {
            return;
        }

        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + more));
    }
}
