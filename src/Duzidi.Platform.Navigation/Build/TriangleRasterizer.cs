/*
 * Clips each triangle against the field's grid in two passes, first into z rows and then into x
 * cells, and turns the height range of each clipped piece into whole steps. Rasterize drives this,
 * and Divide makes every cut. Outside a solid, each piece goes to the field at once; between
 * BeginSolid and EndSolid, Widen gathers the pieces into one range per column, and EndSolid adds
 * them. The clip buffers and the solid's state belong to the instance and are overwritten as it
 * works, so calls on one instance must not overlap.
 */
using System.Numerics;

namespace Duzidi.Platform.Navigation;

/// <summary>
/// Voxelises triangles into a solid heightfield: each triangle is clipped to every cell it covers and the
/// clipped piece's height range becomes a span.
/// </summary>
internal sealed class TriangleRasterizer
{
    /// <summary>
    /// Corners a clip buffer can hold. One cut adds at most one corner to either part, and a
    /// triangle trimmed by the four sides of a cell has at most seven.
    /// </summary>
    private const int MaxClip = 12;
    /// <summary>
    /// Corner i lies at i * 3 as x, y, z, which is why Divide can take its axis as a plain offset:
    /// 0 for x, 2 for z.
    /// </summary>
    private readonly float[] _in = new float[MaxClip * 3];
    private readonly float[] _row = new float[MaxClip * 3];
    private readonly float[] _cell = new float[MaxClip * 3];
    private readonly float[] _rest = new float[MaxClip * 3];
    private readonly float[] _scratch = new float[MaxClip * 3];

    private readonly SolidHeightfield _field;
    private readonly Vector3 _origin;
    private readonly float _cellSize;
    private readonly float _cellHeight;
    /// <summary>
    /// Measured in world units above the origin, whereas _mergeTop counts height steps.
    /// </summary>
    private readonly float _height;
    private readonly int _mergeTop;

    public TriangleRasterizer(SolidHeightfield field, Vector3 origin, float cellSize, float cellHeight, float height, int mergeTop)
    {
        _field = field;
        _origin = origin;
        _cellSize = cellSize;
        _cellHeight = cellHeight;
        _height = height;
        _mergeTop = mergeTop;
    }

    /// <summary>
    /// One entry per column at x + z * _solidWidth, relative to _solidX0 and _solidZ0. The arrays
    /// only grow, so entries past the current shape's cells are leftovers and must not be read.
    /// </summary>
    private int[] _solidMin = new int[256];
    private int[] _solidMax = new int[256];
    private byte[] _solidArea = new byte[256];
    private bool _solid;
    private int _solidX0;
    private int _solidZ0;
    private int _solidWidth;
    private int _solidDepth;

    /// <summary>
    /// Starts a closed convex shape spanning <paramref name="min"/>..<paramref name="max"/>: its triangles only widen
    /// per-column height ranges until <see cref="EndSolid"/> adds one filled span per column.
    /// </summary>
    public void BeginSolid(Vector3 min, Vector3 max)
    {
        var inverse = 1f / _cellSize;
        // Both ends are inclusive and clamped to the field, so the range has at least one column.
        // With cells of 0.5 and the origin at 0, x from 1.2 to 2.6 gives columns 2 to 5, a width
        // of 4.
        _solidX0 = Math.Clamp((int)MathF.Floor((min.X - _origin.X) * inverse), 0, _field.Width - 1);
        _solidZ0 = Math.Clamp((int)MathF.Floor((min.Z - _origin.Z) * inverse), 0, _field.Depth - 1);
        var x1 = Math.Clamp((int)MathF.Floor((max.X - _origin.X) * inverse), 0, _field.Width - 1);
        var z1 = Math.Clamp((int)MathF.Floor((max.Z - _origin.Z) * inverse), 0, _field.Depth - 1);
        _solidWidth = x1 - _solidX0 + 1;
        _solidDepth = z1 - _solidZ0 + 1;
        var cells = _solidWidth * _solidDepth;
        if (_solidMin.Length < cells)
        {
            _solidMin = new int[cells];
            _solidMax = new int[cells];
            _solidArea = new byte[cells];
        }

        // A minimum above the maximum marks a column no triangle has touched; EndSolid relies on
        // this to skip it.
        Array.Fill(_solidMin, int.MaxValue, 0, cells);
        Array.Fill(_solidMax, int.MinValue, 0, cells);
        Array.Clear(_solidArea, 0, cells);
        _solid = true;
    }

