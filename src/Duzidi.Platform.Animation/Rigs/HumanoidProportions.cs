namespace Duzidi.Platform.Animation;

/// <summary>Body measures of a generated humanoid; lengths scale with <see cref="Height"/>, factors are relative to an average build.</summary>
public sealed record HumanoidProportions
{
    /// <summary>Units from the soles to the top of the head.</summary>
    public float Height { get; init; } = 1.75f;

    public float ArmLength { get; init; } = 1f;

    public float LegLength { get; init; } = 1f;

    /// <summary>Girth of limbs and torso.</summary>
    public float Thickness { get; init; } = 1f;

    public float ShoulderWidth { get; init; } = 1f;

    public float HeadSize { get; init; } = 1f;

    /// <summary>Forward lean of the upper body in degrees (a hunch).</summary>
    public float Hunch { get; init; }

    public System.Numerics.Vector4 SkinColor { get; init; } = new(0.78f, 0.64f, 0.55f, 1f);

    public System.Numerics.Vector4 ClothColor { get; init; } = new(0.25f, 0.27f, 0.3f, 1f);

    /// <summary>The main stalker: tall, thin, with long arms and a slight hunch.</summary>
    public static HumanoidProportions Stalker => new()
    {
        Height = 2.3f,
        ArmLength = 1.3f,
        LegLength = 1.05f,
        Thickness = 0.7f,
        ShoulderWidth = 0.9f,
        HeadSize = 0.9f,
        Hunch = 12f,
        SkinColor = new(0.72f, 0.7f, 0.66f, 1f),
        ClothColor = new(0.12f, 0.1f, 0.1f, 1f),
    };

    /// <summary>The second stalker: shorter and heavier.</summary>
    public static HumanoidProportions SecondStalker => new()
    {
        Height = 2.05f,
        ArmLength = 1.15f,
        Thickness = 1.05f,
        ShoulderWidth = 1.15f,
        HeadSize = 1.05f,
        Hunch = 18f,
        SkinColor = new(0.6f, 0.55f, 0.5f, 1f),
        ClothColor = new(0.3f, 0.18f, 0.14f, 1f),
    };

    /// <summary>The watcher: a still, very thin figure with a large head.</summary>
    public static HumanoidProportions Watcher => new()
    {
        Height = 1.9f,
        ArmLength = 1.2f,
        Thickness = 0.55f,
        ShoulderWidth = 0.85f,
        HeadSize = 1.15f,
        SkinColor = new(0.9f, 0.9f, 0.88f, 1f),
        ClothColor = new(0.05f, 0.05f, 0.06f, 1f),
    };

    /// <summary>The player's own body.</summary>
    public static HumanoidProportions Player => new();
}
