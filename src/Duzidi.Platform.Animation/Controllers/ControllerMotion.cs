namespace Duzidi.Platform.Animation;

/// <summary>One clip of a blend, fully weighted when the blend parameter equals <see cref="Threshold"/>.</summary>
public sealed record BlendChild(AnimationClip Clip, float Threshold);

/// <summary>
/// Clips blended by one float parameter along sorted thresholds; outside the range the nearest end clip plays alone.
/// The children share one normalized time.
/// </summary>
public sealed class BlendTree1D
{
    public BlendTree1D(string parameter, IEnumerable<BlendChild> children)
    {
        Parameter = parameter;
        Children = children.OrderBy(c => c.Threshold).ToArray();
        if (Children.Count == 0)
        {
            throw new ArgumentException("A blend needs at least one clip.", nameof(children));
        }
    }

    public string Parameter { get; }

    public IReadOnlyList<BlendChild> Children { get; }

    /// <summary>Writes the weight of each child for a parameter value into <paramref name="weights"/>.</summary>
    public void Weights(float value, Span<float> weights)
    {
        weights.Clear();
        var n = Children.Count;
        if (n == 1 || value <= Children[0].Threshold)
        {
            weights[0] = 1f;
            return;
        }

        if (value >= Children[n - 1].Threshold)
        {
            weights[n - 1] = 1f;
            return;
        }

        for (var i = 0; i < n - 1; i++)
        {
            var a = Children[i].Threshold;
            var b = Children[i + 1].Threshold;
            if (value >= a && value <= b)
            {
                var t = b > a ? (value - a) / (b - a) : 0f;
                weights[i] = 1f - t;
                weights[i + 1] = t;
                return;
            }
        }
    }
}
