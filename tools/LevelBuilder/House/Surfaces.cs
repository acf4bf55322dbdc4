/*
 * Names the materials for a room's floor, walls and ceiling, in that order, as shared finishes
 * that can be passed as the surface of BuildingPlan's Room, Corridor and Stairwell.
 */
using Duzidi.Tools.LevelBuilder.Plan;

namespace Duzidi.Tools.LevelBuilder.House;

/// <summary>The house's room finishes, by the materials of the content folder.</summary>
public static class Surfaces
{
    public static readonly Surface Hall = new("WoodFloorDark", "WallpaperFaded", "Ceiling");
    public static readonly Surface Corridor = new("WoodFloor", "WallpaperRose", "Ceiling");
    public static readonly Surface Parlour = new("WoodFloor", "WallpaperFaded", "Ceiling");
    public static readonly Surface Kitchen = new("TilesDirty", "PlasterStained", "Ceiling");
    public static readonly Surface Bath = new("TilesDirty", "TilesWall", "Ceiling");
    public static readonly Surface Bedroom = new("WoodFloorDark", "WallpaperRose", "Ceiling");
    public static readonly Surface Nursery = new("WoodFloor", "WallpaperNursery", "Ceiling");
    public static readonly Surface Plain = new("WoodFloorDark", "PlasterStained", "Ceiling");
    /// <summary>
    /// Holds the same three names as Plain in its own field, so either can change without the
    /// other.
    /// </summary>
    public static readonly Surface Stairs = new("WoodFloorDark", "PlasterStained", "Ceiling");
    /// <summary>
    /// Concrete fills both the floor and ceiling slots.
    /// </summary>
    public static readonly Surface Cellar = new("Concrete", "ConcreteWall", "Concrete");
}
