using System.Numerics;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Physics;

/// <summary>
/// An upright capsule moved only by <see cref="Move"/> (collide-and-slide, steps, slope limit). While enabled it holds
/// its own position: a transform change from outside is undone at the next move or fixed step. Switched off, it
/// neither moves nor collides, and its position can be set; switching it on again starts from the transform.
/// </summary>
public sealed class CharacterController : Collider
{
    public float Height { get; set; } = 2f;

    public float Radius { get; set; } = 0.5f;

    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;

    public float SkinWidth { get; set; } = 0.08f;

    public float MinMoveDistance { get; set; } = 0.001f;

    /// <summary>Touched walkable ground during the last move.</summary>
    public bool IsGrounded => Character?.IsGrounded ?? false;

    public CollisionFlags CollisionFlags => Character?.CollisionFlags ?? CollisionFlags.None;

    /// <summary>What the last move did, per second of the frame it ran in.</summary>
    public Vector3 Velocity { get; private set; }

    internal PhysicsCharacter? Character { get; set; }

    /// <summary>Moves by <paramref name="motion"/> (world units, not a speed); nothing while switched off.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled)
        {
            return CollisionFlags.None;
        }

        var system = Scene.GetSystem<PhysicsSystem>();
        system.Flush();
        var character = Character;
        if (character is null)
        {
            return CollisionFlags.None;
        }

        ApplySettings(character);
        var flags = character.Move(motion);
        var dt = Time.DeltaTime;
        Velocity = dt > 0f ? character.LastDisplacement / dt : Vector3.Zero;
        Transform.Position = character.Position;
        PoseVersion = Transform.WorldVersion;
        return flags;
    }

    internal void ApplySettings(PhysicsCharacter character)
    {
        var scale = Vector3.Abs(Transform.LossyScale);
        var radius = MathF.Max(Radius * MathF.Max(scale.X, scale.Z), 1e-3f);
        var height = MathF.Max(Height * scale.Y, 2f * radius);
        if (character.Radius != radius)
        {
            character.Radius = radius;
        }

        if (character.Height != height)
        {
            character.Height = height;
        }

        var center = Center * scale;
        if (character.Center != center)
        {
            character.Center = center;
        }

        character.StepOffset = StepOffset;
        character.SlopeLimit = SlopeLimit;
        character.SkinWidth = SkinWidth;
        character.MinMoveDistance = MinMoveDistance;
    }

    /// <summary>Undoes an outside change of the transform while the controller holds its position.</summary>
    internal void HoldPosition()
    {
        var t = Transform;
        if (Character is not null && t.WorldVersion != PoseVersion)
        {
            t.Position = Character.Position;
            PoseVersion = t.WorldVersion;
        }
    }

    internal override PhysicsCollider CreateShape(PhysicsBody body, Vector3 offset, Quaternion rotation, Vector3 scale) =>
        throw new InvalidOperationException("A character controller carries its own capsule.");
}
