using System.ComponentModel;
using System.Diagnostics;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.App;

/// <summary>
/// Opens web addresses in the system browser. Only absolute http and https addresses without user info are opened,
/// always as a single argument to the platform's opener and never through a shell.
/// </summary>
public sealed class UrlLauncher
{
    private readonly IProcessStarter _starter;
    private readonly HostPlatform _platform;
    private readonly Log _log;

    public UrlLauncher(IProcessStarter starter, HostPlatform platform, Log log)
    {
        _starter = starter;
        _platform = platform;
        _log = log;
    }

    /// <summary>True when the opener was started; a refused address or a failed start logs a warning and returns false.</summary>
    public bool Open(string? url)
    {
        var refusal = Validate(url, out var uri);
        if (refusal is not null)
        {
            _log.Warning($"Not opening the address: {refusal}.");
            return false;
        }

        var address = uri!.AbsoluteUri;
        var startInfo = CreateStartInfo(address);
        if (startInfo is null)
        {
            _log.Warning($"Not opening '{address}': no browser opener is known on {HostPlatforms.Name(_platform)}.");
            return false;
        }

        try
        {
            _starter.Start(startInfo);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Warning($"Could not open '{address}' with '{startInfo.FileName}': {e.Message}");
            return false;
        }
    }

    /// <summary>Null when <paramref name="url"/> may be opened, else the reason it may not.</summary>
    public static string? Validate(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            return "the address is empty";
        }

        foreach (var c in url)
        {
            if (char.IsControl(c))
            {
                return "the address contains a control character";
            }
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            return "the address is not an absolute URI";
        }

        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            return $"the scheme '{parsed.Scheme}' is not http or https";
        }

        if (parsed.UserInfo.Length != 0)
        {
            return "the address carries user information";
        }

        if (parsed.Host.Length == 0)
        {
            return "the address has no host";
        }

        uri = parsed;
        return null;
    }

    private ProcessStartInfo? CreateStartInfo(string address)
    {
        switch (_platform)
        {
            case HostPlatform.Windows:
                return new ProcessStartInfo(address) { UseShellExecute = true };
            case HostPlatform.OSX:
                return WithArgument("open", address);
            case HostPlatform.Linux:
            case HostPlatform.FreeBSD:
                return WithArgument("xdg-open", address);
            default:
                return null;
        }
    }

    private static ProcessStartInfo WithArgument(string fileName, string address)
    {
        var startInfo = new ProcessStartInfo(fileName) { UseShellExecute = false };
        startInfo.ArgumentList.Add(address);
        return startInfo;
    }
}
