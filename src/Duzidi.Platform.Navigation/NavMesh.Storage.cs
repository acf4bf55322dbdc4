using System.Numerics;

namespace Duzidi.Platform.Navigation;

/// <summary>The arrays a stored bake keeps, and the mesh rebuilt from them without voxelising again.</summary>
public sealed partial class NavMesh
{
    /// <summary>
    /// A mesh from a stored bake. The heightfield arrays are never written after a bake, so meshes of one stored
    /// bake share them; the parts carving rewrites (polygons, cell owners, blocked cells) are this mesh's own:
    /// those of a finished mesh of the same bake when one was handed back (see <see cref="Retire"/>), else copies.
    /// </summary>
    internal NavMesh(NavBuildSettings settings, StoredGrid grid)
    {
        Settings = settings;
        Origin = grid.Origin;
        CellSize = grid.CellSize;
        CellHeight = grid.CellHeight;
        Width = grid.Width;
        Depth = grid.Depth;
        TileSize = settings.TileSize;
        TilesX = (Width + TileSize - 1) / TileSize;
        TilesZ = (Depth + TileSize - 1) / TileSize;
        _columnStart = grid.ColumnStart;
        _floor = grid.Floor;
        _spanLinks = grid.SpanLinks;
        _walkable = grid.Walkable;
        _columnTile = grid.ColumnTile;
        _spanColumn = grid.SpanColumn;
        ClimbUnits = Math.Max(0, (int)MathF.Floor(settings.AgentClimb / CellHeight));
        _grid = grid;
        _polyCount = grid.Polys.Length;
        _linkCount = grid.PolyLinks.Length;
        _wallCount = grid.Walls.Length;
        var spare = grid.TakeSpare();
        if (spare != null && spare.Fits(grid))
        {
            spare.Restore(grid);
            _spanLocal = spare.SpanLocal;
            _tilePolyStart = spare.TilePolyStart;
            _blocked = spare.Blocked;
            _polys = spare.Polys;
            _links = spare.Links;
            _walls = spare.Walls;
            _rewrittenTiles = spare.RewrittenTiles;
            _builder = spare.Builder;
            _builder.MoveTo(this);
        }
        else
        {
            _spanLocal = (int[])grid.SpanLocal.Clone();
            _tilePolyStart = (int[])grid.TilePolyStart.Clone();
            _blocked = new bool[_floor.Length];
            _polys = CopyWithRoom(grid.Polys);
            _links = CopyWithRoom(grid.PolyLinks);
            _walls = CopyWithRoom(grid.Walls);
            _rewrittenTiles = new bool[TilesX * TilesZ];
            _builder = new PolygonBuilder(this);
        }

        _dirtyTiles = new bool[TilesX * TilesZ];
        Version = 1;
    }

    internal int SpanCount => _floor.Length;

    // A quarter more than stored, so carving holes (which split polygons) mostly fits without growing the arrays.
    private static T[] CopyWithRoom<T>(T[] source)
    {
        var copy = new T[source.Length + (source.Length / 4) + 16];
        source.CopyTo(copy, 0);
        return copy;
    }

    /// <summary>A stored bake as read: every index already checked against the others. Never written afterwards.</summary>
    internal sealed class StoredGrid
    {
        public StoredGrid(Vector3 origin, float cellSize, float cellHeight, int width, int depth, int tileSize)
        {
            Origin = origin;
            CellSize = cellSize;
            CellHeight = cellHeight;
            Width = width;
            Depth = depth;
            TileSize = tileSize;
        }

        public Vector3 Origin { get; }

        public float CellSize { get; }

        public float CellHeight { get; }

        public int Width { get; }

        public int Depth { get; }

        public int TileSize { get; }

        public int[] ColumnStart { get; init; } = Array.Empty<int>();

        public int[] Floor { get; init; } = Array.Empty<int>();

        /// <summary>Neighbour span per span and direction.</summary>
        public int[] SpanLinks { get; init; } = Array.Empty<int>();

        public bool[] Walkable { get; init; } = Array.Empty<bool>();

        public int[] SpanLocal { get; init; } = Array.Empty<int>();

        public int[] TilePolyStart { get; init; } = Array.Empty<int>();

        public NavPoly[] Polys { get; init; } = Array.Empty<NavPoly>();

        public NavLink[] PolyLinks { get; init; } = Array.Empty<NavLink>();

        public NavWall[] Walls { get; init; } = Array.Empty<NavWall>();

        /// <summary>Tile of each column.</summary>
        public int[] ColumnTile { get; private set; } = Array.Empty<int>();

        /// <summary>Column of each span.</summary>
        public int[] SpanColumn { get; private set; } = Array.Empty<int>();

        /// <summary>A finished mesh's carving buffers waiting for the next mesh of this bake; at most one is kept.</summary>
        private SpareBuffers? _spare;

        /// <summary>Takes the waiting buffers, if any; each set goes to one mesh only, whichever thread asks.</summary>
        public SpareBuffers? TakeSpare() => Interlocked.Exchange(ref _spare, null);

        public void GiveSpare(SpareBuffers spare) => Volatile.Write(ref _spare, spare);

        /// <summary>Fills the lookup tables derived from the columns; call once after the arrays are set.</summary>
        public void Derive()
        {
            var tilesX = (Width + TileSize - 1) / TileSize;
            ColumnTile = new int[Width * Depth];
            SpanColumn = new int[Floor.Length];
            for (var z = 0; z < Depth; z++)
            {
                for (var x = 0; x < Width; x++)
                {
                    var column = x + (z * Width);
                    ColumnTile[column] = (x / TileSize) + ((z / TileSize) * tilesX);
                    for (var span = ColumnStart[column]; span < ColumnStart[column + 1]; span++)
                    {
                        SpanColumn[span] = column;
                    }
                }
            }
        }
    }
}