    /// <summary>
    /// Call once per BeginSolid: the ranges stay in the buffers, so a second call would add the
    /// same spans again.
    /// </summary>
    public void EndSolid()
    {
        _solid = false;
        for (var z = 0; z < _solidDepth; z++)
        {
            for (var x = 0; x < _solidWidth; x++)
            {
                var cell = x + (z * _solidWidth);
                if (_solidMin[cell] <= _solidMax[cell])
                {
                    _field.Add(_solidX0 + x, _solidZ0 + z, _solidMin[cell], _solidMax[cell], _solidArea[cell], _mergeTop);
                }
            }
        }
    }

    public void Rasterize(Vector3 a, Vector3 b, Vector3 c, byte area)
    {
        var minX = MathF.Min(a.X, MathF.Min(b.X, c.X));
        var maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        var minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z));
        var maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
        var inverse = 1f / _cellSize;
        var z0 = Math.Clamp((int)MathF.Floor((minZ - _origin.Z) * inverse), 0, _field.Depth - 1);
        var z1 = Math.Clamp((int)MathF.Floor((maxZ - _origin.Z) * inverse), 0, _field.Depth - 1);
        if ((maxX - _origin.X) * inverse < 0f || (minX - _origin.X) * inverse >= _field.Width)
        {
            return;
        }

        Set(_in, 0, a);
        Set(_in, 1, b);
        Set(_in, 2, c);
        var inCount = 3;
        // Rows must go upward in z: each cut takes the piece below the row's far edge and leaves
        // the rest in _in for the next row, so one cut per row is enough. The loop ends early once
        // fewer than three corners remain.
        for (var z = z0; z <= z1 && inCount >= 3; z++)
        {
            var rowEdge = _origin.Z + ((z + 1) * _cellSize);
            Divide(_in, inCount, _row, out var rowCount, _rest, out var restCount, rowEdge, 2);
            // Divide reads its source while writing both parts, so the remainder needs a buffer of
            // its own and is copied back afterwards.
            Array.Copy(_rest, _in, restCount * 3);
            inCount = restCount;
            if (rowCount < 3)
            {
                continue;
            }

            // The columns come from this row's piece, not the whole triangle, so a long diagonal
            // triangle visits only the cells near it. This has to be read before the x loop, which
            // uses up _row.
            var rowMinX = _row[0];
            var rowMaxX = _row[0];
            for (var i = 1; i < rowCount; i++)
            {
                rowMinX = MathF.Min(rowMinX, _row[i * 3]);
                rowMaxX = MathF.Max(rowMaxX, _row[i * 3]);
            }

            var x0 = Math.Clamp((int)MathF.Floor((rowMinX - _origin.X) * inverse), 0, _field.Width - 1);
            var x1 = Math.Clamp((int)MathF.Floor((rowMaxX - _origin.X) * inverse), 0, _field.Width - 1);
            var remaining = rowCount;
            for (var x = x0; x <= x1 && remaining >= 3; x++)
            {
                var cellEdge = _origin.X + ((x + 1) * _cellSize);
                Divide(_row, remaining, _cell, out var cellCount, _scratch, out var scratchCount, cellEdge, 0);
                Array.Copy(_scratch, _row, scratchCount * 3);
                remaining = scratchCount;
                if (cellCount < 3)
                {
                    continue;
                }

                var low = _cell[1];
                var high = _cell[1];
                for (var i = 1; i < cellCount; i++)
                {
                    low = MathF.Min(low, _cell[(i * 3) + 1]);
                    high = MathF.Max(high, _cell[(i * 3) + 1]);
                }

                low -= _origin.Y;
                high -= _origin.Y;
                // Only a piece wholly below the origin or wholly above the height limit is
                // dropped; one that crosses a limit is kept.
                if (high < 0f || low > _height)
                {
                    continue;
                }

                // Tops round to the nearest step so a flat floor reads at its true height; the slack on the
                // bottom keeps a face lying exactly on a step from dropping a whole step.
                var spanMin = Math.Max(0, (int)MathF.Floor((low / _cellHeight) + 1e-3f));
                // With a step of 0.2, a piece from 0.5 to 0.74 is 2.5 to 3.7 steps, giving a span
                // of 2 to 4.
                var spanMax = Math.Max(spanMin, (int)MathF.Round(high / _cellHeight));
                if (_solid)
                {
                    Widen(x, z, spanMin, spanMax, area);
                }
                else
                {
                    _field.Add(x, z, spanMin, spanMax, area, _mergeTop);
                }
            }
        }
    }

    private void Widen(int x, int z, int min, int max, byte area)
    {
        var lx = x - _solidX0;
        var lz = z - _solidZ0;
        // The unsigned casts turn a negative offset into a huge number, so one comparison per axis
        // rejects both sides. Columns outside the bounds given to BeginSolid are ignored.
        if ((uint)lx >= (uint)_solidWidth || (uint)lz >= (uint)_solidDepth)
        {
            return;
        }

        var cell = lx + (lz * _solidWidth);
        _solidMin[cell] = Math.Min(_solidMin[cell], min);
        // The area follows the highest surface. With a _mergeTop of 1 and a stored top of 10, a
        // new top of 12 replaces the area, 9 to 11 keeps the larger of the two, and 8 changes
        // nothing. An untouched column's top is int.MinValue, so its first piece sets the area
        // here.
        if (max > _solidMax[cell] + _mergeTop)
        {
            _solidArea[cell] = area;
        }
        else if (max >= _solidMax[cell] - _mergeTop)
        {
            _solidArea[cell] = Math.Max(_solidArea[cell], area);
        }

        // Must come after the area choice, which compares against the previous top.
        _solidMax[cell] = Math.Max(_solidMax[cell], max);
    }

    private static void Set(float[] buffer, int index, Vector3 v)
    {
        buffer[index * 3] = v.X;
        buffer[(index * 3) + 1] = v.Y;
        buffer[(index * 3) + 2] = v.Z;
    }

    // Splits a convex polygon by the plane coordinate[axis] = edge into the part below and the part above.
    private static void Divide(float[] source, int count, float[] below, out int belowCount, float[] above, out int aboveCount, float edge, int axis)
    {
        Span<float> distance = stackalloc float[MaxClip];
        for (var i = 0; i < count; i++)
        {
            distance[i] = edge - source[(i * 3) + axis];
        }

        belowCount = 0;
        aboveCount = 0;
        // j trails i and starts at the last corner, so the closing side of the polygon is tested
        // too.
        for (int i = 0, j = count - 1; i < count; j = i, i++)
        {
            var inside = distance[i] >= 0f;
            var previousInside = distance[j] >= 0f;
            if (inside != previousInside)
            {
                // The two distances lie on different sides of zero, so the divisor cannot be 0.
                // With the edge at 2 and corners at 1 and 4, the distances are 1 and -2, t is 1/3
                // and the crossing lands on 2.
                var t = distance[j] / (distance[j] - distance[i]);
                for (var k = 0; k < 3; k++)
                {
                    var value = source[(j * 3) + k] + ((source[(i * 3) + k] - source[(j * 3) + k]) * t);
                    below[(belowCount * 3) + k] = value;
                    above[(aboveCount * 3) + k] = value;
                }

                belowCount++;
                aboveCount++;
                // A corner exactly on the edge matches neither branch: t was 1, so the crossing
                // just stored is that corner already.
                if (distance[i] > 0f)
                {
                    Copy(source, i, below, belowCount++);
                }
                else if (distance[i] < 0f)
                {
                    Copy(source, i, above, aboveCount++);
                }

                continue;
            }

            if (distance[i] >= 0f)
            {
                Copy(source, i, below, belowCount++);
                // A corner on the edge belongs to both parts, so it falls through to the copy into
                // above.
                if (distance[i] != 0f)
                {
                    continue;
                }
            }

            Copy(source, i, above, aboveCount++);
        }
    }

    private static void Copy(float[] source, int index, float[] target, int targetIndex)
    {
        target[targetIndex * 3] = source[index * 3];
        target[(targetIndex * 3) + 1] = source[(index * 3) + 1];
        target[(targetIndex * 3) + 2] = source[(index * 3) + 2];
    }
}
