using System.Globalization;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;

namespace Duzidi.Game.Flow;

/// <summary>
/// Float settings read back from the preference store within the range the game can use. A stored value outside it
/// (an edited or damaged save) is brought into range, or replaced by the default when it is not a finite number,
/// with a warning; the stored value itself is left as it is.
/// </summary>
public static class StoredSetting
{
    public static float Float(PreferenceStore prefs, Log log, string key, float defaultValue, float min, float max)
    {
        var stored = prefs.GetFloat(key, defaultValue);
        if (stored >= min && stored <= max)
        {
            return stored;
        }

        var used = float.IsFinite(stored) ? Math.Clamp(stored, min, max) : defaultValue;
        log.Warning(string.Create(
            CultureInfo.InvariantCulture,
            $"Preference {LogText.Quote(key)} holds {stored}, outside {min}..{max}; {used} is used instead."));
        return used;
    }

    /// <summary>Any finite value as stored; NaN and the infinities give the default.</summary>
    public static float Finite(PreferenceStore prefs, Log log, string key, float defaultValue)
    {
        var stored = prefs.GetFloat(key, defaultValue);
        if (float.IsFinite(stored))
        {
            return stored;
        }

        log.Warning(string.Create(
            CultureInfo.InvariantCulture,
            $"Preference {LogText.Quote(key)} holds {stored}, not a finite number; {defaultValue} is used instead."));
        return defaultValue;
    }

    /// <summary>The master volume "Volume": 1 when never set, always within 0..1.</summary>
    public static float Volume(PreferenceStore prefs, Log log) => Float(prefs, log, PrefKeys.Volume, 1f, 0f, 1f);
}
