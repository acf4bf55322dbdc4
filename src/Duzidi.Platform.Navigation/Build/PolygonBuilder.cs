/*
 * Build works in two passes over the tiles. The first fills _polys tile by tile, growing
 * rectangles in dirty tiles and copying the others; the second adds links and walls, which need
 * the polygon numbers of neighbouring tiles. SpanLocal on the mesh ties the passes together: it
 * holds each span's polygon number within its tile, or -1, and _tileStart turns that into a global
 * index. Results go into the builder's own arrays, which are swapped with the mesh's at the end,
 * so the old polygons stay readable throughout a partial build.
 */
namespace Duzidi.Platform.Navigation;

/// <summary>
/// Turns the walkable, uncarved cells of a mesh into polygons: greedy maximal rectangles of mutually connected
/// cells per tile, then the shared edge stretches between polygons (links) and the rest of their edges (walls).
/// A partial build redoes only the marked tiles (and the edges of their neighbours) and copies the rest.
/// </summary>
internal sealed partial class PolygonBuilder
{
    private NavMesh _mesh;
    /// <summary>
    /// The row last added to the growing rectangle, as span numbers; _nextRow holds the candidate
    /// row above it until the whole row has passed.
    /// </summary>
    private int[] _row = new int[64];
    private int[] _nextRow = new int[64];
    private int[] _sideSpans = new int[64];
    private NavPoly[] _polys;
    private NavLink[] _links;
    private NavWall[] _walls;
    /// <summary>
    /// Index of each tile's first polygon, plus a final entry with the total, so a tile's polygons
    /// end where the next tile's begin.
    /// </summary>
    private int[] _tileStart;
    private int _polyCount;
    private int _linkCount;
    private int _wallCount;

    public PolygonBuilder(NavMesh mesh)
    {
        _mesh = mesh;
        _tileStart = new int[(mesh.TilesX * mesh.TilesZ) + 1];

        // Sized up front, so that the first carve after a stored bake is read builds without growing anything:
        // rows and sides never span more than a tile, and the polygon arrays start as long as the mesh's.
        Ensure(ref _row, mesh.TileSize + 1);
        Ensure(ref _nextRow, mesh.TileSize + 1);
        Ensure(ref _sideSpans, mesh.TileSize + 1);
        _polys = new NavPoly[mesh.PolyArray.Length];
        _links = new NavLink[mesh.LinkArray.Length];
        _walls = new NavWall[mesh.WallArray.Length];
    }

    /// <summary>Serves another mesh of the same stored bake (a finished mesh's builder, whose arrays are only scratch).</summary>
    public void MoveTo(NavMesh mesh)
    {
        // The tile layout must match the previous mesh, because _tileStart and the row buffers are
        // not resized here.
        _mesh = mesh;
        MatchMeshArrays();
    }

    // The two sets of arrays take turns, so each keeps at least the length of the other.
    private void MatchMeshArrays()
    {
        AtLeast(ref _polys, _mesh.PolyArray.Length);
        AtLeast(ref _links, _mesh.LinkArray.Length);
        AtLeast(ref _walls, _mesh.WallArray.Length);
    }

    private static void AtLeast<T>(ref T[] buffer, int length)
    {
        if (buffer.Length < length)
        {
            Array.Resize(ref buffer, length);
        }
    }

