using Duzidi.Platform.App;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Menu;

public static class NetworkCheck
{
    /// <summary>True when the internet is reachable by any network; a host without the service counts as offline.</summary>
    public static bool InternetReachable(this Component component) =>
        component.Engine.TryGetService<NetworkReachability>() is { } reachability && reachability.Current != Reachability.NotReachable;
}
