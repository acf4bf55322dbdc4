using System.Numerics;

namespace Duzidi.Platform.Navigation;

public sealed partial class NavCrowd
{
    private const int MaxWallPolygons = 16;

    // An agent is packed when its nearest neighbours fill every avoidance circle and the farthest of them is
    // within this many of its radii (edge to edge). A packed agent re-plans its avoidance only every third step,
    // on steps staggered by crowd order so that a third of the packed crowd plans each step, and in between keeps
    // the velocity it chose as long as the desired velocity stays near the one it was chosen for. Packed
    // neighbours hem each other in and their choices change little from one step to the next; in a loose crowd
    // the rule never applies and every agent plans every step.
    private const float PackedReach = 4f;
    private const int PackedPlanInterval = 3;
    private const float PackedDesiredDrift = 0.1f; // of the agent's speed
    private readonly int[] _wallPolys = new int[MaxWallPolygons];
    private readonly int[] _nearAgents = new int[LocalAvoidance.MaxCircles];
    private readonly float[] _nearDistances = new float[LocalAvoidance.MaxCircles];
    private readonly AgentGrid _grid = new();
    private int[] _candidates = new int[16];
    private float _largestRadius;
    private int _step;

    /// <summary>Share of avoidance an agent takes against another: equals split, the more important one (lower number) ignores.</summary>
    internal static float AvoidanceShare(int mine, int theirs) => mine == theirs ? 0.5f : (mine < theirs ? 0f : 1f);

    /// <summary>Share of an overlap an agent resolves itself; the more important one still gives a little so nobody is pinned.</summary>
    internal static float SeparationShare(int mine, int theirs) => mine == theirs ? 0.5f : (mine < theirs ? 0.1f : 0.9f);

