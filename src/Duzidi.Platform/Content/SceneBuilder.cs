using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Content;

/// <summary>
/// Builds scene objects from scene data in two passes: first every object and component (so references can
/// point anywhere in the file), then every field. Strict: unknown keys, components, fields, references and
/// assets are errors naming file, object, component and field. Hooks run only after both passes.
/// </summary>
internal sealed partial class SceneBuilder
{
    private static readonly string[] ObjectKeys = ObjectKeyValues.Names;

    // Builders of finished files and template copies, kept with their lists' room for the next on this thread
    // (copies nest inside a file's build, so a few).
    [ThreadStatic]
    private static Stack<SceneBuilder>? _spare;

    private ContentManager _content;
    private string _file;
    private readonly IdScope _ids = new();
    private readonly List<PendingComponent> _pending = new();
    private readonly List<string> _problems = new();

    // The object each unit made so far (null where one could not be), for the units under it.
    private readonly List<SceneObject?> _unitObjects = new();

    // The parent the built objects go under; paths in messages start below it.
    private Transform? _top;

    // The last two component types found: files list runs of one type, or two taking turns (a renderer and a collider).
    private ComponentTypes.Named? _lastType, _typeBefore;

    public SceneBuilder(ContentManager content, string file)
    {
        _content = content;
        _file = file;
    }

    /// <summary>A builder for one file or template copy: a spare one of this thread when there is one.</summary>
    public static SceneBuilder Rent(ContentManager content, string file)
    {
        if (_spare is { Count: > 0 } spare)
        {
            var builder = spare.Pop();
            builder._content = content;
            builder._file = file;
            return builder;
        }

        return new SceneBuilder(content, file);
    }

    /// <summary>Gives back a rented builder, emptied, whether its build succeeded or threw.</summary>
    public static void Return(SceneBuilder builder)
    {
        builder._ids.Clear();
        builder._pending.Clear();
        builder._problems.Clear();
        builder._unitObjects.Clear();
        builder._planned.Clear();
        builder._planIds = false;
        builder._top = null;
        builder._lastType = builder._typeBefore = null;
        var spare = _spare ??= new Stack<SceneBuilder>();
        if (spare.Count < 8)
        {
            spare.Push(builder);
        }
    }

