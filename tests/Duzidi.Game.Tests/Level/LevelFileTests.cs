using Duzidi.Platform.Content;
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
            Assert.True(File.Exists(full), $"{path} is missing: run the level builder");
            Assert.True(File.ReadAllText(full) == text, $"{path} differs from the level builder's output: run the level builder");
        }
    }

    [Fact]
    public void Builder_WritesSameBytes_OnEveryRun()
    {
        var first = DuzidiHouse.Files();
        var second = DuzidiHouse.Files();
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
