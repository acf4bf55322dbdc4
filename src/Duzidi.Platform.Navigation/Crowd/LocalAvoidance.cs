using System.Numerics;

namespace Duzidi.Platform.Navigation;

/// <summary>
/// Chooses a velocity near the desired one that keeps clear of nearby agents, obstacles and walls, by scoring
/// velocity samples on an adaptive polar pattern (deviation from desired and current velocity, side bias, time
/// to first collision). Each neighbour carries a share of the avoidance: 0.5 between equals, 1 when it yields
/// fully, 0 when it ignores the other.
/// </summary>
internal sealed class LocalAvoidance
{
    public const int MaxCircles = 6;
    public const int MaxSegments = 32;

    private const float WeightDesired = 2f;
    private const float WeightCurrent = 0.75f;
    private const float WeightSide = 0.75f;
    private const float WeightTimeToImpact = 2.5f;
    private const float HorizonTime = 2.5f;
    private const float VelocityBias = 0.4f;
    private const int Divisions = 7; // odd: the pattern pairs samples either side of the first
    private const int Rings = 2;
    private const int Depth = 3;
    private const int CrowdedCircles = 4; // from this many circles on, the finest refinement level is skipped

    private readonly Vector2[] _circlePosition = new Vector2[MaxCircles];
    private readonly Vector2[] _circleVelocity = new Vector2[MaxCircles];
    private readonly float[] _circleRadius = new float[MaxCircles];
    private readonly float[] _circleShare = new float[MaxCircles];
    private readonly Vector2[] _circleDirection = new Vector2[MaxCircles];
    private readonly Vector2[] _circleNormal = new Vector2[MaxCircles];
    private readonly Vector2[] _circleOffset = new Vector2[MaxCircles];
    private readonly float[] _circleGap = new float[MaxCircles];
    private readonly float[] _circleInverseShare = new float[MaxCircles];
    private readonly Vector2[] _segmentA = new Vector2[MaxSegments];
    private readonly Vector2[] _segmentB = new Vector2[MaxSegments];
    private readonly Vector2[] _segmentAlong = new Vector2[MaxSegments];
    private readonly Vector2[] _segmentFrom = new Vector2[MaxSegments];
    private readonly float[] _segmentCross = new float[MaxSegments];
    private readonly bool[] _segmentTouch = new bool[MaxSegments];
    private readonly Vector2[] _pattern = new Vector2[1 + (Rings * Divisions)];

    public int CircleCount { get; private set; }

    public int SegmentCount { get; private set; }

    public void Reset()
    {
        CircleCount = 0;
        SegmentCount = 0;
    }

    public void AddCircle(Vector2 position, Vector2 velocity, float radius, float share)
    {
        if (CircleCount == MaxCircles || share <= 0f)
        {
            return;
        }

        _circlePosition[CircleCount] = position;
        _circleVelocity[CircleCount] = velocity;
        _circleRadius[CircleCount] = radius;
        _circleShare[CircleCount] = share;
        CircleCount++;
    }

    public void AddSegment(Vector2 a, Vector2 b)
    {
        if (SegmentCount == MaxSegments)
        {
            return;
        }

        _segmentA[SegmentCount] = a;
        _segmentB[SegmentCount] = b;
        SegmentCount++;
    }

    /// <summary>Returns the chosen velocity for an agent at <paramref name="position"/>; no neighbours means the desired velocity.</summary>
    public Vector2 Sample(Vector2 position, float radius, Vector2 velocity, Vector2 desired, float maxSpeed)
    {
        if ((CircleCount == 0 && SegmentCount == 0) || maxSpeed <= 0f)
        {
            return desired;
        }

        Prepare(position, radius, desired);
        if (FirstHit(desired, velocity) >= HorizonTime)
        {
            // Nothing in the way within the horizon: keep the line rather than drift with the side bias.
            return desired;
        }

        var desiredLength = desired.Length();
        var direction = desiredLength > 1e-5f ? desired / desiredLength : new Vector2(0f, 1f);
        BuildPattern(direction);
        var centre = desired * VelocityBias;
        var spread = maxSpeed * (1f - VelocityBias);
        var invMaxSpeed = 1f / maxSpeed;
        var limit = (maxSpeed + 0.001f) * (maxSpeed + 0.001f);
        var best = desired;
        var minPenalty = float.MaxValue;
        // In a crowd the finest level moves the answer less than the neighbours' own changes next step do.
        var depth = CircleCount >= CrowdedCircles ? Depth - 1 : Depth;
        for (var level = 0; level < depth; level++)
        {
            // The pattern's first sample is the centre, which from the second level on is the last level's best,
            // already scored with the penalty carried over.
            var levelBest = centre;
            for (var i = level == 0 ? 0 : 1; i < _pattern.Length; i++)
            {
                var candidate = centre + (_pattern[i] * spread);
                if (candidate.LengthSquared() > limit)
                {
                    continue;
                }

                var penalty = Score(candidate, velocity, desired, invMaxSpeed, minPenalty);
                if (penalty < minPenalty)
                {
                    minPenalty = penalty;
                    levelBest = candidate;
                }
            }

            centre = levelBest;
            best = levelBest;
            spread *= 0.5f;
        }

        return best;
    }

