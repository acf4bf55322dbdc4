using System.Collections.Concurrent;
using System.Text;

namespace Duzidi.Platform.Content;

/// <summary>
/// The loaded assets of one type by name, found by the name's text or straight from its UTF-8 bytes (as scene
/// data stores it). Any thread may read; writes take a lock. The byte index keeps every name side by side in
/// one buffer and its entries in one array, so a look-up touches few places: an entry is written before its
/// asset, the asset last, so a reader that sees the asset sees the whole entry; arrays that grow are copied
/// into a new index, published whole.
/// </summary>
internal sealed class LoadedAssets
{
    // Names that do not encode to UTF-8 and back (lone surrogates) are left out of the byte index.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ConcurrentDictionary<string, object> _byName = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, object>.AlternateLookup<ReadOnlySpan<char>> _byChars;
    private readonly Lock _write = new();
    private Index _index = new(64, 512);

    public LoadedAssets() => _byChars = _byName.GetAlternateLookup<ReadOnlySpan<char>>();

    public bool TryGet(string name, out object asset) => _byName.TryGetValue(name, out asset!);

    public bool Contains(string name) => _byName.ContainsKey(name);

    public object? Find(ReadOnlySpan<char> name) => _byChars.TryGetValue(name, out var asset) ? asset : null;

    /// <summary>The asset under the name's UTF-8 bytes, or null.</summary>
    public object? Find(ReadOnlySpan<byte> name)
    {
        var index = Volatile.Read(ref _index);
        var entries = index.Entries;
        var hash = Utf8Hash.Of(name);
        var mask = entries.Length - 1;
        for (var i = hash & mask; ; i = (i + 1) & mask)
        {
            ref var e = ref entries[i];
            var asset = Volatile.Read(ref e.Asset);
            if (asset == null)
            {
                return null;
            }

            if (e.Hash == hash && name.SequenceEqual(index.Keys.AsSpan(e.Start, e.Length)))
            {
                return asset;
            }
        }
    }

    /// <summary>Keeps the asset under the name, replacing one kept before.</summary>
    public void Set(string name, object asset)
    {
        lock (_write)
        {
            _byName[name] = asset;
            Put(name, asset);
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
            Put(name, asset);
            return asset;
        }
    }

    private void Put(string name, object asset)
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

        var index = _index;
        var hash = Utf8Hash.Of(utf8);
        var mask = index.Entries.Length - 1;
        var i = hash & mask;
        for (; index.Entries[i].Asset != null; i = (i + 1) & mask)
        {
            ref var e = ref index.Entries[i];
            if (e.Hash == hash && utf8.AsSpan().SequenceEqual(index.Keys.AsSpan(e.Start, e.Length)))
            {
                Volatile.Write(ref e.Asset, asset);
                return;
            }
        }

        if ((index.Count + 1) * 2 > index.Entries.Length || index.KeysUsed + utf8.Length > index.Keys.Length)
        {
            index = index.Grown(utf8.Length);
            mask = index.Entries.Length - 1;
            for (i = hash & mask; index.Entries[i].Asset != null; i = (i + 1) & mask)
            {
            }
        }

        utf8.CopyTo(index.Keys.AsSpan(index.KeysUsed));
        ref var slot = ref index.Entries[i];
        slot.Hash = hash;
        slot.Start = index.KeysUsed;
        slot.Length = utf8.Length;
        Volatile.Write(ref slot.Asset, asset);
        index.KeysUsed += utf8.Length;
        index.Count++;
        Volatile.Write(ref _index, index);
    }

    private struct Entry
    {
        public int Hash;
        public int Start;
        public int Length;
        public object? Asset;
    }

    private sealed class Index(int entries, int keys)
    {
        public readonly Entry[] Entries = new Entry[entries];
        public readonly byte[] Keys = new byte[keys];
        public int Count;
        public int KeysUsed;

        /// <summary>A copy with room for one more entry and key, for the writer to fill and then publish.</summary>
        public Index Grown(int keyLength)
        {
            var entries = (Count + 1) * 2 > Entries.Length ? Entries.Length * 2 : Entries.Length;
            var grown = new Index(entries, Math.Max(Keys.Length * 2, KeysUsed + keyLength)) { Count = Count, KeysUsed = KeysUsed };
            Keys.AsSpan(0, KeysUsed).CopyTo(grown.Keys);
            var mask = entries - 1;
            foreach (var e in Entries)
            {
                if (e.Asset == null)
                {
                    continue;
                }

                var i = e.Hash & mask;
                while (grown.Entries[i].Asset != null)
                {
                    i = (i + 1) & mask;
                }

                grown.Entries[i] = e;
            }

            return grown;
        }
    }
}
