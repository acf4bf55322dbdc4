/*
 * Tests whether an agent standing at a floor point would touch an obstacle flattened to x and z
 * with a height range. Set loads one obstacle in place of the last, after which Covers can be
 * asked about many points and Bounds limits where they need to be. Capsules become a segment with
 * a radius, boxes a convex hull. In each Vector2 here, Y holds world z.
 */
using System.Numerics;

namespace Duzidi.Platform.Navigation;

/// <summary>
/// The horizontal footprint of an obstacle widened by a margin, with its height range: a convex polygon for
/// boxes (the hull of the corners seen from above) or a stadium for capsules.
/// </summary>
internal struct ObstacleFootprint
{
    /// <summary>
    /// Refilled in place by Set, so copies of the struct share the array.
    /// </summary>
    private readonly Vector2[] _hull;
    private int _hullCount;
    private bool _isCapsule;
    private Vector2 _a;
    private Vector2 _b;
    /// <summary>
    /// Includes the margin already, whereas the hull stays unwidened and Covers applies _margin to
    /// it.
    /// </summary>
    private float _radius;
    private float _margin;

    public ObstacleFootprint()
    {
        _hull = new Vector2[8];
    }

    public float MinY { get; private set; }

    public float MaxY { get; private set; }

    public Vector4 Bounds { get; private set; }

    public void Set(NavObstacle obstacle, float margin)
    {
        _margin = margin;
        if (obstacle.Shape == NavObstacleShape.Capsule)
        {
            obstacle.GetCapsule(out var a, out var b, out var radius);
            _isCapsule = true;
            _a = new Vector2(a.X, a.Z);
            _b = new Vector2(b.X, b.Z);
            _radius = radius + margin;
            // Heights use the capsule's own radius, without the margin: an upright capsule of size
            // (1, 2, 1) at height 0 spans -1 to 1.
            MinY = MathF.Min(a.Y, b.Y) - radius;
            MaxY = MathF.Max(a.Y, b.Y) + radius;
            var min = Vector2.Min(_a, _b) - new Vector2(_radius);
            var max = Vector2.Max(_a, _b) + new Vector2(_radius);
            Bounds = new Vector4(min.X, min.Y, max.X, max.Y);
            return;
        }

        _isCapsule = false;
        Span<Vector3> corners = stackalloc Vector3[8];
        obstacle.GetBoxCorners(corners);
        Span<Vector2> flat = stackalloc Vector2[8];
        MinY = float.MaxValue;
        MaxY = float.MinValue;
        for (var i = 0; i < 8; i++)
        {
            flat[i] = new Vector2(corners[i].X, corners[i].Z);
            MinY = MathF.Min(MinY, corners[i].Y);
            MaxY = MathF.Max(MaxY, corners[i].Y);
        }

        // ConvexHull sorts flat in place; the loop below does not depend on its order.
        _hullCount = ConvexHull(flat, _hull);
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            lo = Vector2.Min(lo, flat[i]);
            hi = Vector2.Max(hi, flat[i]);
        }

        Bounds = new Vector4(lo.X - margin, lo.Y - margin, hi.X + margin, hi.Y + margin);
    }

    /// <summary>True when the floor point (x, z) with an agent standing from y to y + height is covered.</summary>
    public readonly bool Covers(float x, float y, float z, float height)
    {
        // Touching counts: with a range of 0 to 2 and height 2, both y = 2 and y = -2 go on to the
        // footprint test.
        if (y > MaxY || y + height < MinY)
        {
            return false;
        }

        var p = new Vector2(x, z);
        if (_isCapsule)
        {
            return DistanceSquaredToSegment(p, _a, _b) <= _radius * _radius;
        }

        // An upright box with zero x size flattens to two points. It has no inside, so only the
        // distance to that segment counts.
        if (_hullCount < 3)
        {
            var best = float.MaxValue;
            for (var i = 0; i < _hullCount; i++)
            {
                best = MathF.Min(best, DistanceSquaredToSegment(p, _hull[i], _hull[(i + 1) % _hullCount]));
            }

            return best <= _margin * _margin;
        }

        var inside = true;
        var nearest = float.MaxValue;
        for (int i = 0, j = _hullCount - 1; i < _hullCount; j = i, i++)
        {
            var edge = _hull[i] - _hull[j];
            var toPoint = p - _hull[j];
            if ((edge.X * toPoint.Y) - (edge.Y * toPoint.X) > 0f)
            {
                inside = false;
            }

            nearest = MathF.Min(nearest, DistanceSquaredToSegment(p, _hull[j], _hull[i]));
        }

        // Measuring distance rounds the widened corners: with margin 0.5 and a corner at (1, 1),
        // point (1.4, 1.4) gives 0.32 against 0.25 and is not covered, though inside Bounds.
        return inside || nearest <= _margin * _margin;
    }

    private static float DistanceSquaredToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        // An upright capsule's segment shrinks to a point; t = 0 then avoids dividing by zero.
        var t = lengthSquared > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + (ab * t));
    }

    // Monotone chain; the hull winds clockwise seen from above (x right, z up), so inside points lie on the right of each edge.
    private static int ConvexHull(Span<Vector2> points, Vector2[] hull)
    {
        for (var i = 1; i < points.Length; i++)
        {
            var value = points[i];
            var j = i - 1;
            while (j >= 0 && (points[j].X > value.X || (points[j].X == value.X && points[j].Y > value.Y)))
            {
                points[j + 1] = points[j];
                j--;
            }

            points[j + 1] = value;
        }

        Span<Vector2> chain = stackalloc Vector2[16];
        var count = 0;
        for (var i = 0; i < points.Length; i++)
        {
            // Pops the middle point unless the turn is strictly to the right, which also drops
            // duplicates: the eight corners of an unrotated box leave four.
            while (count >= 2 && Cross(chain[count - 2], chain[count - 1], points[i]) >= 0f)
            {
                count--;
            }

            chain[count++] = points[i];
        }

        // Keeps the return pass from popping the finished first chain, whose last point both
        // chains share.
        var lower = count + 1;
        for (var i = points.Length - 2; i >= 0; i--)
        {
            while (count >= lower && Cross(chain[count - 2], chain[count - 1], points[i]) >= 0f)
            {
                count--;
            }

            chain[count++] = points[i];
        }

        // The return pass ends on the starting point again, so that repeat is dropped.
        count--;
        for (var i = 0; i < count; i++)
        {
            hull[i] = chain[i];
        }

        return Math.Max(count, 0);
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));
}