    // Everything of the circles and segments that does not depend on the candidate velocity.
    private void Prepare(Vector2 position, float radius, Vector2 desired)
    {
        for (var i = 0; i < CircleCount; i++)
        {
            var offset = _circlePosition[i] - position;
            var length = offset.Length();
            var dp = length > 1e-5f ? offset / length : new Vector2(1f, 0f);
            var dv = _circleVelocity[i] - desired;
            var area = (dv.X * dp.Y) - (dp.X * dv.Y);
            _circleDirection[i] = dp;
            _circleNormal[i] = area < 0.01f ? new Vector2(-dp.Y, dp.X) : new Vector2(dp.Y, -dp.X);
            var reach = radius + _circleRadius[i];
            _circleOffset[i] = offset;
            _circleGap[i] = Vector2.Dot(offset, offset) - (reach * reach);
            _circleInverseShare[i] = 1f / _circleShare[i];
        }

        for (var i = 0; i < SegmentCount; i++)
        {
            var along = _segmentB[i] - _segmentA[i];
            var from = position - _segmentA[i];
            _segmentAlong[i] = along;
            _segmentFrom[i] = from;
            _segmentCross[i] = Perp(along, from);
            _segmentTouch[i] = DistanceSquaredToSegment(position, _segmentA[i], _segmentB[i]) < 0.0001f;
        }
    }

    private void BuildPattern(Vector2 direction)
    {
        var angle = MathF.PI * 2f / Divisions;
        var (sinHalf, cosHalf) = MathF.SinCos(angle * 0.5f);
        var (sin, cos) = MathF.SinCos(angle);
        var rotated = new Vector2((direction.X * cosHalf) - (direction.Y * sinHalf), (direction.X * sinHalf) + (direction.Y * cosHalf));
        var count = 0;
        _pattern[count++] = Vector2.Zero;
        for (var ring = 0; ring < Rings; ring++)
        {
            var scale = (float)(Rings - ring) / Rings;
            var first = ((ring & 1) == 0 ? direction : rotated) * scale;
            _pattern[count++] = first;
            var clockwise = first;
            var counter = first;
            for (var i = 1; i < Divisions - 1; i += 2)
            {
                clockwise = new Vector2((clockwise.X * cos) + (clockwise.Y * sin), (-clockwise.X * sin) + (clockwise.Y * cos));
                counter = new Vector2((counter.X * cos) - (counter.Y * sin), (counter.X * sin) + (counter.Y * cos));
                _pattern[count++] = clockwise;
                _pattern[count++] = counter;
            }
        }
    }

