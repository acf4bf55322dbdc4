/*
 * Drives agents through NavCrowd in small fixed steps and checks what a caller can see: positions,
 * remaining distance, steering, path status and the number of plans made. Most tests place agents
 * with the helper, set destinations, and let Run advance time while a callback records extremes
 * after each step. The corridor and building meshes are shared, and obstacles are added to the
 * mesh itself, so a test that adds one also has to take it off.
 */
using System.Numerics;
using Duzidi.Platform.Navigation;

namespace Duzidi.Platform.Navigation.Tests;

public sealed class CrowdTests
{
    private const float Step = 0.02f;
    private static readonly NavMesh Corridor = Level.Corridor().Bake();
    private static readonly NavMesh Building = Level.TwoStoreyBuilding().Bake();

    /// <summary>
    /// A radius of 0.4 matches the one the levels are baked with, so an agent's centre can reach
    /// the edge of the mesh with its body just touching the wall.
    /// </summary>
    private static NavAgentState Agent(NavCrowd crowd, Vector3 at, float speed = 2f, int priority = 50)
    {
        var agent = crowd.AddAgent(at);
        agent.Radius = 0.4f;
        agent.Speed = speed;
        agent.Acceleration = 8f;
        agent.AvoidancePriority = priority;
        return agent;
    }

    /// <summary>
    /// The callback runs after the update, so it sees the new positions but not the starting ones.
    /// </summary>
    private static void Run(NavCrowd crowd, float seconds, Action? eachStep = null)
    {
        for (var t = 0f; t < seconds; t += Step)
        {
            crowd.Update(Step);
            eachStep?.Invoke();
        }
    }

