/*
 * Three passes edit the area of spans in a SolidHeightfield in place, where area 0 means not
 * walkable. Each walks every column as a linked list from its head through Next, lowest span
 * first. LowHangingObstacles can only make tops walkable, while Ledges and LowCeilings can only
 * clear them, so running it after those two could bring back tops they had rejected. Ledges
 * reaches its neighbours through the offset tables in Directions.
 */
namespace Duzidi.Platform.Navigation;

/// <summary>Clean-up passes over solid spans before the walkable surface is extracted.</summary>
internal static class HeightfieldFilters
{
    /// <summary>Lets a low non-walkable top (a kerb, a stair nosing) be walked when it is within a step of walkable floor below it.</summary>
    public static void LowHangingObstacles(SolidHeightfield field, int climb)
    {
        for (var column = 0; column < field.Heads.Length; column++)
        {
            var previous = SolidHeightfield.NoSpan;
            var previousWalkable = false;
            byte previousArea = 0;
            for (var span = field.Heads[column]; span != SolidHeightfield.NoSpan; span = field.Next(span))
            {
                // Read before the promotion below, so a promoted top does not count as walkable
                // floor for the next one. With climb 4 and tops at 10 (walkable), 13 and 16 (not),
                // 13 is promoted but 16 stays blocked; otherwise a pile of small steps could be
                // climbed within one column.
                var walkable = field.Area(span) != 0;
                if (!walkable && previousWalkable && Math.Abs(field.Max(span) - field.Max(previous)) <= climb)
                {
                    field.SetArea(span, previousArea);
                }

                previousWalkable = walkable;
                previousArea = field.Area(span);
                previous = span;
            }
        }
    }

    /// <summary>Marks tops that drop more than a step towards a neighbour, or that sit on too steep a patch, as not walkable.</summary>
    public static void Ledges(SolidHeightfield field, int climb, int height)
    {
        var width = field.Width;
        var depth = field.Depth;
        for (var z = 0; z < depth; z++)
        {
            for (var x = 0; x < width; x++)
            {
                for (var span = field.Heads[x + (z * width)]; span != SolidHeightfield.NoSpan; span = field.Next(span))
                {
                    if (field.Area(span) == 0)
                    {
                        continue;
                    }

                    var bottom = field.Max(span);
                    var top = field.Next(span) != SolidHeightfield.NoSpan ? field.Min(field.Next(span)) : int.MaxValue;
                    // Stays at int.MaxValue when no neighbour offers a passable gap, and such a
                    // span is not cleared as a ledge.
                    var lowest = int.MaxValue;
                    var accessibleMin = bottom;
                    var accessibleMax = bottom;
                    for (var dir = 0; dir < 4; dir++)
                    {
                        var nx = x + Directions.X[dir];
                        var nz = z + Directions.Z[dir];
                        if (nx < 0 || nz < 0 || nx >= width || nz >= depth)
                        {
                            // The grid's edge counts as a drop to -climb, so a border top above
                            // height 0 is cleared: with climb 4 and bottom 10 this gives -14,
                            // below -4.
                            lowest = Math.Min(lowest, -climb - bottom);
                            continue;
                        }

                        var neighbour = field.Heads[nx + (nz * width)];
                        // The gap under the neighbour's first span, or the whole column when it is
                        // empty, is treated as having a floor at -climb.
                        var neighbourBottom = -climb;
                        var neighbourTop = neighbour != SolidHeightfield.NoSpan ? field.Min(neighbour) : int.MaxValue;
                        // Only a gap shared by both columns and taller than the agent counts as a
                        // way over the edge. The subtraction is done in long because int.MaxValue
                        // less a negative floor overflows int.
                        if ((long)Math.Min(top, neighbourTop) - Math.Max(bottom, neighbourBottom) > height)
                        {
                            lowest = Math.Min(lowest, neighbourBottom - bottom);
                        }

                        for (; neighbour != SolidHeightfield.NoSpan; neighbour = field.Next(neighbour))
                        {
                            neighbourBottom = field.Max(neighbour);
                            neighbourTop = field.Next(neighbour) != SolidHeightfield.NoSpan ? field.Min(field.Next(neighbour)) : int.MaxValue;
                            if ((long)Math.Min(top, neighbourTop) - Math.Max(bottom, neighbourBottom) > height)
                            {
                                lowest = Math.Min(lowest, neighbourBottom - bottom);
                                if (Math.Abs(neighbourBottom - bottom) <= climb)
                                {
                                    accessibleMin = Math.Min(accessibleMin, neighbourBottom);
                                    accessibleMax = Math.Max(accessibleMax, neighbourBottom);
                                }
                            }
                        }
                    }

                    // The second test catches steep ground whose single steps are all allowed:
                    // with climb 4, neighbours 3 below and 3 above span 6, so the top is cleared.
                    // Neighbour areas are not read in this pass, so clearing in place does not
                    // affect later spans.
                    if (lowest < -climb || accessibleMax - accessibleMin > climb)
                    {
                        field.SetArea(span, 0);
                    }
                }
            }
        }
    }

    /// <summary>Marks tops with less than the agent height of free space above them as not walkable.</summary>
    public static void LowCeilings(SolidHeightfield field, int height)
    {
        for (var column = 0; column < field.Heads.Length; column++)
        {
            for (var span = field.Heads[column]; span != SolidHeightfield.NoSpan; span = field.Next(span))
            {
                var next = field.Next(span);
                var top = next != SolidHeightfield.NoSpan ? field.Min(next) : int.MaxValue;
                // A gap exactly equal to height is kept, and a column's last span has open space
                // above it.
                if ((long)top - field.Max(span) < height)
                {
                    field.SetArea(span, 0);
                }
            }
        }
    }
}

/// <summary>The four grid directions: 0 = -x, 1 = +z, 2 = +x, 3 = -z.</summary>
internal static class Directions
{
    /// <summary>
    /// X and Z are read with the same index, and Opposite relies on facing directions being two
    /// apart. NavBakeFile stores span links in this order too, so reordering changes what a bake
    /// means.
    /// </summary>
    public static readonly int[] X = { -1, 0, 1, 0 };
    public static readonly int[] Z = { 0, 1, 0, -1 };

    /// <summary>
    /// The mask wraps the sum back into 0 to 3: 3 gives 5 &amp; 3 = 1.
    /// </summary>
    public static int Opposite(int dir) => (dir + 2) & 3;
}
