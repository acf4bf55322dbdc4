/*
 * Finds the animation data for the tests once, when the path is first needed, and keeps it for the
 * rest of the run.
 */
using System.Runtime.CompilerServices;

namespace Duzidi.Platform.Animation.Tests;

/// <summary>The checkout's content/animation folder: beside this source file's project, else above the test's output.</summary>
internal static class AnimationFolder
{
    public static string Path { get; } = Find();

    /// <summary>
    /// Called without an argument, so the compiler fills in this source file's path at build time;
    /// that path may not exist where the tests run.
    /// </summary>
    private static string Find([CallerFilePath] string here = "")
    {
        var fromSource = System.IO.Path.GetFullPath(System.IO.Path.Combine(System.IO.Path.GetDirectoryName(here) ?? ".", "..", "..", "content", "animation"));
        if (Directory.Exists(fromSource))
        {
            return fromSource;
        }

        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = System.IO.Path.Combine(dir.FullName, "content", "animation");
                // Requiring the controllers subfolder keeps the upward walk from stopping at an
                // unrelated folder of the same name.
                if (Directory.Exists(System.IO.Path.Combine(candidate, "controllers")))
                {
                    return candidate;
                }
            }
        }

        throw new DirectoryNotFoundException("No content/animation folder found for the tests.");
    }
}
