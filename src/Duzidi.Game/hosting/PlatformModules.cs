using System.Reflection;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Hosting;

/// <summary>Installs the platform modules (per-scene systems, engine modules, asset loaders) on an engine.</summary>
public static class PlatformModules
{
    /// <summary>The platform assemblies that define components.</summary>
    public static IReadOnlyList<Assembly> Assemblies { get; } = new[]
    {
        typeof(Engine).Assembly,
    };

    public static void Install(Engine engine, ContentManager content)
    {
        _ = engine;
        _ = content;
    }
}
