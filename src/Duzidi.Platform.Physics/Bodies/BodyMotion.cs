namespace Duzidi.Platform.Physics;

public enum BodyMotion
{
    /// <summary>Level geometry: never moves by itself; poses can still be set from outside.</summary>
    Static,

    /// <summary>Moved only from outside; pushes dynamic bodies; forces do nothing.</summary>
    Kinematic,

    /// <summary>Simulated: gravity, forces and contacts move it.</summary>
    Dynamic,
}
