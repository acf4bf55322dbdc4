/*
 * Runs a whole bake in one call and keeps no state between calls. Build sizes a grid from the
 * bounds of the indexed vertices, turns the agent's settings into whole cells and rasterizes each
 * triangle into a SolidHeightfield with a walkable flag. The filters work on that same
 * heightfield, so they must finish before OpenHeightfield copies out the spans still flagged.
 * Erosion then shrinks the floor, and NavMesh is constructed from what is left.
 */
using System.Numerics;

namespace Duzidi.Platform.Navigation;

/// <summary>
/// Bakes a navigation mesh from static triangle soup: voxelise, keep the tops an agent can stand on (slope,
/// clearance, ledges), erode by the agent radius, then cut the remaining floor into linked convex polygons.
/// The same input and settings always give the same mesh.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>Most heightfield columns a bake may use; a larger level needs a larger cell size.</summary>
    public const long MaxColumns = 16_000_000;

    /// <summary>Bakes the meshes; returns null when none of them holds a surface an agent can stand on.</summary>
    public static NavMesh? Build(IReadOnlyList<NavInputMesh> inputs, NavBuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(inputs);
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        if (!TryGetBounds(inputs, out var min, out var max))
        {
            return null;
        }

        var cellSize = settings.ResolvedCellSize;
        var cellHeight = settings.CellHeight;
        // Starting one cell before the geometry, with one spare cell in the sizes below, leaves
        // empty columns around it. Geometry 10 wide with 0.5 cells gives 10.5 / 0.5 + 1 = 22
        // columns, of which 1 to 20 lie under it.
        var origin = new Vector3(min.X - cellSize, min.Y - cellHeight, min.Z - cellSize);
        var width = (int)MathF.Ceiling((max.X - origin.X) / cellSize) + 1;
        var depth = (int)MathF.Ceiling((max.Z - origin.Z) / cellSize) + 1;
        // The product is taken as long because 50,000 x 50,000 would overflow an int, and it is
        // checked before the heightfield allocates its columns.
        if ((long)width * depth > MaxColumns)
        {
            throw new ArgumentException($"a bake of {width} x {depth} cells exceeds {MaxColumns} columns; use a larger cell size", nameof(settings));
        }

        var fieldHeight = max.Y - origin.Y + settings.AgentHeight;
        // Height and radius round up and climb rounds down, so the grid never grants more room or
        // step than the settings. With cells 0.25 high, a height of 1.8 becomes 8 units and a
        // climb of 0.4 becomes 1.
        var heightUnits = (int)MathF.Ceiling(settings.AgentHeight / cellHeight);
        var climbUnits = (int)MathF.Floor(settings.AgentClimb / cellHeight);
        // The small offset absorbs float error: a quotient of 3.00001 stays 3 cells instead of
        // eroding a fourth.
        var radiusCells = (int)MathF.Ceiling((settings.AgentRadius / cellSize) - 1e-4f);

        var solid = new SolidHeightfield(width, depth);
        var rasterizer = new TriangleRasterizer(solid, origin, cellSize, cellHeight, fieldHeight, climbUnits);
        var minNormalY = MathF.Cos(settings.MaxSlope * 0.017453292f);
        for (var m = 0; m < inputs.Count; m++)
        {
            var input = inputs[m];
            var positions = input.Positions;
            var indices = input.Indices;
            if (input.IsSolid)
            {
                GetBounds(input, out var solidMin, out var solidMax);
                rasterizer.BeginSolid(solidMin, solidMax);
            }

            for (var i = 0; i < indices.Length; i += 3)
            {
                var a = positions[indices[i]];
                var b = positions[indices[i + 1]];
                var c = positions[indices[i + 2]];
                var normal = Vector3.Cross(b - a, c - a);
                var length = normal.Length();
                // A degenerate triangle has length 0, which stops the test before the division. A
                // triangle that fails is still rasterized with flag 0, so it blocks.
                var walkable = input.Area == NavArea.Walkable && length > 0f && normal.Y / length >= minNormalY - 1e-6f;
                rasterizer.Rasterize(a, b, c, walkable ? (byte)1 : (byte)0);
            }

            if (input.IsSolid)
            {
                rasterizer.EndSolid();
            }
        }

        HeightfieldFilters.LowHangingObstacles(solid, climbUnits);
        HeightfieldFilters.Ledges(solid, climbUnits, heightUnits);
        HeightfieldFilters.LowCeilings(solid, heightUnits);
        var open = new OpenHeightfield(solid, heightUnits, climbUnits);
        open.Erode(radiusCells);
        var mesh = new NavMesh(settings, open, origin, cellSize, cellHeight);
        return mesh.PolygonCount > 0 ? mesh : null;
    }

    private static void GetBounds(NavInputMesh input, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (var i = 0; i < input.Indices.Length; i++)
        {
            // Going through the indices leaves out vertices no triangle uses, which would
            // otherwise stretch the grid.
            var p = input.Positions[input.Indices[i]];
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }

    private static bool TryGetBounds(IReadOnlyList<NavInputMesh> inputs, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        var any = false;
        for (var m = 0; m < inputs.Count; m++)
        {
            var input = inputs[m];
            for (var i = 0; i < input.Indices.Length; i++)
            {
                var p = input.Positions[input.Indices[i]];
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                any = true;
            }
        }

        return any;
    }
}
