/*
 * Derives the wall slabs of a whole building from its floor plan; no wall is listed by hand. Build
 * walks the grid lines of each storey in both directions, BuildLine joins neighbouring cells of
 * one space into runs, EmitRun cuts a run at its openings, and Add stores the boxes. The list of
 * slabs and the set of openings already cut are passed down through these calls, and Build reads
 * the set at the end to find openings that met no wall.
 */
using System.Numerics;
using Duzidi.Tools.LevelBuilder.Plan;

namespace Duzidi.Tools.LevelBuilder.Build;

/// <summary>
/// Walls on the whole-unit grid: wherever two cells on a storey belong to different spaces (or one to none), each
/// space gets its own half-thickness slab facing it, cut by the openings on that line.
/// </summary>
public static class WallBuilder
{
    public static List<Slab> Build(BuildingPlan plan)
    {
        // Must come first: the loops below cast the bounds to int and step by whole units, so a
        // fractional edge would put walls in the wrong place.
        CheckGrid(plan);
        var (min, max) = Bounds(plan);
        var slabs = new List<Slab>();
        var used = new HashSet<Opening>();
        foreach (var level in plan.Levels())
        {
            // Bounds keeps z in the vector's Y. The upper limit is included because the outer wall
            // lies on it.
            for (var line = (int)min.Y; line <= (int)max.Y; line++)
            {
                BuildLine(plan, level, WallAxis.AlongX, line, (int)min.X, (int)max.X, slabs, used);
            }

            for (var line = (int)min.X; line <= (int)max.X; line++)
            {
                BuildLine(plan, level, WallAxis.AlongZ, line, (int)min.Y, (int)max.Y, slabs, used);
            }
        }

        // An opening with a wrong line, or between two cells of the same space, would otherwise
        // vanish silently.
        foreach (var o in plan.Openings)
        {
            if (!used.Contains(o))
            {
                throw new ArgumentException($"opening '{o.Name}' is on no wall");
            }
        }

        return slabs;
    }

    private static void BuildLine(BuildingPlan plan, int level, WallAxis axis, int line, int from, int to, List<Slab> slabs, HashSet<Opening> used)
    {
        // One pass for each side of the line. On the ground floor at z = 10, the -1 side gives a
        // single Hallway run from 0 to 26, while the +1 side breaks at 8, 16 and 21, where the
        // rooms change.
        foreach (var side in (ReadOnlySpan<int>)[-1, 1])
        {
            Space? runOwner = null;
            var runStart = 0;
            for (var u = from; u <= to; u++)
            {
                Space? owner = null;
                // At u == to the owner stays null, which closes a run that reaches the end of the
                // line.
                if (u < to)
                {
                    var mine = At(plan, level, axis, u + 0.5f, line + (side * 0.5f));
                    var other = At(plan, level, axis, u + 0.5f, line - (side * 0.5f));
                    owner = mine != null && !ReferenceEquals(mine, other) ? mine : null;
                }

                if (!ReferenceEquals(owner, runOwner))
                {
                    if (runOwner != null)
                    {
                        // Lengthened at both ends so that walls meeting at a corner overlap.
                        EmitRun(plan, runOwner, axis, line, side, runStart - Dimensions.CornerOverlap, u + Dimensions.CornerOverlap, slabs, used);
                    }

                    runOwner = owner;
                    runStart = u;
                }
            }
        }
    }

