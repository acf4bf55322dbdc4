using System.Numerics;
using Duzidi.Game.Hosting;
using Duzidi.Game.Player;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Bench;

/// <summary>The engines the game benchmarks run: headless, silent, synchronous loads, a fixed seed.</summary>
internal static class BenchEngines
{
    public static Engine Headless() => GameHost.CreateEngine(new GameHostOptions
    {
        Seed = 42,
        SynchronousLoads = true,
        ConsoleLog = false,
        Log = Log.Silent(),
        ContentRoot = ContentPaths.Find(),
    });

    /// <summary>
    /// The creature test building after its first frame, the player out of the way on the roof (out of every
    /// creature's sight and reach, so what is measured is the creatures' own steady state).
    /// </summary>
    public static Scene CreatureTestWithPlayerOnRoof(Engine engine, out PlayerMotor player)
    {
        engine.GetModule<SceneLoader>().LoadNow("CreatureTest");
        engine.Frame(1f / 60f);
        var scene = engine.Scene!;
        player = scene.FindObjectOfType<PlayerMotor>()!;
        player.isHiding = false;
        player.insideObject = null;
        player.TeleportTo(new Vector3(10f, 6.45f, 6f));
        return scene;
    }
}
