namespace Duzidi.Platform.Content;

/// <summary>
/// Named assets by type (sound clips, meshes, materials, controllers, templates). Each module registers a
/// loader for its asset types; loaded assets are cached, so one name gives one instance per registry.
/// </summary>
public sealed class AssetRegistry
{
    private readonly Dictionary<Type, Func<string, object?>> _loaders = new();
    private readonly Dictionary<(Type, string), object> _cache = new();

    /// <summary>Registers how assets of type T are found by name; the loader returns null for an unknown name.</summary>
    public void RegisterLoader<T>(Func<string, T?> loader)
        where T : class => _loaders[typeof(T)] = name => loader(name);

    /// <summary>Adds one ready asset under a name (generated meshes, test clips).</summary>
    public void Add<T>(string name, T asset)
        where T : class => _cache[(typeof(T), name)] = asset;

    public bool IsAssetType(Type type) => _loaders.ContainsKey(type) || HasCachedOfType(type);

    public T? TryGet<T>(string name)
        where T : class => TryGet(typeof(T), name) as T;

    public T Get<T>(string name)
        where T : class =>
        TryGet<T>(name) ?? throw new ContentException($"No {typeof(T).Name} asset named '{name}'.");

    public object? TryGet(Type type, string name)
    {
        if (_cache.TryGetValue((type, name), out var cached))
        {
            return cached;
        }

        if (!_loaders.TryGetValue(type, out var loader))
        {
            return null;
        }

        var asset = loader(name);
        if (asset != null)
        {
            _cache[(type, name)] = asset;
        }

        return asset;
    }

    private bool HasCachedOfType(Type type)
    {
        foreach (var key in _cache.Keys)
        {
            if (key.Item1 == type)
            {
                return true;
            }
        }

        return false;
    }
}
