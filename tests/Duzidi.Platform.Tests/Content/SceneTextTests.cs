/*
 * Checks how scene text becomes object names, tags, ids and references, both in bulk and when
 * characters are written as JSON escapes. Each test registers a scene's JSON with a fresh content
 * manager, loads it through the scene loader and compares the objects with what the text says.
 * Identity matters as much as equality here: a reference must reach the very object it names, and
 * a repeated load must reuse the very strings of the first.
 */
using System.Text;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Tests.Content;

/// <summary>Names, tags, ids and references read from the file's text, however they are written and however many.</summary>
public class SceneTextTests
{
    [Fact]
    public void ThousandsOfNewNames_EachReadAsWritten_AndEveryReferenceFindsItsObject()
    {
        // Text no earlier load has used, so the shared tables grow during this one.
        var stem = Guid.NewGuid().ToString("N");
        const int count = 3000;
        var json = new StringBuilder("""{ "objects": [""");
        for (var i = 0; i < count; i++)
        {
            // Each object points at the one before it, and object 0 wraps round to 2999, which the
            // text declares last. So references must resolve forwards as well as backwards.
            json.Append(i == 0 ? "" : ",")
                .Append($$"""{ "id": "{{stem}}-id{{i}}", "name": "{{stem}}-n{{i}}", "tag": "{{stem}}-t{{i % 7}}", """)
                .Append($$"""  "components": [ { "type": "Holder", "target": "{{stem}}-id{{(i + count - 1) % count}}" } ] }""");
        }

        json.Append("] }");
        var (engine, content, _) = ContentFixture.Create();
        content.Scenes.RegisterText("Many", json.ToString());
        var scene = engine.GetModule<SceneLoader>().LoadNow("Many");

        Assert.Equal(count, scene.Roots.Count);
        for (var i = 0; i < count; i++)
        {
            var o = scene.Roots[i];
            Assert.Equal($"{stem}-n{i}", o.Name);
            Assert.Equal($"{stem}-t{i % 7}", o.Tag);
            Assert.Same(scene.Roots[(i + count - 1) % count], o.GetComponent<Holder>()!.target);
        }

        // A second load shares every string the first one made, found again after the tables grew.
        var first = scene.Roots.ToArray();
        var again = engine.GetModule<SceneLoader>().LoadNow("Many");
        for (var i = 0; i < count; i++)
        {
            // Assert.Same compares instances, so equal text held in two separate strings would
            // fail here.
            Assert.Same(first[i].Name, again.Roots[i].Name);
            Assert.Same(first[i].Tag, again.Roots[i].Tag);
        }

        Assert.Same(again.Roots[count - 2], again.Roots[count - 1].GetComponent<Holder>()!.target);
    }

    [Fact]
    public void TextWithEscapes_ReadsAsItsCharacters_AndMatchesTheSameTextWrittenPlainly()
    {
        const string json = """
        { "objects": [
          { "id": "q\u0031", "name": "B\u0061r", "tag": "T\u0061g" },
          { "name": "Plain", "tag": "Tag", "components": [
            { "type": "H\u006flder", "target": "q1", "anchor": "Bar", "label": "\u00e9t\u00e9", "list": ["q\u0031", "Plain"] },
            { "type": "Holder", "label": "été", "target": "\u0050lain" } ] },
          { "template": "L\u0061mp" }, { "template": "Lamp", "name": "Second" }
        ] }
        """;
        var (engine, content, _) = ContentFixture.Create();
        content.Templates.AddText("Lamp", """{ "name": "Lamp", "components": [ { "type": "Holder", "count": 3 } ] }""", "<Lamp>");
        content.Scenes.RegisterText("Escapes", json);
        var scene = engine.GetModule<SceneLoader>().LoadNow("Escapes");

        var bar = scene.Roots[0];
        var plain = scene.Roots[1];
        Assert.Equal(("Bar", "Tag", "Tag"), (bar.Name, bar.Tag, plain.Tag));
        Assert.Same(bar, scene.FindWithTag("Tag"));
        var first = (Holder)plain.GetComponentAt(0);
        var second = (Holder)plain.GetComponentAt(1);
        Assert.Same(bar, first.target);
        Assert.Same(bar.Transform, first.anchor);
        // The list reaches one object by its escaped id and the other by its name.
        Assert.Equal(new[] { bar, plain }, first.list);
        Assert.Equal(("été", "été"), (first.label, second.label));
        Assert.Same(plain, second.target);
        // The third object has no name of its own and takes the template's; the fourth overrides
        // it.
        Assert.Equal(("Lamp", "Second"), (scene.Roots[2].Name, scene.Roots[3].Name));
        Assert.Equal((3, 3), (scene.Roots[2].GetComponent<Holder>()!.count, scene.Roots[3].GetComponent<Holder>()!.count));
    }
}
