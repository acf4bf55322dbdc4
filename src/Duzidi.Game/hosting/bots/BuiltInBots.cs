using System.Runtime.CompilerServices;

namespace Duzidi.Game.Hosting.Autoplay;

/// <summary>The bots the game ships, by the names a host's command line uses.</summary>
public static class BuiltInBots
{
    // Hosts name bots on their command line; the bots are known as soon as the game assembly is.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterAll()
    {
        Bots.Register("wanderer", () => new WandererBot());
        Bots.Register("escape", () => new EscapeBot("escape", hideWhenHunted: false));
        Bots.Register("escape-hiding", () => new EscapeBot("escape-hiding", hideWhenHunted: true));
        Bots.Register("caught", () => new CaughtBot());
        Bots.Register("soak", () => new SoakDriver());
    }
}
