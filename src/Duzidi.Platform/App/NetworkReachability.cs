using Duzidi.Platform.Core;

namespace Duzidi.Platform.App;

/// <summary>
/// Internet reachability from the interfaces that are up and have a gateway. The answer is cached for a second,
/// so reading it every frame asks the system at most once a second.
/// </summary>
public sealed class NetworkReachability
{
    public static readonly TimeSpan CacheTime = TimeSpan.FromSeconds(1);

    private readonly INetworkInterfaceSource _source;
    private readonly TimeProvider _clock;
    private readonly Log _log;
    private readonly List<NetworkInterfaceState> _interfaces = new();
    private Reachability _cached;
    private long _readAt;
    private bool _hasReading;
    private bool _failureLogged;

    public NetworkReachability(INetworkInterfaceSource source, TimeProvider clock, Log log)
    {
        _source = source;
        _clock = clock;
        _log = log;
    }

    public static NetworkReachability ForSystem(Log log) => new(new SystemNetworkInterfaceSource(), TimeProvider.System, log);

    /// <summary>The current reachability; a system that cannot be asked counts as not reachable.</summary>
    public Reachability Current
    {
        get
        {
            var now = _clock.GetTimestamp();
            if (!_hasReading || _clock.GetElapsedTime(_readAt, now) >= CacheTime)
            {
                _cached = Ask();
                _readAt = now;
                _hasReading = true;
            }

            return _cached;
        }
    }

    /// <summary>A local-area interface wins over carrier data; loopback, tunnels and interfaces without a gateway do not count.</summary>
    public static Reachability Classify(IReadOnlyList<NetworkInterfaceState> interfaces)
    {
        var result = Reachability.NotReachable;
        for (var i = 0; i < interfaces.Count; i++)
        {
            var state = interfaces[i];
            if (state.Status != System.Net.NetworkInformation.OperationalStatus.Up || !state.HasGateway)
            {
                continue;
            }

            switch (state.Type)
            {
                case System.Net.NetworkInformation.NetworkInterfaceType.Loopback:
                case System.Net.NetworkInformation.NetworkInterfaceType.Tunnel:
                    continue;
                case System.Net.NetworkInformation.NetworkInterfaceType.Wwanpp:
                case System.Net.NetworkInformation.NetworkInterfaceType.Wwanpp2:
                    result = Reachability.ReachableViaCarrierDataNetwork;
                    break;
                default:
                    return Reachability.ReachableViaLocalAreaNetwork;
            }
        }

        return result;
    }

    private Reachability Ask()
    {
        try
        {
            _source.Read(_interfaces);
        }
        catch (Exception e) when (e is System.Net.NetworkInformation.NetworkInformationException or IOException
            or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            if (!_failureLogged)
            {
                _log.Warning($"Network reachability unknown, taken as not reachable: {e.Message}");
                _failureLogged = true;
            }

            return Reachability.NotReachable;
        }

        return Classify(_interfaces);
    }
}
