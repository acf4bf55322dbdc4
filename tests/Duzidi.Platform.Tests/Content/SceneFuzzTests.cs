/*
 * Feeds 10,000 damaged variants of one valid scene to the content loader and accepts only two
 * outcomes: the scene loads, or a ContentException with a message is raised. The test method
 * alternates between Mutate, which edits raw bytes, and MutateTree, which edits the parsed JSON
 * and relies on Collect to list its nodes. One engine, one content manager and one seeded Random
 * serve the whole run, so the sequence of mutations depends on the order of the random calls.
 */
using System.Text;
using System.Text.Json.Nodes;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Tests.Content;

/// <summary>Mutated scene files must only ever produce the loader's clear error.</summary>
public class SceneFuzzTests
{
    private const int Mutations = 10_000;

    /// <summary>
    /// Both mutators start from this text, so it must itself be valid JSON. A field kind missing
    /// here is reached only if a mutation happens to create it.
    /// </summary>
    private const string Seed = """
    { "scene": "F", "settings": { "fogEnd": 30 },
      "objects": [
        { "id": "a", "name": "A", "tag": "Player", "layer": 3, "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
          "components": [ { "type": "Holder", "id": "ha", "count": 4, "speed": 1.5, "label": "hi", "flag": true, "mood": "Angry",
            "offset": [1, 0, 0], "tint": "#FF000080", "target": "b", "anchor": "b", "partner": "hb", "list": ["a", "b"], "numbers": [1, 2],
            "settings": { "distance": 3.5, "state": "Grab" }, "spawn": "T",
            "onUse": [ { "target": "b", "component": "Holder", "operation": "Say", "arg": "boo" }, { "target": "b", "operation": "SetActive", "arg": false } ] } ],
          "children": [ { "name": "Child", "active": false, "template": "T" } ] },
        { "id": "b", "name": "B", "components": [ { "type": "Holder", "id": "hb", "enabled": false } ] } ] }
    """;

    [Fact]
    public void MutatedSceneFiles_OnlyEverFailWithContentErrors()
    {
        // A fixed seed makes a failing mutation number repeatable; adding or reordering random
        // draws changes the inputs that follow.
        var random = new Random(12345);
        var engine = new Engine(Log.Silent(), 1);
        var content = new ContentManager();
        content.ComponentTypes.AddAssembly(typeof(Holder).Assembly);
        // The seed uses T both as a spawn value and as a child's template, so it has to be
        // registered before the first load.
        content.Templates.AddText("T", """{ "name": "T", "children": [ { "id": "x", "name": "X", "components": [ { "type": "Holder", "target": "x" } ] } ] }""", "<T>");
        engine.SetService(content);
        var seed = Encoding.UTF8.GetBytes(Seed);
        var loaded = 0;
        for (var i = 0; i < Mutations; i++)
        {
            // Half the runs break the bytes, half keep valid JSON and break the structure the builder reads.
            var text = i % 2 == 0 ? Encoding.UTF8.GetString(Mutate(seed, random)) : MutateTree(Seed, random);
            content.Scenes.RegisterText("F", text);
            try
            {
                var scene = content.Load(engine, "F");
                engine.SetScene(scene);
                // Running one frame takes the mutated scene beyond building, and the exception
                // count checked after the loop covers these frames too.
                engine.Frame(1f / 60f);
                loaded++;
            }
            catch (ContentException ex)
            {
                Assert.False(string.IsNullOrWhiteSpace(ex.Message));
            }
            catch (Exception ex)
            {
                Assert.Fail($"mutation {i} raised {ex.GetType().Name}: {ex.Message}\n--- input ---\n{text}");
            }
        }

        Assert.Equal(0, engine.ExceptionCount);
        // The bounds are 500 and 9999, inclusive, so at least one mutation must also be rejected.
        Assert.InRange(loaded, Mutations / 20, Mutations - 1); // a fair share still loads, so the builder is reached
    }

