namespace Duzidi.Platform.Animation;

/// <summary>A float target that some clip of a controller keys: an object below the animator and a property of it.</summary>
public sealed record FloatProperty(string Path, FloatPropertyKind Kind, string Property);
