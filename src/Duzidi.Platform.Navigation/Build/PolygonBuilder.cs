namespace Duzidi.Platform.Navigation;

/// <summary>
/// Turns the walkable, uncarved cells of a mesh into polygons: greedy maximal rectangles of mutually connected
/// cells per tile, then the shared edge stretches between polygons (links) and the rest of their edges (walls).
/// </summary>
internal sealed class PolygonBuilder
{
    private readonly NavMesh _mesh;
    private int[] _row = new int[64];
    private int[] _nextRow = new int[64];
    private int[] _sideSpans = new int[64];
    private NavPoly[] _polys = new NavPoly[64];
    private NavLink[] _links = new NavLink[256];
    private NavWall[] _walls = new NavWall[256];
    private int _polyCount;
    private int _linkCount;
    private int _wallCount;

    public PolygonBuilder(NavMesh mesh)
    {
        _mesh = mesh;
    }

    public void Build()
    {
        var spanPoly = _mesh.SpanPoly;
        Array.Fill(spanPoly, -1);
        _polyCount = 0;
        _linkCount = 0;
        _wallCount = 0;
        var tileStart = _mesh.TilePolyStart;
        for (var tz = 0; tz < _mesh.TilesZ; tz++)
        {
            for (var tx = 0; tx < _mesh.TilesX; tx++)
            {
                tileStart[tx + (tz * _mesh.TilesX)] = _polyCount;
                BuildTile(tx, tz);
            }
        }

        tileStart[_mesh.TilesX * _mesh.TilesZ] = _polyCount;
        for (var p = 0; p < _polyCount; p++)
        {
            BuildEdges(p);
        }

        // Double buffered: the mesh takes the arrays just filled and hands back the ones it held for the next build.
        _mesh.SwapPolygons(ref _polys, _polyCount, ref _links, _linkCount, ref _walls, _wallCount);
    }

    private bool Free(int span) => span >= 0 && _mesh.Walkable[span] && !_mesh.Blocked[span] && _mesh.SpanPoly[span] < 0;