    /// <summary>
    /// Includes 2147483648, one more than an int can hold, and the id of a real object, b. The null
    /// entry writes a JSON null.
    /// </summary>
    private static readonly JsonNode?[] Replacements =
    {
        null, JsonValue.Create(0), JsonValue.Create(-1), JsonValue.Create(1e30), JsonValue.Create(2147483648L), JsonValue.Create(0.5),
        JsonValue.Create(""), JsonValue.Create("b"), JsonValue.Create("a/b"), JsonValue.Create("../x"), JsonValue.Create(true),
    };

    private static string MutateTree(string source, Random random)
    {
        var root = JsonNode.Parse(source)!;
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        var edits = 1 + random.Next(3);
        for (var e = 0; e < edits; e++)
        {
            var node = nodes[random.Next(nodes.Count)];
            var parent = node.Parent;
            if (parent == null)
            {
                // The root has no parent to edit it through, so drawing it uses up one of the one
                // to three edits.
                continue;
            }

            var replacement = random.Next(4) switch
            {
                0 => Replacements[random.Next(Replacements.Length)]?.DeepClone(),
                1 => new JsonArray(JsonValue.Create(1), JsonValue.Create("x")),
                2 => new JsonObject { ["ref"] = "a" },
                _ => new JsonObject(),
            };
            if (parent is JsonObject obj)
            {
                var key = node.GetPropertyName();
                // One third of the draws remove the property, two ninths rename it (name becomes
                // namex) and four ninths replace its value.
                if (random.Next(3) == 0)
                {
                    obj.Remove(key);
                }
                else if (random.Next(3) == 0)
                {
                    obj.Remove(key);
                    obj[key + "x"] = replacement;
                }
                else
                {
                    obj[key] = replacement;
                }
            }
            else if (parent is JsonArray arr)
            {
                var index = node.GetElementIndex();
                if (random.Next(3) == 0)
                {
                    arr.RemoveAt(index);
                }
                else
                {
                    arr[index] = replacement;
                }
            }

            // An edit can detach a whole subtree, so the list is rebuilt to keep the next draw on
            // nodes still in the tree.
            nodes.Clear();
            Collect(root, nodes);
        }

        return root.ToJsonString();
    }

    /// <summary>
    /// Adds the node before its descendants. JSON nulls appear as C# null, with no Parent to edit
    /// through, and are left out.
    /// </summary>
    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        if (node is JsonObject o)
        {
            foreach (var p in o)
            {
                if (p.Value != null)
                {
                    Collect(p.Value, into);
                }
            }
        }
        else if (node is JsonArray a)
        {
            foreach (var x in a)
            {
                if (x != null)
                {
                    Collect(x, into);
                }
            }
        }
    }

    private static byte[] Mutate(byte[] source, Random random)
    {
        var bytes = new List<byte>(source);
        var edits = 1 + random.Next(4);
        // Removals may empty the list, and an empty list has no valid index to draw.
        for (var e = 0; e < edits && bytes.Count > 0; e++)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0:
                    bytes[at] = (byte)random.Next(32, 127);
                    break;
                case 1:
                    bytes.RemoveAt(at);
                    break;
                case 2:
                    // The literal holds 15 bytes; keep the bound equal to its length when changing
                    // it.
                    bytes.Insert(at, "{}[]\",:0-e.9tfn"u8[random.Next(15)]);
                    break;
                case 3:
                    var len = Math.Min(1 + random.Next(24), bytes.Count - at);
                    // The length is cut to what remains: with 3 bytes left, a draw of 24 removes
                    // 3.
                    bytes.RemoveRange(at, len);
                    break;
                case 4:
                    var from = random.Next(bytes.Count);
                    var n = Math.Min(1 + random.Next(40), bytes.Count - from);
                    // GetRange returns a separate list, so the copied bytes stay intact while the
                    // insertion shifts the source.
                    bytes.InsertRange(at, bytes.GetRange(from, n));
                    break;
                default:
                    // Swap a number for an extreme one.
                    var extremes = new[] { "1e309", "-0", "2147483648", "-1", "NaN", "1.5", "\"\"", "null" };
                    // Nothing is removed here: inserting -1 in front of the 4 in a count gives
                    // -14.
                    bytes.InsertRange(at, Encoding.UTF8.GetBytes(extremes[random.Next(extremes.Length)]));
                    break;
            }
        }

        return bytes.ToArray();
    }
}
