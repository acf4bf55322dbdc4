using System.Numerics;
using System.Text.Json.Nodes;

namespace Duzidi.Tools.LevelBuilder.Json;

/// <summary>One object of a scene file, with its components and children, in the order they are written.</summary>
public sealed class SceneNode
{
    public SceneNode(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>A whole object tree taken verbatim (a rig authored elsewhere); written as is, on one line.</summary>
    public JsonObject? Raw { get; init; }

    public string? Id { get; set; }

    public string? Tag { get; set; }

    public int? Layer { get; set; }

    public bool? Active { get; set; }

    public bool Static { get; set; }

    /// <summary>Instanced from this template; the node's own components are added to the copy.</summary>
    public string? Template { get; set; }

    public Vector3 Position { get; set; }

    /// <summary>Euler degrees (pitch, yaw, roll).</summary>
    public Vector3 Rotation { get; set; }

    public Vector3 Scale { get; set; } = Vector3.One;

    public List<JsonObject> Components { get; } = [];

    public List<SceneNode> Children { get; } = [];

    public SceneNode With(JsonObject component)
    {
        Components.Add(component);
        return this;
    }

    public SceneNode Add(SceneNode child)
    {
        Children.Add(child);
        return child;
    }

    public SceneNode At(float x, float y, float z, float yaw = 0f)
    {
        Position = new Vector3(x, y, z);
        Rotation = new Vector3(Rotation.X, yaw, Rotation.Z);
        return this;
    }

    /// <summary>The object's own keys without its children, in a fixed order.</summary>
    public JsonObject Header()
    {
        var o = new JsonObject();
        if (Id != null)
        {
            o["id"] = Id;
        }

        if (Template != null)
        {
            o["template"] = Template;
        }

        o["name"] = Name;
        if (Tag != null)
        {
            o["tag"] = Tag;
        }

        if (Layer is { } layer)
        {
            o["layer"] = layer;
        }

        if (Active is { } active)
        {
            o["active"] = active;
        }

        if (Static)
        {
            o["static"] = true;
        }

        if (Position != Vector3.Zero)
        {
            o["position"] = Num.Vector(Position.X, Position.Y, Position.Z);
        }

        if (Rotation != Vector3.Zero)
        {
            o["rotation"] = Num.Vector(Rotation.X, Rotation.Y, Rotation.Z);
        }

        if (Scale != Vector3.One)
        {
            o["scale"] = Num.Vector(Scale.X, Scale.Y, Scale.Z);
        }

        if (Components.Count > 0)
        {
            var list = new JsonArray();
            foreach (var c in Components)
            {
                list.Add(c.DeepClone());
            }

            o["components"] = list;
        }

        return o;
    }
}
