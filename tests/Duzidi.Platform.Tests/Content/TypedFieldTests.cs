/*
 * Checks that component members get the right values from scene text when one scene sets the same
 * member many times, and that failures then read the same as on a first use. The tests build JSON
 * for 40 near-identical objects, load it synchronously and look at the copies by name. Some tests
 * change something between loads, either the reader of a value type or the asset behind a name,
 * and expect the next load to follow the change. Value readers are registered through static calls
 * rather than on an engine, so a replacement outlives the engine of the test that made it; Gauge
 * exists to keep that contained.
 */
using System.Numerics;
using System.Text.Json;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Tests.Content;

/// <summary>A value type only these tests read, so replacing its reader disturbs no other test.</summary>
public readonly record struct Gauge(float Level);

public sealed class GaugeHolder : Component
{
    public Gauge gauge;

    public Gauge Needle { get; set; }
}

/// <summary>An asset type of these tests.</summary>
public sealed class Swatch
{
}

public sealed class SwatchUser : Component
{
    public Swatch? swatch;

    public Swatch? Spare { get; set; }
}

// Members are set through reflection at first and through their typed form once a file has set them often, so
// each scene here repeats one object enough times that its later copies go the typed way.
public class TypedFieldTests
{
    private const int Copies = 40;

    /// <summary>
    /// Builds a scene of Copies objects, each with one Holder whose fields come from the callback.
    /// Copy 4 gets object id o4, name O4 and component id h4, which the fields of other copies can
    /// refer to. The optional last text is appended straight after the final object, so it must
    /// begin with its own comma.
    /// </summary>
    private static string Holders(Func<int, string> fields, string? last = null) =>
        $$"""{ "objects": [ {{string.Join(",", Enumerable.Range(0, Copies).Select(i =>
            $$"""{ "id": "o{{i}}", "name": "O{{i}}", "components": [ { "type": "Holder", "id": "h{{i}}", {{fields(i)}} } ] }"""))}}{{last}} ] }""";

    [Fact]
    public void EveryCopy_ReadsEachKindOfValueAsTheFirst()
    {
        var (engine, content, _) = ContentFixture.Create();
        content.Templates.AddText("T", """{ "name": "T", "components": [ { "type": "Holder", "count": 3, "mood": "Angry", "offset": [1, 2, 3], "label": "t" } ] }""", "<T>");
        // The fields vary with the index so that a value left over from the copy before would
        // show. Copy 4 reads count 4, speed 4.5, label L4, flag true and mood by name; copy 3
        // reads a null label, flag false and mood by number. References also mix ids, as in "o0",
        // with an object holding a "ref" to a name.
        content.Scenes.RegisterText("S", Holders(i =>
            $$"""
            "count": {{i}}, "speed": {{i}}.5, "label": {{(i % 3 == 0 ? "null" : $"\"L{i}\"")}}, "flag": {{(i % 2 == 0 ? "true" : "false")}},
            "mood": {{(i % 2 == 0 ? "\"Angry\"" : "1")}}, "offset": [{{i}}, 0, -1], "tint": {{(i % 2 == 0 ? "\"#FF000080\"" : "[1, 0, 0, 0.5]")}},
            "target": "o0", "anchor": { "ref": "O1" }, "partner": {{(i == 0 ? "null" : $"\"h{i - 1}\"")}}, "list": ["o0", "o{{i}}"],
            "numbers": [{{i}}, 2], "settings": { "distance": {{i}}, "state": "s{{i}}" }, "spawn": "T",
            "onUse": [ { "target": "o{{i}}", "component": "Holder", "operation": "Add", "arg": {{i}} } ]
            """));
        var scene = engine.GetModule<SceneLoader>().LoadNow("S");

        var o0 = scene.Find("O0")!;
        var template = content.Templates.TryGet("T");
        for (var i = 0; i < Copies; i++)
        {
            var o = scene.Find($"O{i}")!;
            var h = o.GetComponent<Holder>()!;
            // The mood is Angry for both spellings, since the number 1 and the name mean the same
            // member. A null label must replace the empty string the field starts with.
            Assert.Equal((i, i + 0.5f, i % 3 == 0 ? null : $"L{i}", i % 2 == 0, Mood.Angry), (h.count, h.speed, h.label, h.flag, h.mood));
            Assert.Equal(new Vector3(i, 0, -1), h.offset);
            // The tolerance is needed because the hex alpha 80 is 128/255, about 0.502, while the
            // array form gives exactly 0.5.
            Assert.Equal(new Vector4(1, 0, 0, 0.5f), h.tint, new VectorTolerance(0.01f));
            Assert.Same(o0, h.target);
            Assert.Same(scene.Find("O1")!.Transform, h.anchor);
            // Partner names a component id, so it must yield the previous copy's Holder and not
            // its object. Copy 0 has no predecessor and writes null.
            Assert.Same(i == 0 ? null : scene.Find($"O{i - 1}")!.GetComponent<Holder>(), h.partner);
            Assert.Equal(new[] { o0, o }, h.list);
            Assert.Equal(new[] { i, 2 }, h.numbers);
            Assert.Equal((i, $"s{i}"), (h.settings.distance, h.settings.state));
            Assert.Same(template, h.spawn);
            h.onUse.Invoke();
            // Each event targets its own copy and adds that copy's index once, so an event bound
            // to another copy would give a different count.
            Assert.Equal(i, h.Calls);
        }
    }