    private void BuildTile(int tx, int tz)
    {
        var width = _mesh.Width;
        var x0 = tx * _mesh.TileSize;
        var z0 = tz * _mesh.TileSize;
        var x1 = Math.Min(width, x0 + _mesh.TileSize);
        var z1 = Math.Min(_mesh.Depth, z0 + _mesh.TileSize);
        var columnStart = _mesh.ColumnStart;
        var floor = _mesh.Floor;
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

                    var polyIndex = _polyCount;
                    Claim(_row, count, polyIndex);
                    while (z + rows < z1 && NextRowFits(count, seedFloor, tolerance))
                    {
                        for (var i = 0; i < count; i++)
                        {
                            _row[i] = _nextRow[i];
                            sum += floor[_row[i]];
                            low = Math.Min(low, floor[_row[i]]);
                            high = Math.Max(high, floor[_row[i]]);
                        }

                        Claim(_row, count, polyIndex);
                        rows++;
                    }

                    AddPoly(x, z, x + count, z + rows, sum / (double)(count * rows), low, high);
                }
            }
        }
    }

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

            if (i > 0 && _mesh.SpanLink(_nextRow[i - 1], 2) != next)
            {
                return false;
            }

            _nextRow[i] = next;
        }

        return true;
    }

    private void Claim(int[] spans, int count, int poly)
    {
        for (var i = 0; i < count; i++)
        {
            _mesh.SpanPoly[spans[i]] = poly;
        }
    }

    private void AddPoly(int x0, int z0, int x1, int z1, double meanFloor, int low, int high)
    {
        if (_polyCount == _polys.Length)
        {
            Array.Resize(ref _polys, _polys.Length * 2);
        }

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

    private void BuildEdges(int p)
    {
        ref var poly = ref _polys[p];
        poly.LinkStart = _linkCount;
        poly.WallStart = _wallCount;
        for (var side = 0; side < 4; side++)
        {
            BuildSide(p, side);
        }

        poly.LinkCount = _linkCount - poly.LinkStart;
        poly.WallCount = _wallCount - poly.WallStart;
    }

    // Walks the cells along one side of a polygon and groups them into runs by the polygon across the edge.
    private void BuildSide(int p, int side)
    {
        var poly = _polys[p];
        var alongX = side == 1 || side == 3;
        var length = alongX ? poly.X1 - poly.X0 : poly.Z1 - poly.Z0;
        Ensure(ref _sideSpans, length);
        for (var i = 0; i < length; i++)
        {
            var x = alongX ? poly.X0 + i : (side == 0 ? poly.X0 : poly.X1 - 1);
            var z = alongX ? (side == 3 ? poly.Z0 : poly.Z1 - 1) : poly.Z0 + i;
            _sideSpans[i] = FindSpanOfPoly(x + (z * _mesh.Width), p);
        }

        var cell = _mesh.CellSize;
        var start = 0;
        var runOwner = NeighbourPoly(_sideSpans[0], side);
        for (var i = 1; i <= length; i++)
        {
            var owner = i < length ? NeighbourPoly(_sideSpans[i], side) : int.MinValue;
            if (owner == runOwner)
            {
                continue;
            }

            var from = alongX ? _mesh.Origin.X + ((poly.X0 + start) * cell) : _mesh.Origin.Z + ((poly.Z0 + start) * cell);
            var to = alongX ? _mesh.Origin.X + ((poly.X0 + i) * cell) : _mesh.Origin.Z + ((poly.Z0 + i) * cell);
            if (runOwner >= 0)
            {
                if (_linkCount == _links.Length)
                {
                    Array.Resize(ref _links, _links.Length * 2);
                }

                _links[_linkCount++] = new NavLink { Neighbour = runOwner, Side = side, From = from, To = to };
            }
            else
            {
                AddWall(poly, side, from, to);
            }

            start = i;
            runOwner = owner;
        }
    }

    private void AddWall(in NavPoly poly, int side, float from, float to)
    {
        if (_wallCount == _walls.Length)
        {
            Array.Resize(ref _walls, _walls.Length * 2);
        }

        var cell = _mesh.CellSize;
        var origin = _mesh.Origin;
        var y = poly.Y;
        System.Numerics.Vector3 a;
        System.Numerics.Vector3 b;
        switch (side)
        {
            case 0:
                a = new(origin.X + (poly.X0 * cell), y, from);
                b = new(origin.X + (poly.X0 * cell), y, to);
                break;
            case 2:
                a = new(origin.X + (poly.X1 * cell), y, to);
                b = new(origin.X + (poly.X1 * cell), y, from);
                break;
            case 1:
                a = new(from, y, origin.Z + (poly.Z1 * cell));
                b = new(to, y, origin.Z + (poly.Z1 * cell));
                break;
            default:
                a = new(to, y, origin.Z + (poly.Z0 * cell));
                b = new(from, y, origin.Z + (poly.Z0 * cell));
                break;
        }

        _walls[_wallCount++] = new NavWall(a, b);
    }

    private int NeighbourPoly(int span, int side)
    {
        var neighbour = _mesh.SpanLink(span, side);
        return neighbour >= 0 ? _mesh.SpanPoly[neighbour] : -1;
    }

    private int FindSpanOfPoly(int column, int poly)
    {
        var columnStart = _mesh.ColumnStart;
        for (var span = columnStart[column]; span < columnStart[column + 1]; span++)
        {
            if (_mesh.SpanPoly[span] == poly)
            {
                return span;
            }
        }

        throw new InvalidOperationException("polygon cell without a span");
    }

    private static void Ensure(ref int[] buffer, int size)
    {
        if (buffer.Length < size)
        {
            Array.Resize(ref buffer, Math.Max(size, buffer.Length * 2));
        }
    }
}
