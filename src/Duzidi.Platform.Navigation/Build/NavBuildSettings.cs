namespace Duzidi.Platform.Navigation;

/// <summary>
/// Agent dimensions and voxel resolution for a bake. Lengths in world units, slope in degrees. Doorways
/// narrower than twice the radius close; ones wider than twice the radius plus two cells always stay open
/// (1 unit with the defaults). A cell size of 0 picks a quarter of the agent radius.
/// </summary>
public sealed class NavBuildSettings
{
    public float AgentRadius { get; set; } = 0.4f;

    public float AgentHeight { get; set; } = 1.8f;

    /// <summary>Highest step the agent climbs; also the most a single mesh polygon may vary in height.</summary>
    public float AgentClimb { get; set; } = 0.4f;

    public float MaxSlope { get; set; } = 45f;

    public float CellSize { get; set; }

    public float CellHeight { get; set; } = 0.05f;

    /// <summary>Separate patches of floor smaller than this (square units) are dropped: tops of furniture, slivers.</summary>
    public float MinIslandArea { get; set; } = 2f;

    /// <summary>Tile edge in cells; polygons never cross tiles, and carving re-marks only the tiles it touches.</summary>
    public int TileSize { get; set; } = 48;

    internal float ResolvedCellSize => CellSize > 0f ? CellSize : MathF.Max(0.05f, AgentRadius / 4f);

    internal void Validate()
    {
        if (!(AgentRadius >= 0f) || !(AgentHeight > 0f) || !(AgentClimb >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(AgentRadius), "agent radius, height and climb must be non-negative (height positive)");
        }

        if (!(MaxSlope >= 0f && MaxSlope < 90f))
        {
            throw new ArgumentOutOfRangeException(nameof(MaxSlope), MaxSlope, "slope must be in [0, 90)");
        }

        if (!(ResolvedCellSize > 0f) || !(CellHeight > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(CellSize), "cell size and height must be positive");
        }

        if (TileSize < 4)
        {
            throw new ArgumentOutOfRangeException(nameof(TileSize), TileSize, "tiles need at least 4 cells");
        }
    }
}
