/*
 * Carries one frame's results from the AnimatorRuntime out to the scene. The runtime computes
 * pose, float values, fired events and root motion in Advance; the methods here then write or
 * deliver them, in the order Step fixes. Bone and float indices are shared: entry b of the pose
 * belongs to _bones[b], and value i to _floats[i]. Exceptions from event and root motion receivers
 * are reported and do not end the frame.
 */
using System.Numerics;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Animation;

public sealed partial class Animator
{
    private static readonly HumanBone[] IkRoles =
    {
        HumanBone.Spine, HumanBone.Chest, HumanBone.Neck, HumanBone.Head,
        HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand,
        HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand,
    };

    /// <summary>
    /// Indices into _bones of the bones whose rotations ApplyGoals writes back.
    /// </summary>
    private readonly List<int> _ikBones = new();

    /// <summary>One frame: advance, write the pose, fire events, hand over root motion, run the IK pass.</summary>
    internal void Step(float dt)
    {
        EnsureBound();
        var rt = _runtime;
        if (rt is null)
        {
            return;
        }

        // Copied before Advance, so a Speed set since the last frame already counts in this one.
        rt.Speed = Speed;
        rt.Advance(dt);
        WritePose(rt);
        WriteFloats(rt);
        FireEvents(rt);
        // An event receiver may have destroyed the object or caused the runtime to be replaced;
        // the remaining steps would then act on a dead object or on stale results.
        if (SceneObject.IsDestroyed || !ReferenceEquals(rt, _runtime))
        {
            return;
        }

        HandOverRootMotion(rt, dt);
        RunIkPass(rt);
    }

    private void WritePose(AnimatorRuntime rt)
    {
        var pose = rt.Pose;
        for (var b = 0; b < _bones.Count; b++)
        {
            // A bone that is not animated keeps the transform that other code gave it.
            if (!rt.IsBoneAnimated(b))
            {
                continue;
            }

            var t = _bones[b];
            if (t.LocalPosition != pose.LocalPositions[b])
            {
                t.LocalPosition = pose.LocalPositions[b];
            }

            if (t.LocalRotation != pose.LocalRotations[b])
            {
                t.LocalRotation = pose.LocalRotations[b];
            }

            if (t.LocalScale != pose.LocalScales[b])
            {
                t.LocalScale = pose.LocalScales[b];
            }
        }
    }

    private void WriteFloats(AnimatorRuntime rt)
    {
        var values = rt.FloatValues;
        var animated = rt.FloatAnimated;
        for (var i = 0; i < _floats.Length; i++)
        {
            if (animated[i])
            {
                _floats[i]?.Set(values[i]);
            }
        }
    }

    private void FireEvents(AnimatorRuntime rt)
    {
        var fired = rt.FiredEvents;
        for (var i = 0; i < fired.Count; i++)
        {
            var e = fired[i].Event;
            var obj = SceneObject;
            var received = false;
            // ComponentCount is read again on each turn, because a receiver may add components
            // during the loop.
            for (var c = 0; c < obj.ComponentCount; c++)
            {
                var component = obj.GetComponentAt(c);
                if (!component.IsActiveAndEnabled)
                {
                    continue;
                }

                var call = EventDispatch.Resolve(component.GetType(), e);
                if (call is null)
                {
                    continue;
                }

                // Set before the call, so a receiver that throws still counts and no
                // missing-receiver warning follows its exception.
                received = true;
                var probe = FrameProbe.Current;
                var mark = probe?.Begin() ?? default;
                try
                {
                    call(component, e);
                }
                catch (Exception ex)
                {
                    Engine.ReportException(component, ex);
                }

                // Placed after the catch, so a call that threw is closed in the probe too.
                probe?.End(mark, component.GetType(), e.FunctionName);

                // Drops the remaining components and the remaining events; Step then ends the
                // frame by its own check.
                if (obj.IsDestroyed)
                {
                    return;
                }
            }

            // Add returns false for a name already in the set, so a missing receiver is not logged
            // again on every pass of the clip.
            if (!received && _unreceivedWarned.Add(e.FunctionName))
            {
                Log.Warning($"Animator on '{obj.Path}': event '{e.FunctionName}' of state '{fired[i].State}' has no receiver.");
            }
        }
    }

    private void HandOverRootMotion(AnimatorRuntime rt, float dt)
    {
        var t = Transform;
        var rotation = t.Rotation;
        DeltaPosition = t.TransformVector(rt.RootDeltaPosition);
        // Turns the object's own-frame step into a world one: DeltaRotation * rotation equals
        // rotation * RootDeltaRotation. For an object pitched 90 degrees about X, a clip turn
        // about its own Y becomes a turn about world Z.
        DeltaRotation = Quaternion.Normalize(rotation * rt.RootDeltaRotation * Quaternion.Inverse(rotation));
        Velocity = dt > 0f ? DeltaPosition / dt : Vector3.Zero;

        _receivers.Clear();
        SceneObject.GetComponents(_receivers);
        var motion = new RootMotion(this, DeltaPosition, DeltaRotation, Velocity);
        var handled = false;
        for (var i = 0; i < _receivers.Count; i++)
        {
            if (_receivers[i] is Component { IsActiveAndEnabled: true } c)
            {
                // One enabled receiver is enough to replace the built-in motion, even if its call
                // throws.
                handled = true;
                try
                {
                    _receivers[i].OnAnimatorMove(motion);
                }
                catch (Exception ex)
                {
                    Engine.ReportException(c, ex);
                }
            }
        }

        if (!handled && ApplyRootMotion && (DeltaPosition != Vector3.Zero || DeltaRotation != Quaternion.Identity))
        {
            ApplyBuiltinRootMotion();
        }
    }
}
