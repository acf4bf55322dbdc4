using System.Numerics;

namespace Duzidi.Platform.Navigation;

public sealed partial class NavMesh
{
    /// <summary>Height within which a floor straight under or over a point is taken without looking to the side.</summary>
    private const float DirectAcceptHeight = 1.0f;

    /// <summary>Polygon under (x, z) whose floor is nearest to y within <paramref name="maxDy"/>, or -1.</summary>
    public int FindPolygonAt(Vector3 point, float maxDy)
    {
        var cx = (int)MathF.Floor((point.X - Origin.X) / CellSize);
        var cz = (int)MathF.Floor((point.Z - Origin.Z) / CellSize);
        if (cx < 0 || cz < 0 || cx >= Width || cz >= Depth)
        {
            return -1;
        }

        var column = cx + (cz * Width);
        var best = -1;
        var bestDy = maxDy;
        for (var span = _columnStart[column]; span < _columnStart[column + 1]; span++)
        {
            var local = _spanLocal[span];
            if (local < 0)
            {
                continue;
            }

            var dy = MathF.Abs(FloorY(span) - point.Y);
            if (dy <= bestDy)
            {
                bestDy = dy;
                best = local;
            }
        }

        return best < 0 ? -1 : _tilePolyStart[_columnTile[column]] + best;
    }

    /// <summary>
    /// Nearest point on the mesh within a box of half size <paramref name="extents"/> round the point;
    /// <see cref="NavLocation.None"/> when no polygon reaches into the box.
    /// </summary>
    public NavLocation FindNearest(Vector3 point, Vector3 extents)
    {
        // A floor straight under or over the point wins at once when it is close; one a storey away may still lose
        // to a floor of the point's own storey a little to the side.
        var direct = FindPolygonAt(point, extents.Y);
        var directPoint = default(Vector3);
        var directDistance = float.MaxValue;
        if (direct >= 0)
        {
            directPoint = new Vector3(point.X, SampleHeight(direct, point.X, point.Z), point.Z);
            var dy = directPoint.Y - point.Y;
            if (MathF.Abs(dy) <= DirectAcceptHeight)
            {
                return new NavLocation(direct, directPoint);
            }

            directDistance = dy * dy;
        }

        var tx0 = Math.Clamp((int)MathF.Floor((point.X - extents.X - Origin.X) / CellSize) / TileSize, 0, TilesX - 1);
        var tx1 = Math.Clamp((int)MathF.Floor((point.X + extents.X - Origin.X) / CellSize) / TileSize, 0, TilesX - 1);
        var tz0 = Math.Clamp((int)MathF.Floor((point.Z - extents.Z - Origin.Z) / CellSize) / TileSize, 0, TilesZ - 1);
        var tz1 = Math.Clamp((int)MathF.Floor((point.Z + extents.Z - Origin.Z) / CellSize) / TileSize, 0, TilesZ - 1);
        var best = direct;
        var bestDistance = directDistance;
        var bestPoint = directPoint;
        for (var tz = tz0; tz <= tz1; tz++)
        {
            for (var tx = tx0; tx <= tx1; tx++)
            {
                var tile = tx + (tz * TilesX);
                for (var p = _tilePolyStart[tile]; p < _tilePolyStart[tile + 1]; p++)
                {
                    ref readonly var poly = ref _polys[p];
                    if (point.Y + extents.Y < poly.MinY || point.Y - extents.Y > poly.MaxY)
                    {
                        continue;
                    }

                    var candidate = ClosestPointOnPolygon(p, point);
                    var delta = candidate - point;
                    if (MathF.Abs(delta.X) > extents.X || MathF.Abs(delta.Z) > extents.Z || MathF.Abs(delta.Y) > extents.Y)
                    {
                        continue;
                    }

                    var distance = delta.LengthSquared();
                    if (distance < bestDistance)
                    {
                        bestDistance = distance;
                        best = p;
                        bestPoint = candidate;
                    }
                }
            }
        }

        return best >= 0 ? new NavLocation(best, bestPoint) : NavLocation.None;
    }

    /// <summary>The point of polygon <paramref name="poly"/> nearest to <paramref name="point"/> seen from above, at the floor height there.</summary>
    public Vector3 ClosestPointOnPolygon(int poly, Vector3 point)
    {
        ref readonly var p = ref _polys[poly];
        var x = Math.Clamp(point.X, Origin.X + (p.X0 * CellSize), Origin.X + (p.X1 * CellSize));
        var z = Math.Clamp(point.Z, Origin.Z + (p.Z0 * CellSize), Origin.Z + (p.Z1 * CellSize));
        return new Vector3(x, SampleHeight(poly, x, z), z);
    }

