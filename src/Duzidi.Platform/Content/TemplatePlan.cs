using System.Numerics;
using System.Text.Json;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Content;

/// <summary>
/// A template's object tree read once into plain descriptions: types, members, ids and every value that can be
/// shared between copies (numbers, strings, vectors, enums, assets) already converted. Values that must be made
/// per copy (references, events, lists, records) keep their scene data and are read when a copy is built.
/// Made only from a template that has built once without problems, so it holds no errors of its own.
/// </summary>
internal sealed class TemplatePlan
{
    private TemplatePlan(ContentManager content, ObjectPlan root)
    {
        Content = content;
        Root = root;
        NeedsIds = ReadsPerCopy(root);
    }

    /// <summary>The content whose component types and assets the plan resolved.</summary>
    public ContentManager Content { get; }

    public ObjectPlan Root { get; }

    /// <summary>
    /// True when some field is read per copy (and so may name an object or component of the copy); without
    /// such fields, copies need no table of their ids and names.
    /// </summary>
    public bool NeedsIds { get; }

    public static TemplatePlan Make(ContentManager content, Template template, SceneBuilder reader)
    {
        var maker = new Maker(content, template.File, reader);
        return new TemplatePlan(content, maker.Object(template.Root, ""));
    }

    private static bool ReadsPerCopy(ObjectPlan plan) =>
        plan.Components.Any(c => c.Fields.Any(f => !f.Shared)) || plan.Children.Any(ReadsPerCopy);

    internal sealed class ObjectPlan
    {
        public string? Name;
        public Template? Nested;
        public string Path = "";
        public string? Id;
        public string? Tag;
        public int? Layer;
        public bool? IsStatic;
        public Vector3? Position;
        public Quaternion? Rotation;
        public Vector3? Scale;
        public bool? Active;
        public ComponentPlan[] Components = [];
        public ObjectPlan[] Children = [];
    }

    internal sealed class ComponentPlan
    {
        public required Type Type;
        public required ComponentTypeInfo Info;
        public string? Id;
        public bool? Enabled;
        public FieldPlan[] Fields = [];
        public ContentLocation Where;
    }

    /// <summary>One field: its member and either a shared value or the scene data to read per copy.</summary>
    internal readonly record struct FieldPlan(MemberMap.Member Member, JsonElement Data, bool Shared, object? Value);

    private sealed class Maker(ContentManager content, string file, SceneBuilder reader)
    {
        public ObjectPlan Object(JsonElement e, string parentPath)
        {
            var plan = new ObjectPlan();
            if (e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
            {
                plan.Name = n.GetString()!;
            }

            if (e.TryGetProperty("template", out var tpl))
            {
                plan.Nested = content.Templates.TryGet(tpl.GetString()!)
                    ?? throw new InvalidOperationException($"template '{tpl.GetString()}' is gone");
            }

            var name = plan.Name ?? NestedRootName(plan.Nested!);
            plan.Path = parentPath.Length == 0 ? name : parentPath + "/" + name;
            Header(plan, e);
            if (e.TryGetProperty("components", out var comps))
            {
                plan.Components = comps.EnumerateArray().Select(c => Component(c, plan.Path)).ToArray();
            }

            if (e.TryGetProperty("children", out var children))
            {
                plan.Children = children.EnumerateArray().Select(c => Object(c, plan.Path)).ToArray();
            }

            return plan;
        }

        private static string NestedRootName(Template nested) =>
            nested.Root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : nested.Name;

        private void Header(ObjectPlan plan, JsonElement e)
        {
            if (e.TryGetProperty("id", out var id))
            {
                plan.Id = id.GetString()!;
            }

            if (e.TryGetProperty("tag", out var tag))
            {
                plan.Tag = tag.GetString()!;
            }

            if (e.TryGetProperty("layer", out var layer))
            {
                plan.Layer = layer.ValueKind == JsonValueKind.Number ? layer.GetInt32() : content.Layers[layer.GetString()!];
            }

            if (e.TryGetProperty("static", out var st))
            {
                plan.IsStatic = st.GetBoolean();
            }

            if (e.TryGetProperty("position", out var pos))
            {
                plan.Position = ValueConverters.ReadVector3(pos);
            }

            if (e.TryGetProperty("rotation", out var rot))
            {
                plan.Rotation = ValueConverters.ReadQuaternion(rot);
            }

            if (e.TryGetProperty("scale", out var scale))
            {
                plan.Scale = scale.ValueKind == JsonValueKind.Number ? new Vector3((float)JsonNumbers.Read(scale)) : ValueConverters.ReadVector3(scale);
            }

            if (e.TryGetProperty("active", out var active))
            {
                plan.Active = active.GetBoolean();
            }
        }

        private ComponentPlan Component(JsonElement e, string path)
        {
            var typeName = e.GetProperty("type").GetString()!;
            if (!content.ComponentTypes.TryGet(typeName, out var type))
            {
                throw new InvalidOperationException($"component type '{typeName}' is gone");
            }

            var plan = new ComponentPlan
            {
                Type = type,
                Info = ComponentTypeInfo.OfConcrete(type),
                Where = new ContentLocation(file) { ObjectPath = path, Component = typeName },
            };
            var map = MemberMap.Of(type);
            var fields = new List<FieldPlan>();
            foreach (var prop in e.EnumerateObject())
            {
                if (prop.NameEquals("type"u8))
                {
                    continue;
                }

                if (prop.NameEquals("id"u8))
                {
                    plan.Id = prop.Value.GetString()!;
                    continue;
                }

                if (prop.NameEquals("enabled"u8))
                {
                    plan.Enabled = prop.Value.GetBoolean();
                    continue;
                }

                if (!map.TryGet(prop, out var member))
                {
                    throw new InvalidOperationException($"field '{prop.Name}' is gone");
                }

                fields.Add(Field(member, prop.Value, plan.Where));
            }

            plan.Fields = fields.ToArray();
            return plan;
        }

        private FieldPlan Field(MemberMap.Member member, JsonElement data, ContentLocation where)
        {
            if (!IsShareable(member.Type))
            {
                return new FieldPlan(member, data, false, null);
            }

            where.Field = member.Name;
            var value = reader.ReadValue(data, member.Type, where);

            // A converter may make a mutable object; only values copied on assignment (or immutable) are shared.
            var shared = value is null or string || value.GetType().IsValueType || content.Assets.IsAssetType(member.Type);
            return new FieldPlan(member, data, shared, shared ? value : null);
        }

        private bool IsShareable(Type type)
        {
            var t = Nullable.GetUnderlyingType(type) ?? type;
            return t.IsPrimitive || t.IsEnum || t == typeof(string)
                || (t.IsValueType && ValueConverters.TryGet(t, out _))
                || (content.Assets.IsAssetType(t) && t != typeof(SceneObject) && !typeof(Component).IsAssignableFrom(t));
        }
    }
}
