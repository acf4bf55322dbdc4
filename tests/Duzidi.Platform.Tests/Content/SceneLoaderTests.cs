/*
 * Checks scene and template loading from JSON text through to live objects, events and error
 * messages. Each test takes an engine, a content manager and, where needed, a log sink from
 * ContentFixture, registers its scenes or templates by name, and then loads through the engine's
 * SceneLoader. LoadNow returns the scene or throws ContentException, while LoadAsync returns null
 * or an operation that is observed by running frames. Template tests go one step further and call
 * Instantiate on the loaded scene. Registration has to come before the load that uses the name.
 */
using System.Numerics;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Tests.Content;

public class SceneLoaderTests
{
    /// <summary>
    /// Object a refers to b and hb, which are declared after it, so loading this text depends on
    /// forward references being resolved. Several tests share it, and changing a name, id or value
    /// here affects their assertions as well.
    /// </summary>
    private const string Good = """
    {
      "scene": "Good",
      "settings": { "fogEnd": 30 },
      "objects": [
        { "id": "a", "name": "A", "tag": "Player", "layer": 3, "position": [1, 2, 3], "rotation": [0, 90, 0],
          "components": [ { "type": "Holder", "id": "ha", "count": 4, "speed": 1.5, "label": "hi", "flag": true, "mood": "Angry",
            "offset": [1, 0, 0], "tint": "#FF000080", "target": "b", "anchor": "b", "partner": "hb", "list": ["a", "b"], "numbers": [1, 2],
            "settings": { "distance": 3.5, "state": "Grab" },
            "onUse": [ { "target": "b", "component": "Holder", "operation": "Say", "arg": "boo" },
                       { "target": "b", "component": "Holder", "operation": "Add", "arg": 5 },
                       { "target": "b", "operation": "SetActive", "arg": false } ] } ],
          "children": [ { "name": "Child", "active": false } ] },
        { "id": "b", "name": "B", "components": [ { "type": "Holder", "id": "hb", "enabled": false } ] }
      ]
    }
    """;

