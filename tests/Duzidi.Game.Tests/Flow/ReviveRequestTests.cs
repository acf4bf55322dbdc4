/*
 * Checks that a revive request opens the reset screen and shows just one of its two hidden
 * children: the button with a network, the error text without one.
 */
namespace Duzidi.Game.Tests.Flow;

public class ReviveRequestTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShowReviveRequest_OffersTheButtonOnline_AndTheNoticeOffline(bool online)
    {
        using var f = new GameFixture();
        f.Network(online);
        var state = f.State();
        state._reviveButton = FlowScenes.Hidden(f, "Revive Button", state._resetUI!.Transform);
        state._errorText = FlowScenes.Hidden(f, "No Network", state._resetUI.Transform);
        // One frame runs first, so the state has started before the request.
        f.Frames(1);
        state.ShowReviveRequest();
        Assert.True(state._resetUI.ActiveSelf);
        Assert.Equal(online, state._reviveButton.ActiveSelf);
        Assert.Equal(!online, state._errorText.ActiveSelf);
    }
}
