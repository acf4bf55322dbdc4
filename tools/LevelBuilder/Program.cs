/*
 * Compares each generated text file, and then the navigation bake, with the copy on disk and
 * touches only those that differ. Main settles the content folder first, from an argument or by
 * searching upwards, and stops with exit code 2 if there is none. The text files have to come
 * before the bake, which is computed from the folder's contents. A check run writes nothing and
 * exits with 1 if anything was stale.
 */
using Duzidi.Tools.LevelBuilder.House;

namespace Duzidi.Tools.LevelBuilder;

/// <summary>
/// Writes the level's scene, prop templates and stored navigation bake into the content folder; with --check,
/// only reports drift. The bake is made from the scene as written, so it always follows the scene.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var check = Array.IndexOf(args, "--check") >= 0;
        string? root = null;
        foreach (var a in args)
        {
            // The last argument without leading dashes wins; unknown options are ignored.
            if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                root = a;
            }
        }

        root ??= FindContent(Directory.GetCurrentDirectory());
        if (root == null || !Directory.Exists(root))
        {
            Console.Error.WriteLine("usage: LevelBuilder [--check] [content folder]; no content folder found");
            return 2;
        }

        var stale = 0;
        foreach (var (path, text) in DuzidiHouse.Files())
        {
            var full = Path.Combine(root, path);
            // A missing file gives null, which never equals the generated text, so it counts as
            // stale.
            var current = File.Exists(full) ? File.ReadAllText(full) : null;
            if (current == text)
            {
                continue;
            }

            stale++;
            if (check)
            {
                Console.WriteLine("stale: " + path);
            }
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, text);
                Console.WriteLine("wrote: " + path);
            }
        }

        var bakePath = Path.Combine(root, LevelBake.BakeFile);
        // Must stay after the loop, so that a writing run bakes the scene it has just written.
        var fresh = LevelBake.Fresh(root);
        if (!LevelBake.Same(File.Exists(bakePath) ? File.ReadAllBytes(bakePath) : null, fresh))
        {
            stale++;
            if (check)
            {
                Console.WriteLine("stale: " + LevelBake.BakeFile);
            }
            else
            {
                File.WriteAllBytes(bakePath, fresh);
                Console.WriteLine("wrote: " + LevelBake.BakeFile);
            }
        }

        return check && stale > 0 ? 1 : 0;
    }

    private static string? FindContent(string from)
    {
        // Climbs until a parent holds content/scenes/scenes.json; a bare content folder is not
        // enough.
        for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "scenes", "scenes.json")))
            {
                return candidate;
            }
        }

        return null;
    }
}
