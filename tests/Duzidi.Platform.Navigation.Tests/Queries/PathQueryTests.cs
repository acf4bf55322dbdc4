/*
 * Checks path finding, nearest-point lookup and sliding along walls on baked levels whose geometry
 * gives the expected numbers. FindPath fills a NavPath supplied by the caller and returns its
 * status. The corners it writes leave out the start but include the end, and several checks depend
 * on that. Distances follow from the wall faces plus the agent radius of 0.4, so changing a level
 * or the radius moves the expected values too.
 */
using System.Numerics;
using Duzidi.Platform.Navigation;

namespace Duzidi.Platform.Navigation.Tests;

public sealed class PathQueryTests
{
    private static readonly NavMesh Building = Level.TwoStoreyBuilding().Bake();

    [Fact]
    public void FindPath_ClimbsTheStairs_FromGroundFloorToTheRoomAbove()
    {
        var query = new NavQuery(Building);
        var path = new NavPath();
        var start = new Vector3(2, 0, 6);
        var goal = new Vector3(2, 3.2f, 6);

        var status = query.FindPath(start, goal, path);

        Assert.Equal(NavPathStatus.Complete, status);
        Assert.True(path.End.Y > 3f, $"path ends at {path.End}");
        // The start is passed separately because Corners does not hold it; without it the first
        // leg would go unchecked.
        Assert.Null(PathChecks.FirstPointOffMesh(Building, path.Start, path.Corners));
        var onStair = false;
        var previous = path.Start;
        foreach (var corner in path.Corners)
        {
            // Samples along each leg, because a path can cross the stair without having a corner
            // on it. Heights of 0.5 to 2.8 rule out both floors, at 0 and 3.2.
            for (var t = 0f; t <= 1f; t += 0.02f)
            {
                var p = Vector3.Lerp(previous, corner, t);
                onStair |= p.X > 8.5f && p.X < 13.5f && p.Z > 1f && p.Z < 3f && p.Y > 0.5f && p.Y < 2.8f;
            }

            previous = corner;
        }

        Assert.True(onStair, "the path never uses the stair");
        // Down to the stair foot, up, and back over the upper floor: far longer than the 3.2 straight up.
        Assert.True(path.Length > 20f, $"length {path.Length}");
    }

    [Fact]
    public void FindPath_IsOneStraightSegment_AcrossAnOpenRoom()
    {
        var query = new NavQuery(Building);
        var path = new NavPath();
        var start = new Vector3(1.5f, 0, 1.5f);
        var goal = new Vector3(5, 0, 10);

        Assert.Equal(NavPathStatus.Complete, query.FindPath(start, goal, path));

        // One corner is the end itself, so the path has no bend.
        Assert.Equal(1, path.CornerCount);
        Assert.Equal(Vector3.Distance(start, goal), path.Length, 0.05f);
    }

    [Fact]
    public void FindPath_IsAsShortAsTheStraightLine_BetweenAnyTwoPointsOfAnOpenRoomCutIntoManyTiles()
    {
        var room = new Level().Box(0, -0.2f, 0, 20, 0, 20).Box(-0.2f, 0, -0.2f, 0, 2, 20.2f).Box(20, 0, -0.2f, 20.2f, 2, 20.2f)
            .Box(0, 0, -0.2f, 20, 2, 0).Box(0, 0, 20, 20, 2, 20.2f);
        var mesh = room.Bake(new NavBuildSettings { AgentRadius = 0.4f, AgentHeight = 1.8f, TileSize = 12 });
        var query = new NavQuery(mesh);
        var path = new NavPath();
        var random = new Random(5);

        for (var i = 0; i < 200; i++)
        {
            // Points between 1 and 19 stay clear of the 0.4 margin along the walls, so they are
            // not moved onto the mesh and the straight line is a fair measure.
            var from = new Vector3(1 + (float)(random.NextDouble() * 18), 0, 1 + (float)(random.NextDouble() * 18));
            var to = new Vector3(1 + (float)(random.NextDouble() * 18), 0, 1 + (float)(random.NextDouble() * 18));
            Assert.Equal(NavPathStatus.Complete, query.FindPath(from, to, path));
            // A bend of a hair where the line grazes a polygon corner is allowed; a detour is not.
            Assert.True(path.Length - Vector3.Distance(from, to) < 0.002f, $"{from} to {to}: {string.Join(" ", path.Corners.ToArray())}");
        }
    }

