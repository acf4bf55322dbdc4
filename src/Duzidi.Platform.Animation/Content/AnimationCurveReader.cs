/*
 * Turns a JSON element into an AnimationCurve. An object may set the interpolation and the wrap
 * modes, while a bare array goes straight to the key loop with the defaults, smooth and clamp.
 * Slopes are filled in last, once the curve holds its keys.
 */
using System.Text.Json;

namespace Duzidi.Platform.Animation;

/// <summary>
/// Reads a curve written in scene data: either [[t, v], ...] (smooth) or {"keys": [[t, v] or [t, v, in, out], ...],
/// "interpolation": "smooth" | "linear" | "constant", "pre": wrap, "post": wrap} with wraps "clamp", "loop", "pingPong".
/// Keys of two numbers get smooth slopes from their neighbours.
/// </summary>
public static class AnimationCurveReader
{
    /// <summary>
    /// The where text is the place named in error messages; keys add their index to it, as in
    /// curve[2].
    /// </summary>
    public static AnimationCurve Read(JsonElement e, string where = "curve")
    {
        var r = new JsonReader("curve");
        var keysElement = e;
        var interpolation = KeyInterpolation.Smooth;
        var pre = WrapMode.Clamp;
        var post = WrapMode.Clamp;
        if (e.ValueKind == JsonValueKind.Object)
        {
            r.OnlyKeys(e, where, "keys", "interpolation", "pre", "post");
            keysElement = r.Required(e, "keys", where);
            interpolation = (r.OptionalString(e, "interpolation", where) ?? "smooth") switch
            {
                "smooth" => KeyInterpolation.Smooth,
                "linear" => KeyInterpolation.Linear,
                "constant" => KeyInterpolation.Constant,
                var other => throw r.Fail(where, $"unknown interpolation '{other}'"),
            };
            pre = Wrap(r, r.OptionalString(e, "pre", where), where);
            post = Wrap(r, r.OptionalString(e, "post", where), where);
        }

        var keys = new List<Keyframe>();
        // Stays true only while each key brings its own slopes. One key of two numbers is enough
        // to have the whole curve smoothed below.
        var explicitSlopes = true;
        var i = 0;
        foreach (var k in r.Array(keysElement, where))
        {
            var w = $"{where}[{i++}]";
            // A key that is no array counts as length 0, because GetArrayLength throws on other
            // kinds; it then fails with the message below.
            var n = k.ValueKind == JsonValueKind.Array ? k.GetArrayLength() : 0;
            if (n != 2 && n != 4)
            {
                throw r.Fail(w, "expected [time, value] or [time, value, inSlope, outSlope]");
            }

            var t = r.Number(k[0], w);
            var v = r.Number(k[1], w);
            explicitSlopes &= n == 4;
            keys.Add(n == 4 ? new Keyframe(t, v, r.Number(k[2], w), r.Number(k[3], w), interpolation) : new Keyframe(t, v, 0f, 0f, interpolation));
        }

        var curve = new AnimationCurve(keys.ToArray()) { PreWrapMode = pre, PostWrapMode = post };
        // Linear and constant curves keep the zero slopes given to two-number keys. For a smooth
        // curve, looping after the last key is what asks for periodic tangents; the pre wrap has
        // no say.
        if (!explicitSlopes && interpolation == KeyInterpolation.Smooth)
        {
            curve.SmoothTangents(post == WrapMode.Loop);
        }

        return curve;
    }

    private static WrapMode Wrap(JsonReader r, string? name, string where) => name switch
    {
        null or "clamp" => WrapMode.Clamp,
        "loop" => WrapMode.Loop,
        "pingPong" => WrapMode.PingPong,
        _ => throw r.Fail(where, $"unknown wrap mode '{name}'"),
    };
}
