/*
 * Maps a kind name to a generated skeleton and mesh, building each pair on the first request and
 * handing out the same pair afterwards. Get dispatches to one of two small adapters, which run the
 * humanoid or the spider builder and keep only its skeleton and mesh. The static dictionary is the
 * shared state, and it doubles as its own lock.
 */
using Duzidi.Platform.Graphics;

namespace Duzidi.Platform.Animation;

/// <summary>The game's generated characters by kind, built once per process and shared (their meshes are sources, never edited).</summary>
public static class RigCatalog
{
    public const string Stalker = "Stalker";
    public const string SecondStalker = "SecondStalker";
    public const string Watcher = "Watcher";
    public const string Player = "Player";
    public const string Spider = "Spider";

    private static readonly Dictionary<string, (Skeleton Skeleton, Mesh Mesh)> Built = new(StringComparer.Ordinal);

    public static IReadOnlyList<string> Kinds { get; } = new[] { Stalker, SecondStalker, Watcher, Player, Spider };

    /// <summary>The skeleton and source mesh of a kind; throws for an unknown kind.</summary>
    public static (Skeleton Skeleton, Mesh Mesh) Get(string kind)
    {
        // The lock is held through the build, so two threads asking for the same new kind cannot
        // both build it and collide on the Add below.
        lock (Built)
        {
            if (!Built.TryGetValue(kind, out var rig))
            {
                // An unknown kind throws before the Add, so it leaves nothing in the cache. A new
                // kind needs an arm here as well as an entry in Kinds.
                rig = kind switch
                {
                    Spider => Spider3(),
                    Stalker => Humanoid(HumanoidProportions.Stalker, kind),
                    SecondStalker => Humanoid(HumanoidProportions.SecondStalker, kind),
                    Watcher => Humanoid(HumanoidProportions.Watcher, kind),
                    Player => Humanoid(HumanoidProportions.Player, kind),
                    _ => throw new ArgumentException($"No generated rig of kind '{kind}'.", nameof(kind)),
                };
                Built.Add(kind, rig);
            }

            return rig;
        }
    }

    private static (Skeleton, Mesh) Humanoid(HumanoidProportions p, string name)
    {
        var rig = HumanoidRig.Build(p, name);
        return (rig.Skeleton, rig.Mesh);
    }

    private static (Skeleton, Mesh) Spider3()
    {
        var rig = SpiderRig.Build();
        return (rig.Skeleton, rig.Mesh);
    }
}
