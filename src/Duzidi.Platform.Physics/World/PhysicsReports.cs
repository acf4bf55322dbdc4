using System.Numerics;

namespace Duzidi.Platform.Physics;

public enum TriggerPhase
{
    Enter,
    Stay,
    Exit,
}

/// <summary>A trigger overlap change; <see cref="Other"/> may itself be a trigger, and may already be switched off (on exit).</summary>
public readonly record struct TriggerReport(TriggerPhase Phase, PhysicsCollider Trigger, PhysicsCollider Other);

/// <summary>The first contact of a shape pair: point and normal (pointing from <see cref="Other"/> toward <see cref="Collider"/>) in world space.</summary>
public readonly record struct ContactReport(PhysicsCollider Collider, PhysicsCollider Other, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

/// <summary>Receives the reports of a step, after the step, in a fixed order.</summary>
public interface IPhysicsReportSink
{
    void OnTrigger(in TriggerReport report);

    void OnContact(in ContactReport report);
}
