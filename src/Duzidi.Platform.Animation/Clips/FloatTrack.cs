namespace Duzidi.Platform.Animation;

public enum FloatPropertyKind
{
    /// <summary>Weight 0..100 of the named blend shape of the skinned mesh at the path.</summary>
    BlendShape,
    /// <summary>Object activation at the path: active while the value is above 0.5.</summary>
    Active,
    /// <summary>Any other named float (a material colour channel such as "_BaseColor.a", an image alpha), handed to the components at the path.</summary>
    Custom,
}

/// <summary>A float property of an object below the animator, keyed over time.</summary>
public sealed class FloatTrack
{
    public FloatTrack(string path, FloatPropertyKind kind, string property, AnimationCurve curve)
    {
        Path = path;
        Kind = kind;
        Property = property;
        Curve = curve;
    }

    public string Path { get; }

    public FloatPropertyKind Kind { get; }

    /// <summary>The blend shape's name, or the custom property's name; empty for activation.</summary>
    public string Property { get; }

    public AnimationCurve Curve { get; }
}
