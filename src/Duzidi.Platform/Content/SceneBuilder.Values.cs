/*
 * Turns JSON values into field values by the type of the field. ReadValue is the centre: it tests
 * the type in a fixed order and hands over to a reader for assets, lists, plain objects, enums,
 * references or events, several of which call it again for their parts. References are looked up
 * in _ids, so the objects and components they name must be registered before. Bad data raises
 * FormatException, and each list, object or event it passes through puts its index or key in front
 * of the message.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.Json;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Content;

/// <summary>Field values, references and scene events of the builder's second pass.</summary>
internal sealed partial class SceneBuilder
{
    // Booleans are boxed once; a boxed value is only read when set, never changed.
    private static readonly object BoxedTrue = true;
    private static readonly object BoxedFalse = false;

    /// <summary>Reads one value of the given type; throws <see cref="FormatException"/> with the reason.</summary>
    internal object? ReadValue(JsonElement e, Type type, ContentLocation where)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
        {
            return e.ValueKind == JsonValueKind.Null ? null : ReadValue(e, nullable, where);
        }

        // Null is accepted for classes and interfaces here, before a converter or reference
        // look-up sees it. For a value type it goes on to that type's own reader, so null for an
        // int is an error.
        if (e.ValueKind == JsonValueKind.Null && !type.IsValueType)
        {
            return null;
        }

        if (type == typeof(string))
        {
            return e.ValueKind == JsonValueKind.String ? SharedStrings.Get(e) : throw Expected("a string", e);
        }

        if (type == typeof(bool))
        {
            return ReadBool(e, where.Field ?? "value") ? BoxedTrue : BoxedFalse;
        }

        if (type == typeof(int))
        {
            return ReadWhole(e);
        }

        if (type == typeof(float))
        {
            return (float)ReadFinite(e);
        }

        if (type == typeof(double))
        {
            return ReadFinite(e);
        }

        // Stricter than int: 3 is taken but 3.0 is refused, while ReadWhole takes both.
        if (type == typeof(long))
        {
            return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l) ? l : throw Expected("a whole number", e);
        }

        if (type.IsEnum)
        {
            return ReadEnum(e, type);
        }

        // Stands before the tests for references, assets, lists and plain objects, so a type with
        // a converter is read by it whatever else it is.
        if (ValueConverters.TryGet(type, out var converter))
        {
            return converter(e);
        }

        if (type == typeof(SceneObject))
        {
            return ResolveObject(e);
        }

        if (type == typeof(Transform))
        {
            return ResolveObject(e).Transform;
        }

        // Interfaces are taken as references to a component that implements them. Enumerable ones
        // such as IList<int> are kept out, as they are collections.
        if (typeof(Component).IsAssignableFrom(type) || (type.IsInterface && !typeof(IEnumerable).IsAssignableFrom(type)))
        {
            var id = RefId(e);
            return _ids.FindComponent(id, type) ?? throw new FormatException($"no {type.Name} found for reference '{id}'");
        }

        if (type == typeof(SceneEvent))
        {
            return ReadEvent(e, where);
        }

        // Must come before the plain object case: an asset class with a public parameterless
        // constructor would otherwise be read member by member and not looked up by name.
        if (_content.Assets.IsAssetType(type))
        {
            return ReadAsset(e, type);
        }

        if (type.IsArray)
        {
            var et = type.GetElementType()!;
            return ValueFactories.ArrayOf(et, ReadList(e, et, where));
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            return ValueFactories.ListOf(et, ReadList(e, et, where));
        }

        // Structs are let through without the constructor test, because reflection finds no
        // parameterless constructor on a struct that declares none.
        if ((type.IsClass || type.IsValueType) && !type.IsAbstract && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null))
        {
            return ReadPlain(e, type, where);
        }

        throw new FormatException($"values of type {type.Name} cannot be set from scene data");
    }

    private object ReadAsset(JsonElement e, Type type)
    {
        if (e.ValueKind != JsonValueKind.String)
        {
            throw Expected($"the name of a {type.Name}", e);
        }

        // Tried first because it needs no string for the name; an escaped name or an asset not yet
        // loaded falls to the look-up by string below.
        if (FindLoaded(type, e) is { } loaded)
        {
            return loaded;
        }

        var name = e.GetString()!;
        return _content.Assets.TryGet(type, name) ?? throw new FormatException($"no {type.Name} asset named '{name}'");
    }

    // An asset already loaded under a string's text, found by its bytes as stored (an escaped name is not: null).
    private object? FindLoaded(Type type, JsonElement name)
    {
        var raw = JsonMarshal.GetRawUtf8Value(name);
        if (raw.Length < 2)
        {
            return null;
        }

        // The raw value includes its quotes: the 6 bytes of "rock" with quotes become the 4 of the
        // name. With an escape inside, the bytes differ from the name's own and could not match.
        var text = raw[1..^1];
        return text.Contains((byte)'\\') ? null : _content.Assets.TryGetLoadedUtf8(type, text);
    }

    /// <summary>
    /// Items are gathered as objects, and the caller makes the typed array or list from them. An
    /// empty array gives an empty list.
    /// </summary>
    private List<object?> ReadList(JsonElement e, Type elementType, ContentLocation where)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw Expected("an array", e);
        }

        var result = new List<object?>();
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            try
            {
                result.Add(ReadValue(item, elementType, where));
            }
            catch (FormatException ex)
            {
                // Nested lists stack their indexes, so a bad first item in the third inner list
                // reads "[2]: [0]: expected ...".
                throw new FormatException($"[{i}]: {ex.Message}");
            }

            i++;
        }

        return result;
    }

    /// <summary>
    /// Keys left out keep the value the new object started with, a key given twice is set twice so
    /// the last one stays, and an unknown key is an error.
    /// </summary>
    private object ReadPlain(JsonElement e, Type type, ContentLocation where)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Expected($"an object ({type.Name})", e);
        }

        var value = ValueFactories.New(type);
        var map = MemberMap.Of(type);
        foreach (var p in e.EnumerateObject())
        {
            if (!map.TryGet(p, out var m))
            {
                throw new FormatException($"{type.Name} has no field '{p.Name}'");
            }

            try
            {
                m.Read(this, value, p.Value, where);
            }
            catch (FormatException ex)
            {
                throw new FormatException($"{p.Name}: {ex.Message}");
            }
        }

        return value;
    }

    /// <summary>
    /// Names must match in case. A number is taken with no test that a member has it, so flags can
    /// be combined that way: with members of 1 and 2, the number 3 is accepted.
    /// </summary>
    private static object ReadEnum(JsonElement e, Type type)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            // Short names are decoded on the stack; when that does not work, GetString supplies
            // the text.
            Span<char> chars = stackalloc char[Utf8Names.MaxChars];
            var parsed = Utf8Names.TryDecodeString(e, chars, out var written)
                ? Enum.TryParse(type, chars[..written], ignoreCase: false, out var v)
                : Enum.TryParse(type, e.GetString(), ignoreCase: false, out v);
            // TryParse also accepts digits and comma-separated names, so the result must be a
            // declared value: "7" is refused when no member is 7.
            if (parsed && Enum.IsDefined(type, v!))
            {
                return v!;
            }
        }

        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i))
        {
            return Enum.ToObject(type, i);
        }

        throw new FormatException($"expected one of {string.Join(", ", Enum.GetNames(type))}, found {ValueConverters.Kind(e)}");
    }

    private SceneObject ResolveObject(JsonElement e)
    {
        var id = RefId(e);
        return _ids.FindObject(id) ?? throw new FormatException($"dangling reference '{id}': no object or component has that id");
    }

    /// <summary>
    /// Accepts "door" as well as {"ref": "door"}; other keys beside "ref" are ignored.
    /// </summary>
    private string RefId(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            return SharedStrings.Get(e);
        }

        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String)
        {
            return SharedStrings.Get(r);
        }

        throw Expected("a reference (an id string or {\"ref\": id})", e);
    }

    /// <summary>
    /// An empty array gives an event without actions; null has already been turned into a null
    /// event by ReadValue.
    /// </summary>
    private SceneEvent ReadEvent(JsonElement e, ContentLocation where)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw Expected("an array of actions", e);
        }

        var ev = new SceneEvent();
        var index = 0;
        foreach (var a in e.EnumerateArray())
        {
            try
            {
                ev.Add(ReadAction(a, where));
            }
            catch (FormatException ex)
            {
                throw new FormatException($"action {index}: {ex.Message}");
            }

            index++;
        }

        return ev;
    }

    /// <summary>
    /// Finds the target object, narrows it to a component if one is named, then picks the operation
    /// by its name and by whether an argument was given.
    /// </summary>
    private SceneAction ReadAction(JsonElement a, ContentLocation where)
    {
        if (a.ValueKind != JsonValueKind.Object)
        {
            throw Expected("an action object", a);
        }

        // One pass over the keys; a key given twice counts once, the last one.
        JsonElement targetEl = default, compEl = default, opEl = default, argEl = default;
        foreach (var p in a.EnumerateObject())
        {
            if (p.NameEquals("target"u8))
            {
                targetEl = p.Value;
            }
            else if (p.NameEquals("component"u8))
            {
                compEl = p.Value;
            }
            else if (p.NameEquals("operation"u8))
            {
                opEl = p.Value;
            }
            else if (p.NameEquals("arg"u8))
            {
                argEl = p.Value;
            }
            else
            {
                throw new FormatException($"unknown key '{p.Name}' (an action has target, component, operation, arg)");
            }
        }

        // A missing key leaves its element undefined. An operation that is present but not a
        // string gets this same message.
        if (targetEl.ValueKind == JsonValueKind.Undefined || opEl.ValueKind != JsonValueKind.String)
        {
            throw new FormatException("an action needs \"target\" and \"operation\"");
        }

        var targetObject = ResolveObject(targetEl);
        object target = targetObject;
        var targetType = typeof(SceneObject);
        // Only a missing key selects the object itself as target; "component": null counts as
        // given and fails as not being a string.
        if (compEl.ValueKind != JsonValueKind.Undefined)
        {
            targetType = compEl.ValueKind != JsonValueKind.String ? throw Expected("a component type name", compEl)
                : FindComponentType(compEl)?.Type ?? throw new FormatException($"unknown component type '{SharedStrings.Get(compEl)}'");
            target = targetObject.GetComponent(targetType) ?? throw new FormatException($"'{targetObject.Name}' has no {SharedStrings.Get(compEl)}");
        }

        var op = SharedStrings.Get(opEl);
        // "arg": null counts as an argument, passed as null to an operation whose parameter is a
        // class.
        var hasArg = argEl.ValueKind != JsonValueKind.Undefined;
        var operations = SceneOperations.Of(targetType, op);
        var candidates = hasArg ? operations.OneArgument : operations.NoArgument;
        // An operation without parameters is preferred; the dynamic one is used only when there is
        // none.
        if (!hasArg && candidates.Length == 0 && operations.Dynamic != null)
        {
            // No fixed argument: a one-argument operation receives the sender's value when the event runs.
            return new SceneAction(targetObject, target, operations.Dynamic, null, false);
        }

        if (candidates.Length == 0)
        {
            throw new FormatException($"{targetType.Name} has no public operation '{op}' taking {(hasArg ? "one argument" : "no argument")}");
        }

        if (!hasArg)
        {
            return new SceneAction(targetObject, target, candidates[0], null, false);
        }

        List<string>? errors = null;
        // Overloads are tried in order and the first whose parameter type can read the argument is
        // used. For one taking an int and one taking a string, "5" fails on the int and goes to
        // the string.
        foreach (var m in candidates)
        {
            try
            {
                // Only FormatException moves on to the next overload, so an unresolved reference
                // in the argument also counts as a mismatch.
                var arg = ReadValue(argEl, SceneOperations.ParameterTypes(m)[0], where);
                return new SceneAction(targetObject, target, m, arg, true);
            }
            catch (FormatException ex)
            {
                (errors ??= new List<string>(candidates.Length)).Add(ex.Message);
            }
        }

        // There is at least one candidate here and each has failed, so the error list has been
        // created.
        throw new FormatException($"argument of '{op}': {string.Join("; ", errors!)}");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Expected(...)"
    /// inside an expression and the compiler sees that the path ends.
    /// </summary>
    private static FormatException Expected(string what, JsonElement e) => new($"expected {what}, found {ValueConverters.Kind(e)}");
}
