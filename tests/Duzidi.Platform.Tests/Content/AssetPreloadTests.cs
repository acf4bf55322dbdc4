using System.Collections.Concurrent;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Tests.Content;

public sealed class PreloadClip
{
    public string Name { get; init; } = "";
}

public sealed class PreloadIcon
{
    public string Name { get; init; } = "";
}

public sealed class PreloadLine
{
    public PreloadClip? clip;
}

public sealed class ClipUser : Component
{
    public PreloadClip? clip;
    public List<PreloadClip> extra = new();
    public PreloadLine[] lines = Array.Empty<PreloadLine>();
    public PreloadIcon? icon;
    public Template? spawn;
}

public sealed class AssetPreloadTests
{
    private const string Scene = """
        { "objects": [
            { "name": "User", "components": [ { "type": "ClipUser", "clip": "a", "extra": ["b", "a"], "lines": [ { "clip": "c" } ], "icon": "i", "spawn": "Spawned" } ] },
            { "name": "Copy", "template": "Placed" }
        ] }
        """;

    [Fact]
    public void AsyncLoad_LoadsSafeAssetsBesideTheParse_OnceEach_AndLeavesTheRestToTheGameThread()
    {
        var (engine, content, _) = ContentFixture.Create();
        var gameThread = Environment.CurrentManagedThreadId;
        var clipThreads = new ConcurrentQueue<(string Name, int Thread)>();
        var iconThreads = new ConcurrentQueue<int>();
        content.Assets.RegisterLoader(
            name =>
            {
                clipThreads.Enqueue((name, Environment.CurrentManagedThreadId));
                return new PreloadClip { Name = name };
            },
            safeOffThread: true);
        content.Assets.RegisterLoader(name =>
        {
            iconThreads.Enqueue(Environment.CurrentManagedThreadId);
            return new PreloadIcon { Name = name };
        });
        content.Templates.AddText("Placed", """{ "name": "Placed", "components": [ { "type": "ClipUser", "clip": "d" } ] }""", "Placed.json");
        content.Templates.AddText("Spawned", """{ "name": "Spawned", "components": [ { "type": "ClipUser", "clip": "e" } ] }""", "Spawned.json");
        content.Scenes.RegisterText("Clips", Scene);
        var loader = engine.GetModule<SceneLoader>();
        loader.Synchronous = false;

        var op = loader.LoadAsync("Clips")!;
        for (var i = 0; i < 500 && !op.IsDone; i++)
        {
            engine.Frame(1f / 60f);
            Thread.Sleep(1);
        }

        Assert.True(op.IsDone && !op.Failed, op.Error);
        Assert.True(op.ParsedOffThread);
        var loads = clipThreads.ToArray();
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, loads.Select(l => l.Name).Order(StringComparer.Ordinal));
        Assert.All(loads, l => Assert.NotEqual(gameThread, l.Thread));
        Assert.Equal(new[] { gameThread }, iconThreads.ToArray());

        var user = engine.Scene!.Find("User")!.GetComponent<ClipUser>()!;
        Assert.Same(content.Assets.TryGet<PreloadClip>("a"), user.clip);
        Assert.Same(user.clip, user.extra[1]);
        Assert.Equal("c", user.lines[0].clip!.Name);
        Assert.Equal("d", engine.Scene.Find("Copy")!.GetComponent<ClipUser>()!.clip!.Name);
    }

    [Fact]
    public void SceneFile_IsWalkedAgainOnlyOnceItChanged_SoANewlyNamedTemplatesAssetsStillLoadAhead()
    {
        var (engine, content, _) = ContentFixture.Create();
        var loads = new ConcurrentQueue<string>();
        content.Assets.RegisterLoader(
            name =>
            {
                loads.Enqueue(name);
                return new PreloadClip { Name = name };
            },
            safeOffThread: true);
        content.Templates.AddText("Alpha", """{ "name": "Alpha", "components": [ { "type": "ClipUser", "clip": "d" } ] }""", "Alpha.json");
        content.Templates.AddText("Bravo", """{ "name": "Bravo", "components": [ { "type": "ClipUser", "clip": "e" } ] }""", "Bravo.json");
        var folder = Directory.CreateTempSubdirectory("preload-");
        try
        {
            var file = Path.Combine(folder.FullName, "level.json");
            static string Naming(string template) =>
                $$"""{ "objects": [ { "name": "User", "components": [ { "type": "ClipUser", "spawn": "{{template}}" } ] } ] }""";
            File.WriteAllText(file, Naming("Alpha"));
            content.Scenes.RegisterFile("Level", file);
            var loader = engine.GetModule<SceneLoader>();

            loader.LoadNow("Level");
            loader.LoadNow("Level");
            Assert.Equal(new[] { "d" }, loads.ToArray());

            // The same length: only the later write time tells the change.
            var written = File.GetLastWriteTimeUtc(file);
            File.WriteAllText(file, Naming("Bravo"));
            File.SetLastWriteTimeUtc(file, written.AddSeconds(5));
            loader.LoadNow("Level");

            // Only the preload reads the template's clip: nothing copies it yet.
            Assert.Equal(new[] { "d", "e" }, loads.ToArray());
            Assert.Equal("Bravo", engine.Scene!.Find("User")!.GetComponent<ClipUser>()!.spawn!.Name);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
