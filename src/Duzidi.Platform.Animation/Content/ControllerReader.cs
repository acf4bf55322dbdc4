/*
 * Parses controller JSON into an AnimatorController, working down from parameters to layers, and
 * within a layer from states to transitions. ClipSets is a separate first pass over the same text:
 * the caller uses it to load the clips that the findClip callback of Read then looks up. Problems
 * in the data surface as AnimationDataException, including argument errors thrown by the
 * controller and layer constructors.
 */
using System.Text.Json;

namespace Duzidi.Platform.Animation;

/// <summary>
/// Reads a controller: {name, parameters: [{name, type, default?}], layers: [{name, weight?, default, states: [{name,
/// clip | blend: {parameter, clips: [[clip, threshold]]}, speed?, loop?}], transitions: [{from ("any" for any state), to,
/// when?: [[parameter, mode, threshold?]], exitTime?, duration?, offset?, toSelf?}]}]}. Clips are looked up by name.
/// </summary>
public static class ControllerReader
{
    /// <summary>
    /// The callback returns null for an unknown clip, which is reported here with the place of the
    /// reference; exceptions it throws itself pass through.
    /// </summary>
    public static AnimatorController Read(string json, string fileName, Func<string, AnimationClip?> findClip)
    {
        var r = new JsonReader(fileName);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new AnimationDataException($"{fileName}: not valid JSON: {e.Message}", e);
        }

