/*
 * Bakes small levels with NavMeshBuilder and checks where the resulting mesh has floor and how its
 * parts connect. Level gathers boxes given by their minimum and maximum corners, and Level.Agent
 * supplies the agent's measurements. Results are read in two ways: FindPolygonAt tells whether a
 * point has floor, with a negative index for none, and NavQuery.FindPath tells whether two places
 * are joined, with Partial when the goal can't be reached.
 */
using System.Numerics;
using Duzidi.Platform.Navigation;

namespace Duzidi.Platform.Navigation.Tests;

public sealed class BakeTests
{
    [Fact]
    public void Build_GivesIdenticalPolygonsAndEdges_ForTheSameInput()
    {
        // The level is built twice as well, so the two bakes share no input objects.
        var first = Level.TwoStoreyBuilding().Bake();
        var second = Level.TwoStoreyBuilding().Bake();

        Assert.Equal(first.PolygonCount, second.PolygonCount);
        for (var i = 0; i < first.PolygonCount; i++)
        {
            first.GetPolygonCorners(i, out var a1, out _, out var c1, out _);
            second.GetPolygonCorners(i, out var a2, out _, out var c2, out _);
            // Corners are compared exactly, without tolerance, and by index, so a change in
            // polygon order fails too.
            Assert.Equal(a1, a2);
            Assert.Equal(c1, c2);
        }

        Assert.Equal(first.BoundaryEdges.ToArray(), second.BoundaryEdges.ToArray());
    }

    [Fact]
    public void Build_KeepsTheUpperFloorApartFromTheGround_ExceptByTheStair()
    {
        var mesh = Level.TwoStoreyBuilding().Bake();

        // Every polygon link joins floors at most a step apart: none reaches through the slab.
        for (var p = 0; p < mesh.PolygonCount; p++)
        {
            var poly = mesh.Poly(p);
            // A polygon's links are a run of LinkCount entries in one list for the whole mesh,
            // starting at LinkStart.
            for (var l = poly.LinkStart; l < poly.LinkStart + poly.LinkCount; l++)
            {
                var other = mesh.Poly(mesh.Link(l).Neighbour);
                // The upper floor is at 3.2, so a link through the slab would differ by far more
                // than 0.8.
                Assert.True(MathF.Abs(other.Y - poly.Y) < 0.8f, $"link from y {poly.Y} to y {other.Y}");
            }
        }

        // Both storeys must have floor, or the loop above could pass on a mesh that lost one of
        // them.
        Assert.True(mesh.FindPolygonAt(new Vector3(2, 0, 6), 0.2f) >= 0);
        Assert.True(mesh.FindPolygonAt(new Vector3(2, 3.2f, 6), 0.2f) >= 0);
    }

    /// <summary>
    /// The agent is 0.8 wide, twice its radius of 0.4. Doors of 0.6 and 0.75 are too narrow, while
    /// 1.2 leaves 0.4 to spare.
    /// </summary>
    [Theory]
    [InlineData(0.6f, NavPathStatus.Partial)]
    [InlineData(0.75f, NavPathStatus.Partial)]
    [InlineData(1.2f, NavPathStatus.Complete)]
    public void Build_ClosesDoorwaysNarrowerThanTheAgent(float doorWidth, NavPathStatus expected)
    {
        var level = new Level().Box(0, -0.2f, 0, 12, 0, 6);
        // The last two arguments centre the opening on z = 3, the line the path runs along.
        level.WallAlongZ(5.9f, 6.1f, 0, 6, 0, 3, 3 - (doorWidth / 2), 3 + (doorWidth / 2));
        var mesh = level.Bake(Level.Agent(radius: 0.4f));

        var status = new NavQuery(mesh).FindPath(new Vector3(2, 0, 3), new Vector3(10, 0, 3), new NavPath());

        Assert.Equal(expected, status);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(40f, true)]
    [InlineData(55f, false)]
    public void Build_WalksRampsOnlyUpToTheSlopeLimit(float degrees, bool reachable)
    {
        // A ramp rising along +x from a lower floor to a platform 1.5 up.
        var rise = 1.5f;
        // A fixed rise makes steeper ramps shorter: 30 degrees runs about 2.6 and 55 degrees about
        // 1.05. The factor turns degrees into radians.
        var run = rise / MathF.Tan(degrees * 0.017453292f);
        // The platform starts at x = run, where the ramp ends, so the ramp is the only slope
        // between the two floors.
        var level = new Level().Box(-6, -0.2f, 0, 0, 0, 4).Box(run, 0, 0, run + 6, rise, 4);
        var ramp = new[]
        {
            new Vector3(0, 0, 0), new Vector3(0, 0, 4), new Vector3(run, rise, 0), new Vector3(run, rise, 4),
        };
        // Both triangles are wound so that their normals point up, (-6, 4 * run, 0) before
        // scaling.
        var mesh = NavMeshBuilder.Build(
            level.Meshes.Append(new NavInputMesh(ramp, new[] { 0, 1, 2, 2, 1, 3 })).ToList(),
            Level.Agent(slope: 45f))!;

        var status = new NavQuery(mesh).FindPath(new Vector3(-3, 0, 2), new Vector3(run + 3, rise, 2), new NavPath());

        Assert.Equal(reachable ? NavPathStatus.Complete : NavPathStatus.Partial, status);
    }

