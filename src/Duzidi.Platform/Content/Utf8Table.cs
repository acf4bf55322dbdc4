using System.Buffers.Binary;

namespace Duzidi.Platform.Content;

/// <summary>
/// Values keyed by UTF-8 text, found straight from a span of scene data's bytes: open addressing over one array
/// of entries, with every key's bytes side by side in one buffer. Not for writers on several threads at once.
/// </summary>
internal sealed class Utf8Table<T>
    where T : class
{
    private Entry[] _entries;
    private byte[] _keys;
    private int _keysUsed;

    public Utf8Table(int capacity = 16)
    {
        _entries = new Entry[Math.Max(16, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)capacity * 2))];
        _keys = new byte[_entries.Length * 8];
    }

    public int Count { get; private set; }

    /// <summary>The value kept under the text, or null.</summary>
    public T? Get(ReadOnlySpan<byte> key)
    {
        var hash = Utf8Hash.Of(key);
        var entries = _entries;
        var mask = entries.Length - 1;
        for (var i = hash & mask; ; i = (i + 1) & mask)
        {
            ref var e = ref entries[i];
            if (e.Value == null)
            {
                return null;
            }

            if (e.Hash == hash && key.SequenceEqual(_keys.AsSpan(e.Start, e.Length)))
            {
                return e.Value;
            }
        }
    }

    /// <summary>Keeps the value under the text, replacing one kept before.</summary>
    public void Set(ReadOnlySpan<byte> key, T value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if ((Count + 1) * 4 > _entries.Length * 3)
        {
            Grow();
        }

        var hash = Utf8Hash.Of(key);
        var mask = _entries.Length - 1;
        var i = hash & mask;
        for (; _entries[i].Value != null; i = (i + 1) & mask)
        {
            ref var e = ref _entries[i];
            if (e.Hash == hash && key.SequenceEqual(_keys.AsSpan(e.Start, e.Length)))
            {
                e.Value = value;
                return;
            }
        }

        if (_keysUsed + key.Length > _keys.Length)
        {
            Array.Resize(ref _keys, Math.Max(_keys.Length * 2, _keysUsed + key.Length));
        }

        key.CopyTo(_keys.AsSpan(_keysUsed));
        _entries[i] = new Entry { Hash = hash, Start = _keysUsed, Length = key.Length, Value = value };
        _keysUsed += key.Length;
        Count++;
    }

    private void Grow()
    {
        var old = _entries;
        _entries = new Entry[old.Length * 2];
        var mask = _entries.Length - 1;
        foreach (var e in old)
        {
            if (e.Value == null)
            {
                continue;
            }

            var i = e.Hash & mask;
            while (_entries[i].Value != null)
            {
                i = (i + 1) & mask;
            }

            _entries[i] = e;
        }
    }

    private struct Entry
    {
        public int Hash;
        public int Start;
        public int Length;
        public T? Value;
    }
}

/// <summary>The hash of UTF-8 keys of the scene data's tables.</summary>
internal static class Utf8Hash
{
    // Eight bytes a step: the keys are short names.
    public static int Of(ReadOnlySpan<byte> text)
    {
        var h = (ulong)text.Length * 0x9E3779B97F4A7C15UL;
        var i = 0;
        for (; i + 8 <= text.Length; i += 8)
        {
            h = (h ^ BinaryPrimitives.ReadUInt64LittleEndian(text[i..])) * 0x100000001B3UL;
            h ^= h >> 29;
        }

        for (; i < text.Length; i++)
        {
            h = (h ^ text[i]) * 0x100000001B3UL;
        }

        h ^= h >> 32;
        return (int)h & int.MaxValue;
    }
}