    /// <summary>Rebuilds the tiles marked in <paramref name="dirty"/>, or every tile when it is null.</summary>
    public void Build(bool[]? dirty)
    {
        var tiles = _mesh.TilesX * _mesh.TilesZ;
        var oldPolys = _mesh.PolyArray;
        var oldLinks = _mesh.LinkArray;
        var oldWalls = _mesh.WallArray;
        var oldStart = _mesh.TilePolyStart;
        if (dirty == null)
        {
            // Numbers left from an earlier build would make Free reject those spans, so a full
            // build forgets them all. A partial build clears only dirty tiles, as copied tiles
            // still rely on theirs.
            Array.Fill(_mesh.SpanLocal, -1);
        }

        _polyCount = 0;
        _linkCount = 0;
        _wallCount = 0;
        for (var tile = 0; tile < tiles; tile++)
        {
            _tileStart[tile] = _polyCount;
            if (dirty == null || dirty[tile])
            {
                if (dirty != null)
                {
                    ClearTile(tile);
                }

                BuildTile(tile);
            }
            else
            {
                var count = oldStart[tile + 1] - oldStart[tile];
                EnsurePolys(_polyCount + count);
                // Order within the tile is kept, so the local numbers stored in SpanLocal remain
                // right for the copied polygons.
                Array.Copy(oldPolys, oldStart[tile], _polys, _polyCount, count);
                _polyCount += count;
            }
        }

        _tileStart[tiles] = _polyCount;
        for (var tile = 0; tile < tiles; tile++)
        {
            // A dirty tile may number its polygons differently, so tiles beside it must look up
            // their links again. Diagonal tiles share no edge and can be copied.
            var rebuild = dirty == null || dirty[tile] || NeighbourDirty(dirty, tile);
            for (var p = _tileStart[tile]; p < _tileStart[tile + 1]; p++)
            {
                if (rebuild)
                {
                    BuildEdges(p, tile);
                }
                else
                {
                    CopyEdges(p, oldPolys[oldStart[tile] + (p - _tileStart[tile])], oldLinks, oldWalls);
                }
            }
        }

        // Double buffered: the mesh takes the arrays just filled and hands back the ones it held for the next build.
        _mesh.SwapPolygons(ref _polys, _polyCount, ref _links, _linkCount, ref _walls, _wallCount, ref _tileStart);
        // The arrays handed back may be shorter than those the mesh just took, so they are brought
        // up to length before the next build.
        MatchMeshArrays();
        if (_tileStart.Length != tiles + 1)
        {
            _tileStart = new int[tiles + 1];
        }
    }

    private bool NeighbourDirty(bool[] dirty, int tile)
    {
        var tx = tile % _mesh.TilesX;
        var tz = tile / _mesh.TilesX;
        // The column tests stop the index from wrapping to another row: with 3 tiles per row, tile
        // 3 has no left neighbour although tile 2 exists.
        return (tx > 0 && dirty[tile - 1]) || (tx < _mesh.TilesX - 1 && dirty[tile + 1])
            || (tz > 0 && dirty[tile - _mesh.TilesX]) || (tz < _mesh.TilesZ - 1 && dirty[tile + _mesh.TilesX]);
    }

    private void TileBounds(int tile, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = tile % _mesh.TilesX * _mesh.TileSize;
        z0 = tile / _mesh.TilesX * _mesh.TileSize;
        // End bounds are exclusive and clipped to the grid. With tiles of 32 cells on a width of
        // 100, the fourth tile covers 96 to 100.
        x1 = Math.Min(_mesh.Width, x0 + _mesh.TileSize);
        z1 = Math.Min(_mesh.Depth, z0 + _mesh.TileSize);
    }

    private void ClearTile(int tile)
    {
        TileBounds(tile, out var x0, out var z0, out var x1, out var z1);
        var columnStart = _mesh.ColumnStart;
        var local = _mesh.SpanLocal;
        for (var z = z0; z < z1; z++)
        {
            var row = z * _mesh.Width;
            // Columns next to each other in a row have adjoining span ranges, so one fill covers
            // the tile's whole strip on all floors.
            Array.Fill(local, -1, columnStart[row + x0], columnStart[row + x1] - columnStart[row + x0]);
        }
    }

    /// <summary>
    /// The sign test comes first because a missing link is negative and can't be used as an index.
    /// Requiring no local number keeps a span from joining two polygons.
    /// </summary>
    private bool Free(int span) => span >= 0 && _mesh.Walkable[span] && !_mesh.Blocked[span] && _mesh.SpanLocal[span] < 0;

