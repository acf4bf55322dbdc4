/*
 * Checks the agent grid's two lookups against each other. A square query reaching 100 units serves
 * as the reference, and rings walked outward from the same probe must return the same agents. A
 * ring's stated distance must also not exceed the horizontal distance to any agent found in it.
 */
using System.Numerics;
using Duzidi.Platform.Navigation;

namespace Duzidi.Platform.Navigation.Tests;

public sealed class AgentGridTests
{
    [Theory]
    [InlineData(3, 1)]
    [InlineData(40, 2)]
    [InlineData(200, 3)]
    public void Rings_CoverTheSquareQueryExactlyOnce_AndTheirDistanceIsALowerBound(int agents, int seed)
    {
        var mesh = Level.TwoStoreyBuilding().Bake();
        var crowd = new NavCrowd(mesh);
        var random = new Random(seed);
        for (var i = 0; i < agents; i++)
        {
            crowd.AddAgent(new Vector3(random.NextSingle() * 10f, random.NextSingle() < 0.5f ? 0f : 3.2f, random.NextSingle() * 11f));
        }

        var list = crowd.Agents.ToList();
        var grid = new AgentGrid();
        grid.Build(mesh, list);
        var square = new int[agents];
        var ring = new int[agents];
        for (var probe = 0; probe < 50; probe++)
        {
            // Probes inside the mesh, on cell edges and well outside it.
            var x = (random.NextSingle() * 16f) - 3f;
            var z = probe % 5 == 0 ? MathF.Round(random.NextSingle() * 10f) : (random.NextSingle() * 16f) - 3f;
            var expected = square[..grid.Query(x, z, 100f, square)].Order().ToArray();
            var seen = new List<int>();
            for (var r = 0; ; r++)
            {
                // A negative count ends the walk. Zero is only an empty ring, so the loop goes on
                // past it to agents further out.
                var found = grid.QueryRing(x, z, r, ring);
                if (found < 0)
                {
                    break;
                }

                var bound = grid.RingDistance(x, z, r);
                foreach (var index in ring[..found])
                {
                    var p = list[index].Location.Position;
                    Assert.True(Vector2.Distance(new Vector2(x, z), new Vector2(p.X, p.Z)) >= bound - 1e-4f, $"agent {index} nearer than ring {r}'s bound {bound}");
                    seen.Add(index);
                }
            }

            // Sorting drops the order of the visit but keeps duplicates, so an agent returned by
            // two rings fails here just like one that was missed.
            Assert.Equal(expected, seen.Order().ToArray());
        }
    }
}
