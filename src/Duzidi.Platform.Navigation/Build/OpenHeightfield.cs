/*
 * Flattens the linked span lists of a SolidHeightfield into parallel arrays indexed by span
 * number, with ColumnStart giving the range for each column. The constructor counts the walkable
 * tops, fills the arrays in the same order and then lets Connect link spans in adjacent columns.
 * Erode runs on the finished links and only clears Walkable flags. Spans and links stay where they
 * are, so a link may lead to a span that is no longer walkable and readers must check both.
 */
namespace Duzidi.Platform.Navigation;

/// <summary>
/// The walkable floors of a solid heightfield: one open span per walkable top, with its clearance and its
/// links to the spans of the four neighbouring columns that an agent can step to.
/// </summary>
internal sealed class OpenHeightfield
{
    public const int NotConnected = -1;
    private const int Unlimited = 0xffff;

    public OpenHeightfield(SolidHeightfield solid, int height, int climb)
    {
        Width = solid.Width;
        Depth = solid.Depth;
        var columns = Width * Depth;
        ColumnStart = new int[columns + 1];
        var count = 0;
        for (var column = 0; column < columns; column++)
        {
            // Running total before this column's spans are counted. The extra entry after the last
            // column lets ColumnStart[c + 1] work for every column, and an empty column simply has
            // equal start and end.
            ColumnStart[column] = count;
            for (var span = solid.Heads[column]; span != SolidHeightfield.NoSpan; span = solid.Next(span))
            {
                if (solid.Area(span) != 0)
                {
                    count++;
                }
            }
        }

        ColumnStart[columns] = count;
        Floor = new int[count];
        Clearance = new int[count];
        Walkable = new bool[count];
        Links = new int[count * 4];
        var index = 0;
        for (var column = 0; column < columns; column++)
        {
            for (var span = solid.Heads[column]; span != SolidHeightfield.NoSpan; span = solid.Next(span))
            {
                if (solid.Area(span) == 0)
                {
                    continue;
                }

                var next = solid.Next(span);
                Floor[index] = solid.Max(span);
                // The next span limits headroom whether or not its own top is walkable, so it is
                // read from the solid list and not from the kept spans. A top at 10 under a span
                // starting at 18 has clearance 8; the highest span in a column gets the cap.
                Clearance[index] = next != SolidHeightfield.NoSpan ? Math.Min(Unlimited, solid.Min(next) - solid.Max(span)) : Unlimited;
                Walkable[index] = true;
                index++;
            }
        }

        Connect(height, climb);
    }

    public int Width { get; }

    public int Depth { get; }

    /// <summary>Spans of column c are ColumnStart[c] .. ColumnStart[c + 1] - 1, lowest first.</summary>
    public int[] ColumnStart { get; }

    /// <summary>Floor height in cell-height units.</summary>
    public int[] Floor { get; }

    public int[] Clearance { get; }

    public bool[] Walkable { get; }

    /// <summary>Neighbour span per direction (span * 4 + dir), or <see cref="NotConnected"/>.</summary>
    public int[] Links { get; }

    public int SpanCount => Floor.Length;

    /// <summary>
    /// Callers must pass a valid span and test the result against NotConnected before using it as
    /// an index.
    /// </summary>
    public int Link(int span, int dir) => Links[(span * 4) + dir];