    [Fact]
    public void TemplateCopiesInAFile_AllGetTheTemplatesValuesAndTheirOwnReferences()
    {
        var (engine, content, _) = ContentFixture.Create();
        // The id "self" belongs to the template, and its target refers to it. Forty copies in one
        // scene therefore all carry the same id text, and each one has to resolve it within
        // itself.
        content.Templates.AddText("T", """{ "name": "T", "id": "self", "components": [ { "type": "Holder", "count": 3, "mood": "Angry", "offset": [1, 2, 3], "label": "t", "target": "self" } ] }""", "<T>");
        var copies = string.Join(",", Enumerable.Range(0, Copies).Select(i => $$"""{ "name": "C{{i}}", "template": "T" }"""));
        content.Scenes.RegisterText("S", $$"""{ "objects": [ {{copies}} ] }""");
        var scene = engine.GetModule<SceneLoader>().LoadNow("S");

        for (var i = 0; i < Copies; i++)
        {
            var c = scene.Find($"C{i}")!;
            var h = c.GetComponent<Holder>()!;
            Assert.Equal((3, Mood.Angry, new Vector3(1, 2, 3), "t"), (h.count, h.mood, h.offset, h.label));
            // The target must be this copy, not the template or the first copy made from it.
            Assert.Same(c, h.target);
        }
    }

