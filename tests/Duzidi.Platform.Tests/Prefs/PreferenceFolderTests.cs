/*
 * Checks which folder PreferenceFolder.Resolve picks per platform, with a fake variable lookup and
 * a fixed home folder so that the machine's own environment plays no part.
 */
using Duzidi.Platform.App;
using Duzidi.Platform.Prefs;

namespace Duzidi.Platform.Tests.Prefs;

public sealed class PreferenceFolderTests
{
    private const string Home = "/home/player";

    /// <summary>
    /// An absolute XDG_CONFIG_HOME wins on Linux and FreeBSD. On Linux a null, empty or relative
    /// value falls back to .config under the home folder, and on OSX even an absolute value is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData(HostPlatform.Linux, "/xdg/conf", "/xdg/conf/duzidi")]
    [InlineData(HostPlatform.Linux, null, Home + "/.config/duzidi")]
    [InlineData(HostPlatform.Linux, "", Home + "/.config/duzidi")]
    [InlineData(HostPlatform.Linux, "relative/conf", Home + "/.config/duzidi")]
    [InlineData(HostPlatform.FreeBSD, "/xdg/conf", "/xdg/conf/duzidi")]
    [InlineData(HostPlatform.OSX, "/xdg/conf", Home + "/Library/Application Support/Duzidi")]
    public void Resolve_FollowsThePlatformsConfigurationFolder(HostPlatform platform, string? xdg, string expected)
    {
        var folder = PreferenceFolder.Resolve(name => name == "XDG_CONFIG_HOME" ? xdg : null, Home, platform);

        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), folder.Replace('/', Path.DirectorySeparatorChar));
    }

    [Theory]
    [InlineData("/roaming", "/roaming/Duzidi")]
    [InlineData(null, Home + "/AppData/Roaming/Duzidi")]
    public void Resolve_UsesAppDataOnWindows(string? appData, string expected)
    {
        // Any name other than APPDATA yields "/xdg", so a Windows path built from another variable
        // would fail here.
        var folder = PreferenceFolder.Resolve(name => name == "APPDATA" ? appData : "/xdg", Home, HostPlatform.Windows);

        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), folder.Replace('/', Path.DirectorySeparatorChar));
    }
}
