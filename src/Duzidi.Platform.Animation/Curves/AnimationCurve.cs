/*
 * Stores keys sorted by time and interpolates between them. Evaluate maps a time outside the keys
 * back into their range with the wrap mode of that side, then EvaluateInside finds the segment by
 * binary search and blends its two keys. Both depend on the sorted order that the constructor and
 * SetKeys establish. SmoothTangents overwrites slopes in place, so it has to run again after
 * SetKeys replaces the keys.
 */
namespace Duzidi.Platform.Animation;

/// <summary>
/// A float over time from sorted keys. Evaluation allocates nothing. An empty curve evaluates to 0;
/// a single key is a constant.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve()
        : this(Array.Empty<Keyframe>())
    {
    }

    /// <summary>Keys are copied and sorted by time.</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = (Keyframe[])keys.Clone();
        // Array.Sort is not stable, so keys with equal times may end up in either order.
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public WrapMode PreWrapMode { get; set; } = WrapMode.Clamp;

    public WrapMode PostWrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>
    /// A view of the current array: it shows slopes rewritten by SmoothTangents, but a span taken
    /// before SetKeys keeps showing the old keys.
    /// </summary>
    public ReadOnlySpan<Keyframe> Keys => _keys;

    public int Length => _keys.Length;

    public float StartTime => _keys.Length == 0 ? 0f : _keys[0].Time;

    public float EndTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    /// <summary>Replaces the keys (copied, sorted).</summary>
    public void SetKeys(ReadOnlySpan<Keyframe> keys)
    {
        _keys = keys.ToArray();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>
    /// Gives every key Catmull-Rom style slopes from its neighbours; end keys get one-sided slopes, or, when
    /// <paramref name="periodic"/>, slopes across the wrap (for loops whose first and last values match).
    /// </summary>
    public void SmoothTangents(bool periodic = false)
    {
        var n = _keys.Length;
        if (n < 2)
        {
            return;
        }

        var span = _keys[n - 1].Time - _keys[0].Time;
        for (var i = 0; i < n; i++)
        {
            Keyframe prev, next;
            float prevTime, nextTime;
            // In a loop the first and last key are the same point, so both take their neighbours
            // from keys n - 2 and 1, shifted by one span. With times 0, 1, 3, 4 the first key uses
            // -1 and 1, the last uses 3 and 5, and both get the same slope if the values match.
            // Two keys have no inner neighbour and take the other branch.
            if (periodic && n > 2 && (i == 0 || i == n - 1))
            {
                prev = _keys[n - 2];
                next = _keys[1];
                prevTime = i == 0 ? prev.Time - span : prev.Time;
                nextTime = i == 0 ? next.Time : next.Time + span;
            }
            else
            {
                // Clamping the index makes an end key its own neighbour, which yields the
                // one-sided slope.
                prev = _keys[Math.Max(0, i - 1)];
                next = _keys[Math.Min(n - 1, i + 1)];
                prevTime = prev.Time;
                nextTime = next.Time;
            }

            var dt = nextTime - prevTime;
            // Neighbours at the same time would divide by zero, so the slope becomes flat.
            var slope = dt > 0f ? (next.Value - prev.Value) / dt : 0f;
            _keys[i].InTangent = slope;
            _keys[i].OutTangent = slope;
        }
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0)
        {
            return 0f;
        }

        if (keys.Length == 1)
        {
            return keys[0].Value;
        }

        var start = keys[0].Time;
        var end = keys[^1].Time;
        var span = end - start;
        // Times exactly on the first or last key are not wrapped. Looping over 0..2, time 2 gives
        // the last key's value, while time 4 wraps to 0 and gives the first's.
        if (time < start)
        {
            time = Wrap(time, start, span, PreWrapMode);
        }
        else if (time > end)
        {
            time = Wrap(time, start, span, PostWrapMode);
        }

        return EvaluateInside(keys, time);
    }

    /// <summary>A straight line between two keys; held flat outside them under clamp.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var slope = timeEnd > timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, slope, slope, KeyInterpolation.Linear),
            new Keyframe(timeEnd, valueEnd, slope, slope, KeyInterpolation.Linear));
    }

    /// <summary>A smooth curve with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value, 0f, 0f, KeyInterpolation.Constant));

    private static float Wrap(float time, float start, float span, WrapMode mode)
    {
        // With all keys at one time there is no period to divide by.
        if (span <= 0f)
        {
            return start;
        }

        var local = time - start;
        switch (mode)
        {
            case WrapMode.Loop:
                // Floor, unlike a remainder, also brings negative offsets into range: with span 2,
                // -0.5 becomes 1.5.
                local -= MathF.Floor(local / span) * span;
                return start + local;
            case WrapMode.PingPong:
                var period = 2f * span;
                local -= MathF.Floor(local / period) * period;
                // The second half of the period runs backwards: with span 2, an offset of 3 reads
                // the curve at 1.
                return start + (local <= span ? local : period - local);
            default:
                return time < start ? start : start + span;
        }
    }

    private static float EvaluateInside(Keyframe[] keys, float time)
    {
        // Binary search for the segment [lo, lo + 1] holding time.
        var lo = 0;
        var hi = keys.Length - 1;
        // Settles the end here, so the search below can rely on time being before keys[hi].
        if (time >= keys[hi].Time)
        {
            return keys[hi].Value;
        }

        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            // Keeps keys[lo].Time <= time < keys[hi].Time. Where inner keys share a time, the
            // later one becomes the left end, which allows a sudden step in value.
            if (keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        ref readonly var a = ref keys[lo];
        ref readonly var b = ref keys[hi];
        var dt = b.Time - a.Time;
        if (dt <= 0f)
        {
            return b.Value;
        }

        var t = (time - a.Time) / dt;
        // The left key alone chooses the interpolation; tangents matter only in the default case.
        switch (a.Interpolation)
        {
            case KeyInterpolation.Constant:
                return a.Value;
            case KeyInterpolation.Linear:
                return a.Value + ((b.Value - a.Value) * t);
            default:
                var t2 = t * t;
                var t3 = t2 * t;
                var h00 = (2f * t3) - (3f * t2) + 1f;
                var h10 = t3 - (2f * t2) + t;
                var h01 = (-2f * t3) + (3f * t2);
                var h11 = t3 - t2;
                // Slopes are per second while t runs from 0 to 1, so dt rescales them. At t = 0.5
                // the value weights are both 0.5 and the slope weights 0.125 and -0.125, so flat
                // tangents give the average of the two values.
                return (h00 * a.Value) + (h10 * dt * a.OutTangent) + (h01 * b.Value) + (h11 * dt * b.InTangent);
        }
    }
}