    [Theory]
    [InlineData(10, 60)]
    [InlineData(50, 50)]
    public void Agents_PassInACorridorWithoutOverlapping_AndTheImportantOneKeepsItsLine(int priorityA, int priorityB)
    {
        var crowd = new NavCrowd(Corridor);
        var a = Agent(crowd, new Vector3(2, 0, 1.5f), priority: priorityA);
        var b = Agent(crowd, new Vector3(22, 0, 1.5f), priority: priorityB);
        a.SetDestination(new Vector3(22, 0, 1.5f));
        b.SetDestination(new Vector3(2, 0, 1.5f));
        var closest = float.MaxValue;
        var swayA = 0f;
        var swayB = 0f;

        Run(crowd, 16f, () =>
        {
            closest = MathF.Min(closest, Vector2.Distance(new(a.NextPosition.X, a.NextPosition.Z), new(b.NextPosition.X, b.NextPosition.Z)));
            // Both agents start and end on z 1.5, so the distance from that line is how far each
            // one stepped aside.
            swayA = MathF.Max(swayA, MathF.Abs(a.NextPosition.Z - 1.5f));
            swayB = MathF.Max(swayB, MathF.Abs(b.NextPosition.Z - 1.5f));
        });

        // Two radii of 0.4 make 0.8, with 0.05 of overlap allowed.
        Assert.True(closest >= 0.8f - 0.05f, $"closest {closest}");
        Assert.True(Vector3.Distance(a.NextPosition, new Vector3(22, a.NextPosition.Y, 1.5f)) < 0.3f, $"a at {a.NextPosition}");
        Assert.True(Vector3.Distance(b.NextPosition, new Vector3(2, b.NextPosition.Y, 1.5f)) < 0.3f, $"b at {b.NextPosition}");
        // The lower number is the more important agent: at 10 against 50, a must sway less than
        // half as far as b. With equal priorities both have to give way.
        if (priorityA < priorityB)
        {
            Assert.True(swayA < swayB * 0.5f, $"sway a {swayA}, b {swayB}");
        }
        else
        {
            Assert.True(swayA > 0.1f && swayB > 0.1f, $"sway a {swayA}, b {swayB}");
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void Agent_StopsAtTheStoppingDistance(float stoppingDistance)
    {
        var crowd = new NavCrowd(Corridor);
        var agent = Agent(crowd, new Vector3(2, 0, 1.5f), speed: 3.5f);
        agent.StoppingDistance = stoppingDistance;
        agent.SetDestination(new Vector3(20, 0, 1.5f));

        Run(crowd, 10f);

        // The agent may stop slightly past the mark but hardly short of it. For a stopping
        // distance of 2 the remaining distance must be 1.8 to 2.01, which puts x between 17.99 and
        // 18.2.
        Assert.InRange(agent.RemainingDistance, stoppingDistance - 0.2f, stoppingDistance + 0.01f);
        Assert.InRange(agent.NextPosition.X, 20 - stoppingDistance - 0.01f, 20 - stoppingDistance + 0.2f);
        Assert.True(agent.Velocity.Length() < 0.05f);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
    }

    [Fact]
    public void Agent_RemainingDistance_FollowsThePathRoundTheDoorway()
    {
        var crowd = new NavCrowd(Building);
        var agent = Agent(crowd, new Vector3(3, 0, 1.5f), speed: 1.5f);
        agent.SetDestination(new Vector3(9, 0, 4.5f));
        var planned = new NavPath();
        new NavQuery(Building).FindPath(new Vector3(3, 0, 1.5f), new Vector3(9, 0, 4.5f), planned);
        // Read before any update, so SetDestination alone must have planned the path. The route
        // through the door is about 8.3 long against 6.7 in a straight line, so a straight-line
        // distance would fail.
        Assert.Equal(planned.Length, agent.RemainingDistance, 0.01f);

        var travelled = 0f;
        var last = agent.NextPosition;
        Run(crowd, 2f, () =>
        {
            travelled += Vector3.Distance(last, agent.NextPosition);
            last = agent.NextPosition;
        });

        // Two seconds at 1.5 give 3 at most, less a little for speeding up. This makes sure the
        // next check compares a path that was really walked.
        Assert.True(travelled > 2.5f);
        Assert.Equal(planned.Length - travelled, agent.RemainingDistance, 0.05f);
    }

    [Fact]
    public void Agent_DesiredVelocity_PointsAtTheNextCornerAtFullSpeed()
    {
        var crowd = new NavCrowd(Building);
        var agent = Agent(crowd, new Vector3(3, 0, 1.5f), speed: 2f);
        agent.SetDestination(new Vector3(9, 0, 4.5f));

        crowd.Update(Step);

        var toCorner = agent.SteeringTarget - agent.NextPosition;
        Assert.InRange(agent.SteeringTarget.Z, 5.2f, 6f);
        var direction = Vector2.Normalize(new Vector2(toCorner.X, toCorner.Z));
        var desired = new Vector2(agent.DesiredVelocity.X, agent.DesiredVelocity.Z);
        // The desired velocity is at full speed after a single update, although an acceleration of
        // 8 over 0.02 seconds could give only 0.16 of real speed.
        Assert.Equal(2f, desired.Length(), 0.01f);
        Assert.True(Vector2.Dot(direction, Vector2.Normalize(desired)) > 0.999f);
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void Agent_WalksUpTheStairsToTheUpperFloor()
    {
        var crowd = new NavCrowd(Building);
        var agent = Agent(crowd, new Vector3(2, 0, 6), speed: 3f);
        agent.SetDestination(new Vector3(2, 3.2f, 6));
        var highestOnStair = 0f;

        Run(crowd, 20f, () =>
        {
            var p = agent.NextPosition;
            // The search box is tight, 0.05 sideways and 0.2 up or down, so an agent that cuts a
            // corner or floats off the stair fails at that very step.
            Assert.True(Building.FindNearest(p, new Vector3(0.05f, 0.2f, 0.05f)).IsValid, $"off the floor at {p}");
            if (p.X is > 8.5f and < 13.5f)
            {
                highestOnStair = MathF.Max(highestOnStair, p.Y);
            }
        });

        Assert.True(highestOnStair > 1.5f);
        Assert.True(Vector3.Distance(agent.NextPosition, new Vector3(2, 3.2f, 6)) < 0.15f, $"at {agent.NextPosition}");
    }

    [Fact]
    public void Agent_WithPositionSetFromOutside_FollowsTheBody_AndStaysOnTheMesh()
    {
        var crowd = new NavCrowd(Corridor);
        var agent = Agent(crowd, new Vector3(2, 0, 1.5f));
        var body = new Vector3(2, 0, 1.5f);

        for (var i = 0; i < 100; i++)
        {
            body += new Vector3(0.05f, 0, 0);
            // The agent has no destination, so the update must leave the position where the body
            // put it.
            agent.NextPosition = body;
            crowd.Update(Step);
            Assert.Equal(body.X, agent.NextPosition.X, 0.001f);
            Assert.Equal(body.Z, agent.NextPosition.Z, 0.001f);
        }

        agent.NextPosition = body + new Vector3(0, 0, 5);
        // The body is put at z 6.5, outside the corridor. The setter itself pulls it back to the
        // mesh edge, 3 less the radius of 0.4, since no update runs in between.
        Assert.Equal(2.6f, agent.NextPosition.Z, 0.05f);
        Assert.Equal(body.X, agent.NextPosition.X, 0.001f);
    }

    [Fact]
    public void SetDestination_DoesNotReplan_WhenResentOrNudgedWithinTheEndPolygon()
    {
        var crowd = new NavCrowd(Building);
        var agent = Agent(crowd, new Vector3(3, 0, 1.5f));
        var goal = new Vector3(9, 0, 4.5f);
        agent.SetDestination(goal);
        var plans = crowd.PlanCount;

        for (var i = 0; i < 50; i++)
        {
            // Shifts the goal by 0 to 0.008 in turn. The last pass has i = 49 and 49 % 5 = 4, so
            // the path must end 0.008 past the goal even though nothing was replanned.
            agent.SetDestination(goal + new Vector3(0.002f * (i % 5), 0, 0));
            crowd.Update(Step);
        }

        Assert.Equal(plans, crowd.PlanCount);
        Assert.Equal(goal.X + 0.008f, agent.PathEnd.X, 0.0001f);

        agent.SetDestination(new Vector3(2, 0, 10));
        // A goal in another room costs exactly one plan, made inside SetDestination before any
        // update.
        Assert.Equal(plans + 1, crowd.PlanCount);
    }

    [Fact]
    public void Agent_ReroutesRoundADoorCarvedShutOnItsWay()
    {
        var crowd = new NavCrowd(Building);
        var agent = Agent(crowd, new Vector3(3, 0, 10), speed: 3f);
        agent.SetDestination(new Vector3(9, 0, 10));
        crowd.Update(Step);
        // Shows that the agent is heading for the northern door at z 9.6..11, the one about to be
        // closed. Otherwise the detour would prove nothing.
        Assert.True(agent.SteeringTarget.Z > 9.5f);

        // Covers z 9.5 to 11.1 and so fills that door from side to side, leaving the southern one
        // at z 5..6.4.
        var block = new NavObstacle { Position = new Vector3(6, 1, 10.3f), Size = new Vector3(0.4f, 2, 1.6f), Carve = true };
        crowd.Mesh.AddObstacle(block);
        Run(crowd, 8f);
        crowd.Mesh.RemoveObstacle(block);
        crowd.Update(Step);

        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.True(Vector3.Distance(agent.NextPosition, new Vector3(9, agent.NextPosition.Y, 10)) < 0.2f, $"at {agent.NextPosition}");
    }

    [Fact]
    public void Agent_StepsAroundANonCarvingObstacle()
    {
        var crowd = new NavCrowd(Corridor);
        var pillar = new NavObstacle { Shape = NavObstacleShape.Capsule, Position = new Vector3(12, 1, 1.5f), Size = new Vector3(0.6f, 2, 0.6f) };
        crowd.Mesh.AddObstacle(pillar);
        // The pillar stands on the shared corridor mesh, so it must go even when an assertion
        // fails, or later tests would walk into it.
        try
        {
            var agent = Agent(crowd, new Vector3(2, 0, 1.5f));
            agent.SetDestination(new Vector3(22, 0, 1.5f));
            var closest = float.MaxValue;
            Run(crowd, 12f, () => closest = MathF.Min(closest, Vector2.Distance(new(agent.NextPosition.X, agent.NextPosition.Z), new(12, 1.5f))));

            // The pillar's radius of 0.3 plus the agent's 0.4, with 0.05 of slack.
            Assert.True(closest > 0.3f + 0.4f - 0.05f, $"closest {closest}");
            Assert.True(agent.NextPosition.X > 21.7f);
        }
        finally
        {
            crowd.Mesh.RemoveObstacle(pillar);
        }
    }

    [Fact]
    public void Crowd_RunsTheSameTwice_BitForBit()
    {
        static Vector3[] Simulate()
        {
            // Each run bakes its own mesh, so the comparison covers the bake as well as the crowd.
            var crowd = new NavCrowd(Level.TwoStoreyBuilding().Bake());
            for (var i = 0; i < 8; i++)
            {
                var agent = crowd.AddAgent(new Vector3(1 + (i * 0.6f), 0, 1 + (i % 3)));
                agent.AvoidancePriority = 40 + i;
                agent.SetDestination(i % 2 == 0 ? new Vector3(9, 0, 10) : new Vector3(2, 3.2f, 9));
            }

            for (var step = 0; step < 300; step++)
            {
                crowd.Update(Step);
            }

            return crowd.Agents.Select(a => a.NextPosition).ToArray();
        }

        // The positions are compared without tolerance, so a difference in the last bit of one
        // coordinate fails.
        Assert.Equal(Simulate(), Simulate());
    }

    [Fact]
    public void SetDestination_RefusesPointsThatAreNotNumbers()
    {
        var crowd = new NavCrowd(Corridor);
        var agent = Agent(crowd, new Vector3(2, 0, 1.5f));

        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0, 1)));
        // The corridor ends at x 24, so this point is a valid number but far from any floor.
        Assert.False(agent.SetDestination(new Vector3(40, 0, 1.5f)));
        Assert.False(agent.HasPath);
        Assert.True(agent.SetDestination(new Vector3(20, 0, 1.5f)));
    }
}
