using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Text;

namespace Duzidi.Platform.Content;

/// <summary>
/// The loaded assets of one type by name, found by the name's text or straight from its UTF-8 bytes (as scene
/// data stores it). Any thread may read; writes take a lock and publish each entry whole, so a reader sees an
/// entry fully made or not at all.
/// </summary>
internal sealed class LoadedAssets
{
    // Names that do not encode to UTF-8 and back (lone surrogates) are left out of the byte index.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ConcurrentDictionary<string, object> _byName = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, object>.AlternateLookup<ReadOnlySpan<char>> _byChars;
    private readonly Lock _write = new();

    // Open addressing, at most half full; replaced whole when it grows.
    private Entry?[] _entries = new Entry?[64];
    private int _count;

    public LoadedAssets() => _byChars = _byName.GetAlternateLookup<ReadOnlySpan<char>>();

    public bool TryGet(string name, out object asset) => _byName.TryGetValue(name, out asset!);

    public bool Contains(string name) => _byName.ContainsKey(name);

    public object? Find(ReadOnlySpan<char> name) => _byChars.TryGetValue(name, out var asset) ? asset : null;

    /// <summary>The asset under the name's UTF-8 bytes, or null.</summary>
    public object? Find(ReadOnlySpan<byte> name)
    {
        var entries = Volatile.Read(ref _entries);
        var hash = Hash(name);
        var mask = entries.Length - 1;
        for (var i = hash & mask; ; i = (i + 1) & mask)
        {
            var e = Volatile.Read(ref entries[i]);
            if (e == null)
            {
                return null;
            }

            if (e.Hash == hash && name.SequenceEqual(e.Name))
            {
                return e.Asset;
            }
        }
    }

    /// <summary>Keeps the asset under the name, replacing one kept before.</summary>
    public void Set(string name, object asset)
    {
        lock (_write)
        {
            _byName[name] = asset;
            Index(name, asset);
        }
    }

    /// <summary>The asset kept under the name, or the given one, now kept.</summary>
    public object GetOrAdd(string name, object asset)
    {
        lock (_write)
        {
            if (_byName.TryGetValue(name, out var kept))
            {
                return kept;
            }

            _byName[name] = asset;
            Index(name, asset);
            return asset;
        }
    }

    private void Index(string name, object asset)
    {
        byte[] utf8;
        try
        {
            utf8 = StrictUtf8.GetBytes(name);
        }
        catch (EncoderFallbackException)
        {
            return;
        }

        if ((_count + 1) * 2 > _entries.Length)
        {
            Grow();
        }

        var entries = _entries;
        var hash = Hash(utf8);
        var mask = entries.Length - 1;
        var i = hash & mask;
        while (entries[i] is { } e && !(e.Hash == hash && utf8.AsSpan().SequenceEqual(e.Name)))
        {
            i = (i + 1) & mask;
        }

        if (entries[i] == null)
        {
            _count++;
        }

        Volatile.Write(ref entries[i], new Entry(hash, utf8, asset));
    }

    private void Grow()
    {
        var old = _entries;
        var grown = new Entry?[old.Length * 2];
        var mask = grown.Length - 1;
        foreach (var e in old)
        {
            if (e == null)
            {
                continue;
            }

            var i = e.Hash & mask;
            while (grown[i] != null)
            {
                i = (i + 1) & mask;
            }

            grown[i] = e;
        }

        Volatile.Write(ref _entries, grown);
    }

    // Eight bytes a step: asset names are short.
    private static int Hash(ReadOnlySpan<byte> text)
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

    private sealed class Entry(int hash, byte[] name, object asset)
    {
        public readonly int Hash = hash;
        public readonly byte[] Name = name;
        public readonly object Asset = asset;
    }
}
