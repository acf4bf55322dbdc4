/*
 * Builds the mesh strings and component objects that SceneNode.With collects and SceneNode.Header
 * later clones into the node's "components" array. Each call returns a new object, and numbers
 * pass through Num, so they are rounded to three decimals.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Duzidi.Tools.LevelBuilder.Json;

/// <summary>Components of the platform as scene files spell them.</summary>
public static class Parts
{
    /// <summary>
    /// A size of (1.3, 2.2, 0.1) gives "Box:1.3,2.2,0.1"; the invariant culture keeps the decimal
    /// mark a dot, so commas only separate numbers.
    /// </summary>
    public static string BoxMesh(Vector3 size) => $"Box:{Num.Text(size.X)},{Num.Text(size.Y)},{Num.Text(size.Z)}";

    /// <summary>Several boxes as one mesh: each box's size, then its centre.</summary>
    public static string BoxesMesh(IEnumerable<(Vector3 Size, Vector3 Centre)> boxes) =>
        "Boxes:" + string.Join(",", boxes.SelectMany(b => new[] { b.Size.X, b.Size.Y, b.Size.Z, b.Centre.X, b.Centre.Y, b.Centre.Z }).Select(Num.Text));

    /// <summary>
    /// The mesh text can come from BoxMesh or BoxesMesh. IsStatic is written even when false,
    /// unlike SceneNode's own "static" key.
    /// </summary>
    public static JsonObject Renderer(string mesh, string material, bool isStatic) => new()
    {
        ["type"] = "MeshRenderer",
        ["Mesh"] = mesh,
        ["Material"] = material,
        ["IsStatic"] = isStatic,
    };

    /// <summary>
    /// Leaves the "Center" key out altogether; the overload below writes it, even for a zero
    /// centre.
    /// </summary>
    public static JsonObject Box(Vector3 size) => new() { ["type"] = "BoxCollider", ["Size"] = Num.Vector(size.X, size.Y, size.Z) };

    public static JsonObject Box(Vector3 size, Vector3 center) => new()
    {
        ["type"] = "BoxCollider",
        ["Center"] = Num.Vector(center.X, center.Y, center.Z),
        ["Size"] = Num.Vector(size.X, size.Y, size.Z),
    };

    public static JsonObject Trigger(Vector3 size) => new()
    {
        ["type"] = "BoxCollider",
        ["IsTrigger"] = true,
        ["Size"] = Num.Vector(size.X, size.Y, size.Z),
    };

    /// <summary>
    /// "type" names the component and "Type" the kind of light; JsonObject keys are case-sensitive
    /// by default, so both entries stay.
    /// </summary>
    public static JsonObject PointLight(string color, float intensity, float range) => new()
    {
        ["type"] = "Light",
        ["Type"] = "Point",
        ["Color"] = color,
        ["Intensity"] = Num.Node(intensity),
        ["Range"] = Num.Node(range),
    };

    public static JsonObject SpotLight(string color, float intensity, float range, float angle, bool important) => new()
    {
        ["type"] = "Light",
        ["Type"] = "Spot",
        ["Color"] = color,
        ["Intensity"] = Num.Node(intensity),
        ["Range"] = Num.Node(range),
        ["SpotAngle"] = Num.Node(angle),
        ["Important"] = important,
    };

    public static JsonObject Camera(float fov, float far, string background, float depth) => new()
    {
        ["type"] = "Camera",
        ["FieldOfView"] = Num.Node(fov),
        ["FarClipPlane"] = Num.Node(far),
        ["BackgroundColor"] = background,
        ["Depth"] = Num.Node(depth),
    };
}
