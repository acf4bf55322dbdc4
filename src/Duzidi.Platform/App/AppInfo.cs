using System.Reflection;

namespace Duzidi.Platform.App;

/// <summary>Facts about the running application, and the quit request that the host acts on at the end of a frame.</summary>
public sealed class AppInfo
{
    public AppInfo(Assembly versionSource, HostPlatform platform)
    {
        Version = ReadVersion(versionSource);
        Platform = platform;
    }

    /// <summary>Reads the version of the entry assembly (else this library) on the current platform.</summary>
    public static AppInfo ForCurrentProcess() =>
        new(Assembly.GetEntryAssembly() ?? typeof(AppInfo).Assembly, HostPlatforms.Current);

    /// <summary>The informational version without build metadata (the part from '+' on), e.g. "1.2.0".</summary>
    public string Version { get; }

    public HostPlatform Platform { get; }

    /// <summary>"Linux", "Windows", "OSX", "FreeBSD" or "Unknown".</summary>
    public string PlatformName => HostPlatforms.Name(Platform);

    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to quit after the current frame; calling it again changes nothing.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>The version text of <paramref name="assembly"/>: informational version, else assembly version, else "0.0.0".</summary>
    public static string ReadVersion(Assembly assembly)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(informational))
        {
            return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        }

        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus > 0 ? informational[..plus] : informational;
    }
}
