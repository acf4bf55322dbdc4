/*
 * Parses the JSON of a clip set into AnimationClip objects, failing with the place of the first
 * problem found. Read opens the document and calls ReadClip per entry, which hands bone tracks,
 * float tracks and events to their own readers. Those readers report key times through a shared
 * lastKey, because a clip without a stated length ends at its latest key or event. The clip is
 * therefore created only after its contents are read, and the tracks are attached to it
 * afterwards.
 */
using System.Numerics;
using System.Text.Json;

namespace Duzidi.Platform.Animation;

/// <summary>
/// Reads a clip set: {"clips": [{name, length?, loop?, interpolation?, rootMotion?, bones: {path: {pos, rot, rotq, scale}},
/// floats: [{path, blendShape | property | active, keys}], events: [{time, function, int | float | string}]}]}.
/// Rotations in "rot" are Euler degrees [t, x, y, z]; "rotq" keys are quaternions [t, x, y, z, w]. "dpos" and "drot"
/// are the same keys taken relative to the bone's rest pose (offset, and turn from the rest rotation).
/// </summary>
public static class ClipSetReader
{
    /// <summary>
    /// Degrees to radians, pi / 180.
    /// </summary>
    private const float Deg = 0.017453292f;

    public static IReadOnlyList<AnimationClip> Read(string json, string fileName)
    {
        var r = new JsonReader(fileName);
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted, so the files can be edited by hand.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new AnimationDataException($"{fileName}: not valid JSON: {e.Message}", e);
        }

