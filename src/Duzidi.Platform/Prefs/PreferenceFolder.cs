using Duzidi.Platform.App;

namespace Duzidi.Platform.Prefs;

/// <summary>Where the preference file lives by default: the user's configuration folder of each platform.</summary>
public static class PreferenceFolder
{
    public static string Default() =>
        Resolve(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), HostPlatforms.Current);

    /// <summary>
    /// Linux and BSD: <c>$XDG_CONFIG_HOME/duzidi</c>, else <c>~/.config/duzidi</c> (a relative XDG value is ignored, as XDG asks);
    /// macOS: <c>~/Library/Application Support/Duzidi</c>; Windows: <c>%APPDATA%\Duzidi</c>.
    /// </summary>
    public static string Resolve(Func<string, string?> environment, string home, HostPlatform platform)
    {
        switch (platform)
        {
            case HostPlatform.Windows:
                var appData = environment("APPDATA");
                return Path.Combine(string.IsNullOrEmpty(appData) ? Path.Combine(home, "AppData", "Roaming") : appData, "Duzidi");
            case HostPlatform.OSX:
                return Path.Combine(home, "Library", "Application Support", "Duzidi");
            default:
                var xdg = environment("XDG_CONFIG_HOME");
                var config = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".config");
                return Path.Combine(config, "duzidi");
        }
    }
}
