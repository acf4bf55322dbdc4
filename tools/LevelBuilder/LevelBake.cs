using Duzidi.Game.Hosting;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Navigation;
using Duzidi.Tools.LevelBuilder.House;

namespace Duzidi.Tools.LevelBuilder;

/// <summary>The level's stored navigation bake: baked afresh from the scene file as the game loads it.</summary>
public static class LevelBake
{
    public static readonly string BakeFile = Path.ChangeExtension(DuzidiHouse.SceneFile, NavBakeFile.Extension);

    /// <summary>The bake file's bytes for the scene currently in <paramref name="contentRoot"/>.</summary>
    public static byte[] Fresh(string contentRoot)
    {
        using var engine = GameHost.CreateEngine(new GameHostOptions
        {
            Seed = 1,
            SynchronousLoads = true,
            ConsoleLog = false,
            Log = Log.Silent(),
            ContentRoot = contentRoot,
        });
        var scene = engine.GetService<ContentManager>().Load(engine, DuzidiHouse.SceneName);
        var navigation = scene.Navigation();
        navigation.UseStoredBake = false;
        engine.SetScene(scene);
        return navigation.StoredBakeBytes();
    }

    /// <summary>True when <paramref name="stored"/> holds the same inputs and mesh as <paramref name="fresh"/>, whatever its compression.</summary>
    public static bool Same(byte[]? stored, byte[] fresh) => stored != null && NavBakeFile.SameContent(stored, fresh);
}