    /// <summary>Creates the objects of a JSON array under a parent (null: top level) and returns the new top objects.</summary>
    public List<SceneObject> BuildObjects(Scene scene, JsonElement objects, Transform? parent)
    {
        _top = parent;
        var created = new List<SceneObject>(objects.ValueKind == JsonValueKind.Array ? objects.GetArrayLength() : 0);
        if (objects.ValueKind != JsonValueKind.Array)
        {
            Fail(new ContentLocation(_file), $"'objects' must be an array, found {ValueConverters.Kind(objects)}");
        }
        else
        {
            foreach (var o in objects.EnumerateArray())
            {
                var made = CreateObject(scene, o, parent);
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

    /// <summary>Starts a top-level build from units (see <see cref="BuildUnit"/>), each object parsed on its own.</summary>
    public void BeginUnits()
    {
        _top = null;
        _unitObjects.Clear();
    }

    /// <summary>
    /// Creates one unit's objects, in file order, under the object of its parent unit, as the whole file's build
    /// would have at this point: a run of siblings, or a split object whose children follow it as units of their own.
    /// </summary>
    public void BuildUnit(Scene scene, JsonElement obj, in LayoutUnit unit)
    {
        Transform? parent = null;
        if (unit.Parent >= 0)
        {
            // An object that could not be made has none of its children made either.
            if (_unitObjects[unit.Parent] is not { } owner)
            {
                _unitObjects.Add(null);
                return;
            }

            parent = owner.Transform;
        }

        if (!unit.IsSplit)
        {
            // A run of siblings: none is a unit of its own, so none is looked up as a parent.
            foreach (var e in obj.EnumerateArray())
            {
                CreateObject(scene, e, parent);
            }

            _unitObjects.Add(null);
            return;
        }

        var made = CreateObject(scene, obj, parent);
        made?.Transform.SizeChildList(made.Transform.ChildCount + unit.ChildCount);
        _unitObjects.Add(made);
    }

    /// <summary>Sets every field once all units are created, then reports the problems found.</summary>
    public void EndUnits()
    {
        SetFields();
        ThrowIfFailed();
    }

    public SceneObject BuildOne(Scene scene, JsonElement obj, Transform? parent)
    {
        _top = parent;
        var made = CreateObject(scene, obj, parent);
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

    private SceneObject? CreateObject(Scene scene, JsonElement e, Transform? parent)
    {
        // Until the object exists, messages name its parent.
        var where = new ContentLocation(_file) { Object = parent == null || parent == _top ? null : parent.SceneObject, Top = _top };
        if (e.ValueKind != JsonValueKind.Object)
        {
            Fail(where, $"an object must be a JSON object, found {ValueConverters.Kind(e)}");
            return null;
        }

        // One pass over the keys; a key given twice counts once, the last one.
        var keys = new ObjectKeyValues();
        var unknown = 0;
        foreach (var p in e.EnumerateObject())
        {
            if (!keys.Take(p))
            {
                unknown++;
            }
        }

        var name = keys.TryGet(ObjectKey.Name, out var n) && n.ValueKind == JsonValueKind.String ? SharedStrings.Get(n) : null;
        SceneObject obj;
        if (keys.TryGet(ObjectKey.Template, out var tpl))
        {
            var copy = CopyTemplate(scene, tpl, name, parent, where);
            if (copy == null)
            {
                return null;
            }

            obj = copy;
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

        where.ObjectPath = "";
        where.Object = obj;
        where.Top = _top;
        _ids.AddName(obj);
        if (unknown > 0)
        {
            FailUnknownKeys(e, where);
        }

        ReadObjectHeader(obj, keys, where);

        if (keys.TryGet(ObjectKey.Components, out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array)
            {
                Fail(where, "'components' must be an array");
            }
            else
            {
                obj.ReserveComponents(comps.GetArrayLength());
                foreach (var c in comps.EnumerateArray())
                {
                    CreateComponent(obj, c);
                }
            }
        }

        if (keys.TryGet(ObjectKey.Children, out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                Fail(where, "'children' must be an array");
            }
            else
            {
                obj.Transform.SizeChildList(obj.Transform.ChildCount + children.GetArrayLength());
                foreach (var c in children.EnumerateArray())
                {
                    CreateObject(scene, c, obj.Transform);
                }
            }
        }

        return obj;
    }

    // The rarer paths of an object live apart, so the frame of the common one stays small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private SceneObject? CopyTemplate(Scene scene, JsonElement tpl, string? name, Transform? parent, ContentLocation where)
    {
        var template = tpl.ValueKind == JsonValueKind.String ? FindTemplate(tpl) : null;
        var tplName = template?.Name ?? (tpl.ValueKind == JsonValueKind.String ? tpl.GetString()! : "");
        if (template == null)
        {
            where.ObjectPath = Join(PathOf(parent), name ?? tplName);
            Fail(where, $"unknown template '{tplName}'");
            return null;
        }

        SceneObject obj;
        try
        {
            obj = template.Build(_content, scene, parent);
        }
        catch (ContentException ex)
        {
            where.ObjectPath = Join(PathOf(parent), name ?? tplName);
            Fail(where, $"template '{tplName}' is broken: {ex.Message}");
            return null;
        }

        if (name != null)
        {
            obj.Name = name;
        }

        return obj;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void FailUnknownKeys(JsonElement e, ContentLocation where)
    {
        foreach (var p in e.EnumerateObject())
        {
            if (ObjectKeyValues.KeyOf(p) < 0)
            {
                Fail(where, $"unknown key '{p.Name}' (an object has {string.Join(", ", ObjectKeys)})");
            }
        }
    }

    /// <summary>The template a "template" string names, looked up without making a string of the name.</summary>
    private Template? FindTemplate(JsonElement name)
    {
        var raw = JsonMarshal.GetRawUtf8Value(name);
        if (raw.Length >= 2 && _content.Templates.TryGetUtf8(raw[1..^1]) is { } template)
        {
            return template;
        }

        // An escaped name is not stored as written.
        return raw.Contains((byte)'\\') ? _content.Templates.TryGet(name.GetString()!) : null;
    }

    private void ReadObjectHeader(SceneObject obj, in ObjectKeyValues keys, ContentLocation where)
    {
        try
        {
            if (keys.TryGet(ObjectKey.Id, out var id))
            {
                var s = id.ValueKind == JsonValueKind.String ? SharedStrings.Get(id) : throw new FormatException("'id' must be a string");
                if (!_ids.AddObject(s, obj))
                {
                    throw new FormatException($"id '{s}' is used twice");
                }
            }

            if (keys.TryGet(ObjectKey.Tag, out var tag))
            {
                obj.Tag = tag.ValueKind == JsonValueKind.String ? SharedStrings.Get(tag) : throw new FormatException("'tag' must be a string");
            }

            if (keys.TryGet(ObjectKey.Layer, out var layer))
            {
                obj.Layer = ReadLayer(layer);
            }

            if (keys.TryGet(ObjectKey.Static, out var st))
            {
                obj.IsStatic = ReadBool(st, "static");
            }

            if (keys.TryGet(ObjectKey.Position, out var pos))
            {
                obj.Transform.LocalPosition = ValueConverters.ReadVector3(pos);
            }

            if (keys.TryGet(ObjectKey.Rotation, out var rot))
            {
                obj.Transform.LocalRotation = ValueConverters.ReadQuaternion(rot);
            }

            if (keys.TryGet(ObjectKey.Scale, out var scale))
            {
                obj.Transform.LocalScale = scale.ValueKind == JsonValueKind.Number
                    ? new Vector3((float)JsonNumbers.Read(scale))
                    : ValueConverters.ReadVector3(scale);
            }

            if (keys.TryGet(ObjectKey.Active, out var active))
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

    private void CreateComponent(SceneObject obj, JsonElement e)
    {
        JsonElement typeEl = default, id = default, en = default;
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                switch (HeaderKey(p))
                {
                    case ComponentKey.Type:
                        typeEl = p.Value;
                        break;
                    case ComponentKey.Id:
                        id = p.Value;
                        break;
                    case ComponentKey.Enabled:
                        en = p.Value;
                        break;
                }
            }
        }

        if (typeEl.ValueKind != JsonValueKind.String)
        {
            FailComponent(obj, null, "a component must be an object with a \"type\" string");
            return;
        }

        var named = FindComponentType(typeEl);
        if (named == null)
        {
            var typeName = typeEl.GetString()!;
            FailComponent(obj, typeName, $"unknown component type '{typeName}'");
            return;
        }

        var c = Add(obj, named);
        if (c == null)
        {
            return;
        }

        if (id.ValueKind != JsonValueKind.Undefined)
        {
            if (id.ValueKind != JsonValueKind.String || !_ids.AddComponent(SharedStrings.Get(id), c))
            {
                FailComponent(obj, named.Type.Name, "'id' must be a string used once");
            }
        }

        if (en.ValueKind != JsonValueKind.Undefined)
        {
            SetEnabled(c, en);
        }

        _pending.Add(new PendingComponent(c, e));
    }

    private Component? Add(SceneObject obj, ComponentTypes.Named named)
    {
        try
        {
            return obj.AddComponent(named.Info);
        }
        catch (Exception ex) when (ex is TargetInvocationException or MissingMethodException)
        {
            FailComponent(obj, named.Type.Name, $"cannot be created: {(ex.InnerException ?? ex).Message}");
            return null;
        }
    }

    private void SetEnabled(Component c, JsonElement e)
    {
        try
        {
            c.Enabled = ReadBool(e, "enabled");
        }
        catch (FormatException ex)
        {
            FailComponent(c.SceneObject, c.GetType().Name, ex.Message);
        }
    }

    // The location is made only for a message, so the common path carries none.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void FailComponent(SceneObject obj, string? component, string reason) =>
        Fail(new ContentLocation(_file) { Object = obj, Top = _top, Component = component }, reason);

    private enum ComponentKey
    {
        Field,
        Type,
        Id,
        Enabled,
    }

    /// <summary>Which of a component's own keys the property is, from its name as stored (fields are the rest).</summary>
    private static ComponentKey HeaderKey(JsonProperty p) => HeaderKey(JsonMarshal.GetRawUtf8PropertyName(p), p);

    /// <summary>As <see cref="HeaderKey(JsonProperty)"/> with the name as stored already at hand.</summary>
    private static ComponentKey HeaderKey(ReadOnlySpan<byte> raw, JsonProperty p)
    {
        var key = raw.Length switch
        {
            2 when raw.SequenceEqual("id"u8) => ComponentKey.Id,
            4 when raw.SequenceEqual("type"u8) => ComponentKey.Type,
            7 when raw.SequenceEqual("enabled"u8) => ComponentKey.Enabled,
            _ => ComponentKey.Field,
        };
        if (key != ComponentKey.Field || !raw.Contains((byte)'\\'))
        {
            return key;
        }

        // A name written with escapes is compared as it reads.
        return p.NameEquals("type"u8) ? ComponentKey.Type
            : p.NameEquals("id"u8) ? ComponentKey.Id
            : p.NameEquals("enabled"u8) ? ComponentKey.Enabled
            : ComponentKey.Field;
    }

    /// <summary>The registered component type a "type" string names, looked up without making a string of the name.</summary>
    private ComponentTypes.Named? FindComponentType(JsonElement name)
    {
        var raw = JsonMarshal.GetRawUtf8Value(name);
        if (raw.Length >= 2)
        {
            var text = raw[1..^1];
            var last = _lastType;
            if (last != null && text.SequenceEqual(last.Utf8Name))
            {
                return last;
            }

            if (_typeBefore is { } before && text.SequenceEqual(before.Utf8Name))
            {
                (_lastType, _typeBefore) = (before, last);
                return before;
            }

            if (_content.ComponentTypes.TryGetUtf8(text) is { } named)
            {
                (_lastType, _typeBefore) = (named, _lastType);
                return named;
            }
        }

        // An escaped name is not stored as written.
        return raw.Contains((byte)'\\') && _content.ComponentTypes.TryGet(name.GetString()!, out var type)
            ? new ComponentTypes.Named(type)
            : null;
    }

    private void SetFields()
    {
        MemberMap? map = null, before = null;
        foreach (var p in _pending)
        {
            // Components of one type often follow each other, or take turns with one other type (walls and
            // floors: a renderer and a collider each).
            var type = p.Component.GetType();
            if (map == null || map.Type != type)
            {
                (map, before) = (before != null && before.Type == type ? before : MemberMap.Of(type), map);
            }

            var where = new ContentLocation(_file) { Object = p.Component.SceneObject, Top = _top, Component = type.Name };
            foreach (var prop in p.Element.EnumerateObject())
            {
                // The name as stored; an escaped one is compared through its decoded text.
                var raw = JsonMarshal.GetRawUtf8PropertyName(prop);
                if (HeaderKey(raw, prop) != ComponentKey.Field)
                {
                    continue;
                }

                var escaped = raw.Contains((byte)'\\');

                // Messages are formatted at once, so one location serves every field of the component.
                where.Field = null;
                if (!(escaped ? map.TryGet(prop, out var member) : map.TryGet(raw, prop, out member)))
                {
                    where.Field = prop.Name;
                    Fail(where, "unknown field");
                    continue;
                }

                where.Field = member.Name;
                try
                {
                    member.Read(this, p.Component, prop.Value, where);
                }
                catch (Exception ex) when (FieldError(ex) is { } message)
                {
                    Fail(where, message);
                }
            }
        }

        _pending.Clear();
    }

    // What a bad field value reports: a value the converter cannot read, or a setter that refuses it.
    private static string? FieldError(Exception ex) => ex switch
    {
        FormatException => ex.Message,
        TargetInvocationException { InnerException: { } inner } => inner.Message,
        ArgumentException => ex.Message,
        _ => null,
    };

    private static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    /// <summary>The slash path of a transform from the objects this builder makes, for messages.</summary>
    private string PathOf(Transform? t) => t == null || t == _top ? "" : ContentLocation.PathBelow(t, _top);

    // Kept small: one is listed per component of the file until its fields are set.
    private readonly record struct PendingComponent(Component Component, JsonElement Element);
}
