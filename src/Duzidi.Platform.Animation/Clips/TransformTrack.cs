using System.Numerics;

namespace Duzidi.Platform.Animation;

/// <summary>Local position, rotation and scale keys of one bone, named by its path below the animator's object.</summary>
public sealed class TransformTrack
{
    public TransformTrack(string path)
    {
        Path = path;
    }

    /// <summary>"A/B/C" below the animator's object; an empty path is the animator's object itself.</summary>
    public string Path { get; }

    /// <summary>x, y, z curves; all three set or none.</summary>
    public AnimationCurve[]? Position { get; set; }

    public RotationTrack? Rotation { get; set; }

    /// <summary>Position keys are offsets from the bone's rest position, so one clip fits rigs of any size.</summary>
    public bool PositionRelative { get; set; }

    /// <summary>Rotation keys turn the bone from its rest rotation (rest * key) instead of replacing it.</summary>
    public bool RotationRelative { get; set; }

    public AnimationCurve[]? Scale { get; set; }

    public Vector3 SamplePosition(float time) =>
        new(Position![0].Evaluate(time), Position[1].Evaluate(time), Position[2].Evaluate(time));

    public Vector3 SampleScale(float time) =>
        new(Scale![0].Evaluate(time), Scale[1].Evaluate(time), Scale[2].Evaluate(time));
}