    private float Score(Vector2 candidate, Vector2 velocity, Vector2 desired, float invMaxSpeed, float minPenalty)
    {
        var desiredPenalty = WeightDesired * Vector2.Distance(candidate, desired) * invMaxSpeed;
        var currentPenalty = WeightCurrent * Vector2.Distance(candidate, velocity) * invMaxSpeed;
        var budget = minPenalty - desiredPenalty - currentPenalty;
        var threshold = ((WeightTimeToImpact / budget) - 0.1f) * HorizonTime;
        if (threshold - HorizonTime > -float.Epsilon)
        {
            return minPenalty;
        }

        // The first hit alone decides whether the candidate can still beat the best so far, so the side bias is
        // only summed for candidates that survive it.
        var earliest = HorizonTime;
        for (var i = 0; i < CircleCount; i++)
        {
            if (!SweepCircle(i, Relative(i, candidate, velocity), out var enter, out var leave))
            {
                continue;
            }

            if (enter < 0f && leave > 0f)
            {
                enter = -enter * 0.5f;
            }

            if (enter >= 0f && enter < earliest)
            {
                earliest = enter;
                if (earliest < threshold)
                {
                    return minPenalty;
                }
            }
        }

        for (var i = 0; i < SegmentCount; i++)
        {
            float hit;
            if (_segmentTouch[i])
            {
                var along = _segmentAlong[i];
                if (Vector2.Dot(new Vector2(-along.Y, along.X), candidate) < 0f)
                {
                    continue;
                }

                hit = 0f;
            }
            else if (!RayHitsSegment(i, candidate, out hit))
            {
                continue;
            }

            hit *= 2f;
            if (hit < earliest)
            {
                earliest = hit;
                if (earliest < threshold)
                {
                    return minPenalty;
                }
            }
        }

        var side = 0f;
        for (var i = 0; i < CircleCount; i++)
        {
            var relative = Relative(i, candidate, velocity);
            side += Math.Clamp(MathF.Min((Vector2.Dot(_circleDirection[i], relative) * 0.5f) + 0.5f, Vector2.Dot(_circleNormal[i], relative) * 2f), 0f, 1f);
        }

        if (CircleCount > 0)
        {
            side /= CircleCount;
        }

        var timePenalty = WeightTimeToImpact * (1f / (0.1f + (earliest / HorizonTime)));
        return desiredPenalty + currentPenalty + (WeightSide * side) + timePenalty;
    }

    // The relative velocity against circle i if this agent takes its share of the change and the other the rest.
    private Vector2 Relative(int i, Vector2 candidate, Vector2 velocity) =>
        velocity + ((candidate - velocity) * _circleInverseShare[i]) - _circleVelocity[i];

    // Earliest time a candidate runs into a neighbour or a wall, as scored below; the horizon when never.
    private float FirstHit(Vector2 candidate, Vector2 velocity)
    {
        var earliest = HorizonTime;
        for (var i = 0; i < CircleCount; i++)
        {
            if (SweepCircle(i, Relative(i, candidate, velocity), out var enter, out var leave))
            {
                if (enter < 0f && leave > 0f)
                {
                    return 0f;
                }

                if (enter >= 0f)
                {
                    earliest = MathF.Min(earliest, enter);
                }
            }
        }

        for (var i = 0; i < SegmentCount; i++)
        {
            if (_segmentTouch[i])
            {
                var along = _segmentAlong[i];
                if (Vector2.Dot(new Vector2(-along.Y, along.X), candidate) >= 0f)
                {
                    return 0f;
                }
            }
            else if (RayHitsSegment(i, candidate, out var hit))
            {
                earliest = MathF.Min(earliest, hit * 2f);
            }
        }

        return earliest;
    }

    // Times at which the agent, moving at v relative to circle i, starts and stops touching it.
    private bool SweepCircle(int i, Vector2 v, out float enter, out float leave)
    {
        enter = 0f;
        leave = 0f;
        var a = Vector2.Dot(v, v);
        if (a < 1e-6f)
        {
            return false;
        }

        var b = Vector2.Dot(v, _circleOffset[i]);
        var d = (b * b) - (a * _circleGap[i]);
        if (d < 0f)
        {
            return false;
        }

        var inverse = 1f / a;
        var root = MathF.Sqrt(d);
        enter = (b - root) * inverse;
        leave = (b + root) * inverse;
        return true;
    }

    // Hit time along position + u * t (t in 0..1) with segment i.
    private bool RayHitsSegment(int i, Vector2 u, out float t)
    {
        t = 0f;
        var v = _segmentAlong[i];
        var d = Perp(u, v);
        if (MathF.Abs(d) < 1e-6f)
        {
            return false;
        }

        d = 1f / d;
        t = _segmentCross[i] * d;
        if (t < 0f || t > 1f)
        {
            return false;
        }

        var s = Perp(u, _segmentFrom[i]) * d;
        return s >= 0f && s <= 1f;
    }

    private static float Perp(Vector2 u, Vector2 v) => (u.Y * v.X) - (u.X * v.Y);

    internal static float DistanceSquaredToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + (ab * t));
    }
}