    [Fact]
    public void FindPath_BendsOnlyAtTheDoorway_AndMeasuresTheShortestRoute()
    {
        var query = new NavQuery(Building);
        var path = new NavPath();
        var start = new Vector3(3, 0, 1.5f);
        var goal = new Vector3(9, 0, 4.5f);

        Assert.Equal(NavPathStatus.Complete, query.FindPath(start, goal, path));

        // The eroded door jamb corners sit a radius off the wall faces: (5.5, 5.4) and (6.5, 5.4).
        var expected = Vector2.Distance(new(3, 1.5f), new(5.5f, 5.4f)) + 1f + Vector2.Distance(new(6.5f, 5.4f), new(9, 4.5f));
        // The legs add up to about 4.63 + 1 + 2.66 = 8.29, so lengths from 8.19 to 8.59 pass.
        Assert.InRange(path.Length, expected - 0.1f, expected + 0.3f);
        Assert.True(path.CornerCount is >= 2 and <= 4, string.Join(" ", path.Corners.ToArray()));
        // The last corner is the goal, which lies away from the door, so it is left out.
        foreach (var corner in path.Corners[..^1])
        {
            Assert.InRange(corner.Z, 5.2f, 6.0f);
            Assert.InRange(corner.X, 5.3f, 6.7f);
        }
    }

    [Fact]
    public void FindPath_EndsAtTheNearestReachablePoint_WhenTheGoalIsWalledIn()
    {
        var query = new NavQuery(Building);
        var path = new NavPath();

        // The goal stands on floor inside the closed room. It can be found on the mesh but not
        // reached, which gives Partial rather than Invalid.
        var status = query.FindPath(new Vector3(10, 0, 7), new Vector3(17.5f, 0, 9), path);

        Assert.Equal(NavPathStatus.Partial, status);
        // Outside the closed room's south wall (z 7.9), a radius off its face.
        Assert.Equal(17.5f, path.End.X, 0.25f);
        Assert.Equal(7.5f, path.End.Z, 0.25f);
        Assert.Equal(path.End, path.Corners[^1]);
    }

    [Fact]
    public void FindPath_IsInvalid_WhenTheGoalIsFarFromTheMesh()
    {
        var query = new NavQuery(Building);
        var path = new NavPath();

        Assert.Equal(NavPathStatus.Invalid, query.FindPath(new Vector3(3, 0, 3), new Vector3(60, 0, 60), path));
        Assert.Equal(0, path.CornerCount);
    }

