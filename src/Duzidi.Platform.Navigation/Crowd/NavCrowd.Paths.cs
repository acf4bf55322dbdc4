/*
 * Keeps an agent's corridor, the polygons leading from its location to its path end, in step with
 * its destination and its motion. SetDestination first tries to shift the end of a complete path
 * and otherwise falls back to Replan, which searches for a new corridor. Follow repairs the front
 * as the agent moves, and where it cannot, it only flags NeedsReplan. Corners and remaining
 * distance are derived from location, corridor and path end, so RefreshCorners must run after
 * those change; Follow and TryMoveEnd leave that to their callers.
 */
using System.Numerics;

namespace Duzidi.Platform.Navigation;

public sealed partial class NavCrowd
{
    /// <summary>Seconds after a cheap corridor extension before the path is planned afresh.</summary>
    private const float ExtendedReplanDelay = 0.5f;

    internal bool SetDestination(NavAgentState agent, Vector3 destination)
    {
        if (!float.IsFinite(destination.X) || !float.IsFinite(destination.Y) || !float.IsFinite(destination.Z))
        {
            return false;
        }

        // Points within 0.00001 units of the last request count as the same, so re-sending one
        // runs no search. A request that failed before returns false again here without another
        // try.
        if (agent.HasDestination && Vector3.DistanceSquared(destination, agent.Destination) < 1e-10f)
        {
            return agent.PathStatus != NavPathStatus.Invalid;
        }

        // Stored before the mesh check: an agent off the mesh keeps its request, and a later
        // Relocate or MoveAgentTo then flags a replan.
        agent.SetDestinationValue(destination);
        agent.HasDestination = true;
        if (!agent.IsOnMesh)
        {
            agent.PathStatus = NavPathStatus.Invalid;
            return false;
        }

        // HasPath guarantees at least one corridor polygon, which TryMoveEnd reads as the last
        // one. A partial path stops short of its destination, so it is searched again instead.
        if (agent.HasPath && agent.PathStatus == NavPathStatus.Complete && !agent.NeedsReplan && TryMoveEnd(agent, destination))
        {
            RefreshCorners(agent);
            return true;
        }

        return Replan(agent);
    }

    // Keeps the corridor when the new end lies in its last polygon, in an earlier one, or in a neighbour of the last.
    private bool TryMoveEnd(NavAgentState agent, Vector3 destination)
    {
        var poly = Mesh.FindPolygonAt(destination, agent.Height);
        if (poly < 0)
        {
            return false;
        }

        var count = agent.CorridorCount;
        var corridor = agent.Corridor;
        var last = corridor[count - 1];
        if (poly != last)
        {
            // Only the first count entries are live. With corridor 4, 7, 9 and the new end in 7,
            // index is 1 and the count drops to 2.
            var index = Array.IndexOf(corridor, poly, 0, count);
            if (index >= 0)
            {
                agent.CorridorCount = index + 1;
            }
            else if (count < corridor.Length && Mesh.FindLink(last, poly) >= 0)
            {
                corridor[count] = poly;
                agent.CorridorCount = count + 1;
                // An extended corridor is connected but may be a detour. A timer already running
                // is left alone, so a destination that keeps moving cannot postpone the fresh
                // plan.
                if (agent.ReplanTimer <= 0f)
                {
                    agent.ReplanTimer = ExtendedReplanDelay;
                }
            }
            else
            {
                return false;
            }
        }

        agent.PathEnd = new Vector3(destination.X, Mesh.SampleHeight(poly, destination.X, destination.Z), destination.Z);
        return true;
    }

    /// <summary>How many A* searches agents have run; lets tests and benchmarks see re-planning.</summary>
    internal int PlanCount { get; private set; }

    private bool Replan(NavAgentState agent)
    {
        PlanCount++;
        // Cleared before anything can fail, so a failed plan leaves no old corridor and no pending
        // replan.
        agent.NeedsReplan = false;
        agent.ReplanTimer = 0f;
        agent.CornerCount = 0;
        agent.CorridorCount = 0;
        if (!agent.IsOnMesh)
        {
            agent.Location = Mesh.FindNearest(agent.Location.Position, SnapExtents);
        }

        var goal = Mesh.FindNearest(agent.Destination, SnapExtents);
        if (!agent.IsOnMesh || !goal.IsValid)
        {
            agent.PathStatus = NavPathStatus.Invalid;
            agent.SetRemaining(0f);
            return false;
        }

        agent.CorridorCount = Query.FindPolygonPath(agent.Location, goal, agent.Corridor, out var status, out var end);
        agent.PathStatus = status;
        agent.PathEnd = end;
        RefreshCorners(agent);
        return status != NavPathStatus.Invalid;
    }

