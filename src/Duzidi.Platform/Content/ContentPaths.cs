/*
 * Resolves the content root by testing candidate folders for a marker file and returning the first
 * that has it: an explicit override, then "content" folders at or above the executable's and the
 * working directory, then a path stored in the assembly's metadata. Nothing is cached, so each
 * call probes the disk again.
 */
namespace Duzidi.Platform.Content;

/// <summary>Finds the game's content folder: next to the executable, or in a parent folder during development.</summary>
public static class ContentPaths
{
    private const string Marker = "scenes/scenes.json";

    /// <summary>The content folder, or an error that says where it was looked for.</summary>
    public static string Find(string? overridePath = null)
    {
        // A given override is final: without the marker it throws rather than falling back to the
        // search. Null or empty counts as not given.
        if (!string.IsNullOrEmpty(overridePath))
        {
            if (File.Exists(Path.Combine(overridePath, Marker)))
            {
                return Path.GetFullPath(overridePath);
            }

            throw new ContentException($"Content folder '{overridePath}' has no {Marker}.");
        }

        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            // The nearest folder wins: from /a/b it tries /a/b/content, /a/content, then /content,
            // and Parent is null past the root.
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, Marker)))
                {
                    return candidate;
                }
            }
        }

        var built = typeof(ContentPaths).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .OfType<System.Reflection.AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "DuzidiContentRoot")?.Value;
        if (built != null && File.Exists(Path.Combine(built, Marker)))
        {
            return built;
        }

        throw new ContentException($"No content folder with {Marker} found above '{AppContext.BaseDirectory}'.");
    }
}
