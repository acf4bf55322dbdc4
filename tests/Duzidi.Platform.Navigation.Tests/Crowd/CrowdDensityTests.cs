/*
 * Runs whole crowds in a walled hall for seconds of simulated time and measures them from outside
 * after each update. The shared helpers give agents the same size and speed and find the closest
 * pair, which shows how far bodies overlap. The tests cover two groups crossing, a queue at a
 * door, a loose crowd that must not count as packed, and agents dropped on one spot.
 */
using System.Numerics;
using Duzidi.Platform.Navigation;

namespace Duzidi.Platform.Navigation.Tests;

/// <summary>Dense crowds: packed agents plan every third step, separation passes, and nobody freezes or piles up.</summary>
public sealed class CrowdDensityTests
{
    private const float Step = 1f / 60f;
    /// <summary>
    /// Baked once and shared by the tests that leave it unchanged. The door test needs a wall, so
    /// it bakes a hall of its own.
    /// </summary>
    private static readonly NavMesh Hall = Level.Hall().Bake();

    /// <summary>
    /// With a radius of 0.4, two agents touch at 0.8 between centres. The limits of 0.75 and 0.7 in
    /// the tests therefore allow an overlap of 0.05 and 0.1.
    /// </summary>
    private static NavAgentState Agent(NavCrowd crowd, Vector3 at)
    {
        var agent = crowd.AddAgent(at);
        agent.Radius = 0.4f;
        agent.Speed = 2f;
        agent.Acceleration = 8f;
        return agent;
    }

