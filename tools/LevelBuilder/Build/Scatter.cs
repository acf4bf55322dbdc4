using Duzidi.Tools.LevelBuilder.Plan;

namespace Duzidi.Tools.LevelBuilder.Build;

/// <summary>Spreads anchors over the floors of the plan's rooms and corridors, clear of walls and furniture.</summary>
public static class Scatter
{
    /// <summary>
    /// Adds <paramref name="count"/> anchors of <paramref name="kind"/>, shared out by floor area. A spot closer than
    /// <paramref name="clearance"/> to a prop's centre is drawn again (a room too full may get fewer).
    /// </summary>
    public static void Floors(BuildingPlan plan, AnchorKind kind, string prefix, int count, float clearance, float height)
    {
        var rooms = new List<Space>();
        var area = 0f;
        foreach (var s in plan.Spaces)
        {
            if (s.Kind is SpaceKind.Room or SpaceKind.Corridor)
            {
                rooms.Add(s);
                area += s.Rect.Width * s.Rect.Depth;
            }
        }

        var seed = StableRandom.Hash(prefix);
        var placed = 0;
        var draw = 0;
        var carried = 0f;
        foreach (var room in rooms)
        {
            carried += count * (room.Rect.Width * room.Rect.Depth) / area;
            var share = (int)MathF.Round(carried) - placed;
            for (var n = 0; n < share; n++)
            {
                for (var attempt = 0; attempt < 12; attempt++)
                {
                    var x = room.Rect.X0 + 0.5f + (StableRandom.Unit(seed, draw++) * (room.Rect.Width - 1f));
                    var z = room.Rect.Z0 + 0.5f + (StableRandom.Unit(seed, draw++) * (room.Rect.Depth - 1f));
                    if (Clear(plan, room.Level, x, z, clearance))
                    {
                        placed++;
                        plan.Mark(kind, $"{prefix} {placed:000}", room.Level, x, z, StableRandom.Unit(seed, draw++) * 360f, height);
                        break;
                    }
                }
            }
        }
    }

    private static bool Clear(BuildingPlan plan, int level, float x, float z, float clearance)
    {
        foreach (var p in plan.Props)
        {
            if (p.Level == level && ((p.X - x) * (p.X - x)) + ((p.Z - z) * (p.Z - z)) < clearance * clearance)
            {
                return false;
            }
        }

        return true;
    }
}
