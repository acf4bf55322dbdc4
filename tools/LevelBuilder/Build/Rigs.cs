using System.Numerics;
using System.Text.Json.Nodes;
using Duzidi.Tools.LevelBuilder.Json;
using Duzidi.Tools.LevelBuilder.Plan;

namespace Duzidi.Tools.LevelBuilder.Build;

/// <summary>
/// Object trees authored by hand and carried into the level whole (the player with its camera, the game state,
/// input and the head-up display), read from the tool's embedded rig files.
/// </summary>
public static class Rigs
{
    /// <summary>
    /// The objects of a rig file; the one tagged "Player" is moved to <paramref name="start"/>, and any object that
    /// <paramref name="placeAt"/> names an anchor for stands on that anchor, turned to its heading (an object's own
    /// pitch and roll stay, so a pickup can lie on its side).
    /// </summary>
    public static List<SceneNode> Load(string rig, Anchor? start, Func<string, Anchor?> placeAt)
    {
        using var stream = typeof(Rigs).Assembly.GetManifestResourceStream($"Rigs/{rig}.json")
            ?? throw new ArgumentException($"no rig named '{rig}'");
        var list = JsonNode.Parse(stream)!.AsArray();
        var result = new List<SceneNode>();
        foreach (var item in list)
        {
            var obj = item!.AsObject().DeepClone().AsObject();
            var anchor = (string?)obj["tag"] == "Player" ? start : placeAt((string?)obj["name"] ?? "");
            if (anchor != null)
            {
                var lift = (string?)obj["tag"] == "Player" ? 0.05f : anchor.Height;
                var at = new Vector3(anchor.X, Dimensions.FloorY(anchor.Level) + lift, anchor.Z);
                obj["position"] = Num.Vector(at.X, at.Y, at.Z);
                obj["rotation"] = Num.Vector(Angle(obj, 0), anchor.Yaw, Angle(obj, 2));
            }

            result.Add(new SceneNode((string?)obj["name"] ?? rig) { Raw = obj });
        }

        return result;
    }

    private static float Angle(JsonObject obj, int axis) => obj["rotation"] is JsonArray r ? (float)r[axis]! : 0f;

    /// <summary>Templates carried in whole from the embedded "templates" rig file, by name.</summary>
    public static List<SceneNode> Templates()
    {
        using var stream = typeof(Rigs).Assembly.GetManifestResourceStream("Rigs/templates.json")
            ?? throw new ArgumentException("no template rig file");
        var result = new List<SceneNode>();
        foreach (var (name, value) in JsonNode.Parse(stream)!.AsObject())
        {
            result.Add(new SceneNode(name) { Raw = value!.AsObject().DeepClone().AsObject() });
        }

        return result;
    }

    /// <summary>
    /// Groups of a rig file (an object of group name to objects posed relative to the group, facing +z); each
    /// group stands on the anchor <paramref name="placeAt"/> names for it, and a group it names none for is left out.
    /// </summary>
    public static List<SceneNode> Groups(string rig, Func<string, Anchor?> placeAt)
    {
        using var stream = typeof(Rigs).Assembly.GetManifestResourceStream($"Rigs/{rig}.json")
            ?? throw new ArgumentException($"no rig named '{rig}'");
        var result = new List<SceneNode>();
        foreach (var (name, value) in JsonNode.Parse(stream)!.AsObject())
        {
            var anchor = placeAt(name);
            if (anchor == null)
            {
                continue;
            }

            var root = new SceneNode(name) { Position = new Vector3(anchor.X, Dimensions.FloorY(anchor.Level) + anchor.Height, anchor.Z), Rotation = new Vector3(0f, anchor.Yaw, 0f) };
            foreach (var item in value!.AsArray())
            {
                var obj = item!.AsObject().DeepClone().AsObject();
                root.Add(new SceneNode((string?)obj["name"] ?? name) { Raw = obj });
            }

            result.Add(root);
        }

        return result;
    }
}
