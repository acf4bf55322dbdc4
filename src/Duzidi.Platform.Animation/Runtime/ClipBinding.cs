namespace Duzidi.Platform.Animation;

/// <summary>A clip's tracks resolved to bone and float-property indices of one animator (-1: no such target).</summary>
internal sealed class ClipBinding
{
    public ClipBinding(AnimationClip clip, int[] bones, int[] floats, int rootBone)
    {
        Clip = clip;
        Bones = bones;
        Floats = floats;
        RootBone = rootBone;
    }

    public AnimationClip Clip { get; }

    public int[] Bones { get; }

    public int[] Floats { get; }

    /// <summary>The bone whose travel is taken out as root motion, or -1.</summary>
    public int RootBone { get; }
}