    /// <summary>
    /// Removes floor closer than <paramref name="radius"/> cells to any edge, so agents keep that far from walls and drops.
    /// Distance is measured square (diagonal steps cost as much as straight ones): outer wall corners stay square,
    /// so paths bend once round them instead of stepping round a voxel arc.
    /// </summary>
    public void Erode(int radius)
    {
        if (radius <= 0)
        {
            return;
        }

        var count = SpanCount;
        var distance = new byte[count];
        Array.Fill(distance, (byte)255);
        // Seeds the distance field: a span is an edge, at 0, when any of its four sides lacks a
        // link or leads to unwalkable floor. The border of the grid has no links either, so it
        // counts as an edge too.
        for (var span = 0; span < count; span++)
        {
            if (!Walkable[span])
            {
                distance[span] = 0;
                continue;
            }

            for (var dir = 0; dir < 4; dir++)
            {
                var neighbour = Link(span, dir);
                if (neighbour == NotConnected || !Walkable[neighbour])
                {
                    distance[span] = 0;
                    break;
                }
            }
        }

        for (var z = 0; z < Depth; z++)
        {
            for (var x = 0; x < Width; x++)
            {
                var column = x + (z * Width);
                for (var span = ColumnStart[column]; span < ColumnStart[column + 1]; span++)
                {
                    // This sweep pulls distances from the -x and -z sides, which it has already
                    // visited, including both diagonals there. The reverse sweep does the same
                    // from +x and +z. Changing a loop's direction without its Relax calls would
                    // read neighbours that are not yet settled.
                    Relax(distance, span, 0, 3);
                    Relax(distance, span, 3, 2);
                }
            }
        }

        for (var z = Depth - 1; z >= 0; z--)
        {
            for (var x = Width - 1; x >= 0; x--)
            {
                var column = x + (z * Width);
                for (var span = ColumnStart[column + 1] - 1; span >= ColumnStart[column]; span--)
                {
                    Relax(distance, span, 2, 1);
                    Relax(distance, span, 1, 0);
                }
            }
        }

        // Distances grow by 2 per cell, so this removes exactly radius rings. With radius 2 the
        // threshold is 4: rings at 0 and 2 go, and the ring at 4 stays.
        var threshold = radius * 2;
        for (var span = 0; span < count; span++)
        {
            if (distance[span] < threshold)
            {
                Walkable[span] = false;
            }
        }
    }

    // Distance step: two units per cell, straight or diagonal.
    private void Relax(byte[] distance, int span, int dir, int diagonalDir)
    {
        // Lowers the span's distance through one straight neighbour and through the diagonal cell
        // reached from it. A missing straight link can be skipped, since such a span was already
        // seeded with 0.
        var neighbour = Link(span, dir);
        if (neighbour == NotConnected)
        {
            return;
        }

        // Capping at 255 keeps the sum from wrapping when it is stored as a byte.
        var value = Math.Min(255, distance[neighbour] + 2);
        if (value < distance[span])
        {
            distance[span] = (byte)value;
        }

        var diagonal = Link(neighbour, diagonalDir);
        if (diagonal == NotConnected)
        {
            return;
        }

        value = Math.Min(255, distance[diagonal] + 2);
        if (value < distance[span])
        {
            distance[span] = (byte)value;
        }
    }

    private void Connect(int height, int climb)
    {
        // Sides that find no partner, or that leave the grid, keep this value.
        Array.Fill(Links, NotConnected);
        for (var z = 0; z < Depth; z++)
        {
            for (var x = 0; x < Width; x++)
            {
                var column = x + (z * Width);
                for (var span = ColumnStart[column]; span < ColumnStart[column + 1]; span++)
                {
                    var floor = Floor[span];
                    var ceiling = floor + Clearance[span];
                    for (var dir = 0; dir < 4; dir++)
                    {
                        var nx = x + Directions.X[dir];
                        var nz = z + Directions.Z[dir];
                        if (nx < 0 || nz < 0 || nx >= Width || nz >= Depth)
                        {
                            continue;
                        }

                        var neighbourColumn = nx + (nz * Width);
                        for (var other = ColumnStart[neighbourColumn]; other < ColumnStart[neighbourColumn + 1]; other++)
                        {
                            var otherFloor = Floor[other];
                            // Height of the opening shared by both spans, from the higher floor to
                            // the lower ceiling. Floor 10 with ceiling 18 beside floor 12 with
                            // ceiling 30 gives 18 - 12 = 6, so an agent 6 units tall fits if it
                            // can climb 2.
                            var gap = Math.Min(ceiling, otherFloor + Clearance[other]) - Math.Max(floor, otherFloor);
                            if (gap >= height && Math.Abs(otherFloor - floor) <= climb)
                            {
                                // Columns are scanned from the bottom, so the lowest span that
                                // qualifies takes the link.
                                Links[(span * 4) + dir] = other;
                                break;
                            }
                        }
                    }
                }
            }
        }
    }
}
