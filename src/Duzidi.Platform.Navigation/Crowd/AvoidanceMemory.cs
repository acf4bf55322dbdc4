using System.Numerics;

namespace Duzidi.Platform.Navigation;

/// <summary>
/// An agent's last sampled avoidance: what it saw and what it chose. When the next frame looks the same within a few
/// centimetres, the choice is kept for that frame instead of sampled again; a kept choice is never kept twice.
/// </summary>
internal sealed class AvoidanceMemory
{
    private const float PositionTolerance = 0.1f;
    private const float VelocityTolerance = 0.15f;

    private readonly Vector2[] _offsets = new Vector2[LocalAvoidance.MaxCircles];
    private readonly Vector2[] _velocities = new Vector2[LocalAvoidance.MaxCircles];
    private int _count = -1;
    private Vector2 _here;
    private Vector2 _desired;
    private Vector2 _velocity;
    private bool _kept;

    public Vector2 Chosen { get; private set; }

    /// <summary>Forgets the last choice (nothing was in the way, or the agent left the mesh).</summary>
    public void Clear() => _count = -1;

    /// <summary>True when the last choice was sampled (not kept) and the agent and its circles barely moved since.</summary>
    public bool TryKeep(LocalAvoidance avoidance, Vector2 here, Vector2 desired, Vector2 velocity)
    {
        if (_kept || _count != avoidance.CircleCount
            || Vector2.DistanceSquared(here, _here) > PositionTolerance * PositionTolerance
            || Vector2.DistanceSquared(desired, _desired) > VelocityTolerance * VelocityTolerance
            || Vector2.DistanceSquared(velocity, _velocity) > VelocityTolerance * VelocityTolerance)
        {
            return false;
        }

        for (var i = 0; i < _count; i++)
        {
            if (Vector2.DistanceSquared(avoidance.CirclePosition(i) - here, _offsets[i]) > PositionTolerance * PositionTolerance
                || Vector2.DistanceSquared(avoidance.CircleVelocity(i), _velocities[i]) > VelocityTolerance * VelocityTolerance)
            {
                return false;
            }
        }

        _kept = true;
        return true;
    }

    public void Remember(LocalAvoidance avoidance, Vector2 here, Vector2 desired, Vector2 velocity, Vector2 chosen)
    {
        _count = avoidance.CircleCount;
        for (var i = 0; i < _count; i++)
        {
            _offsets[i] = avoidance.CirclePosition(i) - here;
            _velocities[i] = avoidance.CircleVelocity(i);
        }

        _here = here;
        _desired = desired;
        _velocity = velocity;
        _kept = false;
        Chosen = chosen;
    }
}