    [Fact]
    public void FindNearest_SnapsToTheFloorOfTheRightStorey()
    {
        // A reach of 1.5 up and down from 0.8 covers -0.7 to 2.3 and finds only the ground floor;
        // from 3.9 it covers 2.4 to 5.4 and finds only the upper one.
        var below = Building.FindNearest(new Vector3(2, 0.8f, 6), new Vector3(1, 1.5f, 1));
        var above = Building.FindNearest(new Vector3(2, 3.9f, 6), new Vector3(1, 1.5f, 1));
        var besideWall = Building.FindNearest(new Vector3(0.3f, 0, 6), new Vector3(1, 1, 1));
        // Inside the ground floor's inner wall, under open upper floor: the floor half a metre away is nearer
        // than the one 3.2 m overhead.
        var inWallBelowUpperFloor = Building.FindNearest(new Vector3(6, 0, 3), NavQuery.DefaultExtents);

        Assert.Equal(0f, below.Position.Y, 0.01f);
        Assert.Equal(3.2f, above.Position.Y, 0.01f);
        // The inner face of the outer wall is at 0.2, and the radius of 0.4 puts the nearest floor
        // at 0.6.
        Assert.Equal(0.6f, besideWall.Position.X, 0.1f);
        Assert.Equal(0f, inWallBelowUpperFloor.Position.Y, 0.01f);
        // The point is in the middle of a wall 0.2 thick, so the floor starts 0.1 + 0.4 = 0.5 away
        // on either side, and both sides are accepted.
        Assert.InRange(MathF.Abs(inWallBelowUpperFloor.Position.X - 6f), 0.3f, 0.8f);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(30f)]
    public void FindNearest_FollowsARampWithinAFewCentimetres(float degrees)
    {
        var slope = MathF.Tan(degrees * 0.017453292f);
        var ramp = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 4), new Vector3(6, 6 * slope, 0), new Vector3(6, 6 * slope, 4) };
        // The triangles 0, 1, 2 and 2, 1, 3 share an edge and are wound the same way, so both face
        // up.
        var mesh = NavMeshBuilder.Build(new[] { new NavInputMesh(ramp, new[] { 0, 1, 2, 2, 1, 3 }) }, Level.Agent())!;

        // Stays 0.6 away from both ends of the ramp, because the mesh is drawn in by the agent
        // radius there.
        for (var x = 0.6f; x < 5.4f; x += 0.05f)
        {
            var location = mesh.FindNearest(new Vector3(x, x * slope, 2), new Vector3(0.1f, 0.5f, 0.1f));
            Assert.True(location.IsValid);
            Assert.Equal(x * slope, location.Position.Y, 0.07f);
        }
    }

    [Fact]
    public void MoveAlongSurface_SlidesAlongAWall_InsteadOfPassingThrough()
    {
        var query = new NavQuery(Building);
        var from = Building.FindNearest(new Vector3(5, 0, 3), NavQuery.DefaultExtents);

        // The target is behind the wall at x 5.9..6.1, and there is no door at z 4. The move must
        // stop at about x 5.5 but still make its full way along z.
        var moved = query.MoveAlongSurface(from, new Vector3(7, 0, 4));

        Assert.InRange(moved.Position.X, 5.3f, 5.55f);
        Assert.Equal(4f, moved.Position.Z, 0.01f);
    }

    [Fact]
    public void StraightPath_NeverStartsWithTheWalkersOwnPosition_WhenItStandsOnAWallCorner()
    {
        // Walkers that slid round a door jamb stand exactly on the corner the funnel bends at.
        var query = new NavQuery(Building);
        var path = new NavPath();
        var replanned = new NavPath();
        var points = new List<Vector3>();
        for (var x = 1f; x < 19f; x += 2.5f)
        {
            for (var z = 1f; z < 11.5f; z += 2.5f)
            {
                points.Add(new Vector3(x, 0, z));
            }
        }

        var checkedCorners = 0;
        foreach (var from in points)
        {
            foreach (var to in points)
            {
                // Some grid points fall in the closed room or in walls, so pairs without a
                // complete path are passed over.
                if (query.FindPath(from, to, path) != NavPathStatus.Complete)
                {
                    continue;
                }

                foreach (var corner in path.Corners[..^1])
                {
                    // Plans again from each bend, as a walker standing there would. A first corner
                    // equal to its own position would give it no direction to walk in.
                    query.FindPath(corner, to, replanned);
                    var first = replanned.Corners[0];
                    Assert.False(MathF.Abs(first.X - corner.X) < 1e-4f && MathF.Abs(first.Z - corner.Z) < 1e-4f, $"from {corner} to {to}");
                    checkedCorners++;
                }
            }
        }

        // Guards against a run where few paths bend and the assertion above is hardly ever
        // reached.
        Assert.True(checkedCorners > 100);
    }
}
