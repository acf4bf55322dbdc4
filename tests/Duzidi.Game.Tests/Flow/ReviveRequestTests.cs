using System.Net.NetworkInformation;
using Duzidi.Platform.App;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Tests.Flow;

public class ReviveRequestTests
{
    private sealed class FixedNetwork(bool online) : INetworkInterfaceSource
    {
        public void Read(List<NetworkInterfaceState> into)
        {
            into.Clear();
            into.Add(new NetworkInterfaceState(NetworkInterfaceType.Ethernet, online ? OperationalStatus.Up : OperationalStatus.Down, true));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShowReviveRequest_OffersTheButtonOnline_AndTheNoticeOffline(bool online)
    {
        using var f = new GameFixture();
        f.Engine.SetService(new NetworkReachability(new FixedNetwork(online), TimeProvider.System, Log.Silent()));
        var state = f.State();
        state._reviveButton = FlowScenes.Hidden(f, "Revive Button", state._resetUI!.Transform);
        state._errorText = FlowScenes.Hidden(f, "No Network", state._resetUI.Transform);
        f.Frames(1);
        state.ShowReviveRequest();
        Assert.True(state._resetUI.ActiveSelf);
        Assert.Equal(online, state._reviveButton.ActiveSelf);
        Assert.Equal(!online, state._errorText.ActiveSelf);
    }
}
