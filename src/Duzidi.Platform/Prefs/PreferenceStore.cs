using Duzidi.Platform.Core;

namespace Duzidi.Platform.Prefs;

/// <summary>
/// The per-installation map of string keys to 32-bit ints and floats. Every change is saved at once (handed to
/// the storage, which may write it in the background; reads see it at once); a failed save is logged and the value
/// stays in memory. Game thread only.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    private readonly IPreferenceStorage _storage;
    private readonly Log _log;
    private bool _unsaved;
    private int _batchDepth;
    private string? _batchKey;
    private bool _batchChanged;

    /// <summary>Loads what <paramref name="storage"/> holds; problems there are logged, never thrown.</summary>
    public PreferenceStore(IPreferenceStorage storage, Log log)
    {
        _storage = storage;
        _log = log;
        _storage.Load(_values);

        // Room for the keys a run adds (the level's results, settings), so a first write of one grows nothing in play.
        _values.EnsureCapacity(_values.Count + SpareKeys);
    }

    /// <summary>Keys that can be added after the load before the map grows (the storage's copies are sized alike).</summary>
    public const int SpareKeys = 32;

    /// <summary>The store in the user's configuration folder.</summary>
    public static PreferenceStore OpenDefault(Log log) => OpenFolder(PreferenceFolder.Default(), log);

    /// <summary>The store in <paramref name="folder"/>, its files written on a background thread.</summary>
    public static PreferenceStore OpenFolder(string folder, Log log) =>
        new(new BackgroundPreferenceStorage(new FilePreferenceStorage(folder, log), log), log);

    public int Count => _values.Count;

    /// <summary>
    /// Holds the saves of the changes made until the returned scope ends, then writes them all in one atomic save
    /// (a level's results, say, that would otherwise cost one file write each). Scopes nest; the outermost writes.
    /// </summary>
    public SaveBatch Batch()
    {
        _batchDepth++;
        return new SaveBatch(this);
    }

    /// <summary>The stored int, or <paramref name="defaultValue"/> when the key is absent or holds a float.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var value) && value.Kind == PreferenceKind.Int ? value.IntValue : defaultValue;

    /// <summary>The stored float, or <paramref name="defaultValue"/> when the key is absent or holds an int.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var value) && value.Kind == PreferenceKind.Float ? value.FloatValue : defaultValue;

    /// <summary>Whether a value of either type is stored under the key.</summary>
    public bool HasKey(string key) => TryGet(key, out _);

    /// <summary>Stores the int, replacing a value of either type. A key that cannot be stored is refused with a warning.</summary>
    public void SetInt(string key, int value) => Set(key, PreferenceValue.FromInt(value));

    /// <summary>Stores the float (NaN and infinities included), replacing a value of either type.</summary>
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.FromFloat(value));

    /// <summary>Removes every key and saves the empty map.</summary>
    public void DeleteAll()
    {
        if (_values.Count == 0 && !_unsaved)
        {
            return;
        }

        _values.Clear();
        Save(null);
    }

    /// <summary>Returns once every change so far is stored (or its failure logged): at quit, say.</summary>
    public void Flush() => _storage.Flush();

    /// <summary>Stores what is pending and releases the storage.</summary>
    public void Dispose()
    {
        _storage.Flush();
        (_storage as IDisposable)?.Dispose();
    }

    private bool TryGet(string key, out PreferenceValue value)
    {
        if (key is null)
        {
            value = default;
            return false;
        }

        return _values.TryGetValue(key, out value);
    }

    private void Set(string key, PreferenceValue value)
    {
        var refusal = PreferenceKeyRules.Check(key);
        if (refusal is not null)
        {
            var shown = key is null ? string.Empty : " " + PreferenceKeyRules.Describe(key);
            _log.Warning($"Preference{shown} not stored: {refusal}.");
            return;
        }

        if (!_unsaved && _values.TryGetValue(key, out var old) && old == value)
        {
            return;
        }

        _values[key] = value;
        if (_batchDepth > 0)
        {
            _batchChanged = true;
            _batchKey = key;
            return;
        }

        Save(key);
    }

    private void EndBatch()
    {
        if (_batchDepth == 0 || --_batchDepth > 0 || !_batchChanged)
        {
            return;
        }

        _batchChanged = false;
        Save(_batchKey);
    }

    /// <summary>The scope of <see cref="Batch"/>; disposing it ends the scope.</summary>
    public readonly struct SaveBatch : IDisposable
    {
        private readonly PreferenceStore _store;

        internal SaveBatch(PreferenceStore store) => _store = store;

        public void Dispose() => _store?.EndBatch();
    }

    // The key named in a failure's warning; null for delete all.
    private void Save(string? key)
    {
        if (_storage.TrySave(_values, out var error))
        {
            _unsaved = false;
            return;
        }

        _unsaved = true;
        var what = key is null ? "all keys deleted" : PreferenceKeyRules.Describe(key);
        _log.Warning($"Preferences not saved ({what}): {error}. The values stay in memory for this run.");
    }
}
