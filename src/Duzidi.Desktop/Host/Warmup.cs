using System.Reflection;
using Duzidi.Game.Hosting;
using Duzidi.Platform.Core;
using Duzidi.Platform.Physics;

namespace Duzidi.Desktop.Host;

/// <summary>
/// The host's background compile of the game, the platform and the libraries they use, started before the first
/// scene loads: a physics run for the library's generic paths, then every plain method.
/// </summary>
public static class Warmup
{
    public static Task<int> Start()
    {
        var assemblies = Assemblies().ToArray();
        return Task.Run(() =>
        {
            PhysicsWarmup.RunOnce();
            return assemblies.Sum(CodeWarmup.Prepare);
        });
    }

    /// <summary>The game's and platform's assemblies and every non-framework assembly they reference.</summary>
    public static IEnumerable<Assembly> Assemblies()
    {
        var own = PlatformModules.Assemblies.Append(typeof(GameHost).Assembly).ToList();
        var all = new List<Assembly>(own);
        foreach (var asm in own)
        {
            foreach (var name in asm.GetReferencedAssemblies())
            {
                if (IsFramework(name.Name))
                {
                    continue;
                }

                try
                {
                    all.Add(Assembly.Load(name));
                }
                catch (FileNotFoundException)
                {
                }
            }
        }

        return all.Distinct();
    }

    private static bool IsFramework(string? name) =>
        name == null || name == "netstandard" || name == "mscorlib" || name.StartsWith("System", StringComparison.Ordinal)
        || name.StartsWith("Microsoft.", StringComparison.Ordinal);
}