    /// <summary>True when (x, z) lies inside the polygon's rectangle (edges included).</summary>
    public bool ContainsXZ(int poly, float x, float z)
    {
        ref readonly var p = ref _polys[poly];
        return x >= Origin.X + (p.X0 * CellSize) && x <= Origin.X + (p.X1 * CellSize)
            && z >= Origin.Z + (p.Z0 * CellSize) && z <= Origin.Z + (p.Z1 * CellSize);
    }

    /// <summary>Floor height at (x, z) on a polygon, blended between neighbouring cells so stairs read as slopes.</summary>
    public float SampleHeight(int poly, float x, float z)
    {
        ref readonly var p = ref _polys[poly];
        var fx = ((x - Origin.X) / CellSize) - 0.5f;
        var fz = ((z - Origin.Z) / CellSize) - 0.5f;
        var cx = Math.Clamp((int)MathF.Round(fx), p.X0, p.X1 - 1);
        var cz = Math.Clamp((int)MathF.Round(fz), p.Z0, p.Z1 - 1);
        var span = SpanOfPolygon(cx + (cz * Width), poly);
        if (span < 0)
        {
            return p.Y;
        }

        var tx = Math.Clamp(fx - cx, -0.5f, 0.5f);
        var tz = Math.Clamp(fz - cz, -0.5f, 0.5f);
        var xSpan = SpanLink(span, tx >= 0f ? 2 : 0);
        var zSpan = SpanLink(span, tz >= 0f ? 1 : 3);
        var h00 = FloorY(span);
        var h10 = xSpan >= 0 ? FloorY(xSpan) : h00;
        var h01 = zSpan >= 0 ? FloorY(zSpan) : h00;
        var diagonal = xSpan >= 0 ? SpanLink(xSpan, tz >= 0f ? 1 : 3) : -1;
        if (diagonal < 0 && zSpan >= 0)
        {
            diagonal = SpanLink(zSpan, tx >= 0f ? 2 : 0);
        }

        var h11 = diagonal >= 0 ? FloorY(diagonal) : h10 + h01 - h00;
        var ax = MathF.Abs(tx);
        var az = MathF.Abs(tz);
        var near = h00 + ((h10 - h00) * ax);
        var far = h01 + ((h11 - h01) * ax);
        return near + ((far - near) * az);
    }

    internal int SpanOfPolygon(int column, int poly)
    {
        var local = poly - _tilePolyStart[_columnTile[column]];
        for (var span = _columnStart[column]; span < _columnStart[column + 1]; span++)
        {
            if (_spanLocal[span] == local)
            {
                return span;
            }
        }

        return -1;
    }

    internal float MinX(int poly) => Origin.X + (_polys[poly].X0 * CellSize);

    internal float MaxX(int poly) => Origin.X + (_polys[poly].X1 * CellSize);

    internal float MinZ(int poly) => Origin.Z + (_polys[poly].Z0 * CellSize);

    internal float MaxZ(int poly) => Origin.Z + (_polys[poly].Z1 * CellSize);

    internal Vector3 Center(int poly)
    {
        ref readonly var p = ref _polys[poly];
        return new Vector3(Origin.X + ((p.X0 + p.X1) * 0.5f * CellSize), p.Y, Origin.Z + ((p.Z0 + p.Z1) * 0.5f * CellSize));
    }

    /// <summary>Endpoints of a link's portal, ordered left then right for a walker crossing from its polygon to the neighbour.</summary>
    internal void GetPortal(int fromPoly, in NavLink link, out Vector3 left, out Vector3 right)
    {
        ref readonly var p = ref _polys[fromPoly];
        var y = (p.Y + _polys[link.Neighbour].Y) * 0.5f;
        switch (link.Side)
        {
            case 0:
                {
                    var x = Origin.X + (p.X0 * CellSize);
                    left = new Vector3(x, y, link.From);
                    right = new Vector3(x, y, link.To);
                    break;
                }

            case 2:
                {
                    var x = Origin.X + (p.X1 * CellSize);
                    left = new Vector3(x, y, link.To);
                    right = new Vector3(x, y, link.From);
                    break;
                }

            case 1:
                {
                    var z = Origin.Z + (p.Z1 * CellSize);
                    left = new Vector3(link.From, y, z);
                    right = new Vector3(link.To, y, z);
                    break;
                }

            default:
                {
                    var z = Origin.Z + (p.Z0 * CellSize);
                    left = new Vector3(link.To, y, z);
                    right = new Vector3(link.From, y, z);
                    break;
                }
        }
    }

    /// <summary>The first link of <paramref name="fromPoly"/> that leads to <paramref name="toPoly"/>, or -1.</summary>
    internal int FindLink(int fromPoly, int toPoly)
    {
        ref readonly var p = ref _polys[fromPoly];
        for (var i = p.LinkStart; i < p.LinkStart + p.LinkCount; i++)
        {
            if (_links[i].Neighbour == toPoly)
            {
                return i;
            }
        }

        return -1;
    }

    internal ref readonly NavLink Link(int index) => ref _links[index];
}
