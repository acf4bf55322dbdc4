namespace Duzidi.Platform.Navigation;

/// <summary>
/// A finished mesh of a stored bake hands its carving buffers to the next mesh of the same bake, so a level loaded
/// again reuses them instead of allocating and copying them afresh. Only the tiles carving rewrote are put back.
/// </summary>
public sealed partial class NavMesh
{
    // Set for meshes read from a stored bake; null for meshes baked here.
    private readonly StoredGrid? _grid;
    private readonly bool[]? _rewrittenTiles;
    private bool _polygonsRebuilt;
    private bool _retired;

    /// <summary>True once the mesh's scene ended and its buffers went to the next mesh of its stored bake.</summary>
    public bool IsRetired => _retired;

    /// <summary>
    /// Gives this mesh's carving buffers to the next mesh of its stored bake. Afterwards it holds the stored bake
    /// as read (queries still answer, without the holes carved) and can no longer carve. A mesh baked here keeps its own.
    /// </summary>
    internal void Retire()
    {
        if (_grid == null || _retired)
        {
            return;
        }

        _retired = true;
        var spare = new SpareBuffers(_spanLocal, _tilePolyStart, _blocked, _polys, _links, _walls, _builder, _rewrittenTiles!, _polygonsRebuilt);

        // The stored bake's arrays are never written, and carving (the only writer) refuses a retired mesh.
        _spanLocal = _grid.SpanLocal;
        _tilePolyStart = _grid.TilePolyStart;
        _polys = _grid.Polys;
        _links = _grid.PolyLinks;
        _walls = _grid.Walls;
        _blocked = Array.Empty<bool>();
        _polyCount = _grid.Polys.Length;
        _linkCount = _grid.PolyLinks.Length;
        _wallCount = _grid.Walls.Length;
        Version++;
        _grid.GiveSpare(spare);
    }

    // Remembers which tiles' cells and polygons differ from the stored bake, for the next mesh that takes the buffers.
    private void NoteRewrite(bool[]? dirtyTiles)
    {
        if (_rewrittenTiles == null)
        {
            return;
        }

        _polygonsRebuilt = true;
        for (var tile = 0; tile < _rewrittenTiles.Length; tile++)
        {
            _rewrittenTiles[tile] |= dirtyTiles == null || dirtyTiles[tile];
        }
    }

    /// <summary>The arrays a mesh of a stored bake rewrites as it carves, and what it rewrote.</summary>
    internal sealed class SpareBuffers(
        int[] spanLocal, int[] tilePolyStart, bool[] blocked, NavPoly[] polys, NavLink[] links, NavWall[] walls,
        PolygonBuilder builder, bool[] rewrittenTiles, bool polygonsRebuilt)
    {
        public int[] SpanLocal { get; } = spanLocal;

        public int[] TilePolyStart { get; } = tilePolyStart;

        public bool[] Blocked { get; } = blocked;

        public NavPoly[] Polys { get; } = polys;

        public NavLink[] Links { get; } = links;

        public NavWall[] Walls { get; } = walls;

        public PolygonBuilder Builder { get; } = builder;

        public bool[] RewrittenTiles { get; } = rewrittenTiles;

        public bool Fits(StoredGrid grid) =>
            SpanLocal.Length == grid.SpanLocal.Length && Blocked.Length == grid.SpanLocal.Length
            && TilePolyStart.Length == grid.TilePolyStart.Length && RewrittenTiles.Length == grid.TilePolyStart.Length - 1
            && Polys.Length >= grid.Polys.Length && Links.Length >= grid.PolyLinks.Length && Walls.Length >= grid.Walls.Length;

        /// <summary>Puts back the stored bake's cells in the rewritten tiles, and its polygons if they were rebuilt.</summary>
        public void Restore(StoredGrid grid)
        {
            var tilesX = (grid.Width + grid.TileSize - 1) / grid.TileSize;
            for (var tile = 0; tile < RewrittenTiles.Length; tile++)
            {
                if (!RewrittenTiles[tile])
                {
                    continue;
                }

                RewrittenTiles[tile] = false;
                var x0 = tile % tilesX * grid.TileSize;
                var z0 = tile / tilesX * grid.TileSize;
                var x1 = Math.Min(grid.Width, x0 + grid.TileSize);
                var z1 = Math.Min(grid.Depth, z0 + grid.TileSize);
                for (var z = z0; z < z1; z++)
                {
                    // A row of a tile's columns holds one run of spans.
                    var from = grid.ColumnStart[x0 + (z * grid.Width)];
                    var to = grid.ColumnStart[x1 + (z * grid.Width)];
                    Array.Copy(grid.SpanLocal, from, SpanLocal, from, to - from);
                    Array.Clear(Blocked, from, to - from);
                }
            }

            if (polygonsRebuilt)
            {
                grid.TilePolyStart.CopyTo(TilePolyStart, 0);
                grid.Polys.CopyTo(Polys, 0);
                grid.PolyLinks.CopyTo(Links, 0);
                grid.Walls.CopyTo(Walls, 0);
                polygonsRebuilt = false;
            }
        }
    }
}
