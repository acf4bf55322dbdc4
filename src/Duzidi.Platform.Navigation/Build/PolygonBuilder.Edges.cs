/*
 * Gives each polygon its contiguous ranges of links and walls, once Build has placed the polygons
 * of all tiles. BuildEdges walks the four sides of a rectangle and cuts each into runs with one
 * neighbour, while CopyEdges carries over the edges of a polygon whose surroundings did not
 * change. Both append to the shared _links and _walls arrays, so polygons must be handled one at a
 * time. Sides are numbered like link directions: 0 is -x, 1 is +z, 2 is +x and 3 is -z.
 */
using System.Numerics;

namespace Duzidi.Platform.Navigation;

internal sealed partial class PolygonBuilder
{
    private void CopyEdges(int p, in NavPoly old, NavLink[] oldLinks, NavWall[] oldWalls)
    {
        // Only the start offsets are set here; the link and wall counts came along when Build
        // copied the polygon.
        ref var poly = ref _polys[p];
        poly.LinkStart = _linkCount;
        poly.WallStart = _wallCount;
        EnsureLinks(_linkCount + old.LinkCount);
        EnsureWalls(_wallCount + old.WallCount);
        for (var i = 0; i < old.LinkCount; i++)
        {
            var link = oldLinks[old.LinkStart + i];
            // Tile and local number still hold, but the global index shifts when an earlier tile
            // gains or loses polygons. If tile 2 moves from start 12 to 14, its local polygon 3
            // goes from 15 to 17.
            link.Neighbour = _tileStart[link.NeighbourTile] + link.NeighbourLocal;
            _links[_linkCount++] = link;
        }

        Array.Copy(oldWalls, old.WallStart, _walls, _wallCount, old.WallCount);
        _wallCount += old.WallCount;
    }

    private void BuildEdges(int p, int tile)
    {
        // This reference stays good because nothing resizes _polys during the edge pass.
        ref var poly = ref _polys[p];
        poly.LinkStart = _linkCount;
        poly.WallStart = _wallCount;
        for (var side = 0; side < 4; side++)
        {
            BuildSide(p, tile, side);
        }

        poly.LinkCount = _linkCount - poly.LinkStart;
        poly.WallCount = _wallCount - poly.WallStart;
    }

    // Walks the cells along one side of a polygon and groups them into runs by the polygon across the edge.
    private void BuildSide(int p, int tile, int side)
    {
        var poly = _polys[p];
        var alongX = side == 1 || side == 3;
        var length = alongX ? poly.X1 - poly.X0 : poly.Z1 - poly.Z0;
        Ensure(ref _sideSpans, length);
        var local = p - _tileStart[tile];
        for (var i = 0; i < length; i++)
        {
            var x = alongX ? poly.X0 + i : (side == 0 ? poly.X0 : poly.X1 - 1);
            var z = alongX ? (side == 3 ? poly.Z0 : poly.Z1 - 1) : poly.Z0 + i;
            // Several floors can share a column, so the local number picks the span that belongs
            // to this polygon.
            _sideSpans[i] = FindSpan(x + (z * _mesh.Width), local);
        }

        var cell = _mesh.CellSize;
        var start = 0;
        var runOwner = NeighbourPoly(_sideSpans[0], side, out var runTile, out var runLocal);
        // Runs one step past the end, where int.MinValue matches no owner and so closes the last
        // run. Owners 7, 7, -1, -1, 9 give a link over cells 0 to 2, a wall over 2 to 4 and a link
        // over 4 to 5.
        for (var i = 1; i <= length; i++)
        {
            var owner = int.MinValue;
            var ownerTile = 0;
            var ownerLocal = 0;
            if (i < length)
            {
                owner = NeighbourPoly(_sideSpans[i], side, out ownerTile, out ownerLocal);
            }

            if (owner == runOwner)
            {
                continue;
            }

            var from = alongX ? _mesh.Origin.X + ((poly.X0 + start) * cell) : _mesh.Origin.Z + ((poly.Z0 + start) * cell);
            var to = alongX ? _mesh.Origin.X + ((poly.X0 + i) * cell) : _mesh.Origin.Z + ((poly.Z0 + i) * cell);
            if (runOwner >= 0)
            {
                EnsureLinks(_linkCount + 1);
                _links[_linkCount++] = new NavLink { Neighbour = runOwner, NeighbourTile = runTile, NeighbourLocal = runLocal, Side = side, From = from, To = to };
            }
            else
            {
                AddWall(poly, side, from, to);
            }

            start = i;
            runOwner = owner;
            runTile = ownerTile;
            runLocal = ownerLocal;
        }
    }

    private void AddWall(in NavPoly poly, int side, float from, float to)
    {
        EnsureWalls(_wallCount + 1);
        var cell = _mesh.CellSize;
        var origin = _mesh.Origin;
        var y = poly.Y;
        Vector3 a;
        Vector3 b;
        // The end points follow one loop around the rectangle: +z along X0, +x along Z1, -z along
        // X1 and -x along Z0. The polygon therefore lies on the same side of every wall from a to
        // b, which swapping a pair would break.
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

    private int NeighbourPoly(int span, int side, out int tile, out int local)
    {
        tile = 0;
        local = -1;
        var neighbour = _mesh.SpanLink(span, side);
        // Without a link, or with a neighbour that no polygon has claimed, the edge is a wall.
        if (neighbour < 0 || _mesh.SpanLocal[neighbour] < 0)
        {
            return -1;
        }

        tile = _mesh.ColumnTile[_mesh.SpanColumn(neighbour)];
        local = _mesh.SpanLocal[neighbour];
        // Needs the finished _tileStart table, including tiles that come after the current one.
        return _tileStart[tile] + local;
    }

    private int FindSpan(int column, int local)
    {
        var columnStart = _mesh.ColumnStart;
        for (var span = columnStart[column]; span < columnStart[column + 1]; span++)
        {
            if (_mesh.SpanLocal[span] == local)
            {
                return span;
            }
        }

        // Every cell of a rectangle was claimed in BuildTile, so getting here means SpanLocal and
        // the polygon bounds disagree.
        throw new InvalidOperationException("polygon cell without a span");
    }
}
