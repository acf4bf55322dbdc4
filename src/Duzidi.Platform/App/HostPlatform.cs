/*
 * Tells which operating system the process runs on: Detect tries the runtime's checks in turn,
 * Current keeps the answer for the life of the process, and Name turns a value into display text.
 */
namespace Duzidi.Platform.App;

/// <summary>The operating system the game runs on.</summary>
public enum HostPlatform
{
    Unknown,
    Linux,
    Windows,
    OSX,
    FreeBSD,
}

public static class HostPlatforms
{
    public static HostPlatform Current { get; } = Detect();

    /// <summary>The display name: "Linux", "Windows", "OSX", "FreeBSD", or "Unknown".</summary>
    public static string Name(HostPlatform platform) => platform switch
    {
        HostPlatform.Linux => "Linux",
        HostPlatform.Windows => "Windows",
        HostPlatform.OSX => "OSX",
        HostPlatform.FreeBSD => "FreeBSD",
        _ => "Unknown",
    };

    /// <summary>
    /// A system that passes none of the four checks becomes Unknown.
    /// </summary>
    private static HostPlatform Detect() =>
        OperatingSystem.IsLinux() ? HostPlatform.Linux
        : OperatingSystem.IsWindows() ? HostPlatform.Windows
        : OperatingSystem.IsMacOS() ? HostPlatform.OSX
        : OperatingSystem.IsFreeBSD() ? HostPlatform.FreeBSD
        : HostPlatform.Unknown;
}
