/*
 * Checks how obstacles cut holes in a baked mesh and how those holes close again. The tests bake a
 * level, add obstacles and call UpdateCarving, which applies pending changes and returns whether
 * there were any. Path searches, polygon lookups and a text snapshot then show the effect.
 * Changing an obstacle has no effect on the mesh until UpdateCarving runs, so each search comes
 * after it.
 */
using System.Numerics;
using Duzidi.Platform.Navigation;

namespace Duzidi.Platform.Navigation.Tests;

public sealed class CarvingTests
{
    private static readonly Vector3 West = new(3, 0, 10);
    private static readonly Vector3 East = new(9, 0, 10);

    /// <summary>
    /// Blocks one of the two doorways in the wall at x = 6. With z = 10.3 the box covers 9.5 to
    /// 11.1, and with z = 5.7 it covers 4.9 to 6.5. Callers keep the instance when they need to
    /// move it or switch it off.
    /// </summary>
    private static NavObstacle DoorBlock(float z) => new()
    {
        Shape = NavObstacleShape.Box,
        Position = new Vector3(6, 1, z),
        Size = new Vector3(0.4f, 2, 1.6f),
        Carve = true,
    };

    [Fact]
    public void CarvedDoor_SendsThePathThroughTheOtherDoor_AndOpensAgainWhenSwitchedOff()
    {
        var mesh = Level.TwoStoreyBuilding().Bake();
        var query = new NavQuery(mesh);
        var path = new NavPath();
        query.FindPath(West, East, path);
        var open = path.Length;
        // A corner beyond z = 9.5 proves that the open route uses the doorway that is about to be
        // blocked.
        Assert.Contains(path.Corners.ToArray(), c => c.Z > 9.5f);

        var block = DoorBlock(10.3f);
        mesh.AddObstacle(block);
        Assert.True(mesh.UpdateCarving());

        Assert.Equal(NavPathStatus.Complete, query.FindPath(West, East, path));
        // The last corner is the destination at z = 10, so it is left out. The others must stay
        // below z = 7, which means the way leads through the doorway near 5.7.
        Assert.All(path.Corners[..^1].ToArray(), c => Assert.True(c.Z < 7f, $"corner {c}"));
        Assert.True(path.Length > open + 1f);

        block.Enabled = false;
        Assert.True(mesh.UpdateCarving());
        query.FindPath(West, East, path);
        Assert.Equal(open, path.Length, 0.001f);
    }

    [Fact]
    public void CarvedDoors_GiveAPartialPath_WhenTheyBlockEveryWay()
    {
        var mesh = Level.TwoStoreyBuilding().Bake();
        var query = new NavQuery(mesh);
        mesh.AddObstacle(DoorBlock(10.3f));
        mesh.AddObstacle(DoorBlock(5.7f));
        mesh.UpdateCarving();

        var path = new NavPath();
        Assert.Equal(NavPathStatus.Partial, query.FindPath(West, East, path));
        // With both doorways shut the path must end on the near side of the wall at x = 6.
        Assert.True(path.End.X < 6f);

        // Removing either block opens one doorway, and that is enough for a complete path.
        mesh.RemoveObstacle(mesh.Obstacles[0]);
        mesh.UpdateCarving();
        Assert.Equal(NavPathStatus.Complete, query.FindPath(West, East, path));
    }

    [Fact]
    public void UpdateCarving_DoesNothing_UntilAnObstacleChanges()
    {
        var mesh = Level.TwoStoreyBuilding().Bake();
        var block = DoorBlock(10.3f);
        mesh.AddObstacle(block);
        Assert.True(mesh.UpdateCarving());
        var version = mesh.Version;

        Assert.False(mesh.UpdateCarving());
        // Assigning an equal position must not count as a change, otherwise an obstacle written to
        // every frame would rebuild its tiles each time.
        block.Position = block.Position;
        Assert.False(mesh.UpdateCarving());
        Assert.Equal(version, mesh.Version);

        block.Position += new Vector3(0, 0, 0.5f);
        Assert.True(mesh.UpdateCarving());
    }

