using System.Collections.Concurrent;

namespace Duzidi.Platform.Content;

/// <summary>
/// Named assets by type (sound clips, meshes, materials, controllers, templates). Each module registers a
/// loader for its asset types; loaded assets are cached, so one name gives one instance per registry.
/// Loaders marked safe off the game thread may run early, while a scene file is parsed in the background.
/// </summary>
public sealed class AssetRegistry
{
    private readonly ConcurrentDictionary<Type, Func<string, object?>> _loaders = new();
    private readonly ConcurrentDictionary<Type, bool> _offThread = new();
    private readonly ConcurrentDictionary<Type, LoadedAssets> _cache = new();
    private readonly ConcurrentDictionary<Type, bool> _addedTypes = new();

    /// <summary>
    /// Registers how assets of type T are found by name; the loader returns null for an unknown name. With
    /// <paramref name="safeOffThread"/> the loader touches nothing shared, so scene loads may preload with it.
    /// </summary>
    public void RegisterLoader<T>(Func<string, T?> loader, bool safeOffThread = false)
        where T : class
    {
        _loaders[typeof(T)] = name => loader(name);
        _offThread[typeof(T)] = safeOffThread;
    }

    /// <summary>Adds one ready asset under a name (generated meshes, test clips).</summary>
    public void Add<T>(string name, T asset)
        where T : class
    {
        LoadedOf(typeof(T)).Set(name, asset);
        _addedTypes[typeof(T)] = true;
    }

    public bool IsAssetType(Type type) => _loaders.ContainsKey(type) || _addedTypes.ContainsKey(type);

    /// <summary>True when assets of the type may be loaded off the game thread.</summary>
    public bool IsPreloadable(Type type) => _offThread.TryGetValue(type, out var safe) && safe;

    /// <summary>
    /// Loads and caches an asset ahead of its use, from any thread, when its loader is safe off the game thread.
    /// Failures are left for the use itself to meet and report.
    /// </summary>
    public void Preload(Type type, string name)
    {
        if (!IsPreloadable(type) || LoadedOf(type).Contains(name) || !_loaders.TryGetValue(type, out var loader))
        {
            return;
        }

        object? asset;
        try
        {
            asset = loader(name);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            return;
        }

        if (asset != null)
        {
            LoadedOf(type).GetOrAdd(name, asset);
        }
    }

    public T? TryGet<T>(string name)
        where T : class => TryGet(typeof(T), name) as T;

    public T Get<T>(string name)
        where T : class =>
        TryGet<T>(name) ?? throw new ContentException($"No {typeof(T).Name} asset named '{name}'.");

    public object? TryGet(Type type, string name)
    {
        var loaded = LoadedOf(type);
        if (loaded.TryGet(name, out var cached))
        {
            return cached;
        }

        if (!_loaders.TryGetValue(type, out var loader))
        {
            return null;
        }

        var asset = loader(name);
        return asset != null ? loaded.GetOrAdd(name, asset) : null;
    }

    /// <summary>An asset already loaded or added under the name, looked up without making a string; null when there is none yet.</summary>
    public object? TryGetLoaded(Type type, ReadOnlySpan<char> name) =>
        _cache.TryGetValue(type, out var loaded) ? loaded.Find(name) : null;

    /// <summary>As <see cref="TryGetLoaded(Type, ReadOnlySpan{char})"/> with the name as UTF-8 bytes, as scene data holds it.</summary>
    public object? TryGetLoadedUtf8(Type type, ReadOnlySpan<byte> name) =>
        _cache.TryGetValue(type, out var loaded) ? loaded.Find(name) : null;

    /// <summary>The table of loaded assets of a type, once one has been loaded or added; it stays the same after.</summary>
    internal LoadedAssets? TableOf<T>() => _cache.TryGetValue(typeof(T), out var loaded) ? loaded : null;

    private LoadedAssets LoadedOf(Type type) => _cache.TryGetValue(type, out var loaded) ? loaded : _cache.GetOrAdd(type, static _ => new LoadedAssets());
}
