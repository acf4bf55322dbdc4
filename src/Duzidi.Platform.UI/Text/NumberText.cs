using System.Globalization;

namespace Duzidi.Platform.UI;

/// <summary>
/// Decimal texts of whole numbers after a fixed prefix, made once per value and kept, so a HUD counter changing to a
/// value it showed before, or to one prepared ahead, makes no string. Safe to share: a lost race only makes a text twice.
/// </summary>
public sealed class NumberText
{
    /// <summary>Values from 0 below this are kept; others are made on each call.</summary>
    public const int CachedLimit = 1 << 16;

    private readonly string _prefix;
    private string?[] _texts = [];

    public NumberText(string prefix = "") => _prefix = prefix;

    /// <summary>Bare numbers.</summary>
    public static NumberText Plain { get; } = new();

    public string Of(int value)
    {
        if ((uint)value >= CachedLimit)
        {
            return _prefix + value.ToString(CultureInfo.InvariantCulture);
        }

        var texts = _texts;
        if (value >= texts.Length)
        {
            texts = Grow(value);
        }

        return texts[value] ??= _prefix + value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Makes the texts of 0..<paramref name="max"/> now (capped at the cached range).</summary>
    public void Prepare(int max)
    {
        var top = Math.Min(max, CachedLimit - 1);
        for (var v = 0; v <= top; v++)
        {
            Of(v);
        }
    }

    private string?[] Grow(int value)
    {
        var grown = new string?[Math.Min(CachedLimit, Math.Max(value + 1, _texts.Length * 2))];
        Array.Copy(_texts, grown, _texts.Length);
        _texts = grown;
        return grown;
    }
}
