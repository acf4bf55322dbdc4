namespace Duzidi.Platform.Prefs;

/// <summary>Where the preference store keeps its values between runs.</summary>
public interface IPreferenceStorage
{
    /// <summary>Adds every saved entry to <paramref name="entries"/>. Never throws: unreadable data is logged and yields the backup or nothing.</summary>
    void Load(IDictionary<string, PreferenceValue> entries);

    /// <summary>Persists the whole map. On failure returns false with a reason naming the place; nothing already saved is damaged.</summary>
    bool TrySave(IReadOnlyDictionary<string, PreferenceValue> entries, out string error);

    /// <summary>Returns once every earlier save is stored; storages that save within <see cref="TrySave"/> return at once.</summary>
    void Flush()
    {
    }
}