    private void ComputeDesiredVelocity(NavAgentState agent, float dt)
    {
        if (!agent.IsOnMesh || agent.IsStopped || !agent.HasPath || agent.CornerCount == 0)
        {
            agent.DesiredVelocity = Vector3.Zero;
            return;
        }

        var remaining = agent.RemainingDistance - agent.StoppingDistance;
        if (remaining <= 1e-3f)
        {
            agent.DesiredVelocity = Vector3.Zero;
            return;
        }

        var position = agent.Location.Position;
        var target = agent.Corners[0];
        var offset = new Vector2(target.X - position.X, target.Z - position.Z);
        var length = offset.Length();
        if (length < 1e-5f)
        {
            agent.DesiredVelocity = Vector3.Zero;
            return;
        }

        var speed = agent.Speed;
        if (agent.AutoBraking)
        {
            speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(agent.Acceleration, 0.01f) * remaining));
        }

        // Never overshoot the stopping point within one step.
        speed = MathF.Min(speed, remaining / dt);
        var direction = offset / length;
        agent.DesiredVelocity = new Vector3(direction.X * speed, 0f, direction.Y * speed);
    }

    /// <summary>Buckets the agents where they stand now, for the neighbour searches that follow.</summary>
    private void PrepareNeighbourSearch()
    {
        if (_candidates.Length < _agents.Count)
        {
            _candidates = new int[_agents.Count * 2];
        }

        _largestRadius = 0f;
        for (var i = 0; i < _agents.Count; i++)
        {
            _largestRadius = MathF.Max(_largestRadius, _agents[i].Radius);
        }

        _grid.Build(Mesh, _agents);
    }

    private Vector2 Avoid(int index)
    {
        var agent = _agents[index];
        var desired = new Vector2(agent.DesiredVelocity.X, agent.DesiredVelocity.Z);
        if (!agent.IsOnMesh || !agent.AvoidanceEnabled)
        {
            agent.Packed = false;
            return desired;
        }

        if (agent.Packed && (uint)(index + _step) % PackedPlanInterval != 0 && desired != Vector2.Zero)
        {
            var drift = PackedDesiredDrift * agent.Speed;
            if (Vector2.DistanceSquared(desired, agent.PlannedFor) <= drift * drift)
            {
                return agent.PlannedVelocity;
            }
        }

        var chosen = Plan(index, agent, desired);
        agent.PlannedVelocity = chosen;
        agent.PlannedFor = desired;
        return chosen;
    }

    private Vector2 Plan(int index, NavAgentState agent, Vector2 desired)
    {
        var position = agent.Location.Position;
        var here = new Vector2(position.X, position.Z);
        var range = MathF.Max(agent.Radius * 12f, (agent.Speed * 2f) + agent.Radius);
        _avoidance.Reset();
        var near = GatherNeighbours(index, range);
        agent.Packed = near == _nearAgents.Length && _nearDistances[near - 1] < agent.Radius * PackedReach;
        for (var n = 0; n < near; n++)
        {
            var other = _agents[_nearAgents[n]];
            var otherPosition = other.Location.Position;
            _avoidance.AddCircle(
                new Vector2(otherPosition.X, otherPosition.Z),
                new Vector2(other.Velocity.X, other.Velocity.Z),
                other.Radius,
                other.AvoidanceEnabled ? AvoidanceShare(agent.AvoidancePriority, other.AvoidancePriority) : 1f);
        }

        // Neighbours come first; once they fill every circle no obstacle can join.
        var obstacles = Mesh.Obstacles;
        for (var i = 0; i < obstacles.Count && _avoidance.CircleCount < LocalAvoidance.MaxCircles; i++)
        {
            var obstacle = obstacles[i];
            if (!obstacle.Enabled || obstacle.Carve)
            {
                continue;
            }

            var centre = new Vector2(obstacle.Position.X, obstacle.Position.Z);
            var radius = obstacle.FootprintRadius;
            if (Vector2.Distance(centre, here) - radius > range || MathF.Abs(obstacle.Position.Y - position.Y) > agent.Height + (obstacle.Size.Y * 0.5f))
            {
                continue;
            }

            _avoidance.AddCircle(centre, Vector2.Zero, radius, 1f);
        }

        if (_avoidance.CircleCount == 0)
        {
            return desired;
        }

        // Wall hits only count within one second of travel, so walls beyond a second at top speed cannot matter.
        GatherWalls(agent, here, agent.Speed + 0.1f);
        return _avoidance.Sample(here, agent.Radius, new Vector2(agent.Velocity.X, agent.Velocity.Z), desired, agent.Speed);
    }

    // Keeps the nearest few other agents within range on the same floor, nearest first (equal distances by crowd
    // order). Searches the grid ring by ring outwards and stops once no cell further out can hold a nearer one, so a
    // dense crowd costs what the nearest few cost, not everyone in range.
    private int GatherNeighbours(int self, float range)
    {
        var count = 0;
        ref readonly var spot = ref _grid.Spot(self);
        var position = spot.Position;
        var halfHeight = spot.HalfHeight;
        var here = new Vector2(position.X, position.Z);
        for (var ring = 0; ; ring++)
        {
            var nearest = _grid.RingDistance(position.X, position.Z, ring) - _largestRadius;
            if (nearest > range || (count == _nearAgents.Length && nearest > _nearDistances[count - 1]))
            {
                break;
            }

            var found = _grid.QueryRing(position.X, position.Z, ring, _candidates);
            if (found < 0)
            {
                break;
            }

            for (var c = 0; c < found; c++)
            {
                // Only agents on the mesh are bucketed.
                var j = _candidates[c];
                if (j == self)
                {
                    continue;
                }

                ref readonly var other = ref _grid.Spot(j);
                var otherPosition = other.Position;
                if (MathF.Abs(otherPosition.Y - position.Y) > halfHeight + other.HalfHeight)
                {
                    continue;
                }

                var distance = Vector2.Distance(here, new Vector2(otherPosition.X, otherPosition.Z)) - other.Radius;
                if (distance > range)
                {
                    continue;
                }

                if (count == _nearAgents.Length && !Nearer(distance, j, _nearDistances[count - 1], _nearAgents[count - 1]))
                {
                    continue;
                }

                var slot = count < _nearAgents.Length ? count++ : count - 1;
                while (slot > 0 && Nearer(distance, j, _nearDistances[slot - 1], _nearAgents[slot - 1]))
                {
                    _nearAgents[slot] = _nearAgents[slot - 1];
                    _nearDistances[slot] = _nearDistances[slot - 1];
                    slot--;
                }

                _nearAgents[slot] = j;
                _nearDistances[slot] = distance;
            }
        }

        return count;
    }

    private static bool Nearer(float distance, int index, float otherDistance, int otherIndex) =>
        distance < otherDistance || (distance == otherDistance && index < otherIndex);

    // Wall edges of the polygons round the agent, trimmed a little at their ends so corners of the path stay reachable.
    private void GatherWalls(NavAgentState agent, Vector2 here, float range)
    {
        var count = 0;
        _wallPolys[count++] = agent.Location.Polygon;
        var walls = Mesh.Walls;
        for (var k = 0; k < count; k++)
        {
            ref readonly var poly = ref Mesh.Poly(_wallPolys[k]);
            for (var w = poly.WallStart; w < poly.WallStart + poly.WallCount; w++)
            {
                var a = new Vector2(walls[w].A.X, walls[w].A.Z);
                var b = new Vector2(walls[w].B.X, walls[w].B.Z);
                if (LocalAvoidance.DistanceSquaredToSegment(here, a, b) > range * range)
                {
                    continue;
                }

                var along = b - a;
                var length = along.Length();
                var trim = MathF.Min(0.05f, length * 0.25f);
                if (length > 1e-4f)
                {
                    along /= length;
                    _avoidance.AddSegment(a + (along * trim), b - (along * trim));
                }
            }

            for (var l = poly.LinkStart; l < poly.LinkStart + poly.LinkCount && count < _wallPolys.Length; l++)
            {
                var next = Mesh.Link(l).Neighbour;
                if (Array.IndexOf(_wallPolys, next, 0, count) >= 0)
                {
                    continue;
                }

                if (DistanceToPolygon(next, here) <= range)
                {
                    _wallPolys[count++] = next;
                }
            }
        }
    }

    private float DistanceToPolygon(int poly, Vector2 point)
    {
        var dx = MathF.Max(0f, MathF.Max(Mesh.MinX(poly) - point.X, point.X - Mesh.MaxX(poly)));
        var dz = MathF.Max(0f, MathF.Max(Mesh.MinZ(poly) - point.Y, point.Y - Mesh.MaxZ(poly)));
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    private void Integrate(NavAgentState agent, Vector2 chosen, float dt)
    {
        if (!agent.IsOnMesh)
        {
            return;
        }

        agent.DesiredVelocity = new Vector3(chosen.X, 0f, chosen.Y);
        var velocity = new Vector2(agent.Velocity.X, agent.Velocity.Z);
        var change = chosen - velocity;
        var maxChange = MathF.Max(0f, agent.Acceleration) * dt;
        var changeLength = change.Length();
        if (changeLength > maxChange)
        {
            change *= maxChange / changeLength;
        }

        velocity += change;
        if (velocity.LengthSquared() < 1e-10f)
        {
            agent.Velocity = Vector3.Zero;
            return;
        }

        var start = agent.Location.Position;
        var target = new Vector3(start.X + (velocity.X * dt), start.Y, start.Z + (velocity.Y * dt));
        Follow(agent, Query.MoveAlongSurface(agent.Location, target));
        var moved = agent.Location.Position - start;
        agent.Velocity = new Vector3(moved.X / dt, 0f, moved.Z / dt);
    }
}
