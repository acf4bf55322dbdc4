namespace Duzidi.Platform.Animation;

/// <summary>Roles of a humanoid's bones; a rig's bone named like the role fills it.</summary>
public enum HumanBone
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    Jaw,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
}

/// <summary>The two hand goals of the IK pass.</summary>
public enum AvatarIKGoal
{
    LeftHand,
    RightHand,
}
