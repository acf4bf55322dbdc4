using System.Net.NetworkInformation;

namespace Duzidi.Platform.App;

/// <summary>What reachability needs to know of one network interface.</summary>
public readonly record struct NetworkInterfaceState(NetworkInterfaceType Type, OperationalStatus Status, bool HasGateway);

/// <summary>Lists the machine's network interfaces; tests substitute a fixed list.</summary>
public interface INetworkInterfaceSource
{
    /// <summary>Replaces the content of <paramref name="into"/> with the current interfaces; may throw when the system cannot be asked.</summary>
    void Read(List<NetworkInterfaceState> into);
}

public sealed class SystemNetworkInterfaceSource : INetworkInterfaceSource
{
    public void Read(List<NetworkInterfaceState> into)
    {
        into.Clear();
        foreach (var adapter in NetworkInterface.GetAllNetworkInterfaces())
        {
            var type = adapter.NetworkInterfaceType;
            var status = adapter.OperationalStatus;
            var hasGateway = false;
            if (status == OperationalStatus.Up && type != NetworkInterfaceType.Loopback)
            {
                foreach (var gateway in adapter.GetIPProperties().GatewayAddresses)
                {
                    if (!gateway.Address.Equals(System.Net.IPAddress.Any) && !gateway.Address.Equals(System.Net.IPAddress.IPv6Any))
                    {
                        hasGateway = true;
                        break;
                    }
                }
            }

            into.Add(new NetworkInterfaceState(type, status, hasGateway));
        }
    }
}