    internal bool Warp(NavAgentState agent, Vector3 position)
    {
        var location = Mesh.FindNearest(position, SnapExtents);
        if (!location.IsValid)
        {
            return false;
        }

        // Reached only after a successful snap, so a failed warp leaves the agent and its path
        // untouched.
        agent.Location = location;
        agent.MeshVersion = Mesh.Version;
        agent.Velocity = Vector3.Zero;
        agent.DesiredVelocity = Vector3.Zero;
        agent.ResetPath();
        return true;
    }

    /// <summary>Snaps the agent to the mesh at <paramref name="position"/> keeping its destination; the path is planned again.</summary>
    internal void Relocate(NavAgentState agent, Vector3 position)
    {
        var location = Mesh.FindNearest(position, SnapExtents);
        if (!location.IsValid)
        {
            return;
        }

        agent.Location = location;
        agent.MeshVersion = Mesh.Version;
        // A zero count makes HasPath false even though PathStatus keeps its old value.
        agent.CorridorCount = 0;
        agent.CornerCount = 0;
        agent.NeedsReplan = agent.HasDestination;
    }

    internal void MoveAgentTo(NavAgentState agent, Vector3 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
        {
            return;
        }

        // A polygon index from another mesh version cannot be walked from, so the position is
        // snapped instead. Unlike in Relocate, a failed snap is stored too and leaves the agent
        // off the mesh.
        if (!agent.IsOnMesh || agent.MeshVersion != Mesh.Version)
        {
            agent.Location = Mesh.FindNearest(position, SnapExtents);
            agent.MeshVersion = Mesh.Version;
            agent.NeedsReplan = agent.HasDestination;
            return;
        }

        Follow(agent, Query.MoveAlongSurface(agent.Location, position));
        RefreshCorners(agent);
    }

    // Moves the agent to a new location and trims or extends its corridor to start there.
    private void Follow(NavAgentState agent, NavLocation location)
    {
        var previous = agent.Location.Polygon;
        agent.Location = location;
        if (location.Polygon == previous || agent.CorridorCount == 0)
        {
            return;
        }

        var corridor = agent.Corridor;
        var count = agent.CorridorCount;
        var index = Array.IndexOf(corridor, location.Polygon, 0, count);
        // Entering 7 in corridor 4, 7, 9 gives index 1; the last two entries slide forward,
        // leaving 7, 9.
        if (index > 0)
        {
            Array.Copy(corridor, index, corridor, 0, count - index);
            agent.CorridorCount = count - index;
        }
        else if (index < 0)
        {
            // Stepping aside into polygon 3, linked to 4, turns 4, 7, 9 into 3, 4, 7, 9, provided
            // the array has a free slot.
            if (count < corridor.Length && Mesh.FindLink(location.Polygon, corridor[0]) >= 0)
            {
                Array.Copy(corridor, 0, corridor, 1, count);
                corridor[0] = location.Polygon;
                agent.CorridorCount = count + 1;
            }
            else
            {
                agent.NeedsReplan = agent.HasDestination;
            }
        }
    }

    private void RefreshCorners(NavAgentState agent)
    {
        if (agent.CorridorCount == 0 || !agent.IsOnMesh)
        {
            agent.CornerCount = 0;
            agent.SetRemaining(0f);
            return;
        }

        var position = agent.Location.Position;
        agent.CornerCount = Query.StraightPath(position, agent.PathEnd, agent.Corridor.AsSpan(0, agent.CorridorCount), agent.Corners);
        // Measured from the agent through each corner: from (0,0,0) by (3,0,0) to (3,0,4) gives 3
        // + 4 = 7.
        var total = 0f;
        var previous = position;
        for (var i = 0; i < agent.CornerCount; i++)
        {
            total += Vector3.Distance(previous, agent.Corners[i]);
            previous = agent.Corners[i];
        }

        agent.SetRemaining(total);
    }
}