    private static void EmitRun(BuildingPlan plan, Space owner, WallAxis axis, int line, int side, float a, float b, List<Slab> slabs, HashSet<Opening> used)
    {
        // The lower half of a stairwell is walled for the full storey pitch, up to the landing's
        // level.
        var height = owner.Kind == SpaceKind.StairLower ? Dimensions.StoreyPitch : Dimensions.WallHeight;
        var across = line + (side * Dimensions.HalfWall * 0.5f);
        var floor = Dimensions.FloorY(owner.Level);
        var openings = new List<Opening>();
        foreach (var o in plan.Openings)
        {
            // Tests against the lengthened run, so an opening beyond a corner but within
            // CornerOverlap of it is also picked up, and then rejected below.
            if (o.Level == owner.Level && o.Axis == axis && MathF.Abs(o.Line - line) < 0.01f && o.Center + (o.Width * 0.5f) > a && o.Center - (o.Width * 0.5f) < b)
            {
                openings.Add(o);
            }
        }

        // The cursor only moves forward, so the openings have to come in order along the wall.
        openings.Sort((p, q) => p.Center.CompareTo(q.Center));
        var cursor = a;
        foreach (var o in openings)
        {
            var o0 = o.Center - (o.Width * 0.5f);
            var o1 = o.Center + (o.Width * 0.5f);
            if (o0 < a + Dimensions.CornerOverlap || o1 > b - Dimensions.CornerOverlap)
            {
                throw new ArgumentException($"opening '{o.Name}' runs past the end of its wall in '{owner.Name}'");
            }

            used.Add(o);
            Add(slabs, owner, SlabRole.Wall, axis, across, cursor, o0, floor, floor + height);
            if (o.Kind == OpeningKind.Window)
            {
                Add(slabs, owner, SlabRole.Sill, axis, across, o0, o1, floor, floor + Dimensions.WindowSill);
                Add(slabs, owner, SlabRole.Lintel, axis, across, o0, o1, floor + Dimensions.WindowTop, floor + height);
            }
            else
            {
                // Doors, double doors and arches alike are open from the floor to DoorHeight.
                Add(slabs, owner, SlabRole.Lintel, axis, across, o0, o1, floor + Dimensions.DoorHeight, floor + height);
            }

            cursor = o1;
        }

        Add(slabs, owner, SlabRole.Wall, axis, across, cursor, b, floor, floor + height);
    }

    private static void Add(List<Slab> slabs, Space owner, SlabRole role, WallAxis axis, float across, float u0, float u1, float y0, float y1)
    {
        // Drops slivers and negative spans, such as the piece between two openings that touch.
        if (u1 - u0 < 0.01f || y1 - y0 < 0.01f)
        {
            return;
        }

        var u = (u0 + u1) * 0.5f;
        var y = (y0 + y1) * 0.5f;
        var center = axis == WallAxis.AlongX ? new Vector3(u, y, across) : new Vector3(across, y, u);
        var size = axis == WallAxis.AlongX ? new Vector3(u1 - u0, y1 - y0, Dimensions.HalfWall) : new Vector3(Dimensions.HalfWall, y1 - y0, u1 - u0);
        slabs.Add(new Slab(owner, role, center, size, owner.Surface.Walls));
    }

    /// <summary>
    /// The along and across values swap places with the axis, because SpaceAt takes x before z.
    /// </summary>
    private static Space? At(BuildingPlan plan, int level, WallAxis axis, float along, float across) =>
        axis == WallAxis.AlongX ? plan.SpaceAt(level, along, across) : plan.SpaceAt(level, across, along);

    /// <summary>Lower corner (x, z) and upper corner of every space.</summary>
    public static (Vector2 Min, Vector2 Max) Bounds(BuildingPlan plan)
    {
        // Starts inside out, so the first space sets both corners.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var s in plan.Spaces)
        {
            min = Vector2.Min(min, new Vector2(s.Rect.X0, s.Rect.Z0));
            max = Vector2.Max(max, new Vector2(s.Rect.X1, s.Rect.Z1));
        }

        return (min, max);
    }

    private static void CheckGrid(BuildingPlan plan)
    {
        foreach (var s in plan.Spaces)
        {
            var r = s.Rect;
            if (r.X0 != MathF.Round(r.X0) || r.X1 != MathF.Round(r.X1) || r.Z0 != MathF.Round(r.Z0) || r.Z1 != MathF.Round(r.Z1) || r.X1 <= r.X0 || r.Z1 <= r.Z0)
            {
                throw new ArgumentException($"'{s.Name}' must span whole units");
            }
        }
    }
}
