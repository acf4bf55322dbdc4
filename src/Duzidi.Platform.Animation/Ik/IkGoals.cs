using System.Numerics;

namespace Duzidi.Platform.Animation;

/// <summary>
/// Look-at request in the rig root's space. Weights are 0..1: <see cref="Weight"/> scales all, <see cref="Body"/> the
/// spine's share, <see cref="Head"/> the neck's and head's, <see cref="Eyes"/> is kept for rigs with eyes.
/// <see cref="Clamp"/> limits the turn from the animated heading: 0 free, 0.5 at most 90 degrees, 1 no turn.
/// </summary>
public struct LookAtGoal
{
    public Vector3 Target;
    public float Weight;
    public float Body;
    public float Head;
    public float Eyes;
    public float Clamp;

    public static LookAtGoal None => default;
}

/// <summary>A hand goal in the rig root's space; a weight of 0 leaves that part of the animation alone.</summary>
public struct HandGoal
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float PositionWeight;
    public float RotationWeight;

    public static HandGoal None => new() { Rotation = Quaternion.Identity };
}
