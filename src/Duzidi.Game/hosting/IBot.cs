using Duzidi.Platform.Core;

namespace Duzidi.Game.Hosting;

/// <summary>Drives the player through the virtual input device, like a person would; used by the headless runner.</summary>
public interface IBot
{
    string Name { get; }

    /// <summary>Called once the engine is set up, before the first scene loads.</summary>
    void Attach(Engine engine);

    /// <summary>Called before every frame, to press keys and move the mouse for it.</summary>
    void BeforeFrame(Engine engine);
}

/// <summary>The bots a host can name on its command line.</summary>
public static class Bots
{
    private static readonly Dictionary<string, Func<IBot>> Factories = new(StringComparer.Ordinal);

    public static IEnumerable<string> Names => Factories.Keys;

    public static void Register(string name, Func<IBot> factory) => Factories[name] = factory;

    /// <summary>A new bot by name; an unknown name is an error listing the known ones.</summary>
    public static IBot Create(string name) =>
        Factories.TryGetValue(name, out var f)
            ? f()
            : throw new ArgumentException($"Unknown bot '{name}'. Known bots: {(Factories.Count == 0 ? "none yet" : string.Join(", ", Factories.Keys))}.");
}

/// <summary>Watches scene loads and names the outcome of a run: the ending means an escape, the game-over scene a death.</summary>
public sealed class OutcomeWatcher : EngineModule
{
    public string Outcome { get; private set; } = "ran";

    public bool Decided => Outcome is "escaped" or "gameover";

    protected override void SceneLoaded(Scene scene)
    {
        if (scene.Name == "Ending")
        {
            Outcome = "escaped";
        }
        else if (scene.Name == "GameOver")
        {
            Outcome = "gameover";
        }
    }
}
