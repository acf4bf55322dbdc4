using System.Numerics;

namespace Duzidi.Platform.Animation;

/// <summary>The root motion of one animator's frame: world-space travel, turn (new rotation = DeltaRotation * old) and velocity.</summary>
public readonly struct RootMotion
{
    public RootMotion(Animator animator, Vector3 deltaPosition, Quaternion deltaRotation, Vector3 velocity)
    {
        Animator = animator;
        DeltaPosition = deltaPosition;
        DeltaRotation = deltaRotation;
        Velocity = velocity;
    }

    public Animator Animator { get; }

    public Vector3 DeltaPosition { get; }

    public Quaternion DeltaRotation { get; }

    public Vector3 Velocity { get; }
}

/// <summary>
/// A component on an animator's object that takes the frame's root motion over. While one exists the animator moves
/// nothing itself; <see cref="Animator.ApplyBuiltinRootMotion"/> applies it the default way on request.
/// </summary>
public interface IRootMotionReceiver
{
    void OnAnimatorMove(in RootMotion motion);
}

/// <summary>A component on an animator's object that sets IK goals; called every frame for each layer with an IK pass.</summary>
public interface IAnimatorIK
{
    void OnAnimatorIK(int layer);
}

/// <summary>A component that exposes named floats to animation clips (a "Custom" property whose name it knows).</summary>
public interface IAnimatedProperties
{
    bool TryGetAnimatedFloat(string property, out float value);

    void SetAnimatedFloat(string property, float value);
}
