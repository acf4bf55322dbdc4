using System.Net.NetworkInformation;
using Duzidi.Platform.App;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Tests.App;

public sealed class NetworkReachabilityTests
{
    private static readonly NetworkInterfaceState Loopback = new(NetworkInterfaceType.Loopback, OperationalStatus.Up, true);
    private static readonly NetworkInterfaceState Ethernet = new(NetworkInterfaceType.Ethernet, OperationalStatus.Up, true);
    private static readonly NetworkInterfaceState Wifi = new(NetworkInterfaceType.Wireless80211, OperationalStatus.Up, true);
    private static readonly NetworkInterfaceState Mobile = new(NetworkInterfaceType.Wwanpp, OperationalStatus.Up, true);
    private static readonly NetworkInterfaceState EthernetDown = new(NetworkInterfaceType.Ethernet, OperationalStatus.Down, true);
    private static readonly NetworkInterfaceState EthernetNoGateway = new(NetworkInterfaceType.Ethernet, OperationalStatus.Up, false);
    private static readonly NetworkInterfaceState Tunnel = new(NetworkInterfaceType.Tunnel, OperationalStatus.Up, true);

    public static TheoryData<NetworkInterfaceState[], Reachability> Cases => new()
    {
        { [], Reachability.NotReachable },
        { [Loopback], Reachability.NotReachable },
        { [Loopback, EthernetDown, EthernetNoGateway, Tunnel], Reachability.NotReachable },
        { [Loopback, Ethernet], Reachability.ReachableViaLocalAreaNetwork },
        { [Wifi], Reachability.ReachableViaLocalAreaNetwork },
        { [Mobile], Reachability.ReachableViaCarrierDataNetwork },
        { [Mobile, Wifi], Reachability.ReachableViaLocalAreaNetwork },
        { [Wifi, Mobile], Reachability.ReachableViaLocalAreaNetwork },
        { [Mobile with { Status = OperationalStatus.Dormant }, EthernetNoGateway], Reachability.NotReachable },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Classify_NeedsAnInterfaceUpWithGateway(NetworkInterfaceState[] interfaces, Reachability expected) =>
        Assert.Equal(expected, NetworkReachability.Classify(interfaces));

    [Fact]
    public void Current_AsksTheSystemAtMostOncePerSecond()
    {
        var source = new FixedSource { Interfaces = [Ethernet] };
        var clock = new ManualClock();
        var reachability = new NetworkReachability(source, clock, Log.Silent());

        Assert.Equal(Reachability.ReachableViaLocalAreaNetwork, reachability.Current);
        source.Interfaces = [Loopback];
        clock.Advance(TimeSpan.FromMilliseconds(999));
        Assert.Equal(Reachability.ReachableViaLocalAreaNetwork, reachability.Current);
        Assert.Equal(1, source.Reads);

        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(Reachability.NotReachable, reachability.Current);
        Assert.Equal(2, source.Reads);
    }

    [Fact]
    public void Current_IsNotReachableWithOneWarning_WhenTheSystemCannotBeAsked()
    {
        var source = new FixedSource { Failure = new NetworkInformationException(13) };
        var clock = new ManualClock();
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        var reachability = new NetworkReachability(source, clock, log);

        Assert.Equal(Reachability.NotReachable, reachability.Current);
        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(Reachability.NotReachable, reachability.Current);

        Assert.Equal(2, source.Reads);
        Assert.Single(sink.Lines);
    }

    [Fact]
    public void SystemSource_ReadsTheMachinesInterfaces()
    {
        var stale = new NetworkInterfaceState(NetworkInterfaceType.Isdn, OperationalStatus.Testing, true);
        var interfaces = new List<NetworkInterfaceState> { stale };

        new SystemNetworkInterfaceSource().Read(interfaces);

        Assert.DoesNotContain(stale, interfaces);
        Assert.All(interfaces, i => Assert.False(i.Type == NetworkInterfaceType.Loopback && i.HasGateway));
    }

    private sealed class FixedSource : INetworkInterfaceSource
    {
        public NetworkInterfaceState[] Interfaces { get; set; } = [];

        public Exception? Failure { get; set; }

        public int Reads { get; private set; }

        public void Read(List<NetworkInterfaceState> into)
        {
            Reads++;
            if (Failure is not null)
            {
                throw Failure;
            }

            into.Clear();
            into.AddRange(Interfaces);
        }
    }

    private sealed class ManualClock : TimeProvider
    {
        private long _ticks = 1_000_000;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => _ticks;

        public void Advance(TimeSpan by) => _ticks += by.Ticks;
    }
}
