using System.Numerics;

namespace Duzidi.Platform.Navigation;

/// <summary>
/// A baked navigation mesh: convex polygons with adjacency over the walkable cells of a voxelised level,
/// plus the carving obstacles cut into it. Built by <see cref="NavMeshBuilder"/>; queried through <see cref="NavQuery"/>.
/// Polygon indices change whenever <see cref="Version"/> does.
/// </summary>
public sealed partial class NavMesh
{
    private readonly int[] _columnStart;
    private readonly int[] _floor;
    private readonly int[] _spanLinks;
    private readonly bool[] _walkable;
    private int[] _spanLocal;
    private readonly int[] _columnTile;
    private bool[] _blocked;
    private readonly int[] _spanColumn;
    private readonly List<NavObstacle> _obstacles = new();
    private PolygonBuilder _builder;
    private NavPoly[] _polys;
    private NavLink[] _links;
    private NavWall[] _walls;
    private int _polyCount;
    private int _linkCount;
    private int _wallCount;
    private int[] _tilePolyStart;

    internal NavMesh(NavBuildSettings settings, OpenHeightfield field, Vector3 origin, float cellSize, float cellHeight)
    {
        Settings = settings;
        Origin = origin;
        CellSize = cellSize;
        CellHeight = cellHeight;
        Width = field.Width;
        Depth = field.Depth;
        TileSize = settings.TileSize;
        TilesX = (Width + TileSize - 1) / TileSize;
        TilesZ = (Depth + TileSize - 1) / TileSize;
        _tilePolyStart = new int[(TilesX * TilesZ) + 1];
        _columnStart = field.ColumnStart;
        _floor = field.Floor;
        _spanLinks = field.Links;
        _walkable = field.Walkable;
        _spanLocal = new int[field.SpanCount];
        _columnTile = new int[Width * Depth];
        _blocked = new bool[field.SpanCount];
        _spanColumn = new int[field.SpanCount];
        for (var column = 0; column < Width * Depth; column++)
        {
            _columnTile[column] = TileOf(column % Width, column / Width);
            for (var span = _columnStart[column]; span < _columnStart[column + 1]; span++)
            {
                _spanColumn[span] = column;
            }
        }

        ClimbUnits = Math.Max(0, (int)MathF.Floor(settings.AgentClimb / cellHeight));
        _polys = new NavPoly[64];
        _links = new NavLink[256];
        _walls = new NavWall[256];
        _builder = new PolygonBuilder(this);
        _dirtyTiles = new bool[TilesX * TilesZ];
        RebuildPolygons(null);
        if (IslandCleaner.Remove(this, settings.MinIslandArea / (cellSize * cellSize)))
        {
            RebuildPolygons(null);
        }
    }

    public NavBuildSettings Settings { get; }

    /// <summary>World position of the grid's minimum corner (cell 0, 0 at height unit 0).</summary>
    public Vector3 Origin { get; }

    public float CellSize { get; }

    public float CellHeight { get; }

    public int Width { get; }

    public int Depth { get; }

    public int TileSize { get; }

    public int TilesX { get; }

    public int TilesZ { get; }

    public int PolygonCount => _polyCount;

    /// <summary>Grows whenever the polygons are rebuilt (carving changed); paths made before are stale.</summary>
    public int Version { get; private set; }

    internal int ClimbUnits { get; }

    internal ReadOnlySpan<NavPoly> Polys => _polys.AsSpan(0, _polyCount);

    internal NavPoly[] PolyArray => _polys;

    internal NavLink[] LinkArray => _links;

    internal NavWall[] WallArray => _walls;

    internal ReadOnlySpan<NavLink> Links => _links.AsSpan(0, _linkCount);

    internal ReadOnlySpan<NavWall> Walls => _walls.AsSpan(0, _wallCount);

    internal int[] ColumnStart => _columnStart;

    internal int[] Floor => _floor;

    /// <summary>Polygon of each span as an index within its tile, or -1.</summary>
    internal int[] SpanLocal => _spanLocal;

    internal int[] ColumnTile => _columnTile;

    internal bool[] Walkable => _walkable;

    internal bool[] Blocked => _blocked;

    internal int[] TilePolyStart => _tilePolyStart;

    internal ref NavPoly Poly(int index) => ref _polys[index];

    internal int SpanLink(int span, int dir) => _spanLinks[(span * 4) + dir];

    internal int SpanColumn(int span) => _spanColumn[span];

    internal float FloorY(int span) => Origin.Y + (_floor[span] * CellHeight);

    /// <summary>The corners of polygon <paramref name="index"/> at its mean height, clockwise seen from above.</summary>
    public void GetPolygonCorners(int index, out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d)
    {
        ref readonly var poly = ref _polys[index];
        var x0 = Origin.X + (poly.X0 * CellSize);
        var x1 = Origin.X + (poly.X1 * CellSize);
        var z0 = Origin.Z + (poly.Z0 * CellSize);
        var z1 = Origin.Z + (poly.Z1 * CellSize);
        a = new Vector3(x0, poly.Y, z0);
        b = new Vector3(x0, poly.Y, z1);
        c = new Vector3(x1, poly.Y, z1);
        d = new Vector3(x1, poly.Y, z0);
    }

    /// <summary>Wall, drop and hole edges of the whole mesh, for debug drawing.</summary>
    public ReadOnlySpan<NavWall> BoundaryEdges => Walls;

    /// <summary>Registers an obstacle; it takes effect at the next <see cref="UpdateCarving"/>.</summary>
    public void AddObstacle(NavObstacle obstacle)
    {
        ArgumentNullException.ThrowIfNull(obstacle);
        if (!_obstacles.Contains(obstacle))
        {
            obstacle.CarvedRevision = -1;
            _obstacles.Add(obstacle);
        }
    }

    /// <summary>Unregisters an obstacle; a hole it carved closes at the next <see cref="UpdateCarving"/>.</summary>
    public void RemoveObstacle(NavObstacle obstacle)
    {
        var index = _obstacles.IndexOf(obstacle);
        if (index < 0)
        {
            return;
        }

        _obstacles.RemoveAt(index);
        if (obstacle.HasCarvedBounds)
        {
            _pendingRemovals.Add(obstacle.CarvedBounds);
            obstacle.HasCarvedBounds = false;
        }

        obstacle.CarvedRevision = -1;
    }

    public IReadOnlyList<NavObstacle> Obstacles => _obstacles;

    internal int TileOf(int x, int z) => (x / TileSize) + ((z / TileSize) * TilesX);

    /// <summary>Mesh index of the polygon holding a span, or -1.</summary>
    internal int PolyOfSpan(int span)
    {
        var local = _spanLocal[span];
        return local < 0 ? -1 : _tilePolyStart[_columnTile[_spanColumn[span]]] + local;
    }

    /// <summary>Rebuilds the polygons of the marked tiles (all when null); the rest keep theirs.</summary>
    internal void RebuildPolygons(bool[]? dirtyTiles)
    {
        NoteRewrite(dirtyTiles);
        _builder.Build(dirtyTiles);
        Version++;
    }

    internal void SwapPolygons(ref NavPoly[] polys, int polyCount, ref NavLink[] links, int linkCount, ref NavWall[] walls, int wallCount, ref int[] tileStart)
    {
        (_polys, polys) = (polys, _polys);
        (_tilePolyStart, tileStart) = (tileStart, _tilePolyStart);
        (_links, links) = (links, _links);
        (_walls, walls) = (walls, _walls);
        _polyCount = polyCount;
        _linkCount = linkCount;
        _wallCount = wallCount;
    }
}
