/*
 * Lets components bend the finished pose towards look-at and hand targets. For each layer with an
 * IK pass, RunIkPass clears the weights, calls the enabled listeners, which set goals through the
 * public setters, and then has ApplyGoals solve and write the result to the bones. Step runs this
 * last, after the animated pose is on the transforms. Goals are stored in world space and
 * converted only when they are applied.
 */
using System.Numerics;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// Indexed by the AvatarIKGoal value cast to int, so only the values 0 and 1 fit.
    /// </summary>
    private readonly HandGoal[] _handGoals = { HandGoal.None, HandGoal.None };
    private LookAtGoal _look;
    /// <summary>
    /// Kept outside _look, so ResetGoals does not clear it: a listener that sets only the weight
    /// looks at the last point given.
    /// </summary>
    private Vector3 _lookWorld;

    /// <summary>World point to look at; takes effect in the IK pass with the weights of <see cref="SetLookAtWeight"/>.</summary>
    public void SetLookAtPosition(Vector3 worldPosition) => _lookWorld = worldPosition;

    /// <summary>
    /// Look-at weights 0..1: overall, upper body, head, eyes, and the clamp (0 free, 0.5 at most 90 degrees from the
    /// animated heading, 1 no turn). Goals and weights last for one IK pass; set them in <see cref="IAnimatorIK.OnAnimatorIK"/>.
    /// </summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        _look.Weight = weight;
        _look.Body = bodyWeight;
        _look.Head = headWeight;
        _look.Eyes = eyesWeight;
        _look.Clamp = clampWeight;
    }

    public void SetIKPosition(AvatarIKGoal goal, Vector3 worldPosition) => _handGoals[(int)goal].Position = worldPosition;

    public void SetIKRotation(AvatarIKGoal goal, Quaternion worldRotation) => _handGoals[(int)goal].Rotation = worldRotation;

    /// <summary>
    /// Call it from OnAnimatorIK: ResetGoals zeroes the weight before the listeners run, so one set
    /// earlier is lost before ApplyGoals reads it.
    /// </summary>
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => _handGoals[(int)goal].PositionWeight = weight;

    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => _handGoals[(int)goal].RotationWeight = weight;

    public Vector3 GetIKPosition(AvatarIKGoal goal) => _handGoals[(int)goal].Position;

    public float GetIKPositionWeight(AvatarIKGoal goal) => _handGoals[(int)goal].PositionWeight;

    private void RunIkPass(AnimatorRuntime rt)
    {
        _ikListeners.Clear();
        SceneObject.GetComponents(_ikListeners);
        if (_ikListeners.Count == 0)
        {
            return;
        }

        var layers = rt.Controller.Layers;
        for (var layer = 0; layer < layers.Count; layer++)
        {
            // An unset IkPass (null) means yes for layer 0 and no for the others; an explicit
            // value wins on any layer.
            if (!(layers[layer].IkPass ?? layer == 0))
            {
                continue;
            }

            // Done for each layer, so weights set for one layer do not act again in the next.
            ResetGoals();
            for (var i = 0; i < _ikListeners.Count; i++)
            {
                if (_ikListeners[i] is Component { IsActiveAndEnabled: true } c)
                {
                    try
                    {
                        _ikListeners[i].OnAnimatorIK(layer);
                    }
                    catch (Exception ex)
                    {
                        Engine.ReportException(c, ex);
                    }
                }
            }

            ApplyGoals(rt);
        }
    }

    private void ResetGoals()
    {
        _look = default;
        // Only the weights are cleared; hand positions and rotations stay, and GetIKPosition still
        // returns them.
        for (var i = 0; i < _handGoals.Length; i++)
        {
            _handGoals[i].PositionWeight = 0f;
            _handGoals[i].RotationWeight = 0f;
        }
    }

    private void ApplyGoals(AnimatorRuntime rt)
    {
        if (_ik is null)
        {
            return;
        }

        var active = _look.Weight > 0f;
        foreach (var g in _handGoals)
        {
            active |= g.PositionWeight > 0f || g.RotationWeight > 0f;
        }

        // With all weights at 0 the solver is skipped and the bones keep the animated pose.
        if (!active)
        {
            return;
        }

        // Goals arrive in world space; the solver works in this object's space.
        var t = Transform;
        var toLocal = t.WorldToLocalMatrix;
        // Takes the object's rotation off a world goal: with the object at yaw 90 degrees, a goal
        // at yaw 120 becomes 30.
        var inverseRotation = Quaternion.Inverse(t.Rotation);
        var look = _look;
        look.Target = Vector3.Transform(_lookWorld, toLocal);
        var left = Local(_handGoals[(int)AvatarIKGoal.LeftHand], toLocal, inverseRotation);
        var right = Local(_handGoals[(int)AvatarIKGoal.RightHand], toLocal, inverseRotation);

        var pose = rt.Pose;
        // Start from what the transforms show now, so unanimated bones count as placed.
        for (var b = 0; b < _bones.Count; b++)
        {
            // Animated bones keep the runtime's values, so a change made to such a bone's
            // transform since WritePose is not seen by the solver.
            if (!rt.IsBoneAnimated(b))
            {
                pose.LocalPositions[b] = _bones[b].LocalPosition;
                pose.LocalRotations[b] = _bones[b].LocalRotation;
                pose.LocalScales[b] = _bones[b].LocalScale;
            }
        }

        _ik.Solve(pose, look, left, right);
        // The solver works on the pose in place. Only rotations of the listed bones go back to the
        // transforms; a position or scale changed in the pose would not show.
        foreach (var b in _ikBones)
        {
            if (_bones[b].LocalRotation != pose.LocalRotations[b])
            {
                _bones[b].LocalRotation = pose.LocalRotations[b];
            }
        }
    }

    private static HandGoal Local(HandGoal g, Matrix4x4 toLocal, Quaternion inverseRotation) => new()
    {
        Position = Vector3.Transform(g.Position, toLocal),
        Rotation = Quaternion.Normalize(inverseRotation * g.Rotation),
        PositionWeight = g.PositionWeight,
        RotationWeight = g.RotationWeight,
    };
}