    // Each bad value comes after many good ones, when the member is set its typed way: the message is the one the
    // reflected way gives.
    [Theory]
    [InlineData("\"count\": \"three\"", "field 'count': expected a whole number, found the string \"three\"")]
    [InlineData("\"count\": 1.5", "field 'count': expected a whole number, found the number 1.5")]
    [InlineData("\"count\": null", "field 'count': expected a whole number, found null")]
    [InlineData("\"speed\": true", "field 'speed': expected a number, found a boolean")]
    [InlineData("\"label\": 5", "field 'label': expected a string, found the number 5")]
    [InlineData("\"flag\": 1", "field 'flag': 'flag' must be true or false, found the number 1")]
    [InlineData("\"mood\": \"Sad\"", "field 'mood': expected one of Calm, Angry, found the string \"Sad\"")]
    [InlineData("\"mood\": \"angry\"", "field 'mood': expected one of Calm, Angry, found the string \"angry\"")]
    [InlineData("\"offset\": [1, 2]", "field 'offset': expected 3 numbers, found 2")]
    [InlineData("\"offset\": [1, \"x\", 2]", "field 'offset': element 1 is the string \"x\", not a number")]
    [InlineData("\"tint\": \"#12\"", "field 'tint': \"#12\" is not a colour (#RRGGBB or #RRGGBBAA)")]
    [InlineData("\"target\": \"ghost\"", "field 'target': dangling reference 'ghost'")]
    [InlineData("\"spawn\": \"NoTemplate\"", "field 'spawn': no Template asset named 'NoTemplate'")]
    [InlineData("\"spawn\": 3", "field 'spawn': expected the name of a Template, found the number 3")]
    [InlineData("\"onUse\": [ { \"target\": \"o0\", \"operation\": \"Fly\" } ]", "field 'onUse': action 0: SceneObject has no public operation 'Fly' taking no argument")]
    [InlineData("\"onUse\": [ { \"target\": \"o0\", \"component\": \"Holder\", \"operation\": \"Add\", \"arg\": \"x\" } ]", "field 'onUse': action 0: argument of 'Add': expected a whole number, found the string \"x\"")]
    [InlineData("\"onUse\": [ { \"target\": \"o0\", \"operation\": \"SetActive\", \"arg\": 1, \"arg\": true, \"extra\": 0 } ]", "field 'onUse': action 0: unknown key 'extra'")]
    public void BadValue_AfterManyGoodOnes_FailsAsTheFirstWould(string field, string expected)
    {
        var (engine, content, _) = ContentFixture.Create();
        content.Templates.AddText("T", """{ "name": "T" }""", "<T>");
        // These fields set the members used by the bad cases with valid values, forty times over,
        // before the bad object is reached.
        const string good = """
            "count": 1, "speed": 2, "label": "a", "flag": true, "mood": "Calm", "offset": [1, 2, 3], "tint": "#FFFFFF", "target": "o0", "spawn": "T",
            "onUse": [ { "target": "o0", "component": "Holder", "operation": "Add", "arg": 1 } ]
            """;
        // The leading comma is required, because Holders appends this text directly after its last
        // object.
        var bad = $$""", { "name": "Bad", "components": [ { "type": "Holder", {{field}} } ] }""";
        content.Scenes.RegisterText("S", Holders(_ => good, bad));

        var ex = Assert.Throws<ContentException>(() => engine.GetModule<SceneLoader>().LoadNow("S"));
        // Exactly one problem is expected, which also shows that none of the good copies was
        // reported.
        var problem = Assert.Single(ex.Problems);
        // Contains is used instead of equality, so the test fixes the object, component and field
        // wording but leaves any text around it free.
        Assert.Contains($"object 'Bad', component 'Holder', {expected}", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void ReaderReplacedAfterMembersWereTyped_IsTheOneUsedFromThenOn()
    {
        // The lambda returns a Gauge, so this picks the generic form of Register, and the reader
        // yields the value without boxing it.
        ValueConverters.Register(static e => new Gauge((float)e.GetDouble()));
        var (engine, content, _) = ContentFixture.Create();
        var objects = string.Join(",", Enumerable.Range(0, Copies).Select(i => $$"""{ "name": "G{{i}}", "components": [ { "type": "GaugeHolder", "gauge": {{i}}, "Needle": 2 } ] }"""));
        content.Scenes.RegisterText("S", $$"""{ "objects": [ {{objects}} ] }""");
        var loader = engine.GetModule<SceneLoader>();
        // The last copy is the one examined, since by then the member has been set 39 times in
        // this load. G39 carries gauge 39 and Needle 2.
        var first = loader.LoadNow("S").Find($"G{Copies - 1}")!.GetComponent<GaugeHolder>()!;
        Assert.Equal((new Gauge(Copies - 1), new Gauge(2)), (first.gauge, first.Needle));

        // A reader that boxes replaces the typed one; the members read with it.
        ValueConverters.Register(typeof(Gauge), static e => new Gauge(-(float)e.GetDouble()));
        // The same registered text is loaded again, so only the reader has changed. It negates,
        // giving -39 and -2; the old reader would still give 39 and 2. Both the field and the
        // property are checked.
        var second = loader.LoadNow("S").Find($"G{Copies - 1}")!.GetComponent<GaugeHolder>()!;
        Assert.Equal((new Gauge(1 - Copies), new Gauge(-2)), (second.gauge, second.Needle));

        // Going back to a typed reader must work as well: G3 reads 10 * 3 = 30 and 10 * 2 = 20.
        ValueConverters.Register(static e => new Gauge(10 * (float)e.GetDouble()));
        var third = loader.LoadNow("S").Find("G3")!.GetComponent<GaugeHolder>()!;
        Assert.Equal((new Gauge(30), new Gauge(20)), (third.gauge, third.Needle));
    }

    [Fact]
    public void AssetReplacedBetweenLoads_IsTheOneEveryLaterCopyGets()
    {
        var (engine, content, _) = ContentFixture.Create();
        // Even copies name asset b for the property and odd ones write null, so a found asset must
        // not carry over from one copy to the next.
        var objects = string.Join(",", Enumerable.Range(0, Copies).Select(i => $$"""{ "name": "S{{i}}", "components": [ { "type": "SwatchUser", "swatch": "a", "Spare": {{(i % 2 == 0 ? "\"b\"" : "null")}} } ] }"""));
        content.Scenes.RegisterText("S", $$"""{ "objects": [ {{objects}} ] }""");
        var loader = engine.GetModule<SceneLoader>();
        foreach (var round in Enumerable.Range(0, 3))
        {
            // Each round puts new instances under the same two names. The scene text does not
            // change, so an asset remembered from an earlier round would fail the identity checks
            // below.
            var (a, b) = (new Swatch(), new Swatch());
            content.Assets.Add("a", a);
            content.Assets.Add("b", b);
            var scene = loader.LoadNow("S");
            for (var i = 0; i < Copies; i++)
            {
                var user = scene.Find($"S{i}")!.GetComponent<SwatchUser>()!;
                Assert.Same(a, user.swatch);
                Assert.Same(i % 2 == 0 ? b : null, user.Spare);
            }
        }

        // An unknown name must still fail after the member has been set many times with names that
        // exist.
        content.Scenes.RegisterText("Gone", """{ "objects": [ { "name": "X", "components": [ { "type": "SwatchUser", "swatch": "c" } ] } ] }""");
        var ex = Assert.Throws<ContentException>(() => loader.LoadNow("Gone"));
        Assert.Contains("field 'swatch': no Swatch asset named 'c'", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AssetNames_AreFoundAsWrittenInTheFile()
    {
        var (engine, content, _) = ContentFixture.Create();
        // Three hundred names make the lookup pick from a large set; the cases below use the
        // first, the last and one from the middle.
        var many = Enumerable.Range(0, 300).Select(i => (Name: $"n{i}", Asset: new Swatch())).ToArray();
        foreach (var (name, asset) in many)
        {
            content.Assets.Add(name, asset);
        }

        var (accented, oneSlash, twoSlashes) = (new Swatch(), new Swatch(), new Swatch());
        content.Assets.Add("é", accented);
        // Verbatim strings keep each backslash, so this name holds one and the next holds two.
        // JSON doubles them: the file writes two backslashes for this name and four for the next,
        // and confusing the written form with the read one would return the wrong asset.
        content.Assets.Add(@"a\b", oneSlash);
        content.Assets.Add(@"a\\b", twoSlashes);

        // Each name as the file writes it, and the asset it must find.
        (string Written, Swatch Expected)[] cases =
        [
            ("\"é\"", accented), ("\"\\u00e9\"", accented), (@"""a\\b""", oneSlash), (@"""a\\\\b""", twoSlashes),
            ("\"n0\"", many[0].Asset), ("\"n299\"", many[299].Asset), ("\"\\u006e17\"", many[17].Asset),
        ];
        // The seven cases repeat in turn over 40 copies, so copy 7 uses case 0 again and each case
        // is read at least five times in a load.
        var objects = string.Join(",", Enumerable.Range(0, Copies).Select(i =>
            $$"""{ "name": "S{{i}}", "components": [ { "type": "SwatchUser", "swatch": {{cases[i % cases.Length].Written}} } ] }"""));
        content.Scenes.RegisterText("S", $$"""{ "objects": [ {{objects}} ] }""");
        var loader = engine.GetModule<SceneLoader>();
        // The second round reads the same text after the names have already been looked up once,
        // and must find the same assets.
        foreach (var round in Enumerable.Range(0, 2))
        {
            var scene = loader.LoadNow("S");
            for (var i = 0; i < Copies; i++)
            {
                Assert.Same(cases[i % cases.Length].Expected, scene.Find($"S{i}")!.GetComponent<SwatchUser>()!.swatch);
            }
        }
    }

    private sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 x, Vector4 y) => Vector4.Distance(x, y) <= tolerance;

        /// <summary>
        /// Two vectors within the tolerance count as equal and so must share a hash code. A hash of
        /// the coordinates would break that rule, while a constant keeps it.
        /// </summary>
        public int GetHashCode(Vector4 obj) => 0;
    }
}
