namespace Duzidi.Platform.Physics;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum TriggerHits
{
    Include,
    Ignore,
}
