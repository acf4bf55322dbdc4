namespace Duzidi.Tools.LevelBuilder.Plan;

public enum SpaceKind
{
    Room,
    Corridor,

    /// <summary>The lower storey of a stairwell: floor, walls up to the next floor, no ceiling.</summary>
    StairLower,

    /// <summary>The upper storey of a stairwell: a landing instead of a floor, walls and a ceiling.</summary>
    StairUpper,
}

/// <summary>A rectangle of floor on one storey, enclosed by walls wherever it meets another space or the outside.</summary>
public sealed record Space(string Name, int Level, Rect Rect, SpaceKind Kind, Surface Surface);
