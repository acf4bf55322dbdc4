using System.Runtime.InteropServices;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Content;

/// <summary>The ids (and, as a fallback, unique names) of one file's objects and components; each table is made on first use.</summary>
internal sealed class IdScope
{
    private Dictionary<string, SceneObject>? _objects;
    private Dictionary<string, Component>? _components;
    private List<SceneObject>? _named;
    private Dictionary<string, SceneObject?>? _names;
    private bool _namesCurrent;

    public bool AddObject(string id, SceneObject o) => (_objects ??= new(StringComparer.Ordinal)).TryAdd(id, o);

    public bool AddComponent(string id, Component c) => (_components ??= new(StringComparer.Ordinal)).TryAdd(id, c);

    /// <summary>Lists an object under its name; the table of names is made only when a reference first needs it.</summary>
    public void AddName(SceneObject o)
    {
        (_named ??= new()).Add(o);
        _namesCurrent = false;
    }

    /// <summary>Forgets every id and name, keeping the tables' room for the next file.</summary>
    public void Clear()
    {
        _objects?.Clear();
        _components?.Clear();
        _named?.Clear();
        _names?.Clear();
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

        return Names().TryGetValue(id, out var n) ? n : null;
    }

    private Dictionary<string, SceneObject?> Names()
    {
        if (!_namesCurrent || _names == null)
        {
            // A name seen twice is ambiguous and no longer resolves.
            _names ??= new(_named?.Count ?? 0, StringComparer.Ordinal);
            _names.Clear();
            foreach (var o in _named ?? [])
            {
                ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_names, o.Name, out var seen);
                slot = seen ? null : o;
            }

            _namesCurrent = true;
        }

        return _names;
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
