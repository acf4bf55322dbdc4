using System.Numerics;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Physics;

/// <summary>What a first contact tells one side about the other. Reused between reports.</summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The other side's body owner, else the other collider's object.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public Rigidbody? Rigidbody { get; internal set; }

    /// <summary>The receiving side's own collider.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    public Vector3 Point { get; internal set; }

    /// <summary>Contact normal pointing toward the receiving side.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Velocity of the receiving side relative to the other at first contact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}
