using System.Numerics;

namespace Duzidi.Platform.Navigation;

public sealed partial class NavCrowd
{
    private const int SeparationIterations = 4;
    private const float SeparationFactor = 0.7f;
    private const float SettledDisplacement = 0.002f;

    // Pushes overlapping agents apart over a few passes, each move constrained to the surface.
    private void Separate()
    {
        var count = _agents.Count;
        for (var iteration = 0; iteration < SeparationIterations; iteration++)
        {
            _grid.Build(Mesh, _agents);
            var largest = 0f;
            for (var i = 0; i < count; i++)
            {
                var agent = _agents[i];
                _displacement[i] = Vector2.Zero;
                if (!agent.IsOnMesh)
                {
                    continue;
                }

                ref readonly var spot = ref _grid.Spot(i);
                var position = spot.Position;
                var contacts = 0;
                var push = Vector2.Zero;
                var found = _grid.Query(position.X, position.Z, spot.Radius + _largestRadius, _candidates);
                for (var c = 0; c < found; c++)
                {
                    // Only agents on the mesh are bucketed.
                    var j = _candidates[c];
                    if (j == i)
                    {
                        continue;
                    }

                    ref readonly var other = ref _grid.Spot(j);
                    var otherPosition = other.Position;
                    if (MathF.Abs(otherPosition.Y - position.Y) > spot.HalfHeight + other.HalfHeight)
                    {
                        continue;
                    }

                    var diff = new Vector2(position.X - otherPosition.X, position.Z - otherPosition.Z);
                    var distance = diff.Length();
                    var overlap = spot.Radius + other.Radius - distance;
                    if (overlap <= 0f)
                    {
                        continue;
                    }

                    Vector2 away;
                    if (distance < 1e-4f)
                    {
                        // Exactly on top of each other: part sideways to the desired direction, opposite ways by order.
                        var d = new Vector2(agent.DesiredVelocity.X, agent.DesiredVelocity.Z);
                        away = d.LengthSquared() > 1e-8f ? Vector2.Normalize(new Vector2(-d.Y, d.X)) : new Vector2(1f, 0f);
                        if (i > j)
                        {
                            away = -away;
                        }
                    }
                    else
                    {
                        away = diff / distance;
                    }

                    push += away * (overlap * SeparationShare(spot.Priority, other.Priority) * SeparationFactor);
                    contacts++;
                }

                if (contacts > 0)
                {
                    _displacement[i] = push / contacts;
                    largest = MathF.Max(largest, _displacement[i].LengthSquared());
                }
            }

            if (largest == 0f)
            {
                return;
            }

            for (var i = 0; i < count; i++)
            {
                if (_displacement[i] == Vector2.Zero)
                {
                    continue;
                }

                var agent = _agents[i];
                var position = agent.Location.Position;
                Follow(agent, Query.MoveAlongSurface(agent.Location, new Vector3(position.X + _displacement[i].X, position.Y, position.Z + _displacement[i].Y)));
            }

            // What is left to resolve would move nobody visibly: the next pass is not worth its cost.
            if (largest < SettledDisplacement * SettledDisplacement)
            {
                return;
            }
        }
    }
}
