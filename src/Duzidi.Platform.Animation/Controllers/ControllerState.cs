namespace Duzidi.Platform.Animation;

/// <summary>A named state playing one clip or a 1D blend, at a speed; <see cref="Loop"/> defaults to the clip's own flag.</summary>
public sealed class ControllerState
{
    public ControllerState(string name, AnimationClip? clip, float speed = 1f, bool? loop = null)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        Loop = loop ?? clip?.Loop ?? false;
    }

    public ControllerState(string name, BlendTree1D blend, float speed = 1f, bool? loop = null)
    {
        Name = name;
        Blend = blend;
        Speed = speed;
        Loop = loop ?? blend.Children[0].Clip.Loop;
    }

    public string Name { get; }

    /// <summary>None for an empty state (it holds the rest pose and lasts one second per pass).</summary>
    public AnimationClip? Clip { get; }

    public BlendTree1D? Blend { get; }

    public float Speed { get; }

    public bool Loop { get; }
}