    [Fact]
    public void GoodScene_LoadsObjectsFieldsReferencesAndEvents()
    {
        var (engine, content, _) = ContentFixture.Create();
        content.Scenes.RegisterText("Good", Good);
        var scene = engine.GetModule<SceneLoader>().LoadNow("Good");

        var a = scene.Find("A")!;
        Assert.Equal("Player", a.Tag);
        Assert.Equal(3, a.Layer);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        var h = a.GetComponent<Holder>()!;
        Assert.Equal((4, 1.5f, "hi", true, Mood.Angry), (h.count, h.speed, h.label, h.flag, h.mood));
        // The last two hex digits of the tint are the alpha: 0x80 is 128, and 128 / 255 is about
        // 0.502, which equals 0.5 at two decimals.
        Assert.Equal(0.5f, h.tint.W, 2);
        var b = scene.Find("B")!;
        Assert.Same(b, h.target);
        // The fields target and anchor both hold the id b in the JSON; the first yields the object
        // and the second its Transform, so the field's type decides what a reference resolves to.
        Assert.Same(b.Transform, h.anchor);
        Assert.Same(b.GetComponent<Holder>(), h.partner);
        Assert.Equal(new[] { a, b }, h.list);
        Assert.Equal(new[] { 1, 2 }, h.numbers);
        Assert.Equal(3.5f, h.settings.distance);
        Assert.Equal(2, h.Awakened);
        Assert.False(h.partner!.Enabled);
        Assert.False(a.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.True(scene.Settings.ContainsKey("fogEnd"));

        // The three actions hit b in turn: Say stores boo, Add raises Calls from 0 to 5, and
        // SetActive, which names no component, acts on the object itself. The partner component is
        // disabled at this point and still receives its calls.
        h.onUse.Invoke();
        Assert.Equal("boo", h.partner.LastArg);
        Assert.Equal(5, h.partner.Calls);
        Assert.False(b.ActiveSelf);
    }

    /// <summary>
    /// Expects the loader to gather problems across the whole scene instead of stopping at the
    /// first one, and to keep the field name and the setter's own message in each of them.
    /// </summary>
    [Fact]
    public void RefusingSetters_ReportTheirField_AlsoOnceTheSetterIsCompiled()
    {
        // Enough objects that the members are set through their compiled setters before the end.
        const int objects = 400;
        // Objects whose index ends in 9 get Level 12, which is refused, and the others get 3,
        // which is accepted. That gives 40 Level problems among 400 objects, while Locked is
        // refused on all 400.
        var items = Enumerable.Range(0, objects).Select(i =>
            $$"""{ "name": "P{{i}}", "components": [ { "type": "Picky", "Level": {{(i % 10 == 9 ? 12 : 3)}}, "Locked": true } ] }""");
        var (engine, content, _) = ContentFixture.Create();
        content.Scenes.RegisterText("Many", $$"""{ "objects": [ {{string.Join(",", items)}} ] }""");
        var ex = Assert.Throws<ContentException>(() => engine.GetModule<SceneLoader>().LoadNow("Many"));
        // EndsWith proves that the setter's message closes the problem text, so no wrapper text
        // may follow it.
        Assert.Equal(objects, ex.Problems.Count(p => p.EndsWith("field 'Locked': the lock is set in play only", StringComparison.Ordinal)));
        Assert.Equal(objects / 10, ex.Problems.Count(p => p.Contains("field 'Level': level must be 0..9", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Strict JSON allows neither comments nor trailing commas, so this pins the reader's more
    /// lenient settings, with both comment styles and commas after the last array item and the last
    /// property.
    /// </summary>
    [Fact]
    public void HandWrittenScene_WithCommentsAndTrailingCommas_Loads()
    {
        var (engine, content, _) = ContentFixture.Create();
        content.Scenes.RegisterText("S", """
        { // a scene written by hand
          "objects": [ { "name": "X", /* counted */ "components": [ { "type": "Holder", "count": 3, }, ], }, ],
        }
        """);
        Assert.Equal(3, engine.GetModule<SceneLoader>().LoadNow("S").Find("X")!.GetComponent<Holder>()!.count);
    }

    /// <summary>
    /// An action without an arg takes the value passed to Invoke, converted to the operation's
    /// parameter type, while an action with an arg ignores that value.
    /// </summary>
    [Fact]
    public void ActionWithoutArgument_OnOneArgumentOperation_ReceivesTheSendersValue()
    {
        var (engine, content, _) = ContentFixture.Create();
        content.Scenes.RegisterText("S", """
        { "objects": [ { "id": "x", "name": "X", "components": [ { "type": "Holder", "onUse": [
            { "target": "x", "component": "Holder", "operation": "SetVolume" },
            { "target": "x", "component": "Holder", "operation": "Add" },
            { "target": "x", "component": "Holder", "operation": "Add", "arg": 10 } ] } ] } ] }
        """);
        var h = engine.GetModule<SceneLoader>().LoadNow("S").Find("X")!.GetComponent<Holder>()!;
        h.onUse.Invoke(0.25f);
        Assert.Equal(0.25f, h.Volume);
        Assert.Equal(10, h.Calls); // 0.25 rounds to 0 for the int operation; the fixed argument stays 10
        h.onUse.Invoke(3f);
        // Calls accumulates over both invocations: 0 + 10 from the first, then 3 from the sender
        // and the fixed 10 again, which makes 23.
        Assert.Equal(23, h.Calls);
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "Nope" } ] } ] }""", "object 'X', component 'Nope': unknown component type 'Nope'")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "Holder", "cuont": 1 } ] } ] }""", "object 'X', component 'Holder', field 'cuont': unknown field")]
    [InlineData("""{ "objects": [ { "name": "X", "children": [ { "name": "Y", "components": [ { "type": "Exploding" } ] } ] } ] }""", "object 'X/Y', component 'Exploding': cannot be created: boom")]
    [InlineData("""{ "objects": [ { "name": "X", "children": [ { "name": "Y", "components": [ { "type": "Holder", "target": "ghost" } ] } ] } ] }""", "object 'X/Y', component 'Holder', field 'target': dangling reference 'ghost'")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "Holder", "count": "three" } ] } ] }""", "field 'count': expected a whole number, found the string \"three\"")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "Holder", "mood": "Sad" } ] } ] }""", "field 'mood': expected one of Calm, Angry")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "Holder", "onUse": [ { "target": "X", "component": "Holder", "operation": "Fly" } ] } ] } ] }""", "field 'onUse': action 0: Holder has no public operation 'Fly'")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "Holder", "onUse": [ { "target": "X", "component": "Nope", "operation": "Fly" } ] } ] } ] }""", "field 'onUse': action 0: unknown component type 'Nope'")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "Holder", "onUse": [ { "target": "X", "component": "Picky", "operation": "Fly" } ] } ] } ] }""", "field 'onUse': action 0: 'X' has no Picky")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "Holder", "onUse": [ { "target": "X", "component": "H\u006Flder", "operation": "Fly" } ] } ] } ] }""", "field 'onUse': action 0: Holder has no public operation 'Fly'")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "Holder", "onUse": [ { "target": "X", "component": 1, "operation": "Fly" } ] } ] } ] }""", "field 'onUse': action 0: expected a component type name, found the number 1")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "Holder", "spawn": "NoTemplate" } ] } ] }""", "field 'spawn': no Template asset named 'NoTemplate'")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "Picky", "Level": 12 } ] } ] }""", "component 'Picky', field 'Level': level must be 0..9")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "Picky", "Locked": true } ] } ] }""", "component 'Picky', field 'Locked': the lock is set in play only")]
    [InlineData("""{ "objects": [ { "name": "X", "colour": 1 } ] }""", "object 'X': unknown key 'colour'")]
    [InlineData("""{ "objects": [ { "n\u0061me": "X", "c\u006Flour": 1 } ] }""", "object 'X': unknown key 'colour'")]
    [InlineData("""{ "objects": [ { "name": "X", "name": "Y", "components": [ { "type": "H\u006Flder", "cuont": 1 } ] } ] }""", "object 'Y', component 'Holder', field 'cuont': unknown field")]
    [InlineData("""{ "objects": [ { "name": "X", "layer": 40 } ] }""", "object 'X': 'layer' must be 0..31")]
    [InlineData("""{ "objects": [ { "name": "X" } """, "<Bad>: not valid JSON")]
    [InlineData("""{ "stuff": [] }""", "<Bad>: unknown key 'stuff'")]
    public void BrokenScene_FailsWithFileObjectComponentFieldAndReason(string json, string expected)
    {
        var (engine, content, _) = ContentFixture.Create();
        content.Scenes.RegisterText("Bad", json);
        var ex = Assert.Throws<ContentException>(() => engine.GetModule<SceneLoader>().LoadNow("Bad"));
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
        // The message has to open with the source label, which for registered text is the scene
        // name in angle brackets.
        Assert.StartsWith("<Bad>", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A name can stand in for an id in a reference, but only when exactly one object carries it.
    /// </summary>
    [Fact]
    public void References_ByName_ResolveUniqueNamesOnly()
    {
        // Many names alike but for a digit or two, one written with an escape, and one name given twice.
        var walls = string.Join(", ", Enumerable.Range(0, 300).Select(i => $$"""{ "name": "Wall_{{i:D3}}" }"""));
        // The two Twin objects do no harm in this first load because nothing refers to them; a
        // duplicate name only matters once it is used as a reference.
        var json = $$"""
        { "objects": [ {{walls}}, { "name": "Twin" }, { "name": "Twin" }, { "name": "" },
          { "name": "Seeker", "components": [
            { "type": "Holder", "target": "Wall_007", "list": ["Wall_000", "Wall_299", "W\u0061ll_123", "Seeker", ""] } ] } ] }
        """;
        var (engine, content, _) = ContentFixture.Create();
        content.Scenes.RegisterText("Names", json);
        var scene = engine.GetModule<SceneLoader>().LoadNow("Names");

        var h = scene.Find("Seeker")!.GetComponent<Holder>()!;
        Assert.Equal("Wall_007", h.target!.Name);
        Assert.Equal(new[] { "Wall_000", "Wall_299", "Wall_123", "Seeker", "" }, h.list.Select(o => o.Name));
        Assert.Same(h.SceneObject, h.list[3]);

        // Only the target value changes, so the failure can be put down to the ambiguous name. It
        // is reported as dangling, the same wording as for a name that does not exist.
        content.Scenes.RegisterText("Twins", json.Replace("\"target\": \"Wall_007\"", "\"target\": \"Twin\""));
        var ex = Assert.Throws<ContentException>(() => engine.GetModule<SceneLoader>().LoadNow("Twins"));
        Assert.Contains("field 'target': dangling reference 'Twin'", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A leading byte order mark must not reach the JSON parser as content, and a byte that is
    /// invalid in UTF-8 must become U+FFFD instead of failing the load. The third case combines the
    /// two.
    /// </summary>
    [Theory]
    [InlineData(true, false, "h i")]
    [InlineData(false, true, "h\uFFFDi")]
    [InlineData(true, true, "h\uFFFDi")]
    public void SceneFile_WithByteOrderMarkOrInvalidUtf8_LoadsAsItsText_AgainAndAgain(bool byteOrderMark, bool invalidByte, string label)
    {
        using var folder = new Duzidi.Platform.Tests.Prefs.TempFolder();
        var path = folder.File("marked.json");
        var json = System.Text.Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "label": "hXi" } ] } ] }""");
        // The X in the label is the first one in the text, so IndexOf finds that byte. 0xFF cannot
        // occur in valid UTF-8, and the space gives the undamaged case.
        json[Array.IndexOf(json, (byte)'X')] = invalidByte ? (byte)0xFF : (byte)' ';
        File.WriteAllBytes(path, byteOrderMark ? [0xEF, 0xBB, 0xBF, .. json] : json);
        var (engine, content, _) = ContentFixture.Create();
        content.Scenes.RegisterFile("Marked", path);

        // Loaded twice: the second load reads into the buffer the first one gave back.
        for (var i = 0; i < 2; i++)
        {
            var scene = engine.GetModule<SceneLoader>().LoadNow("Marked");
            Assert.Equal(label, scene.Find("A")!.GetComponent<Holder>()!.label);
        }
    }

    /// <summary>
    /// A name that was not registered is refused up front, whether or not it looks like a path. The
    /// last case differs from the registered Good only in its capital letter, so lookup must be
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("/etc/passwd")]
    [InlineData("NoSuchScene")]
    [InlineData("good")]
    public void UnknownOrPathLikeName_IsRefused_AndRunningSceneGoesOn(string name)
    {
        var (engine, content, sink) = ContentFixture.Create();
        content.Scenes.RegisterText("Good", Good);
        var loader = engine.GetModule<SceneLoader>();
        var running = loader.LoadNow("Good");
        // Null means that no operation was started. A registered scene with broken content does
        // return an operation, which then fails, so callers have to handle both results.
        Assert.Null(loader.LoadAsync(name));
        // A frame is run before the check so that a scene change still waiting to be applied would
        // show up.
        engine.Frame(1f / 60f);
        Assert.Same(running, engine.Scene);
        Assert.True(sink.Contains(LogLevel.Error, $"Scene '{name}' cannot be loaded"));
    }

    /// <summary>
    /// The new scene must be built successfully before the old one is given up: after the failure
    /// the engine still holds the same scene object, and it has not been unloaded.
    /// </summary>
    [Fact]
    public void BrokenRegisteredScene_FailsTheOperation_AndKeepsTheRunningScene()
    {
        var (engine, content, sink) = ContentFixture.Create();
        content.Scenes.RegisterText("Good", Good);
        content.Scenes.RegisterText("Bad", """{ "objects": [ { "name": "X", "components": [ { "type": "Nope" } ] } ] }""");
        var loader = engine.GetModule<SceneLoader>();
        var running = loader.LoadNow("Good");
        var op = loader.LoadAsync("Bad")!;
        // One frame is enough for the operation to finish here. The test that sets Synchronous to
        // false has to poll over many frames instead.
        engine.Frame(1f / 60f);
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.Same(running, engine.Scene);
        Assert.False(running.IsUnloaded);
        Assert.True(sink.Contains(LogLevel.Error, "Scene 'Bad' failed to load"));
    }

    [Fact]
    public void AsyncLoad_ReplacesTheSceneWholly_OffTheGameThread()
    {
        var (engine, content, _) = ContentFixture.Create();
        content.Scenes.RegisterText("Good", Good);
        content.Scenes.RegisterText("Other", """{ "objects": [ { "name": "Z" } ] }""");
        var loader = engine.GetModule<SceneLoader>();
        // With Synchronous off, the number of frames the load takes is not fixed. LoadNow on the
        // next line must still return a finished scene.
        loader.Synchronous = false;
        var first = loader.LoadNow("Good");
        var h = first.Find("A")!.GetComponent<Holder>()!;
        var op = loader.LoadAsync("Other")!;
        // The short sleep gives background work time to proceed between frames. The limit of 500
        // frames turns a load that does not finish into a failed assertion below instead of a
        // hanging test.
        for (var i = 0; i < 500 && !op.IsDone; i++)
        {
            engine.Frame(1f / 60f);
            Thread.Sleep(1);
        }

        Assert.True(op.IsDone && !op.Failed);
        Assert.Equal(1f, op.Progress);
        // Replacing the scene has to unload the old one and destroy its components, which is why a
        // Holder from the first scene was kept for the check.
        Assert.True(first.IsUnloaded);
        Assert.True(h.IsDestroyed);
        Assert.Equal("Other", engine.Scene!.Name);
        Assert.NotNull(engine.Scene.Find("Z"));
    }

    /// <summary>
    /// Ids inside a template are local to each copy, so the Holder under Left must point to the
    /// Right of its own copy and not to that of another copy.
    /// </summary>
    [Fact]
    public void Template_CopiesWithInternalReferencesRemapped()
    {
        var (engine, content, _) = ContentFixture.Create();
        content.Templates.AddText("Pair", """
        { "name": "Pair", "children": [
            { "id": "l", "name": "Left", "components": [ { "type": "Holder", "target": "r" } ] },
            { "id": "r", "name": "Right" } ] }
        """, "<Pair>");
        // The template is used in two ways: as an asset value in the spawn field, copied later by
        // Instantiate, and as the body of a scene object that gives it the new name P2.
        content.Scenes.RegisterText("S", """{ "objects": [ { "name": "Spawner", "components": [ { "type": "Holder", "spawn": "Pair" } ] }, { "name": "P2", "template": "Pair" } ] }""");
        var scene = engine.GetModule<SceneLoader>().LoadNow("S");
        var spawner = scene.Find("Spawner")!.GetComponent<Holder>()!;

        var one = scene.Instantiate(spawner.spawn!, new Vector3(5, 0, 0), Quaternion.Identity);
        var two = scene.Instantiate(spawner.spawn!, new Vector3(9, 0, 0), Quaternion.Identity);
        var l1 = one.Transform.Find("Left")!.SceneObject.GetComponent<Holder>()!;
        var l2 = two.Transform.Find("Left")!.SceneObject.GetComponent<Holder>()!;
        Assert.Same(one.Transform.Find("Right")!.SceneObject, l1.target);
        Assert.Same(two.Transform.Find("Right")!.SceneObject, l2.target);
        Assert.Equal(new Vector3(9, 0, 0), two.Transform.Position);
        // The expression is 1 only when Awakened is exactly 2, the same value that a Holder loaded
        // directly from a scene shows.
        Assert.Equal(1, l1.Awakened == 2 ? 1 : 0);
        Assert.NotNull(scene.Find("P2/Left"));
    }

    /// <summary>
    /// Compares three copies of one template field by field, so that a later copy built by another
    /// route than the first would still have to give the same result. The template covers nested
    /// templates, inactive objects, disabled components and references by id.
    /// </summary>
    [Fact]
    public void Template_LaterCopiesMatchTheFirst_WithTheirOwnMutableValuesAndReferences()
    {
        var (engine, content, _) = ContentFixture.Create();
        content.Templates.AddText("Leaf", """{ "name": "Leaf", "tag": "leaf", "components": [ { "type": "Holder", "count": 7, "target": "Leaf" } ] }""", "<Leaf>");
        content.Templates.AddText("Full", """
        { "name": "Full", "layer": 3, "static": true, "scale": 2, "children": [
            { "id": "a", "name": "A", "position": [1, 2, 3], "rotation": [0, 90, 0], "components": [ { "type": "Holder", "id": "ha",
              "count": 4, "speed": 1.5, "label": "hi", "flag": true, "mood": "Angry", "offset": [1, 0, 0], "tint": "#FF000080",
              "target": "b", "anchor": "b", "partner": "hb", "list": ["b", "a"], "numbers": [1, 2], "settings": { "distance": 3.5 },
              "onUse": [ { "target": "b", "component": "Holder", "operation": "Add", "arg": 2 } ], "spawn": "Leaf" } ] },
            { "id": "b", "name": "B", "active": false, "components": [ { "type": "Holder", "id": "hb", "enabled": false } ] },
            { "name": "Renamed", "template": "Leaf", "position": [0, 1, 0] } ] }
        """, "<Full>");
        content.Scenes.RegisterText("S", """{ "objects": [ { "name": "Spawner", "components": [ { "type": "Holder", "spawn": "Full" } ] } ] }""");
        var scene = engine.GetModule<SceneLoader>().LoadNow("S");
        var template = scene.Find("Spawner")!.GetComponent<Holder>()!.spawn!;

        var copies = Enumerable.Range(0, 3).Select(i => scene.Instantiate(template, new Vector3(i * 10, 0, 0), Quaternion.Identity)).ToArray();
        // Rotation, tint and spawn are compared with the first copy instead of with literals, so
        // for that copy those checks hold trivially and only the later two are really tested.
        var first = copies[0].Transform.Find("A")!.SceneObject.GetComponent<Holder>()!;
        foreach (var copy in copies)
        {
            // A single number for scale applies to all three axes, so 2 becomes (2, 2, 2).
            Assert.Equal((3, true, new Vector3(2)), (copy.Layer, copy.IsStatic, copy.Transform.LocalScale));
            var a = copy.Transform.Find("A")!.SceneObject;
            var b = copy.Transform.Find("B")!.SceneObject;
            var h = a.GetComponent<Holder>()!;
            var hb = b.GetComponent<Holder>()!;
            Assert.Equal(new Vector3(1, 2, 3), a.Transform.LocalPosition);
            Assert.Equal(first.Transform.LocalRotation, a.Transform.LocalRotation);
            Assert.Equal((4, 1.5f, "hi", true, Mood.Angry), (h.count, h.speed, h.label, h.flag, h.mood));
            Assert.Equal((new Vector3(1, 0, 0), first.tint), (h.offset, h.tint));
            Assert.Equal((false, false), (b.ActiveSelf, hb.Enabled));
            Assert.Same(b, h.target);
            Assert.Same(b.Transform, h.anchor);
            Assert.Same(hb, h.partner);
            Assert.Equal(new[] { b, a }, h.list);
            Assert.Equal([1, 2], h.numbers);
            Assert.Equal(3.5f, h.settings.distance);
            Assert.Same(first.spawn, h.spawn);
            h.onUse.Invoke();
            // Each copy's event must reach its own B. If the copies shared one target, Calls would
            // climb to 4 and then 6 as the loop goes on.
            Assert.Equal(2, hb.Calls);

            var leaf = copy.Transform.Find("Renamed")!.SceneObject;
            Assert.Equal(("leaf", new Vector3(0, 1, 0)), (leaf.Tag, leaf.Transform.LocalPosition));
            // Leaf refers to itself by its template name, yet the object is called Renamed here.
            // The reference must therefore resolve within the template, regardless of the name the
            // outer template gives the copy.
            Assert.Same(leaf, leaf.GetComponent<Holder>()!.target);
            Assert.Equal(7, leaf.GetComponent<Holder>()!.count);
        }

        // Values that can change are made afresh for every copy.
        var second = copies[1].Transform.Find("A")!.SceneObject.GetComponent<Holder>()!;
        // Compares references, not contents: if two copies shared a list, array, settings object
        // or event, a change made through one would show in the other. The spawn asset, by
        // contrast, is expected to be shared.
        Assert.NotSame(first.list, second.list);
        Assert.NotSame(first.numbers, second.numbers);
        Assert.NotSame(first.settings, second.settings);
        Assert.NotSame(first.onUse, second.onUse);
    }

    /// <summary>
    /// A failed build must leave nothing behind that changes the next attempt, so the second
    /// message has to equal the first exactly.
    /// </summary>
    [Fact]
    public void Template_ThatFailsToBuild_FailsTheSameWayEveryTime()
    {
        var (engine, content, _) = ContentFixture.Create();
        content.Templates.AddText("Bad", """{ "name": "Bad", "components": [ { "type": "Holder", "target": "nowhere" } ] }""", "<Bad>");
        content.Scenes.RegisterText("S", """{ "objects": [ { "name": "Spawner", "components": [ { "type": "Holder", "spawn": "Bad" } ] } ] }""");
        // Loading succeeds although the template is broken, because its dangling reference is only
        // reported when a copy is built by Instantiate.
        var scene = engine.GetModule<SceneLoader>().LoadNow("S");
        var template = scene.Find("Spawner")!.GetComponent<Holder>()!.spawn!;

        var messages = Enumerable.Range(0, 2)
            .Select(_ => Assert.Throws<ContentException>(() => scene.Instantiate(template, Vector3.Zero, Quaternion.Identity)).Message)
            .ToArray();
        // The label in angle brackets is the third argument given to AddText, so the error points
        // to the template and not to the scene that spawns it.
        Assert.Contains("<Bad>, object 'Bad', component 'Holder', field 'target': dangling reference 'nowhere'", messages[0]);
        Assert.Equal(messages[0], messages[1]);
    }

    /// <summary>
    /// Instantiate also accepts an object from the running scene. The result depends on where a
    /// reference points: into the copied tree, it moves to the copy; outside it, it keeps the
    /// original object.
    /// </summary>
    [Fact]
    public void LiveCopy_RemapsInsideReferences_AndSharesOutsideOnes()
    {
        var (engine, content, _) = ContentFixture.Create();
        content.Scenes.RegisterText("Good", Good);
        var scene = engine.GetModule<SceneLoader>().LoadNow("Good");
        var b = scene.Find("B")!;
        var a = scene.Find("A")!;
        var copy = scene.Instantiate(a, Vector3.Zero, Quaternion.Identity);
        var h = copy.GetComponent<Holder>()!;
        Assert.Same(b, h.target); // outside the copied tree: shared
        Assert.Same(copy, h.list[0]); // inside: redirected to the copy
        // The settings object is duplicated with its values, so the copy has its own instance that
        // still holds 3.5.
        Assert.NotSame(a.GetComponent<Holder>()!.settings, h.settings);
        Assert.Equal(3.5f, h.settings.distance);
        // The copy includes the inactive Child of A, so children come along whether they are
        // active or not.
        Assert.Equal(1, copy.Transform.ChildCount);
    }
}
