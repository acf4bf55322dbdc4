namespace Duzidi.Platform.Navigation;

public enum NavPathStatus
{
    /// <summary>The path reaches the requested goal.</summary>
    Complete,

    /// <summary>The goal cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,

    /// <summary>No path: the start or the goal is off the mesh.</summary>
    Invalid,
}
