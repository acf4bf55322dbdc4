namespace Duzidi.Platform.Prefs;

/// <summary>Which keys the store accepts. Empty, non-ASCII and control characters are fine; only what cannot be saved faithfully is refused.</summary>
public static class PreferenceKeyRules
{
    /// <summary>Longest key in UTF-16 code units.</summary>
    public const int MaxKeyLength = 1024;

    /// <summary>Null when <paramref name="key"/> can be stored, else the reason it cannot.</summary>
    public static string? Check(string? key)
    {
        if (key is null)
        {
            return "the key is null";
        }

        if (key.Length > MaxKeyLength)
        {
            return $"the key is {key.Length} characters long (at most {MaxKeyLength})";
        }

        for (var i = 0; i < key.Length; i++)
        {
            var c = key[i];
            if (char.IsHighSurrogate(c) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                return $"the key has an unpaired surrogate at index {i}";
            }
        }

        return null;
    }

    /// <summary>The key quoted for a log line: control characters escaped, long keys shortened.</summary>
    public static string Describe(string key) => Core.LogText.Quote(key);
}