    [Theory]
    [InlineData(1.8f, false)]
    [InlineData(0.8f, true)]
    public void Build_WalksUnderALowSlab_OnlyWhenTheAgentFits(float agentHeight, bool walkable)
    {
        // The slab's underside is at 1.0, which blocks an agent 1.8 tall and clears one of 0.8.
        // Its top is marked NotWalkable.
        var level = new Level().Box(0, -0.2f, 0, 8, 0, 8).Box(3, 1.0f, 3, 5, 1.1f, 5, NavArea.NotWalkable);
        var mesh = level.Bake(Level.Agent(radius: 0.3f, height: agentHeight));

        Assert.Equal(walkable, mesh.FindPolygonAt(new Vector3(4, 0, 4), 0.2f) >= 0);
        Assert.True(mesh.FindPolygonAt(new Vector3(1, 0, 1), 0.2f) >= 0);
    }

    [Fact]
    public void Build_FindsNoFloorInsideSolidBoxes()
    {
        // The floor slab runs on beneath both boxes, so the bake has to discard the floor surface
        // they cover.
        var mesh = new Level().Box(0, -0.2f, 0, 12, 0, 8).Box(2.5f, 0, 2.5f, 3.5f, 2, 3.5f).Box(6, 0, 2, 9, 2.5f, 5).Bake();

        Assert.Equal(-1, mesh.FindPolygonAt(new Vector3(3, 0, 3), 0.5f));
        Assert.Equal(-1, mesh.FindPolygonAt(new Vector3(7.5f, 0, 3.5f), 0.5f));
        Assert.True(mesh.FindPolygonAt(new Vector3(7.5f, 2.5f, 3.5f), 0.1f) >= 0, "the crate's top is a floor of its own");
    }

    [Theory]
    [InlineData(2f, false)]
    [InlineData(4f, true)]
    public void Build_DropsFloorIslandsSmallerThanTheMinimumArea(float tableSize, bool kept)
    {
        // The table top is a separate floor 0.9 up, of 2 by 2 or 4 by 4 before any margin is taken
        // off its edges.
        var mesh = new Level().Box(0, -0.2f, 0, 12, 0, 12).Box(4, 0.8f, 4, 4 + tableSize, 0.9f, 4 + tableSize).Bake();

        var onTop = mesh.FindPolygonAt(new Vector3(4 + (tableSize / 2), 0.9f, 4 + (tableSize / 2)), 0.1f);

        Assert.Equal(kept, onTop >= 0);
        // The ground must remain in both cases, so only the small island is dropped.
        Assert.True(mesh.FindPolygonAt(new Vector3(1, 0, 1), 0.1f) >= 0);
    }

    [Fact]
    public void Build_ReturnsNull_WhenNothingCanBeStoodOn()
    {
        Assert.Null(NavMeshBuilder.Build(Array.Empty<NavInputMesh>(), Level.Agent()));
        // The wall's top is only 0.2 wide, too narrow to stand on.
        Assert.Null(NavMeshBuilder.Build(new Level().Box(0, 0, 0, 0.2f, 3, 8).Meshes, Level.Agent()));
        Assert.Null(NavMeshBuilder.Build(new Level().Box(0, -0.2f, 0, 8, 0, 8, NavArea.NotWalkable).Meshes, Level.Agent()));
    }

    [Fact]
    public void Build_RefusesAGridTooLargeForTheCellSize()
    {
        var huge = new Level().Box(0, -0.2f, 0, 5000, 0, 5000).Meshes;

        // Throws accepts exactly ArgumentException, so a derived type would fail here.
        Assert.Throws<ArgumentException>(() => NavMeshBuilder.Build(huge, Level.Agent()));
    }
}
