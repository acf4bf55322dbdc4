using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Duzidi.Tools.LevelBuilder.Json;

/// <summary>
/// Writes scene and template files: one object per line, children indented below their parent, so a change to the
/// building shows as a few changed lines. Same nodes give the same bytes (LF line ends, trailing newline).
/// </summary>
public static class SceneText
{
    private static readonly JsonSerializerOptions Compact = new() { WriteIndented = false };

    public static string Scene(string sceneName, JsonObject settings, IReadOnlyList<SceneNode> objects)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"scene\": ").Append(JsonValue.Create(sceneName)!.ToJsonString(Compact)).Append(",\n");
        sb.Append("  \"settings\": ").Append(settings.ToJsonString(Compact)).Append(",\n");
        sb.Append("  \"objects\": [\n");
        for (var i = 0; i < objects.Count; i++)
        {
            WriteObject(sb, objects[i], 2);
            sb.Append(i + 1 < objects.Count ? ",\n" : "\n");
        }

        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    public static string Template(SceneNode root)
    {
        var sb = new StringBuilder();
        WriteObject(sb, root, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    private static void WriteObject(StringBuilder sb, SceneNode node, int depth)
    {
        var indent = new string(' ', depth * 2);
        if (node.Raw != null)
        {
            sb.Append(indent).Append(node.Raw.ToJsonString(Compact));
            return;
        }

        var header = node.Header().ToJsonString(Compact);
        sb.Append(indent);
        if (node.Children.Count == 0)
        {
            sb.Append(header);
            return;
        }

        // Reopen the header object to append the children array.
        sb.Append(header, 0, header.Length - 1).Append(", \"children\": [\n");
        for (var i = 0; i < node.Children.Count; i++)
        {
            WriteObject(sb, node.Children[i], depth + 1);
            sb.Append(i + 1 < node.Children.Count ? ",\n" : "\n");
        }

        sb.Append(indent).Append("]}");
    }
}