        // The elements are readable only while the document is open, so the clips must be complete
        // before this block ends. They keep curves, numbers and strings, not JSON elements.
        using (doc)
        {
            var root = doc.RootElement;
            r.OnlyKeys(root, "$", "clips");
            var clips = new List<AnimationClip>();
            var i = 0;
            foreach (var c in r.Array(r.Required(root, "clips", "$"), "$.clips"))
            {
                var clip = ReadClip(r, c, $"$.clips[{i++}]");
                // Names must be unique within a set because clips are looked up by name. The index
                // was already advanced when the clip was read, hence i - 1 in the message.
                if (clips.Exists(x => x.Name == clip.Name))
                {
                    throw r.Fail($"$.clips[{i - 1}]", $"duplicate clip '{clip.Name}'");
                }

                clips.Add(clip);
            }

            return clips;
        }
    }

    private static AnimationClip ReadClip(JsonReader r, JsonElement c, string where)
    {
        r.OnlyKeys(c, where, "name", "length", "loop", "interpolation", "rootMotion", "bones", "floats", "events");
        var name = r.String(c, "name", where);
        where = $"{where} ('{name}')";
        var interpolation = (r.OptionalString(c, "interpolation", where) ?? "smooth") switch
        {
            "smooth" => KeyInterpolation.Smooth,
            "linear" => KeyInterpolation.Linear,
            "constant" => KeyInterpolation.Constant,
            var other => throw r.Fail($"{where}.interpolation", $"unknown interpolation '{other}'"),
        };
        var loop = r.OptionalBool(c, "loop", where) ?? false;

        // The latest time seen so far, passed by ref through the readers below. With keys at 0 and
        // 1.5 and an event at 2 it ends as 2, which becomes the length if none is given. It starts
        // at 0, so negative key times do not lower it.
        var lastKey = 0f;
        var tracks = new List<(string Path, JsonElement Body)>();
        if (c.TryGetProperty("bones", out var bones))
        {
            if (bones.ValueKind != JsonValueKind.Object)
            {
                throw r.Fail($"{where}.bones", "expected an object of bone paths");
            }

            foreach (var b in bones.EnumerateObject())
            {
                tracks.Add((b.Name, b.Value));
            }
        }

        float? givenLength = c.TryGetProperty("length", out var lengthElement) ? r.Number(lengthElement, $"{where}.length") : null;
        // Track setup is postponed as actions: the clip takes its length in the constructor, and
        // that may depend on keys and events not read yet.
        var clipTracks = new List<Action<AnimationClip>>();
        foreach (var (path, body) in tracks)
        {
            var w = $"{where}.bones.{path}";
            r.OnlyKeys(body, w, "pos", "dpos", "rot", "drot", "rotq", "scale");
            // The two keys feed the same curves and differ only in the relative flag, so giving
            // both would leave no way to tell which one counts.
            if (body.TryGetProperty("pos", out _) && body.TryGetProperty("dpos", out _))
            {
                throw r.Fail(w, "both 'pos' and 'dpos' given");
            }

            // With neither 'dpos' nor 'pos' the curves stay null, which marks the position as not
            // animated by this track.
            var positionRelative = body.TryGetProperty("dpos", out var dp);
            var pos = positionRelative ? Vector3Curves(r, dp, $"{w}.dpos", interpolation, loop, ref lastKey)
                : body.TryGetProperty("pos", out var p) ? Vector3Curves(r, p, $"{w}.pos", interpolation, loop, ref lastKey) : null;
            var scale = body.TryGetProperty("scale", out var s) ? Vector3Curves(r, s, $"{w}.scale", interpolation, loop, ref lastKey) : null;
            RotationTrack? rot = null;
            var rotationRelative = false;
            // Each entry holds the key's name, whether its values are Euler degrees, and whether
            // they are relative to the rest pose. For example, 'drot' is read as Euler angles like
            // 'rot' but sets RotationRelative.
            foreach (var (key, euler, relative) in new[] { ("rot", true, false), ("drot", true, true), ("rotq", false, false) })
            {
                if (!body.TryGetProperty(key, out var e))
                {
                    continue;
                }

                // The loop goes on after a match so that a second rotation key is reported instead
                // of being silently ignored.
                if (rot is not null)
                {
                    throw r.Fail(w, "more than one of 'rot', 'drot' and 'rotq' given");
                }

                rot = Rotations(r, e, $"{w}.{key}", euler, interpolation, ref lastKey);
                rotationRelative = relative;
            }

            // The captured variables are declared inside the loop, so each action keeps the values
            // of its own bone.
            clipTracks.Add(clip =>
            {
                var t = clip.AddTransform(path);
                t.Position = pos;
                t.PositionRelative = positionRelative;
                t.Rotation = rot;
                t.RotationRelative = rotationRelative;
                t.Scale = scale;
            });
        }

        var floats = new List<FloatTrack>();
        if (c.TryGetProperty("floats", out var fl))
        {
            var i = 0;
            foreach (var f in r.Array(fl, $"{where}.floats"))
            {
                floats.Add(ReadFloat(r, f, $"{where}.floats[{i++}]", interpolation, loop, ref lastKey));
            }
        }

        var events = new List<AnimationEvent>();
        if (c.TryGetProperty("events", out var ev))
        {
            var i = 0;
            foreach (var e in r.Array(ev, $"{where}.events"))
            {
                events.Add(ReadEvent(r, e, $"{where}.events[{i++}]"));
                // An event counts towards the length as a key does, so a clip may end on an event
                // later than its last key.
                lastKey = MathF.Max(lastKey, events[^1].Time);
            }
        }

        // A given length wins over the measured one, even when it is shorter. A pose with a single
        // key at time 0 measures 0 and so must state its length.
        var length = givenLength ?? lastKey;
        if (length <= 0f)
        {
            throw r.Fail(where, "a clip needs a positive length (or keys after time 0)");
        }

        var clip = new AnimationClip(name, length, loop);
        clip.RootMotionPath = r.OptionalString(c, "rootMotion", where);
        foreach (var add in clipTracks)
        {
            add(clip);
        }

        // Can only be checked once the tracks are attached, since the root motion path has to name
        // one of them.
        if (clip.RootMotionPath is not null && !clip.HasRootMotion)
        {
            throw r.Fail($"{where}.rootMotion", $"no bone track '{clip.RootMotionPath}'");
        }

        foreach (var f in floats)
        {
            clip.AddFloat(f);
        }

        foreach (var e in events)
        {
            // Checked here and not in ReadEvent because the length is settled only now. An event
            // exactly at the end passes; without a given length this cannot fail, as the length
            // already covers the events.
            if (e.Time > length)
            {
                throw r.Fail($"{where}.events", $"event '{e.FunctionName}' at {e.Time} lies past the clip's length {length}");
            }

            clip.AddEvent(e);
        }

        return clip;
    }

    /// <summary>
    /// Splits keys of the form [t, x, y, z] into three curves with the same key times, returned in
    /// the order x, y, z. The slopes are left at zero here and filled in by Curve.
    /// </summary>
    private static AnimationCurve[] Vector3Curves(JsonReader r, JsonElement keys, string where, KeyInterpolation interpolation, bool loop, ref float lastKey)
    {
        var x = new List<Keyframe>();
        var y = new List<Keyframe>();
        var z = new List<Keyframe>();
        // The size of the span sets how many numbers a key has: the time and three components.
        Span<float> v = stackalloc float[4];
        var i = 0;
        foreach (var k in r.Array(keys, where))
        {
            r.Tuple(k, $"{where}[{i++}]", v);
            x.Add(new Keyframe(v[0], v[1], 0f, 0f, interpolation));
            y.Add(new Keyframe(v[0], v[2], 0f, 0f, interpolation));
            z.Add(new Keyframe(v[0], v[3], 0f, 0f, interpolation));
            lastKey = MathF.Max(lastKey, v[0]);
        }

        if (i == 0)
        {
            throw r.Fail(where, "no keys");
        }

        return new[] { Curve(x, interpolation, loop), Curve(y, interpolation, loop), Curve(z, interpolation, loop) };
    }

    /// <summary>
    /// Builds one curve and computes its slopes, except for linear keys, which keep zero slopes.
    /// </summary>
    private static AnimationCurve Curve(List<Keyframe> keys, KeyInterpolation interpolation, bool loop)
    {
        var curve = new AnimationCurve(keys.ToArray());
        if (interpolation == KeyInterpolation.Linear)
        {
            return curve;
        }

        var n = curve.Length;
        // Slopes are wrapped round the ends only when the clip loops and the curve returns exactly
        // to its first value with a key in between. Values 0, 1, 0 in a looping clip qualify; 0,
        // 1, 2 do not, as the loop jumps there anyway. Each axis is judged on its own, so x may be
        // periodic while y is not.
        var periodic = loop && n > 2 && curve.Keys[0].Value == curve.Keys[n - 1].Value;
        curve.SmoothTangents(periodic);
        return curve;
    }

    /// <summary>
    /// Reads times and quaternions into parallel arrays. Unlike positions, rotations stay whole and
    /// are not split into curves per component.
    /// </summary>
    private static RotationTrack Rotations(JsonReader r, JsonElement keys, string where, bool euler, KeyInterpolation interpolation, ref float lastKey)
    {
        var times = new List<float>();
        var values = new List<Quaternion>();
        // Euler keys have four numbers, quaternion keys five, both with the time first.
        Span<float> v = stackalloc float[euler ? 4 : 5];
        var i = 0;
        foreach (var k in r.Array(keys, where))
        {
            r.Tuple(k, $"{where}[{i++}]", v);
            times.Add(v[0]);
            // The method takes yaw (y), pitch (x) and roll (z), hence the order v[2], v[1], v[3].
            // The key [0, 90, 0, 0] becomes a pitch of 90 * Deg, about 1.571 radians. Quaternion
            // keys are passed on as written, without normalizing.
            values.Add(euler
                ? Quaternion.CreateFromYawPitchRoll(v[2] * Deg, v[1] * Deg, v[3] * Deg)
                : new Quaternion(v[1], v[2], v[3], v[4]));
            lastKey = MathF.Max(lastKey, v[0]);
        }

        if (i == 0)
        {
            throw r.Fail(where, "no keys");
        }

        // Equal times are allowed, so two keys at one time can make a jump.
        for (var t = 1; t < times.Count; t++)
        {
            if (times[t] < times[t - 1])
            {
                throw r.Fail(where, "key times must not decrease");
            }
        }

        // The track knows only stepped or not stepped, so smooth and linear clips give it the same
        // flag.
        return new RotationTrack(times.ToArray(), values.ToArray(), interpolation == KeyInterpolation.Constant);
    }

    /// <summary>
    /// Reads one float track: its target kind, the property name and the curve. A missing path
    /// becomes the empty string.
    /// </summary>
    private static FloatTrack ReadFloat(JsonReader r, JsonElement f, string where, KeyInterpolation interpolation, bool loop, ref float lastKey)
    {
        r.OnlyKeys(f, where, "path", "blendShape", "property", "active", "keys");
        var path = r.OptionalString(f, "path", where) ?? string.Empty;
        FloatPropertyKind kind;
        string property;
        var blendShape = r.OptionalString(f, "blendShape", where);
        var custom = r.OptionalString(f, "property", where);
        var active = r.OptionalBool(f, "active", where) ?? false;
        // Counts the targets given. An 'active' of false counts as absent, so {"active": false}
        // alone sums to 0 and fails, while 'active' true beside a 'property' sums to 2 and fails
        // too.
        if ((blendShape is not null ? 1 : 0) + (custom is not null ? 1 : 0) + (active ? 1 : 0) != 1)
        {
            throw r.Fail(where, "give exactly one of 'blendShape', 'property' or 'active'");
        }

        if (blendShape is not null)
        {
            kind = FloatPropertyKind.BlendShape;
            property = blendShape;
        }
        else if (custom is not null)
        {
            kind = FloatPropertyKind.Custom;
            property = custom;
        }
        else
        {
            kind = FloatPropertyKind.Active;
            property = string.Empty;
        }

        var keys = new List<Keyframe>();
        Span<float> v = stackalloc float[2];
        var i = 0;
        foreach (var k in r.Array(r.Required(f, "keys", where), $"{where}.keys"))
        {
            r.Tuple(k, $"{where}.keys[{i++}]", v);
            // Activation snaps; other properties follow the clip's interpolation.
            keys.Add(new Keyframe(v[0], v[1], 0f, 0f, kind == FloatPropertyKind.Active ? KeyInterpolation.Constant : interpolation));
            lastKey = MathF.Max(lastKey, v[0]);
        }

        if (keys.Count == 0)
        {
            throw r.Fail(where, "no keys");
        }

        // Active curves skip the slope pass, since their keys are constant whatever the clip's
        // interpolation is.
        var curve = kind == FloatPropertyKind.Active ? new AnimationCurve(keys.ToArray()) : Curve(keys, interpolation, loop);
        return new FloatTrack(path, kind, property, curve);
    }

    /// <summary>
    /// Starts from an event without argument and replaces it when an argument is found. The count
    /// is checked at the end, so an event with two arguments fails and no half-chosen result gets
    /// out.
    /// </summary>
    private static AnimationEvent ReadEvent(JsonReader r, JsonElement e, string where)
    {
        r.OnlyKeys(e, where, "time", "function", "int", "float", "string");
        var time = r.Number(r.Required(e, "time", where), $"{where}.time");
        var name = r.String(e, "function", where);
        var given = 0;
        AnimationEvent result = new(time, name);
        if (e.TryGetProperty("int", out var iv))
        {
            given++;
            // The kind is tested first because TryGetInt32 throws on anything but a number. It
            // returns false for fractions and for values outside the int range, so 1.5 is refused
            // and not rounded.
            if (iv.ValueKind != JsonValueKind.Number || !iv.TryGetInt32(out var n))
            {
                throw r.Fail($"{where}.int", "expected an integer");
            }

            result = AnimationEvent.WithInt(time, name, n);
        }

        if (e.TryGetProperty("float", out var fv))
        {
            given++;
            result = AnimationEvent.WithFloat(time, name, r.Number(fv, $"{where}.float"));
        }

        if (e.TryGetProperty("string", out _))
        {
            given++;
            result = AnimationEvent.WithString(time, name, r.String(e, "string", where));
        }

        if (given > 1)
        {
            throw r.Fail(where, "an event takes at most one argument");
        }

        if (time < 0f)
        {
            throw r.Fail($"{where}.time", "negative time");
        }

        return result;
    }
}
