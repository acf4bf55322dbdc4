namespace Duzidi.Platform.Ads;

/// <summary>What an ad load asks for: string extras, kept in the order they were added.</summary>
public sealed class AdRequest
{
    private readonly List<KeyValuePair<string, string>> _extras = new();

    public IReadOnlyList<KeyValuePair<string, string>> Extras => _extras;

    /// <summary>Adds an extra; a key added twice keeps its latest value.</summary>
    public AdRequest AddExtra(string key, string value)
    {
        for (var i = 0; i < _extras.Count; i++)
        {
            if (_extras[i].Key == key)
            {
                _extras[i] = new KeyValuePair<string, string>(key, value);
                return this;
            }
        }

        _extras.Add(new KeyValuePair<string, string>(key, value));
        return this;
    }

    /// <summary>The value of an extra, or null when the request does not carry it.</summary>
    public string? GetExtra(string key)
    {
        for (var i = 0; i < _extras.Count; i++)
        {
            if (_extras[i].Key == key)
            {
                return _extras[i].Value;
            }
        }

        return null;
    }

    public override string ToString()
    {
        var parts = new string[_extras.Count];
        for (var i = 0; i < _extras.Count; i++)
        {
            parts[i] = $"{_extras[i].Key}={_extras[i].Value}";
        }

        return string.Join(", ", parts);
    }
}

/// <summary>Why a load or a show failed.</summary>
public sealed record AdError(string Message);

/// <summary>The reward of a watched ad: an amount and a type name.</summary>
public sealed record AdReward(double Amount, string Type);
