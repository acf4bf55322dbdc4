using System.Text;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Tests.Content;

/// <summary>
/// A load that builds a file while a second thread parses it, object run by object run, must build what the load
/// of the file parsed whole builds, and fail where and as that one fails.
/// </summary>
public class PipelinedLoadTests
{
    // A building: storeys of rooms of holders, each level well over the size at which an object is split, with
    // labels of every length from 0 to 129 holding brackets, quotes and backslashes, so block edges fall everywhere.
    private static string Building(string extraTop = "", string extraRoom = "", string lastRoom = "", int storeys = 3, int rooms = 12, int holders = 8)
    {
        var json = new StringBuilder("""{ "scene": "B", "settings": { "fogEnd": 30 }, "objects": [ """);
        json.Append("""{ "name": "Before", "components": [ { "type": "Holder", "label": "[{\"}]" } ] }, """);
        json.Append("""{ "name": "House", "position": [1, 2, 3], "children": [""");
        var label = 0;
        for (var s = 0; s < storeys; s++)
        {
            json.Append(s == 0 ? "" : ",").Append($$"""{ "name": "Storey {{s}}", "tag": "Floor", "children": [""");
            for (var r = 0; r < rooms; r++)
            {
                json.Append(r == 0 ? "" : ",").Append($$"""{ "id": "room{{s}}-{{r}}", "name": "Room {{r}}", "active": {{(r % 5 == 4 ? "false" : "true")}}, {{extraRoom}} "children": [""");
                for (var h = 0; h < holders; h++)
                {
                    var text = Label(label++ % 130);
                    json.Append(h == 0 ? "" : ",").Append($$"""
                        { "name": "H{{h}}", "layer": {{h % 4}}, "components": [ { "type": "Holder", "count": {{h}}, "label": "{{text}}",
                          "target": "room{{s}}-{{(r + 1) % rooms}}", "offset": [{{h}}, 0.5, -2] } ] }
                        """);
                }

                json.Append("] }");
            }

            json.Append("] }");
        }

        json.Append("] }, ").Append(lastRoom).Append("""{ "name": "After", "static": true } """).Append(extraTop).Append("] }");
        return json.ToString();
    }

    private static string Label(int length)
    {
        const string pieces = "ab}]\\\\\"{[ ,:/";
        var text = new StringBuilder();
        for (var i = 0; text.Length < length; i++)
        {
            var piece = pieces[i % pieces.Length] switch
            {
                '\\' => "\\\\",
                '"' => "\\\"",
                var c => c.ToString(),
            };
            text.Append(piece);
        }

        return text.ToString();
    }

    public static TheoryData<string, string, bool> Files => new()
    {
        { "plain building", Building(), true },
        { "a comment between objects", Building(extraTop: ", /* later */ { \"name\": \"X\" }"), false },
        { "a comment inside a string only", Building(extraTop: ", { \"name\": \"/* not one */\" }"), true },
        { "a trailing comma in the objects", Building(extraTop: ", { \"name\": \"X\" },"), false },
        { "a trailing comma deep in a room", Building(extraRoom: "\"components\": [ { \"type\": \"Holder\", \"numbers\": [1, 2,] } ],"), false },
        { "children written with an escape", Building(lastRoom: "{ \"name\": \"Odd\", \"childr\\u0065n\": [ { \"name\": \"Kid\", \"components\": [ { \"type\": \"Holder\", \"label\": \"" + new string('x', 9000) + "\" } ] } ] }, "), true },
        { "children given twice", Building(lastRoom: "{ \"name\": \"Twice\", \"children\": [ { \"name\": \"First\" } ], \"children\": [ { \"name\": \"Second\", \"components\": [ { \"type\": \"Holder\", \"label\": \"" + new string('y', 9000) + "\" } ] } ] }, "), true },
        { "children that are not an array", Building(lastRoom: "{ \"name\": \"Bad\", \"children\": 5, \"components\": [ { \"type\": \"Holder\", \"label\": \"" + new string('z', 9000) + "\" } ] }, "), true },
        { "objects given twice", Building().Replace("\"objects\": [", "\"objects\": [], \"objects\": [", StringComparison.Ordinal), false },
        { "an unknown scene key", Building().Replace("\"scene\": \"B\"", "\"scene\": \"B\", \"extra\": 1", StringComparison.Ordinal), false },
        { "settings that are not an object", Building().Replace("{ \"fogEnd\": 30 }", "[30]", StringComparison.Ordinal), true },
        { "a number among the objects", Building(extraTop: ", 7"), true },
        { "a broken token in the last room", Building(extraRoom: "\"components\": [ { \"type\": \"Holder\", \"flag\": tru } ],"), false },
        { "an unknown component in a room", Building(extraRoom: "\"components\": [ { \"type\": \"Nothing\" } ],"), true },
        { "a byte-order mark", "\uFEFF" + Building(), false },
        { "nothing after the root", Building() + " x", false },
        { "nested as deep as allowed", Building(lastRoom: Nest(57) + ", "), true },
        { "nested one deeper than allowed", Building(lastRoom: Nest(58) + ", "), false },
    };

