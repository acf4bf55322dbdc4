using Duzidi.Platform.Core;

namespace Duzidi.Platform.Prefs;

public static class ComponentPrefs
{
    /// <summary>The engine's preference store. Throws when the host installed none.</summary>
    public static PreferenceStore Prefs(this Component component) => component.Engine.GetService<PreferenceStore>();
}
