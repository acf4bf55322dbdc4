using System.Numerics;

namespace Duzidi.Platform.Navigation;

public sealed partial class NavCrowd
{
    private const int SeparationIterations = 6;
    private const float SeparationFactor = 0.7f;
    private const float SettledDisplacement = 0.002f;

    // Pushes overlapping agents apart over a few passes, each move constrained to the surface. After the first
    // pass only agents that were still pushed visibly, and those touching them, are looked at again: the rest had
    // nothing left to resolve, and in a packed crowd they are most of it. That keeps the later passes cheap, so a
    // packed crowd (where packed agents keep their velocity between plans and bump more) gets more of them.
    private void Separate()
    {
        var count = _agents.Count;
        for (var i = 0; i < count; i++)
        {
            _unsettled[i] = true;
        }

        for (var iteration = 0; iteration < SeparationIterations; iteration++)
        {
            _grid.Build(Mesh, _agents);
            var pushed = false;
            for (var i = 0; i < count; i++)
            {
                _displacement[i] = Vector2.Zero;
                _unsettledNext[i] = false;
            }

            for (var i = 0; i < count; i++)
            {
                var agent = _agents[i];
                if (!_unsettled[i] || !agent.IsOnMesh)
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
                    // The contacts are gathered at the front of the candidates, behind the ones still to read.
                    _candidates[contacts++] = j;
                }

                if (contacts == 0)
                {
                    continue;
                }

                _displacement[i] = push / contacts;
                pushed = true;
                if (_displacement[i].LengthSquared() >= SettledDisplacement * SettledDisplacement)
                {
                    // Still visibly pushed: it and everyone it touches may have more to resolve next pass.
                    _unsettledNext[i] = true;
                    for (var c = 0; c < contacts; c++)
                    {
                        _unsettledNext[_candidates[c]] = true;
                    }
                }
            }

            if (!pushed)
            {
                return;
            }

            var anyUnsettled = false;
            for (var i = 0; i < count; i++)
            {
                anyUnsettled |= _unsettledNext[i];
                if (_displacement[i] == Vector2.Zero)
                {
                    continue;
                }

                var agent = _agents[i];
                var position = agent.Location.Position;
                Follow(agent, Query.MoveAlongSurface(agent.Location, new Vector3(position.X + _displacement[i].X, position.Y, position.Z + _displacement[i].Y)));
            }

            // What is left to resolve would move nobody visibly: the next pass is not worth its cost.
            if (!anyUnsettled)
            {
                return;
            }

            (_unsettled, _unsettledNext) = (_unsettledNext, _unsettled);
        }
    }
}
