using Duzidi.Platform.Core;

namespace Duzidi.Platform.Content;

/// <summary>The ids (and, as a fallback, unique names) of one file's objects and components.</summary>
internal sealed class IdScope
{
    private readonly Dictionary<string, SceneObject> _objects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Component> _components = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject?> _names = new(StringComparer.Ordinal);

    public bool AddObject(string id, SceneObject o) => _objects.TryAdd(id, o);

    public bool AddComponent(string id, Component c) => _components.TryAdd(id, c);

    public void AddName(SceneObject o)
    {
        // A name seen twice is ambiguous and no longer resolves.
        _names[o.Name] = _names.ContainsKey(o.Name) ? null : o;
    }

    public bool HasId(string id) => _objects.ContainsKey(id) || _components.ContainsKey(id);

    public SceneObject? FindObject(string id)
    {
        if (_objects.TryGetValue(id, out var o))
        {
            return o;
        }

        if (_components.TryGetValue(id, out var c))
        {
            return c.SceneObject;
        }

        return _names.TryGetValue(id, out var n) ? n : null;
    }

    public Component? FindComponent(string id, Type type)
    {
        if (_components.TryGetValue(id, out var c) && type.IsInstanceOfType(c))
        {
            return c;
        }

        var o = FindObject(id);
        return o?.GetComponent(type);
    }
}
