using System.Numerics;

namespace Duzidi.Platform.Navigation;

/// <summary>The arrays a stored bake keeps, and the mesh rebuilt from them without voxelising again.</summary>
public sealed partial class NavMesh
{
    /// <summary>A mesh from stored bake data: the cleaned open heightfield and its polygons as they were baked.</summary>
    internal NavMesh(NavBuildSettings settings, in StoredGrid grid, NavPoly[] polys, NavLink[] links, NavWall[] walls)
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
        _spanLinks = grid.Links;
        _walkable = grid.Walkable;
        _spanLocal = grid.SpanLocal;
        _tilePolyStart = grid.TilePolyStart;
        var spans = _floor.Length;
        _columnTile = new int[Width * Depth];
        _blocked = new bool[spans];
        _spanColumn = new int[spans];
        for (var z = 0; z < Depth; z++)
        {
            for (var x = 0; x < Width; x++)
            {
                var column = x + (z * Width);
                _columnTile[column] = TileOf(x, z);
                for (var span = _columnStart[column]; span < _columnStart[column + 1]; span++)
                {
                    _spanColumn[span] = column;
                }
            }
        }

        ClimbUnits = Math.Max(0, (int)MathF.Floor(settings.AgentClimb / CellHeight));
        _polys = polys.Length > 0 ? polys : new NavPoly[1];
        _links = links.Length > 0 ? links : new NavLink[1];
        _walls = walls.Length > 0 ? walls : new NavWall[1];
        _polyCount = polys.Length;
        _linkCount = links.Length;
        _wallCount = walls.Length;
        _builder = new PolygonBuilder(this);
        Version = 1;
    }

    /// <summary>The heightfield half of a stored bake; every index already checked against the others.</summary>
    internal readonly struct StoredGrid
    {
        public Vector3 Origin { get; init; }

        public float CellSize { get; init; }

        public float CellHeight { get; init; }

        public int Width { get; init; }

        public int Depth { get; init; }

        public int[] ColumnStart { get; init; }

        public int[] Floor { get; init; }

        public int[] Links { get; init; }

        public bool[] Walkable { get; init; }

        public int[] SpanLocal { get; init; }

        public int[] TilePolyStart { get; init; }
    }

    internal int SpanCount => _floor.Length;

    internal int[] SpanLinks => _spanLinks;
}
