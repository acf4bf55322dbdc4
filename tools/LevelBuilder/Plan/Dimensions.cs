namespace Duzidi.Tools.LevelBuilder.Plan;

/// <summary>The measures every storey shares, in world units.</summary>
public static class Dimensions
{
    /// <summary>Floor top to the next floor top.</summary>
    public const float StoreyPitch = 3.2f;

    /// <summary>Floor top to ceiling underside.</summary>
    public const float WallHeight = 3.0f;

    /// <summary>Thickness of one floor or ceiling layer; a storey's floor and the ceiling below it make two.</summary>
    public const float Slab = 0.1f;

    /// <summary>Each side of a wall is its own slab of this thickness, faced with its own room's material.</summary>
    public const float HalfWall = 0.1f;

    /// <summary>How far a wall slab reaches past its run into the walls it meets, just short of their faces.</summary>
    public const float CornerOverlap = 0.099f;

    public const float DoorHeight = 2.2f;
    public const float DoorWidth = 1.3f;
    public const float DoubleDoorWidth = 2.0f;
    public const float WindowWidth = 1.2f;
    public const float WindowSill = 0.9f;
    public const float WindowTop = 2.1f;

    /// <summary>Flat floor before the first step and landing after the last, along a stairwell.</summary>
    public const float StairFlat = 1.5f;
    public const float StairRun = 5f;
    public const int StairRisers = 16;

    public static float FloorY(int level) => level * StoreyPitch;
}