    // A big object whose big child holds arrays nested n deep, 7 containers in: 57 is the most a file may nest.
    private static string Nest(int arrays) =>
        "{ \"name\": \"Deep\", \"children\": [ { \"name\": \"D\", \"components\": [ { \"type\": \"Holder\", \"label\": \"" + new string('d', 9000)
        + "\", \"numbers\": " + new string('[', arrays) + new string(']', arrays) + " } ] } ] }";

    [Theory]
    [MemberData(nameof(Files))]
    public void EveryFile_BuildsOrFailsAsTheWholeParseDoes(string what, string text, bool pipelined)
    {
        var (whole, wholeTaken) = Load(text, pipeline: false);
        var (split, splitTaken) = Load(text, pipeline: true);

        Assert.False(wholeTaken, what);
        Assert.Equal(pipelined, splitTaken);
        Assert.Equal(whole, split);
    }

    [Fact]
    public void ThePlainBuilding_BuildsEveryObjectWithItsFieldsAndReferences()
    {
        var (engine, content, _) = ContentFixture.Create();
        content.Scenes.RegisterText("B", Building());
        var scene = content.Load(engine, "B");

        Assert.True(content.LastLoadPipelined);
        Assert.Equal(["Before", "House", "After"], scene.Roots.Select(r => r.Name));
        var house = scene.Roots[1].Transform;
        Assert.Equal(3, house.ChildCount);
        var room = house.GetChild(2).GetChild(11);
        Assert.Equal("Room 11", room.SceneObject.Name);
        var holder = room.GetChild(7).SceneObject.GetComponent<Holder>()!;
        Assert.Equal(7, holder.count);
        Assert.Same(house.GetChild(2).GetChild(0).SceneObject, holder.target);
        Assert.Equal(System.Text.Json.JsonDocument.Parse($"\"{Label(((((2 * 12) + 11) * 8) + 7) % 130)}\"").RootElement.GetString(), holder.label);
        Assert.Equal(30.0, ((System.Text.Json.JsonElement)scene.Settings["fogEnd"]).GetDouble());
    }

    [Fact]
    public void LevelsLoadedOnManyThreadsAtOnce_EachBuildAsAlone()
    {
        var text = Building(storeys: 2, rooms: 10);
        var expected = Load(text, pipeline: false).Outcome;
        var outcomes = new string[8];
        Parallel.For(0, outcomes.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => outcomes[i] = Load(text, pipeline: true).Outcome);

        Assert.All(outcomes, o => Assert.Equal(expected, o));
    }

    [Fact]
    public void MutatedBuildings_BuildOrFailAsTheWholeParseDoes()
    {
        var seed = Encoding.UTF8.GetBytes(Building(storeys: 2, rooms: 6, holders: 6));
        var random = new Random(777);
        for (var i = 0; i < 600; i++)
        {
            var bytes = (byte[])seed.Clone();
            for (var e = 1 + random.Next(3); e > 0; e--)
            {
                var at = random.Next(bytes.Length);
                bytes[at] = "{}[],:\" \\/0a"u8[random.Next(12)];
            }

            var text = Encoding.UTF8.GetString(bytes);
            Assert.Equal(Load(text, pipeline: false).Outcome, Load(text, pipeline: true).Outcome);
        }
    }

    private static (string Outcome, bool Pipelined) Load(string text, bool pipeline)
    {
        var (engine, content, _) = ContentFixture.Create();
        content.PipelinedLoads = pipeline;
        content.Scenes.RegisterText("B", text);
        try
        {
            var scene = content.Load(engine, "B");
            return (Dump(scene), content.LastLoadPipelined);
        }
        catch (ContentException ex)
        {
            return ("error: " + ex.Message, content.LastLoadPipelined);
        }
    }

    private static string Dump(Scene scene)
    {
        var text = new StringBuilder();
        foreach (var (key, value) in scene.Settings.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            text.Append("setting ").Append(key).Append('=').Append(value).AppendLine();
        }

        foreach (var root in scene.Roots)
        {
            Dump(root.Transform, 0, text);
        }

        return text.ToString();
    }

    private static void Dump(Transform t, int depth, StringBuilder text)
    {
        var o = t.SceneObject;
        text.Append(' ', depth).Append(o.Name).Append(" tag=").Append(o.Tag).Append(" layer=").Append(o.Layer)
            .Append(" active=").Append(o.ActiveSelf).Append(" static=").Append(o.IsStatic)
            .Append(" at=").Append(t.LocalPosition).Append(t.LocalRotation).Append(t.LocalScale).AppendLine();
        var components = new List<Component>();
        o.GetComponents(components);
        foreach (var c in components)
        {
            text.Append(' ', depth + 1).Append(c.GetType().Name).Append(" enabled=").Append(c.Enabled);
            if (c is Holder h)
            {
                text.Append(" count=").Append(h.count).Append(" label=").Append(h.label).Append(" flag=").Append(h.flag)
                    .Append(" offset=").Append(h.offset).Append(" target=").Append(h.target?.Name)
                    .Append(" numbers=").Append(string.Join(',', h.numbers));
            }

            text.AppendLine();
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            Dump(t.GetChild(i), depth + 1, text);
        }
    }
}