        // The elements die with the document, so the controller is built completely inside this
        // block.
        using (doc)
        {
            var root = doc.RootElement;
            r.OnlyKeys(root, "$", "name", "clipSets", "parameters", "layers");
            var name = r.String(root, "name", "$");
            var parameters = new List<ControllerParameter>();
            if (root.TryGetProperty("parameters", out var ps))
            {
                var i = 0;
                foreach (var p in r.Array(ps, "$.parameters"))
                {
                    var w = $"$.parameters[{i++}]";
                    r.OnlyKeys(p, w, "name", "type", "default");
                    var pname = r.String(p, "name", w);
                    var type = r.String(p, "type", w) switch
                    {
                        "float" => ParameterType.Float,
                        "int" => ParameterType.Int,
                        "bool" => ParameterType.Bool,
                        "trigger" => ParameterType.Trigger,
                        var other => throw r.Fail($"{w}.type", $"unknown parameter type '{other}'"),
                    };
                    // Defaults are held as floats whatever the parameter's type: true becomes 1,
                    // false 0, and a missing default 0. The value's form is not compared with the
                    // declared type.
                    var def = p.TryGetProperty("default", out var dv)
                        ? dv.ValueKind switch
                        {
                            JsonValueKind.True => 1f,
                            JsonValueKind.False => 0f,
                            _ => r.Number(dv, $"{w}.default"),
                        }
                        : 0f;
                    if (parameters.Exists(x => x.Name == pname))
                    {
                        throw r.Fail(w, $"duplicate parameter '{pname}'");
                    }

                    parameters.Add(new ControllerParameter(pname, type, def));
                }
            }

            var layers = new List<ControllerLayer>();
            var li = 0;
            foreach (var l in r.Array(r.Required(root, "layers", "$"), "$.layers"))
            {
                layers.Add(ReadLayer(r, l, $"$.layers[{li++}]", findClip));
            }

            // The constructor makes its own checks on the whole. Its ArgumentException is
            // rewrapped so that callers have one exception type to catch and see the file's name.
            try
            {
                return new AnimatorController(name, parameters, layers);
            }
            catch (ArgumentException e)
            {
                throw new AnimationDataException($"{fileName}: {e.Message}", e);
            }
        }
    }

    /// <summary>The clip sets a controller file draws its clips from (its "clipSets" list; empty when absent).</summary>
    public static IReadOnlyList<string> ClipSets(string json, string fileName)
    {
        // Looks at nothing but "clipSets", and a root that is no object simply yields an empty
        // list. The other keys are checked by Read, which gets the same text afterwards.
        var r = new JsonReader(fileName);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var sets = new List<string>();
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("clipSets", out var cs))
            {
                foreach (var s in r.Array(cs, "$.clipSets"))
                {
                    // The names are copied out as strings, so the list stays usable after the
                    // document is closed. Order and duplicates are kept as written.
                    sets.Add(s.ValueKind == JsonValueKind.String ? s.GetString()! : throw r.Fail("$.clipSets", "expected names"));
                }
            }

            return sets;
        }
        catch (JsonException e)
        {
            throw new AnimationDataException($"{fileName}: not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>
    /// Reads the states before the transitions, because the default state may fall back on the
    /// first of them. Whether transition targets exist is not checked in this method; argument
    /// errors from the constructor are reported with the layer's place.
    /// </summary>
    private static ControllerLayer ReadLayer(JsonReader r, JsonElement l, string where, Func<string, AnimationClip?> findClip)
    {
        r.OnlyKeys(l, where, "name", "weight", "default", "ik", "states", "transitions");
        var name = r.String(l, "name", where);
        where = $"{where} ('{name}')";
        var states = new List<ControllerState>();
        var si = 0;
        foreach (var s in r.Array(r.Required(l, "states", where), $"{where}.states"))
        {
            var state = ReadState(r, s, $"{where}.states[{si++}]", findClip);
            if (states.Exists(x => x.Name == state.Name))
            {
                throw r.Fail(where, $"duplicate state '{state.Name}'");
            }

            states.Add(state);
        }

        var transitions = new List<ControllerTransition>();
        if (l.TryGetProperty("transitions", out var ts))
        {
            var ti = 0;
            foreach (var t in r.Array(ts, $"{where}.transitions"))
            {
                transitions.Add(ReadTransition(r, t, $"{where}.transitions[{ti++}]"));
            }
        }

        // Without a "default" the first state listed is the starting one, so reordering states in
        // such a file changes where the layer begins. A layer without states passes an empty name
        // on.
        var defaultState = r.OptionalString(l, "default", where) ?? (states.Count > 0 ? states[0].Name : string.Empty);
        try
        {
            return new ControllerLayer(name, states, transitions, defaultState, r.OptionalNumber(l, "weight", where, 1f))
            {
                IkPass = r.OptionalBool(l, "ik", where),
            };
        }
        catch (ArgumentException e)
        {
            throw r.Fail(where, e.Message);
        }
    }

    /// <summary>
    /// A state plays a blend of clips, a single clip, or nothing. Speed defaults to 1, while a
    /// missing loop stays null and so remains distinct from an explicit false.
    /// </summary>
    private static ControllerState ReadState(JsonReader r, JsonElement s, string where, Func<string, AnimationClip?> findClip)
    {
        r.OnlyKeys(s, where, "name", "clip", "blend", "speed", "loop");
        var name = r.String(s, "name", where);
        var speed = r.OptionalNumber(s, "speed", where, 1f);
        var loop = r.OptionalBool(s, "loop", where);
        // Turns a failed lookup into an error at the place that named the clip, so the states and
        // blends below never hold a null from the callback.
        AnimationClip Clip(string clipName, string w) =>
            findClip(clipName) ?? throw r.Fail(w, $"unknown clip '{clipName}'");

        // A blend takes precedence: "clip" is read only when this key is absent.
        if (s.TryGetProperty("blend", out var b))
        {
            var w = $"{where}.blend";
            r.OnlyKeys(b, w, "parameter", "clips");
            var children = new List<BlendChild>();
            var i = 0;
            foreach (var c in r.Array(r.Required(b, "clips", w), $"{w}.clips"))
            {
                var cw = $"{w}.clips[{i++}]";
                // The order matters: GetArrayLength throws on anything but an array, and c[0] is
                // out of range on an empty one, so each test protects the next.
                if (c.ValueKind != JsonValueKind.Array || c.GetArrayLength() != 2 || c[0].ValueKind != JsonValueKind.String)
                {
                    throw r.Fail(cw, "expected [clip name, threshold]");
                }

                children.Add(new BlendChild(Clip(c[0].GetString()!, cw), r.Number(c[1], cw)));
            }

            // An empty list is refused here, while the place in the file is still known.
            if (children.Count == 0)
            {
                throw r.Fail(w, "a blend needs at least one clip");
            }

            return new ControllerState(name, new BlendTree1D(r.String(b, "parameter", w), children), speed, loop);
        }

        var clipName = r.OptionalString(s, "clip", where);
        // A state with neither blend nor clip is valid and gets a null clip.
        return new ControllerState(name, clipName is null ? null : Clip(clipName, $"{where}.clip"), speed, loop);
    }

    /// <summary>
    /// Missing keys get defaults: a duration of 0.25, an offset of 0, no transition to self, and no
    /// conditions.
    /// </summary>
    private static ControllerTransition ReadTransition(JsonReader r, JsonElement t, string where)
    {
        r.OnlyKeys(t, where, "from", "to", "when", "exitTime", "duration", "offset", "toSelf");
        var from = r.String(t, "from", where);
        var to = r.String(t, "to", where);
        var conditions = new List<ControllerCondition>();
        if (t.TryGetProperty("when", out var when))
        {
            var i = 0;
            foreach (var c in r.Array(when, $"{where}.when"))
            {
                var cw = $"{where}.when[{i++}]";
                var n = c.ValueKind == JsonValueKind.Array ? c.GetArrayLength() : 0;
                // As n is 0 for anything but an array, the length test also guards the indexing
                // after it.
                if (n < 2 || n > 3 || c[0].ValueKind != JsonValueKind.String || c[1].ValueKind != JsonValueKind.String)
                {
                    throw r.Fail(cw, "expected [parameter, mode] or [parameter, mode, threshold]");
                }

                var mode = c[1].GetString() switch
                {
                    "if" => ConditionMode.If,
                    "ifNot" => ConditionMode.IfNot,
                    "greater" => ConditionMode.Greater,
                    "less" => ConditionMode.Less,
                    "equals" => ConditionMode.Equals,
                    "notEqual" => ConditionMode.NotEqual,
                    var other => throw r.Fail(cw, $"unknown condition mode '{other}'"),
                };
                // A missing threshold becomes 0 for each mode, so ["speed", "greater"] compares
                // against 0, the same as ["speed", "greater", 0].
                conditions.Add(new ControllerCondition(c[0].GetString()!, mode, n == 3 ? r.Number(c[2], cw) : 0f));
            }
        }

        // Null means that no exit time was given, which differs from an exit time of 0.
        float? exit = t.TryGetProperty("exitTime", out var e) ? r.Number(e, $"{where}.exitTime") : null;
        // The word "any" is translated to a null source, meaning a transition from any state. It
        // is thus reserved: a state with that name cannot be given as a source here.
        return new ControllerTransition(from == "any" ? null : from, to, conditions)
        {
            ExitTime = exit,
            Duration = r.OptionalNumber(t, "duration", where, 0.25f),
            Offset = r.OptionalNumber(t, "offset", where, 0f),
            CanTransitionToSelf = r.OptionalBool(t, "toSelf", where) ?? false,
        };
    }
}
