/*
 * Checks the scene components that put agents and obstacles on the navigation mesh.
 * NavSceneFixture supplies a running scene over the two-storey building, and the tests set
 * destinations, advance time in fixed frames and compare the body's transform with the simulated
 * NextPosition. Between frames they switch components off, move bodies by hand or copy objects,
 * because those are the points where body and simulation can drift apart.
 */
using System.Numerics;
using Duzidi.Platform.Content;
using Duzidi.Platform.Navigation;

namespace Duzidi.Platform.Navigation.Tests;

public sealed class NavComponentTests
{
    [Fact]
    public void Agent_WalksItsBodyToTheDestination_AndFacesWhereItGoes()
    {
        using var fixture = new NavSceneFixture();
        var agent = fixture.AddAgent(new Vector3(3, 0, 1.5f));
        Assert.True(agent.SetDestination(new Vector3(9, 0, 4.5f)));
        Assert.True(agent.HasPath);

        // The agent needs some time to get moving: normalising a zero velocity would give NaN and
        // the comparison of directions would fail.
        fixture.Seconds(0.5f);
        var heading = Vector3.Normalize(agent.Velocity);
        Assert.True(Vector3.Dot(agent.Transform.Forward, heading) > 0.95f, $"forward {agent.Transform.Forward}, moving {heading}");

        // The straight distance is about 6.7, or 3.4 seconds at speed 2. The 8.5 seconds in total
        // leave room for the detour through a doorway and for slowing down.
        fixture.Seconds(8f);
        // The target takes its height from the body, so only the horizontal distance is judged.
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(9, agent.Transform.Position.Y, 4.5f)) < 0.1f, $"body at {agent.Transform.Position}");
        Assert.Equal(agent.NextPosition, agent.Transform.Position);
    }

    [Fact]
    public void Agent_SwitchedOffAndOnRepeatedly_AllocatesNothing_AndStartsWithoutItsOldPath()
    {
        using var fixture = new NavSceneFixture();
        var agent = fixture.AddAgent(new Vector3(3, 0, 1.5f));
        agent.SetDestination(new Vector3(3, 0, 10));
        fixture.Seconds(0.2f);
        // This first round checks that the old path and velocity are dropped. It also runs the
        // switching code once before allocations are counted.
        agent.Enabled = false;
        agent.Enabled = true;
        Assert.False(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            agent.Enabled = false;
            fixture.Seconds(1f / 60f);
            agent.Enabled = true;
            fixture.Seconds(1f / 60f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // After 50 rounds the crowd must hold the agent once, so switching on may not leave
        // earlier entries behind.
        Assert.Single(fixture.Navigation.Crowd!.Agents);
    }

    [Fact]
    public void Agent_SentBeforeTheBake_SetsOffOnceTheMeshExists()
    {
        NavMeshAgent? agent = null;
        using var fixture = new NavSceneFixture(scene =>
        {
            // This callback runs before the scene is set, so there is no mesh yet. The destination
            // is accepted and kept, but no path can exist.
            agent = NavSceneFixture.AddAgent(scene, new Vector3(3, 0, 1.5f));
            Assert.True(agent.SetDestination(new Vector3(4, 0, 8)));
            Assert.False(agent.HasPath);
        });

        Assert.NotNull(fixture.Navigation.Mesh);
        // No frame has been run yet, so the waiting destination must have been planned during the
        // scene start itself.
        Assert.True(agent!.HasPath);
        fixture.Seconds(6f);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(4, agent.Transform.Position.Y, 8)) < 0.1f);
    }

    [Fact]
    public void Agent_SwitchedOff_LeavesTheCrowd_AndSnapsToTheBodyWhenBackOn()
    {
        using var fixture = new NavSceneFixture();
        var agent = fixture.AddAgent(new Vector3(3, 0, 1.5f));
        agent.SetDestination(new Vector3(3, 0, 10));
        fixture.Seconds(0.2f);
        var crowd = fixture.Navigation.Crowd!;
        Assert.Single(crowd.Agents);

        agent.Enabled = false;
        Assert.Empty(crowd.Agents);
        Assert.False(agent.HasPath);
        // A switched-off agent must not pull the body back, so the position is checked for exact
        // equality after some frames.
        agent.Transform.Position = new Vector3(10, 0.3f, 7);
        fixture.Seconds(0.2f);
        Assert.Equal(new Vector3(10, 0.3f, 7), agent.Transform.Position);

        agent.Enabled = true;
        Assert.Single(crowd.Agents);
        Assert.Equal(10f, agent.NextPosition.X, 0.001f);
        Assert.Equal(7f, agent.NextPosition.Z, 0.001f);
        // The body hovers at 0.3, but the simulated position has to come down to the floor near
        // zero, while x and z stay those of the body.
        Assert.Equal(0f, agent.NextPosition.Y, 0.1f);
        Assert.False(agent.HasPath);
    }

    [Fact]
    public void Agent_FollowsABodyMovedByHand_EvenThroughAWall_AndReplans()
    {
        using var fixture = new NavSceneFixture();
        var agent = fixture.AddAgent(new Vector3(3, 0, 1.5f));
        agent.SetDestination(new Vector3(3, 0, 10));
        fixture.Seconds(0.2f);

        // A small push is adopted where it lands. The larger jump further down goes to the other
        // side of a wall, where sliding along the mesh could not follow.
        agent.Transform.Position += new Vector3(0.2f, 0, 0);
        var nudged = agent.Transform.Position;
        fixture.Engine.Frame(1f / 60f);
        Assert.True(Vector2.Distance(new(nudged.X, nudged.Z), new(agent.NextPosition.X, agent.NextPosition.Z)) < 0.1f);

        agent.Transform.Position = new Vector3(10, 0, 7);
        fixture.Engine.Frame(1f / 60f);
        Assert.True(Vector2.Distance(new(10, 7), new(agent.NextPosition.X, agent.NextPosition.Z)) < 0.1f, $"agent at {agent.NextPosition}");
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        // The straight line from (10, 7) to (3, 10) is about 7.6, so a remaining distance over 8
        // means the new path goes round through a doorway.
        Assert.True(agent.RemainingDistance > 8f);
    }

    [Fact]
    public void Agent_WithPositionUpdatingOff_LeavesTheBodyAlone()
    {
        using var fixture = new NavSceneFixture();
        var agent = fixture.AddAgent(new Vector3(3, 0, 1.5f));
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;
        agent.SetDestination(new Vector3(3, 0, 10));

        fixture.Seconds(1f);

        Assert.Equal(new Vector3(3, 0, 1.5f), agent.Transform.Position);
        // The simulation has advanced by more than 1 while the body stayed put, so only the
        // writing to the transform is switched off.
        Assert.True(agent.NextPosition.Z > 2.5f, $"simulated at {agent.NextPosition}");
        agent.Transform.Position = agent.NextPosition + new Vector3(0.3f, 0, 0);
        // Assigning NextPosition moves the simulated agent to the body, which is how a caller that
        // drives the body itself keeps both together.
        agent.NextPosition = agent.Transform.Position;
        Assert.Equal(agent.Transform.Position.X, agent.NextPosition.X, 0.001f);
    }

    /// <summary>
    /// Both doorways in the wall are blocked at first, because with one left open the path would be
    /// complete and would not show that carving works.
    /// </summary>
    [Fact]
    public void CarvingObstacle_ClosesTheDoorWhileOn_AndReopensWhenOff()
    {
        using var fixture = new NavSceneFixture();
        var door = fixture.Scene.CreateObject("Door");
        door.Transform.Position = new Vector3(6, 1, 10.3f);
        var obstacle = door.AddComponent<NavMeshObstacle>();
        obstacle.Shape = NavObstacleShape.Box;
        obstacle.Size = new Vector3(0.4f, 2, 1.6f);
        obstacle.Carve = true;
        var other = fixture.Scene.CreateObject("Other door");
        other.Transform.Position = new Vector3(6, 1, 5.7f);
        var second = other.AddComponent<NavMeshObstacle>();
        second.Shape = NavObstacleShape.Box;
        second.Size = new Vector3(0.4f, 2, 1.6f);
        second.Carve = true;
        var agent = fixture.AddAgent(new Vector3(3, 0, 10));
        agent.SetDestination(new Vector3(9, 0, 10));
        fixture.Seconds(0.1f);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);

        // The destination is not set again. The agent must notice the changed mesh and plan anew
        // on its own within these frames.
        obstacle.Enabled = false;
        fixture.Seconds(0.1f);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.True(agent.SteeringTarget.Z > 9.5f);
    }

    [Fact]
    public void Agent_CopiedFromALiveOne_TakesItsSettingsButNotItsJourney()
    {
        using var fixture = new NavSceneFixture();
        fixture.Engine.SetService(new ContentManager());
        var original = fixture.AddAgent(new Vector3(3, 0, 1.5f));
        original.StoppingDistance = 0.7f;
        original.SetDestination(new Vector3(3, 0, 10));
        fixture.Seconds(0.5f);

        // The original is copied in the middle of its walk, so a path or destination carried over
        // would show in the copy.
        var copy = fixture.Scene.Instantiate(original.SceneObject, new Vector3(10, 0, 7), System.Numerics.Quaternion.Identity).GetComponent<NavMeshAgent>()!;
        fixture.Seconds(0.5f);

        Assert.Equal(0.7f, copy.StoppingDistance);
        Assert.False(copy.HasPath);
        // Half a second has passed since the copy was placed, so standing still at its starting
        // point shows that it has nowhere to go.
        Assert.Equal(10f, copy.Transform.Position.X, 0.01f);
        Assert.Equal(7f, copy.Transform.Position.Z, 0.01f);
    }

    [Fact]
    public void DebugData_HasTheMeshAndTheAgentsPaths()
    {
        using var fixture = new NavSceneFixture();
        var agent = fixture.AddAgent(new Vector3(3, 0, 1.5f));
        agent.SetDestination(new Vector3(9, 0, 4.5f));
        fixture.Seconds(0.05f);
        var triangles = new List<Vector3>();
        var lines = new List<Vector3>();

        fixture.Navigation.GetDebugTriangles(triangles);
        fixture.Navigation.GetDebugPaths(lines);

        // A polygon is a rectangle drawn as two triangles, which makes six points.
        Assert.Equal(fixture.Navigation.Mesh!.PolygonCount * 6, triangles.Count);
        // Lines are pairs of points, one pair for each corner. The first segment starts at the
        // agent, so a path with three corners gives six points, the last being the destination.
        Assert.Equal(agent.State!.PathCorners.Length * 2, lines.Count);
        Assert.Equal(new Vector3(9, lines[^1].Y, 4.5f), lines[^1]);
    }
}
