namespace Duzidi.Platform.App;

/// <summary>How the internet can be reached, as the operating system sees it.</summary>
public enum Reachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
