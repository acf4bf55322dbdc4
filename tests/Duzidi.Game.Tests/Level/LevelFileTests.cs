/*
 * Holds the level's stored files to what the level builder produces now. The scene files are
 * compared with the builder's in-memory output and the navigation bake with one made afresh;
 * another test loads the level in an engine to see that the stored bake is what gets used. Repeat
 * runs of the builder must agree, since otherwise the file comparison could fail with nothing
 * changed.
 */
using Duzidi.Game.Hosting;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Navigation;
using Duzidi.Tools.LevelBuilder;
using Duzidi.Tools.LevelBuilder.House;

namespace Duzidi.Game.Tests.Level;

public class LevelFileTests
{
    [Fact]
    public void CommittedLevelFiles_EqualBuilderOutput_ByteForByte()
    {
        var root = ContentPaths.Find();
        var files = DuzidiHouse.Files();
        Assert.Contains(DuzidiHouse.SceneFile, files.Keys);
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(root, path);
            // Checked before reading, so a missing file fails with advice instead of an exception
            // from ReadAllText.
            Assert.True(File.Exists(full), $"{path} is missing: run the level builder");
            Assert.True(File.ReadAllText(full) == text, $"{path} differs from the level builder's output: run the level builder");
        }
    }

    [Fact]
    public void CommittedNavigationBake_EqualsAFreshBakeOfTheCommittedScene()
    {
        var root = ContentPaths.Find();
        var path = Path.Combine(root, LevelBake.BakeFile);
        Assert.True(File.Exists(path), $"{LevelBake.BakeFile} is missing: run the level builder");
        Assert.True(LevelBake.Same(File.ReadAllBytes(path), LevelBake.Fresh(root)), $"{LevelBake.BakeFile} is stale: run the level builder");
    }

    [Fact]
    public void Level_StartsFromItsStoredBake_WithoutWarnings()
    {
        // The sink is attached before the engine exists, so messages logged during start-up and
        // loading are caught too.
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        using var engine = GameHost.CreateEngine(new GameHostOptions { Seed = 1, SynchronousLoads = true, Log = log });
        var scene = engine.GetModule<SceneLoader>().LoadNow(DuzidiHouse.SceneName);

        var navigation = scene.Navigation();
        Assert.True(navigation.MeshFromStoredBake, "the level baked its navigation mesh instead of reading the stored bake");
        // A mesh of 100 polygons or fewer fails, which rules out a bake that loads but is nearly
        // empty.
        Assert.True(navigation.Mesh!.PolygonCount > 100);
        Assert.DoesNotContain(sink.Lines, l => l.Message.StartsWith("Navigation:", StringComparison.Ordinal) && l.Level != LogLevel.Info);
    }

    [Fact]
    public void Builder_WritesSameBytes_OnEveryRun()
    {
        var first = DuzidiHouse.Files();
        var second = DuzidiHouse.Files();
        // With the paths known to match, the lookup in the second result cannot miss.
        Assert.Equal(first.Keys, second.Keys);
        foreach (var (path, text) in first)
        {
            Assert.Equal(text, second[path]);
        }
    }

    [Fact]
    public void SceneRegistry_ListsTheLevel_UnderItsName()
    {
        var registry = SceneRegistry.FromManifest(Path.Combine(ContentPaths.Find(), "scenes", "scenes.json"));
        Assert.Contains(DuzidiHouse.SceneName, registry.Names);
    }
}
