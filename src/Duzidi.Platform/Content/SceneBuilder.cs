using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Content;

/// <summary>
/// Builds scene objects from scene data in two passes: first every object and component (so references can
/// point anywhere in the file), then every field. Strict: unknown keys, components, fields, references and
/// assets are errors naming file, object, component and field. Hooks run only after both passes.
/// </summary>
internal sealed class SceneBuilder
{
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "id", "name", "tag", "layer", "active", "static", "position", "rotation", "scale", "components", "children", "template",
    };

    private readonly ContentManager _content;
    private readonly string _file;
    private readonly IdScope _ids = new();
    private readonly List<PendingComponent> _pending = new();
    private readonly List<string> _problems = new();

    public SceneBuilder(ContentManager content, string file)
    {
        _content = content;
        _file = file;
    }

    /// <summary>Creates the objects of a JSON array under a parent (null: top level) and returns the new top objects.</summary>
    public List<SceneObject> BuildObjects(Scene scene, JsonElement objects, Transform? parent)
    {
        var created = new List<SceneObject>();
        if (objects.ValueKind != JsonValueKind.Array)
        {
            Fail(new ContentLocation(_file), $"'objects' must be an array, found {ValueConverters.Kind(objects)}");
        }
        else
        {
            foreach (var o in objects.EnumerateArray())
            {
                var made = CreateObject(scene, o, parent, "");
                if (made != null)
                {
                    created.Add(made);
                }
            }
        }

        SetFields();
        ThrowIfFailed();
        return created;
    }

    public SceneObject BuildOne(Scene scene, JsonElement obj, Transform? parent)
    {
        var made = CreateObject(scene, obj, parent, "");
        SetFields();
        ThrowIfFailed();
        return made!;
    }

    private void ThrowIfFailed()
    {
        if (_problems.Count > 0)
        {
            var shown = _problems.Count > 20 ? _problems.Take(20).Append($"… and {_problems.Count - 20} more") : _problems;
            throw new ContentException(string.Join(Environment.NewLine, shown)) { Problems = _problems.ToArray() };
        }
    }

    private void Fail(ContentLocation where, string reason) => _problems.Add(where.Describe(reason));

    private SceneObject? CreateObject(Scene scene, JsonElement e, Transform? parent, string parentPath)
    {
        var where = new ContentLocation(_file) { ObjectPath = parentPath };
        if (e.ValueKind != JsonValueKind.Object)
        {
            Fail(where, $"an object must be a JSON object, found {ValueConverters.Kind(e)}");
            return null;
        }

        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : null;
        SceneObject obj;
        if (e.TryGetProperty("template", out var tpl))
        {
            var tplName = tpl.ValueKind == JsonValueKind.String ? tpl.GetString()! : "";
            var template = _content.Templates.TryGet(tplName);
            where.ObjectPath = Join(parentPath, name ?? tplName);
            if (template == null)
            {
                Fail(where, $"unknown template '{tplName}'");
                return null;
            }

            try
            {
                obj = template.Build(_content, scene, parent);
            }
            catch (ContentException ex)
            {
                Fail(where, $"template '{tplName}' is broken: {ex.Message}");
                return null;
            }

            if (name != null)
            {
                obj.Name = name;
            }
        }
        else
        {
            if (name == null)
            {
                Fail(where, "every object needs a \"name\" string");
                name = "?";
            }

            obj = scene.CreateObject(name, parent);
        }

        var path = Join(parentPath, obj.Name);
        where.ObjectPath = path;
        _ids.AddName(obj);
        foreach (var p in e.EnumerateObject())
        {
            if (!ObjectKeys.Contains(p.Name))
            {
                Fail(where, $"unknown key '{p.Name}' (an object has {string.Join(", ", ObjectKeys)})");
            }
        }

        ReadObjectHeader(obj, e, where);

        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array)
            {
                Fail(where, "'components' must be an array");
            }
            else
            {
                foreach (var c in comps.EnumerateArray())
                {
                    CreateComponent(obj, c, path);
                }
            }
        }

        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                Fail(where, "'children' must be an array");
            }
            else
            {
                foreach (var c in children.EnumerateArray())
                {
                    CreateObject(scene, c, obj.Transform, path);
                }
            }
        }

        return obj;
    }

    private void ReadObjectHeader(SceneObject obj, JsonElement e, ContentLocation where)
    {
        try
        {
            if (e.TryGetProperty("id", out var id))
            {
                var s = id.ValueKind == JsonValueKind.String ? id.GetString()! : throw new FormatException("'id' must be a string");
                if (!_ids.AddObject(s, obj))
                {
                    throw new FormatException($"id '{s}' is used twice");
                }
            }

            if (e.TryGetProperty("tag", out var tag))
            {
                obj.Tag = tag.ValueKind == JsonValueKind.String ? tag.GetString()! : throw new FormatException("'tag' must be a string");
            }

            if (e.TryGetProperty("layer", out var layer))
            {
                obj.Layer = ReadLayer(layer);
            }

            if (e.TryGetProperty("static", out var st))
            {
                obj.IsStatic = ReadBool(st, "static");
            }

            if (e.TryGetProperty("position", out var pos))
            {
                obj.Transform.LocalPosition = (Vector3)ValueConverters.TryGetOrThrow(typeof(Vector3))(pos)!;
            }

            if (e.TryGetProperty("rotation", out var rot))
            {
                obj.Transform.LocalRotation = (Quaternion)ValueConverters.TryGetOrThrow(typeof(Quaternion))(rot)!;
            }

            if (e.TryGetProperty("scale", out var scale))
            {
                obj.Transform.LocalScale = scale.ValueKind == JsonValueKind.Number
                    ? new Vector3((float)scale.GetDouble())
                    : (Vector3)ValueConverters.TryGetOrThrow(typeof(Vector3))(scale)!;
            }

            if (e.TryGetProperty("active", out var active))
            {
                obj.SetActive(ReadBool(active, "active"));
            }
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException or InvalidOperationException)
        {
            Fail(where, ex.Message);
        }
    }

    private int ReadLayer(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) && i is >= 0 and <= 31)
        {
            return i;
        }

        if (e.ValueKind == JsonValueKind.String && _content.Layers.TryGetValue(e.GetString()!, out var named))
        {
            return named;
        }

        throw new FormatException($"'layer' must be 0..31 or a layer name, found {ValueConverters.Kind(e)}");
    }

    private static bool ReadBool(JsonElement e, string key) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"'{key}' must be true or false, found {ValueConverters.Kind(e)}"),
    };

    private void CreateComponent(SceneObject obj, JsonElement e, string path)
    {
        var where = new ContentLocation(_file) { ObjectPath = path };
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
        {
            Fail(where, "a component must be an object with a \"type\" string");
            return;
        }

        var typeName = typeEl.GetString()!;
        where.Component = typeName;
        if (!_content.ComponentTypes.TryGet(typeName, out var type))
        {
            Fail(where, $"unknown component type '{typeName}'");
            return;
        }

        Component c;
        try
        {
            c = obj.AddComponent(type);
        }
        catch (Exception ex) when (ex is TargetInvocationException or MissingMethodException)
        {
            Fail(where, $"cannot be created: {(ex.InnerException ?? ex).Message}");
            return;
        }

        if (e.TryGetProperty("id", out var id))
        {
            if (id.ValueKind != JsonValueKind.String || !_ids.AddComponent(id.GetString()!, c))
            {
                Fail(where, "'id' must be a string used once");
            }
        }

        if (e.TryGetProperty("enabled", out var en))
        {
            try
            {
                c.Enabled = ReadBool(en, "enabled");
            }
            catch (FormatException ex)
            {
                Fail(where, ex.Message);
            }
        }

        _pending.Add(new PendingComponent(c, e, where));
    }

    private void SetFields()
    {
        foreach (var p in _pending)
        {
            var map = MemberMap.Of(p.Component.GetType());
            foreach (var prop in p.Element.EnumerateObject())
            {
                if (prop.Name is "type" or "id" or "enabled")
                {
                    continue;
                }

                var where = new ContentLocation(_file) { ObjectPath = p.Where.ObjectPath, Component = p.Where.Component, Field = prop.Name };
                if (!map.TryGet(prop.Name, out var member))
                {
                    Fail(where, "unknown field");
                    continue;
                }

                try
                {
                    var value = ReadValue(prop.Value, member.Type, where);
                    member.Set(p.Component, value);
                }
                catch (FormatException ex)
                {
                    Fail(where, ex.Message);
                }
                catch (TargetInvocationException ex) when (ex.InnerException != null)
                {
                    Fail(where, ex.InnerException.Message);
                }
                catch (ArgumentException ex)
                {
                    Fail(where, ex.Message);
                }
            }
        }

        _pending.Clear();
    }

    /// <summary>Reads one value of the given type; throws <see cref="FormatException"/> with the reason.</summary>
    internal object? ReadValue(JsonElement e, Type type, ContentLocation where)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
        {
            return e.ValueKind == JsonValueKind.Null ? null : ReadValue(e, nullable, where);
        }

        if (e.ValueKind == JsonValueKind.Null && !type.IsValueType)
        {
            return null;
        }

        if (type == typeof(string))
        {
            return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Expected("a string", e);
        }

        if (type == typeof(bool))
        {
            return ReadBool(e, where.Field ?? "value");
        }

        if (type == typeof(int))
        {
            return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i
                : e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue ? (int)d
                : throw Expected("a whole number", e);
        }

        if (type == typeof(float) || type == typeof(double))
        {
            if (e.ValueKind != JsonValueKind.Number || !double.IsFinite(e.GetDouble()))
            {
                throw Expected("a number", e);
            }

            if (type == typeof(float))
            {
                return (float)e.GetDouble();
            }

            return e.GetDouble();
        }

        if (type == typeof(long))
        {
            return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l) ? l : throw Expected("a whole number", e);
        }

        if (type.IsEnum)
        {
            return ReadEnum(e, type);
        }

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

        if (typeof(Component).IsAssignableFrom(type) || (type.IsInterface && !typeof(IEnumerable).IsAssignableFrom(type)))
        {
            var id = RefId(e);
            return _ids.FindComponent(id, type) ?? throw new FormatException($"no {type.Name} found for reference '{id}'");
        }

        if (type == typeof(SceneEvent))
        {
            return ReadEvent(e, where);
        }

        if (_content.Assets.IsAssetType(type))
        {
            var name = e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Expected($"the name of a {type.Name}", e);
            return _content.Assets.TryGet(type, name) ?? throw new FormatException($"no {type.Name} asset named '{name}'");
        }

        if (type.IsArray)
        {
            var et = type.GetElementType()!;
            var items = ReadList(e, et, where);
            var arr = Array.CreateInstance(et, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                arr.SetValue(items[i], i);
            }

            return arr;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadList(e, et, where))
            {
                list.Add(item);
            }

            return list;
        }

        if ((type.IsClass || type.IsValueType) && !type.IsAbstract && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null))
        {
            return ReadPlain(e, type, where);
        }

        throw new FormatException($"values of type {type.Name} cannot be set from scene data");
    }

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
                throw new FormatException($"[{i}]: {ex.Message}");
            }

            i++;
        }

        return result;
    }

    private object ReadPlain(JsonElement e, Type type, ContentLocation where)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Expected($"an object ({type.Name})", e);
        }

        var value = Activator.CreateInstance(type)!;
        var map = MemberMap.Of(type);
        foreach (var p in e.EnumerateObject())
        {
            if (!map.TryGet(p.Name, out var m))
            {
                throw new FormatException($"{type.Name} has no field '{p.Name}'");
            }

            try
            {
                m.Set(value, ReadValue(p.Value, m.Type, where));
            }
            catch (FormatException ex)
            {
                throw new FormatException($"{p.Name}: {ex.Message}");
            }
        }

        return value;
    }

    private static object ReadEnum(JsonElement e, Type type)
    {
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: false, out var v) && Enum.IsDefined(type, v!))
        {
            return v!;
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

    private static string RefId(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            return e.GetString()!;
        }

        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String)
        {
            return r.GetString()!;
        }

        throw Expected("a reference (an id string or {\"ref\": id})", e);
    }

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

    private SceneAction ReadAction(JsonElement a, ContentLocation where)
    {
        if (a.ValueKind != JsonValueKind.Object)
        {
            throw Expected("an action object", a);
        }

        foreach (var p in a.EnumerateObject())
        {
            if (p.Name is not ("target" or "component" or "operation" or "arg"))
            {
                throw new FormatException($"unknown key '{p.Name}' (an action has target, component, operation, arg)");
            }
        }

        if (!a.TryGetProperty("target", out var targetEl) || !a.TryGetProperty("operation", out var opEl) || opEl.ValueKind != JsonValueKind.String)
        {
            throw new FormatException("an action needs \"target\" and \"operation\"");
        }

        var targetObject = ResolveObject(targetEl);
        object target = targetObject;
        var targetType = typeof(SceneObject);
        if (a.TryGetProperty("component", out var compEl))
        {
            var compName = compEl.ValueKind == JsonValueKind.String ? compEl.GetString()! : throw Expected("a component type name", compEl);
            if (!_content.ComponentTypes.TryGet(compName, out targetType))
            {
                throw new FormatException($"unknown component type '{compName}'");
            }

            target = targetObject.GetComponent(targetType) ?? throw new FormatException($"'{targetObject.Name}' has no {compName}");
        }

        var op = opEl.GetString()!;
        var hasArg = a.TryGetProperty("arg", out var argEl);
        var candidates = targetType.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == op && m.GetParameters().Length == (hasArg ? 1 : 0) && !m.IsGenericMethod)
            .ToList();
        if (!hasArg && candidates.Count == 0)
        {
            // No fixed argument: a one-argument operation receives the sender's value when the event runs.
            var dynamic = targetType.GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .FirstOrDefault(m => m.Name == op && m.GetParameters().Length == 1 && !m.IsGenericMethod && IsDynamicParameter(m.GetParameters()[0].ParameterType));
            if (dynamic != null)
            {
                return new SceneAction(targetObject, target, dynamic, null, false);
            }
        }

        if (candidates.Count == 0)
        {
            throw new FormatException($"{targetType.Name} has no public operation '{op}' taking {(hasArg ? "one argument" : "no argument")}");
        }

        if (!hasArg)
        {
            return new SceneAction(targetObject, target, candidates[0], null, false);
        }

        var errors = new List<string>();
        foreach (var m in candidates)
        {
            try
            {
                var arg = ReadValue(argEl, m.GetParameters()[0].ParameterType, where);
                return new SceneAction(targetObject, target, m, arg, true);
            }
            catch (FormatException ex)
            {
                errors.Add(ex.Message);
            }
        }

        throw new FormatException($"argument of '{op}': {string.Join("; ", errors)}");
    }

    private static bool IsDynamicParameter(Type t) => t == typeof(float) || t == typeof(int) || t == typeof(bool) || t == typeof(string);

    private static FormatException Expected(string what, JsonElement e) => new($"expected {what}, found {ValueConverters.Kind(e)}");

    private static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    private sealed record PendingComponent(Component Component, JsonElement Element, ContentLocation Where);
}
