using Duzidi.Platform.Core;

namespace Duzidi.Platform.Content;

/// <summary>The ids (and, as a fallback, unique names) of one file's objects and components; each table is made on first use.</summary>
internal sealed class IdScope
{
    private Dictionary<string, SceneObject>? _objects;
    private Dictionary<string, Component>? _components;
    private List<SceneObject>? _named;
    private bool _namesCurrent;

    // The name index: chain heads by hash (1-based, 0 ends a chain), and per listed object its next link, hash and name as indexed.
    private int[]? _heads;
    private int[]? _next;
    private int[]? _hashes;
    private string[]? _names;

    public bool AddObject(string id, SceneObject o) => (_objects ??= new(StringComparer.Ordinal)).TryAdd(id, o);

    public bool AddComponent(string id, Component c) => (_components ??= new(StringComparer.Ordinal)).TryAdd(id, c);

    /// <summary>Lists an object under its name; the table of names is made only when a reference first needs it.</summary>
    public void AddName(SceneObject o)
    {
        // The name is hashed now, while the new object is at hand, so indexing later touches no object.
        var named = _named ??= new();
        var i = named.Count;
        named.Add(o);
        if (_hashes == null || _hashes.Length <= i)
        {
            var size = Math.Max(64, i * 2);
            Array.Resize(ref _hashes, size);
            Array.Resize(ref _names, size);
        }

        var name = o.Name;
        _hashes[i] = NameHash(name);
        _names![i] = name;
        _namesCurrent = false;
    }

    /// <summary>Forgets every id and name, keeping the tables' room for the next file.</summary>
    public void Clear()
    {
        _objects?.Clear();
        _components?.Clear();
        if (_named is { Count: > 0 } named)
        {
            Array.Clear(_names!, 0, named.Count);
            named.Clear();
        }

        _namesCurrent = false;
    }

    public bool HasId(string id) => (_objects?.ContainsKey(id) ?? false) || (_components?.ContainsKey(id) ?? false);

    public SceneObject? FindObject(string id)
    {
        if (_objects != null && _objects.TryGetValue(id, out var o))
        {
            return o;
        }

        if (_components != null && _components.TryGetValue(id, out var c))
        {
            return c.SceneObject;
        }

        return FindByName(id);
    }

    // Names are indexed in chained buckets by a cheap hash of a few characters: adding one compares nothing, and
    // a lookup walks one short chain, where a name found twice is ambiguous and resolves to nothing.
    private SceneObject? FindByName(string name)
    {
        if (_named is not { Count: > 0 } named)
        {
            return null;
        }

        if (!_namesCurrent)
        {
            IndexNames(named);
        }

        SceneObject? found = null;
        var hash = NameHash(name);
        for (var i = _heads![hash & (_heads.Length - 1)] - 1; i >= 0; i = _next![i] - 1)
        {
            if (_hashes![i] == hash && string.Equals(_names![i], name, StringComparison.Ordinal))
            {
                if (found != null)
                {
                    return null;
                }

                found = named[i];
            }
        }

        return found;
    }

    private void IndexNames(List<SceneObject> named)
    {
        var count = named.Count;
        var size = 16;
        while (size < count * 2)
        {
            size <<= 1;
        }

        if (_heads == null || _heads.Length < size)
        {
            _heads = new int[size];
        }
        else
        {
            Array.Clear(_heads);
        }

        if (_next == null || _next.Length < count)
        {
            _next = new int[_hashes!.Length];
        }

        var mask = _heads.Length - 1;
        var hashes = _hashes!;
        for (var i = 0; i < count; i++)
        {
            ref var head = ref _heads[hashes[i] & mask];
            _next[i] = head;
            head = i + 1;
        }

        _namesCurrent = true;
    }

    // Length and the characters where generated names differ (the ends and the middle), mixed.
    private static int NameHash(string? s)
    {
        var n = s?.Length ?? 0;
        if (n == 0)
        {
            return 0;
        }

        var h = (uint)n * 0x9E3779B1u;
        h = (h ^ s![0]) * 0x85EBCA77u;
        h = (h ^ s[n - 1]) * 0xC2B2AE3Du;
        h = (h ^ s[n >> 1]) * 0x27D4EB2Fu;
        if (n > 1)
        {
            h = (h ^ s[n - 2]) * 0x165667B1u;
        }

        if (n > 3)
        {
            h = (h ^ s[n >> 2]) * 0x9E3779B1u;
        }

        return (int)(h ^ (h >> 15));
    }

    public Component? FindComponent(string id, Type type)
    {
        if (_components != null && _components.TryGetValue(id, out var c) && type.IsInstanceOfType(c))
        {
            return c;
        }

        var o = FindObject(id);
        return o?.GetComponent(type);
    }
}
