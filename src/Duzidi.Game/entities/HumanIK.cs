using Duzidi.Platform.Animation;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Entities;

/// <summary>Aims a humanoid's head and body at <see cref="target"/> and pins its hands to optional targets in the animator's IK pass.</summary>
public sealed class HumanIK : Component, IAnimatorIK
{
    /// <summary>Look-at settings; <see cref="weight"/> 0 leaves the head to the animation.</summary>
    public sealed class HeadIK
    {
        public float weight = 1f;
        public float bodyWeight = 1f;
        public float headWeight = 1f;
        public float weightClamp = 0.5f;
    }

    /// <summary>Hand goals; a hand without a target follows the animation.</summary>
    public sealed class ArmIK
    {
        public float weightR = 1f;
        public Transform? targetR;
        public float weightL = 1f;
        public Transform? targetL;
    }

    /// <summary>Not read here; the watcher treats true as finished.</summary>
    public sealed class RagDoolSettings
    {
        public bool ragdoolEnabled = true;
    }

    public Animator? anim;
    public Transform? target;
    public HeadIK _headIK = new();
    public ArmIK _armIK = new();
    public RagDoolSettings _ragdoll = new();
    public bool lookSmooth;

    protected override void Start() => anim = GetComponent<Animator>();

    /// <summary>Makes the look weight rise by 0.25 per second for good (nothing clears it).</summary>
    public void LookWithClamp() => lookSmooth = true;

    protected override void Update()
    {
        if (lookSmooth)
        {
            _headIK.weight = Math.Clamp(_headIK.weight + (0.25f * Time.DeltaTime), 0f, 1f);
        }
    }

    public void OnAnimatorIK(int layer)
    {
        var a = anim ?? GetComponent<Animator>();
        if (a == null)
        {
            return;
        }

        if (target != null)
        {
            a.SetLookAtPosition(target.Position);
            a.SetLookAtWeight(_headIK.weight, _headIK.bodyWeight, _headIK.headWeight, 0f, _headIK.weightClamp);
        }

        SetHand(a, AvatarIKGoal.RightHand, _armIK.targetR, _armIK.weightR);
        SetHand(a, AvatarIKGoal.LeftHand, _armIK.targetL, _armIK.weightL);
    }

    private static void SetHand(Animator a, AvatarIKGoal goal, Transform? handTarget, float weight)
    {
        if (handTarget == null)
        {
            return;
        }

        a.SetIKPosition(goal, handTarget.Position);
        a.SetIKRotation(goal, handTarget.Rotation);
        a.SetIKPositionWeight(goal, weight);
        a.SetIKRotationWeight(goal, weight);
    }
}
