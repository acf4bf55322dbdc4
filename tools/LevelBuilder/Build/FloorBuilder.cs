/*
 * Makes the horizontal slabs of the building, placed so that a floor's upper face lies at the
 * storey's floor height and a ceiling's underside at the top of the walls. The two halves of a
 * stairwell each lack the slab between them, which keeps the shaft open.
 */
using System.Numerics;
using Duzidi.Tools.LevelBuilder.Plan;

namespace Duzidi.Tools.LevelBuilder.Build;

/// <summary>Floor and ceiling slabs of every space; a stairwell's upper storey has only its landing (see <see cref="StairBuilder"/>).</summary>
public static class FloorBuilder
{
    /// <summary>
    /// Each slab keeps its space as owner, because LevelWriter later picks slabs by that reference.
    /// </summary>
    public static List<Slab> Build(BuildingPlan plan)
    {
        var slabs = new List<Slab>();
        foreach (var s in plan.Spaces)
        {
            var r = s.Rect;
            var y = Dimensions.FloorY(s.Level);
            if (s.Kind != SpaceKind.StairUpper)
            {
                slabs.Add(new Slab(s, SlabRole.Floor, new Vector3(r.CenterX, y - (Dimensions.Slab * 0.5f), r.CenterZ), new Vector3(r.Width, Dimensions.Slab, r.Depth), s.Surface.Floor));
            }

            if (s.Kind != SpaceKind.StairLower)
            {
                var top = y + Dimensions.WallHeight + (Dimensions.Slab * 0.5f);
                slabs.Add(new Slab(s, SlabRole.Ceiling, new Vector3(r.CenterX, top, r.CenterZ), new Vector3(r.Width, Dimensions.Slab, r.Depth), s.Surface.Ceiling));
            }
        }

        return slabs;
    }
}