    [Fact]
    public void CapsuleObstacle_CarvesItsFootprintWidenedByTheAgentRadius()
    {
        var mesh = Level.Corridor().Bake();
        mesh.AddObstacle(new NavObstacle { Shape = NavObstacleShape.Capsule, Position = new Vector3(12, 1, 1.5f), Size = new Vector3(1.6f, 2, 1.6f), Carve = true });
        mesh.UpdateCarving();

        // The hole has a radius of 0.8 plus the agent's 0.4, so it ends near x = 13.2: the point
        // at 13.1 is inside it and the one at 13.4 is not.
        Assert.Equal(-1, mesh.FindPolygonAt(new Vector3(12, 0, 1.5f), 0.2f));
        Assert.Equal(-1, mesh.FindPolygonAt(new Vector3(13.1f, 0, 1.5f), 0.2f));
        Assert.True(mesh.FindPolygonAt(new Vector3(13.4f, 0, 1.5f), 0.2f) >= 0);
        // The walkable strip is 2.2 wide (3 less two radii); the hole, 1.6 plus two radii, spans it.
        Assert.Equal(NavPathStatus.Partial, new NavQuery(mesh).FindPath(new Vector3(2, 0, 1.5f), new Vector3(22, 0, 1.5f), new NavPath()));
    }

    [Fact]
    public void UpdateCarving_RebuildingOnlyTouchedTiles_MatchesAFullRebuild()
    {
        var mesh = Level.TwoStoreyBuilding().Bake(new NavBuildSettings { AgentRadius = 0.4f, AgentHeight = 1.8f, AgentClimb = 0.3f, TileSize = 16 });
        var pristine = Snapshot(mesh);
        var block = DoorBlock(10.3f);
        mesh.AddObstacle(block);
        mesh.AddObstacle(new NavObstacle { Shape = NavObstacleShape.Capsule, Position = new Vector3(12, 4, 7), Size = new Vector3(1, 2, 1), Carve = true });
        mesh.UpdateCarving();
        var incremental = Snapshot(mesh);

        // Rebuilds with both obstacles still in place, so the result is comparable with the
        // partial update. The incremental snapshot has to be taken before this call.
        mesh.RebuildPolygons(null);
        Assert.Equal(Snapshot(mesh), incremental);
        Assert.NotEqual(pristine, incremental);

        // One obstacle is switched off and the other removed, so both ways of undoing a hole must
        // lead back to the untouched mesh.
        block.Enabled = false;
        mesh.RemoveObstacle(mesh.Obstacles[^1]);
        mesh.UpdateCarving();
        Assert.Equal(pristine, Snapshot(mesh));
    }

    /// <summary>
    /// Writes bounds, links and walls in polygon order. Links name neighbours by index, so two
    /// snapshots match only if the polygons are also numbered alike.
    /// </summary>
    private static string Snapshot(NavMesh mesh)
    {
        var text = new System.Text.StringBuilder();
        for (var i = 0; i < mesh.PolygonCount; i++)
        {
            var poly = mesh.Poly(i);
            text.Append($"{poly.X0},{poly.Z0},{poly.X1},{poly.Z1},{poly.Y}:");
            for (var l = poly.LinkStart; l < poly.LinkStart + poly.LinkCount; l++)
            {
                var link = mesh.Link(l);
                text.Append($" {link.Neighbour}/{link.Side}/{link.From}/{link.To}");
            }

            text.Append(" |");
            for (var w = poly.WallStart; w < poly.WallStart + poly.WallCount; w++)
            {
                text.Append($" {mesh.Walls[w].A}{mesh.Walls[w].B}");
            }

            text.AppendLine();
        }

        return text.ToString();
    }
}
