namespace Duzidi.Platform.Physics;

/// <summary>Supplies a collider's layer at the moment a filter asks, so layer changes apply at once.</summary>
public interface IPhysicsLayerSource
{
    /// <summary>0..31.</summary>
    int PhysicsLayer { get; }
}
