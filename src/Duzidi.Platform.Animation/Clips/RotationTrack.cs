/*
 * Gives the rotation at a time in seconds from a list of sorted keys. The constructor normalizes
 * and sign-aligns the values once, so Evaluate only has to search and blend. Times before the
 * first key or after the last return that end key; nothing is extrapolated.
 */
using System.Numerics;

namespace Duzidi.Platform.Animation;

/// <summary>Quaternion keys interpolated by slerp (or held, when constant). Times are seconds, sorted.</summary>
public sealed class RotationTrack
{
    private readonly float[] _times;
    private readonly Quaternion[] _values;

    public RotationTrack(float[] times, Quaternion[] values, bool constant = false)
    {
        if (times.Length != values.Length || times.Length == 0)
        {
            throw new ArgumentException("A rotation track needs as many times as values, and at least one key.");
        }

        // The times array is kept, not copied, and its order is not checked; the binary search in
        // Evaluate relies on both staying right.
        _times = times;
        _values = new Quaternion[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            var q = Quaternion.Normalize(values[i]);
            // Keep neighbours in one hemisphere so slerp takes the short way.
            if (i > 0 && Quaternion.Dot(_values[i - 1], q) < 0f)
            {
                q = Quaternion.Negate(q);
            }

            _values[i] = q;
        }

        Constant = constant;
    }

    public bool Constant { get; }

    public int Count => _times.Length;

    public float EndTime => _times[^1];

    public Quaternion Evaluate(float time)
    {
        var times = _times;
        if (time <= times[0])
        {
            return _values[0];
        }

        var last = times.Length - 1;
        if (time >= times[last])
        {
            return _values[last];
        }

        var lo = 0;
        var hi = last;
        // Keeps times[lo] <= time < times[hi], so the divisor below is above 0 even with duplicate
        // times. With keys at 0, 1, 2, 3 and time 1.5, lo becomes 1, hi becomes 2, and t is 0.5.
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        if (Constant)
        {
            return _values[lo];
        }

        var t = (time - times[lo]) / (times[hi] - times[lo]);
        return Quaternion.Slerp(_values[lo], _values[hi], t);
    }
}
