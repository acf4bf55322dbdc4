namespace Duzidi.Platform.Prefs;

/// <summary>Keeps the saved map in memory; for tests and tools that must not touch the user's files.</summary>
public sealed class MemoryPreferenceStorage : IPreferenceStorage
{
    private readonly Dictionary<string, PreferenceValue> _saved = new(StringComparer.Ordinal);

    /// <summary>When set, every save fails as a full or read-only disk would.</summary>
    public bool FailWrites { get; set; }

    public int SaveCount { get; private set; }

    public IReadOnlyDictionary<string, PreferenceValue> Saved => _saved;

    public void Load(IDictionary<string, PreferenceValue> entries)
    {
        foreach (var pair in _saved)
        {
            entries[pair.Key] = pair.Value;
        }
    }

    public bool TrySave(IReadOnlyDictionary<string, PreferenceValue> entries, out string error)
    {
        if (FailWrites)
        {
            error = "memory storage refuses writes";
            return false;
        }

        error = string.Empty;
        _saved.Clear();
        foreach (var pair in entries)
        {
            _saved[pair.Key] = pair.Value;
        }

        SaveCount++;
        return true;
    }
}