    /// <summary>
    /// Compares each pair once and ignores height. With fewer than two agents the result stays
    /// float.MaxValue.
    /// </summary>
    private static float ClosestPair(NavCrowd crowd)
    {
        var closest = float.MaxValue;
        for (var i = 0; i < crowd.Agents.Count; i++)
        {
            for (var j = i + 1; j < crowd.Agents.Count; j++)
            {
                var a = crowd.Agents[i].NextPosition;
                var b = crowd.Agents[j].NextPosition;
                closest = MathF.Min(closest, Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)));
            }
        }

        return closest;
    }

    [Fact]
    public void TwoPackedGroupsCrossing_Arrive_WithoutPilingUp_AndPackedAgentsPlanEveryThirdStep()
    {
        var crowd = new NavCrowd(Hall);
        var goals = new List<Vector3>();
        for (var row = 0; row < 5; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                // The eastern group is shifted by 0.45, half the row spacing, so the groups meet
                // staggered rather than head on.
                var z = 5.6f + (row * 0.9f);
                Agent(crowd, new Vector3(3f + (column * 0.9f), 0, z)).SetDestination(new Vector3(19f + (column * 0.9f), 0, z));
                // Goals are added in the same order as the agents, because the final check pairs
                // goals[i] with agent i.
                goals.Add(new Vector3(19f + (column * 0.9f), 0, z));
                Agent(crowd, new Vector3(19f + (column * 0.9f), 0, z + 0.45f)).SetDestination(new Vector3(3f + (column * 0.9f), 0, z + 0.45f));
                goals.Add(new Vector3(3f + (column * 0.9f), 0, z + 0.45f));
            }
        }

        var closest = float.MaxValue;
        var packedSteps = 0;
        var keptPlans = 0;
        var planned = new Vector2[crowd.Agents.Count];
        for (var step = 0; step < 30 * 60; step++)
        {
            crowd.Update(Step);
            for (var i = 0; i < crowd.Agents.Count; i++)
            {
                var agent = crowd.Agents[i];
                packedSteps += agent.Packed ? 1 : 0;
                // A kept plan shows as a velocity exactly equal to the one from the step before.
                // Zero is left out, since an agent that plans to stand still would match without
                // keeping anything.
                keptPlans += agent.Packed && agent.PlannedVelocity == planned[i] && agent.PlannedVelocity != Vector2.Zero ? 1 : 0;
                planned[i] = agent.PlannedVelocity;
            }

            if (step > 30)
            {
                closest = MathF.Min(closest, ClosestPair(crowd));
            }
        }

        // This has to come first: with no packed steps at all, the range below would be 0 to 0 and
        // a count of zero would pass.
        Assert.True(packedSteps > 200, $"packed agent-steps {packedSteps}");
        // About two thirds: a packed agent plans afresh on every third step and keeps its plan on the others.
        Assert.InRange(keptPlans, packedSteps * 0.5f, packedSteps * 0.8f);
        Assert.True(closest > 0.75f, $"closest pair {closest}");
        // The goals are as packed as the starts, so the last to arrive wait at the edge of the group.
        var missed = 0f;
        for (var i = 0; i < crowd.Agents.Count; i++)
        {
            var at = crowd.Agents[i].NextPosition;
            var off = Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(goals[i].X, goals[i].Z));
            Assert.True(off < 2.5f, $"agent {i} at {at}, bound for {goals[i]}");
            missed += off;
        }

        Assert.True(missed / crowd.Agents.Count < 0.75f, $"mean distance from the goals {missed / crowd.Agents.Count}");
    }

    [Fact]
    public void CrowdQueueingAtADoor_AllGetThrough_WithoutPilingUp()
    {
        // The opening at z 7..9 is 2 wide. Less the agent radius on both sides, centres have 1.2
        // to pass through, so thirty agents have to queue.
        var crowd = new NavCrowd(Level.Hall().WallAlongZ(11.9f, 12.1f, 0f, 16f, 0f, 2.5f, 7f, 9f).Bake());
        for (var row = 0; row < 6; row++)
        {
            for (var column = 0; column < 5; column++)
            {
                Agent(crowd, new Vector3(3f + (column * 0.9f), 0, 5.5f + (row * 0.9f)))
                    .SetDestination(new Vector3(16f + (column * 0.9f), 0, 3.5f + (row * 1.8f)));
            }
        }

        var closest = float.MaxValue;
        var packedSteps = 0;
        var through = -1;
        for (var step = 0; step < 40 * 60 && through < 0; step++)
        {
            crowd.Update(Step);
            closest = MathF.Min(closest, ClosestPair(crowd));
            packedSteps += crowd.Agents.Count(a => a.Packed);
            // The far face of the wall is at 12.1, so a centre beyond 12.5 means the whole body is
            // clear. The first step where that holds for the whole crowd ends the loop; -1 means
            // it never did.
            through = crowd.Agents.All(a => a.NextPosition.X > 12.5f) ? step : -1;
        }

        Assert.True(packedSteps > 100, $"packed agent-steps {packedSteps}");
        Assert.True(through > 0 && through < 25 * 60, $"all through the door at step {through}");
        Assert.True(closest > 0.7f, $"closest pair {closest}");
    }

    [Fact]
    public void LooseCrowd_NeverCountsAsPacked()
    {
        var crowd = new NavCrowd(Hall);
        for (var i = 0; i < 7; i++)
        {
            // Lanes 2.2 apart leave 1.4 between bodies, and the agents all walk the same way, so
            // they have no reason to close up.
            Agent(crowd, new Vector3(2f, 0, 1f + (i * 2.2f))).SetDestination(new Vector3(22f, 0, 1f + (i * 2.2f)));
        }

        for (var step = 0; step < 15 * 60; step++)
        {
            crowd.Update(Step);
            Assert.DoesNotContain(crowd.Agents, a => a.Packed);
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(9)]
    [InlineData(25)]
    public void AgentsDroppedOnTopOfEachOther_AreSeparated(int count)
    {
        var crowd = new NavCrowd(Hall);
        for (var i = 0; i < count; i++)
        {
            // Fills rows of five at 0.05 spacing, so 25 agents start within a 0.2 by 0.2 square.
            // They get no destination, so only the crowd's own separation can move them apart.
            Agent(crowd, new Vector3(12f + ((i % 5) * 0.05f), 0, 8f + ((i / 5) * 0.05f)));
        }

        for (var step = 0; step < 3 * 60; step++)
        {
            crowd.Update(Step);
        }

        Assert.True(ClosestPair(crowd) > 0.75f, $"closest pair {ClosestPair(crowd)}");
    }
}
