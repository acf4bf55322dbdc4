namespace Duzidi.Platform.Animation;

/// <summary>A controller state bound to one animator: its clips resolved, its blend weights kept for the frame.</summary>
internal sealed class StateRuntime
{
    public StateRuntime(ControllerState definition, ClipBinding[] clips, int blendParameter)
    {
        Definition = definition;
        Clips = clips;
        Weights = new float[Math.Max(1, clips.Length)];
        BlendParameter = blendParameter;
        if (clips.Length == 1)
        {
            Weights[0] = 1f;
        }
    }

    public ControllerState Definition { get; }

    /// <summary>The state's clip, or its blend's children in threshold order; empty for an empty state.</summary>
    public ClipBinding[] Clips { get; }

    public float[] Weights { get; }

    public int BlendParameter { get; }

    public bool Loop => Definition.Loop;

    /// <summary>Recomputes blend weights from the parameters.</summary>
    public void UpdateWeights(float[] parameters)
    {
        if (Definition.Blend is not null)
        {
            Definition.Blend.Weights(parameters[BlendParameter], Weights);
        }
    }

    /// <summary>Seconds of one pass: the weighted length of the blended clips, 1 for an empty state.</summary>
    public float Length
    {
        get
        {
            if (Clips.Length == 0)
            {
                return 1f;
            }

            var length = 0f;
            for (var i = 0; i < Clips.Length; i++)
            {
                length += Weights[i] * Clips[i].Clip.Length;
            }

            return length > 0f ? length : Clips[0].Clip.Length;
        }
    }

    /// <summary>The clip whose events fire: the state's clip, or the heaviest child of its blend.</summary>
    public ClipBinding? EventClip
    {
        get
        {
            if (Clips.Length == 0)
            {
                return null;
            }

            var best = 0;
            for (var i = 1; i < Clips.Length; i++)
            {
                if (Weights[i] > Weights[best])
                {
                    best = i;
                }
            }

            return Clips[best];
        }
    }

    /// <summary>Clip time in seconds for a normalized time of the state.</summary>
    public float ClipTime(AnimationClip clip, float normalized) =>
        Loop ? (normalized - MathF.Floor(normalized)) * clip.Length : Math.Clamp(normalized, 0f, 1f) * clip.Length;
}
