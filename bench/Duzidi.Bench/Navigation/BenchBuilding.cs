/*
 * Generates the geometry that the navigation benchmarks bake, and picks test points on the baked
 * mesh. Build lays out floors, stair, walls and tables as plain boxes, using the same room plan
 * for both storeys: three rooms on each side of the corridor. SamplePoints needs a mesh baked from
 * that geometry, because its guesses are drawn from the same 36 x 24 footprint and storey height.
 */
using System.Numerics;
using Duzidi.Platform.Navigation;

namespace Duzidi.Bench.Navigation;

/// <summary>
/// A level-sized building out of boxes: two storeys of 36 x 24, each with six rooms either side of a 4-wide
/// corridor (a door from every room), two tables per room, and a stair in the corridor joining the storeys.
/// </summary>
internal static class BenchBuilding
{
    /// <summary>
    /// Walls of 3 plus a slab of 0.2, so the upper floor's top lies at exactly this height.
    /// </summary>
    public const float StoreyHeight = 3.2f;

    public static NavBuildSettings Settings => new() { AgentRadius = 0.4f, AgentHeight = 1.8f, AgentClimb = 0.3f, MaxSlope = 45f };

    public static List<NavInputMesh> Build()
    {
        var boxes = new List<NavInputMesh>();
        void Box(float x0, float y0, float z0, float x1, float y1, float z1) =>
            boxes.Add(NavInputMesh.Box(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1)));

        Box(0, -0.2f, 0, 36, 0, 24);
        // The upper slab is four pieces around an opening at x 26 to 32, z 10.5 to 12.5, where the
        // stair comes up.
        Box(0, 3.0f, 0, 26, 3.2f, 24);
        Box(32, 3.0f, 0, 36, 3.2f, 24);
        Box(26, 3.0f, 0, 32, 3.2f, 10.5f);
        Box(26, 3.0f, 12.5f, 32, 3.2f, 24);
        for (var i = 0; i < 16; i++)
        {
            // Sixteen steps of 0.2 reach 3.2, level with the upper floor, and each rise stays
            // under the AgentClimb of 0.3. Every box runs on to x = 32, so the steps are solid
            // underneath.
            Box(26 + (i * 0.375f), 0, 10.5f, 32, 0.2f * (i + 1), 12.5f);
        }

        for (var storey = 0; storey < 2; storey++)
        {
            var y0 = storey * StoreyHeight;
            var y1 = y0 + 3f;
            Box(0, y0, 0, 36, y1, 0.2f);
            Box(0, y0, 23.8f, 36, y1, 24);
            Box(0, y0, 0, 0.2f, y1, 24);
            Box(35.8f, y0, 0, 36, y1, 24);
            // Room dividers stop at z = 10 and start again at 14, leaving the corridor open.
            foreach (var x in new[] { 12f, 24f })
            {
                Box(x - 0.1f, y0, 0.2f, x + 0.1f, y1, 10);
                Box(x - 0.1f, y0, 14, x + 0.1f, y1, 23.8f);
            }

            foreach (var z in new[] { 10f, 14f })
            {
                var start = 0.2f;
                for (var room = 0; room < 3; room++)
                {
                    // The wall is laid in pieces between doorways: room 0 gets wall from 0.2 to
                    // 5.3, then a gap to 6.7 where the next piece starts. A gap of 1.4 leaves 0.6
                    // after an agent radius of 0.4 on either side.
                    var door = (room * 12f) + 5.3f;
                    Box(start, y0, z - 0.1f, door, y1, z + 0.1f);
                    start = door + 1.4f;
                }

                Box(start, y0, z - 0.1f, 35.8f, y1, z + 0.1f);
            }

            for (var room = 0; room < 3; room++)
            {
                foreach (var (zLow, zHigh) in new[] { (0.2f, 10f), (14f, 23.8f) })
                {
                    var cx = (room * 12f) + 6f;
                    var cz = (zLow + zHigh) * 0.5f;
                    // A thin top with 0.7 of space beneath, too low for an agent of height 1.8;
                    // the second table is a solid block.
                    Box(cx - 3.5f, y0 + 0.7f, cz - 1f, cx - 1.5f, y0 + 0.8f, cz + 1f);
                    Box(cx + 1.5f, y0, cz - 0.6f, cx + 3f, y0 + 0.9f, cz + 0.6f);
                }
            }
        }

        return boxes;
    }

    /// <summary>Deterministic points on the mesh, spread over both storeys.</summary>
    public static Vector3[] SamplePoints(NavMesh mesh, int count, int seed)
    {
        var random = new Random(seed);
        var points = new List<Vector3>(count);
        // Ends only once enough guesses have landed near the mesh, so the mesh must cover part of
        // this footprint. Guesses that find nothing are dropped, not moved.
        while (points.Count < count)
        {
            var storey = random.Next(2);
            var guess = new Vector3((float)(random.NextDouble() * 36), storey * StoreyHeight, (float)(random.NextDouble() * 24));
            var location = mesh.FindNearest(guess, new Vector3(0.5f, 0.5f, 0.5f));
            if (location.IsValid)
            {
                points.Add(location.Position);
            }
        }

        return points.ToArray();
    }
}