    private void BuildTile(int tile)
    {
        TileBounds(tile, out var x0, out var z0, out var x1, out var z1);
        var width = _mesh.Width;
        var columnStart = _mesh.ColumnStart;
        var floor = _mesh.Floor;
        // Height is compared with the seed and not with the previous cell, so a long slope can't
        // drift within one polygon. With a climb of 5 the tolerance is 2: on a ramp rising 1 per
        // cell from 20, the row takes 20, 21 and 22 and stops at 23.
        var tolerance = Math.Max(1, _mesh.ClimbUnits / 2);
        for (var z = z0; z < z1; z++)
        {
            for (var x = x0; x < x1; x++)
            {
                var column = x + (z * width);
                for (var seed = columnStart[column]; seed < columnStart[column + 1]; seed++)
                {
                    if (!Free(seed))
                    {
                        continue;
                    }

                    var seedFloor = floor[seed];
                    var low = seedFloor;
                    var high = seedFloor;
                    var count = 1;
                    _row[0] = seed;
                    while (x + count < x1)
                    {
                        // Following links instead of grid positions keeps the row on one connected
                        // floor where floors are stacked. The x1 limit keeps it inside the tile,
                        // so tiles can be rebuilt separately.
                        var next = _mesh.SpanLink(_row[count - 1], 2);
                        if (!Free(next) || Math.Abs(floor[next] - seedFloor) > tolerance)
                        {
                            break;
                        }

                        Ensure(ref _row, count + 1);
                        _row[count++] = next;
                        low = Math.Min(low, floor[next]);
                        high = Math.Max(high, floor[next]);
                    }

                    Ensure(ref _nextRow, count);
                    var rows = 1;
                    var sum = 0L;
                    for (var i = 0; i < count; i++)
                    {
                        sum += floor[_row[i]];
                    }

                    // Read before AddPoly raises _polyCount, this is the place the new polygon
                    // will take within its tile.
                    var local = _polyCount - _tileStart[tile];
                    Claim(_row, count, local);
                    // The rectangle deepens by whole rows of the first row's width and stops at
                    // the first row that doesn't fit. Claiming each row makes the seed loop pass
                    // over those spans later.
                    while (z + rows < z1 && NextRowFits(count, seedFloor, tolerance))
                    {
                        for (var i = 0; i < count; i++)
                        {
                            _row[i] = _nextRow[i];
                            sum += floor[_row[i]];
                            low = Math.Min(low, floor[_row[i]]);
                            high = Math.Max(high, floor[_row[i]]);
                        }

                        Claim(_row, count, local);
                        rows++;
                    }

                    // Mean floor over all cells: three columns with floors 20, 21 and 22 in two
                    // rows sum to 126, and 126 / 6 = 21.
                    AddPoly(x, z, x + count, z + rows, sum / (double)(count * rows), low, high);
                }
            }
        }
    }

    /// <summary>
    /// Fills _nextRow as it goes, so its contents count only when the result is true; _row is left
    /// untouched for the caller. It relies on _nextRow already having room for count spans.
    /// </summary>
    private bool NextRowFits(int count, int seedFloor, int tolerance)
    {
        var floor = _mesh.Floor;
        for (var i = 0; i < count; i++)
        {
            var next = _mesh.SpanLink(_row[i], 1);
            if (!Free(next) || Math.Abs(floor[next] - seedFloor) > tolerance)
            {
                return false;
            }

            // Both cells may be reachable from the row before and still be cut off from each
            // other, so the sideways link must lead to the same span.
            if (i > 0 && _mesh.SpanLink(_nextRow[i - 1], 2) != next)
            {
                return false;
            }

            _nextRow[i] = next;
        }

        return true;
    }

    private void Claim(int[] spans, int count, int local)
    {
        for (var i = 0; i < count; i++)
        {
            _mesh.SpanLocal[spans[i]] = local;
        }
    }

    /// <summary>
    /// Bounds stay in cells with exclusive ends, while heights become world units: a mean of 21
    /// with origin -1 and cell height 0.25 gives 4.25. Links and walls follow in the edge pass.
    /// </summary>
    private void AddPoly(int x0, int z0, int x1, int z1, double meanFloor, int low, int high)
    {
        EnsurePolys(_polyCount + 1);
        var origin = _mesh.Origin.Y;
        var unit = _mesh.CellHeight;
        _polys[_polyCount++] = new NavPoly
        {
            X0 = x0,
            Z0 = z0,
            X1 = x1,
            Z1 = z1,
            Y = origin + (float)(meanFloor * unit),
            MinY = origin + (low * unit),
            MaxY = origin + (high * unit),
        };
    }

    private void EnsurePolys(int size)
    {
        if (_polys.Length < size)
        {
            // Doubling keeps repeated single additions cheap, and the maximum with size covers an
            // array of length 0, which doubling would never grow.
            Array.Resize(ref _polys, Math.Max(size, _polys.Length * 2));
        }
    }

    private void EnsureLinks(int size)
    {
        if (_links.Length < size)
        {
            Array.Resize(ref _links, Math.Max(size, _links.Length * 2));
        }
    }

    private void EnsureWalls(int size)
    {
        if (_walls.Length < size)
        {
            Array.Resize(ref _walls, Math.Max(size, _walls.Length * 2));
        }
    }

    private static void Ensure(ref int[] buffer, int size)
    {
        if (buffer.Length < size)
        {
            // Resizing keeps the existing entries, which BuildTile needs because it can grow _row
            // while the row is half filled.
            Array.Resize(ref buffer, Math.Max(size, buffer.Length * 2));
        }
    }
}
